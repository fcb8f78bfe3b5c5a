/*
 * Builds the element tree of the island gallery in one go and hands the references to a
 * GalleryScreen component that runs it. Build makes a dialog with DialogPanel, puts a pooled
 * vertical list in it whose template comes from Row, then calls BuildDetail to lay the view of a
 * single island over that list. No island data is read here: the labels start empty, to be filled
 * at run time. Both layers send back presses to screen.OnBack, and each has its own DpadScreen,
 * the detail view's one depth higher.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Framework;

namespace Isleforge.Game;

/// <summary>Authors the island gallery's screen: the grid of kept islands and the view of one.</summary>
public static class GallerySceneData
{
    /// <summary>
    /// Three cells and two gaps make a row 3 × 300 + 2 × 24 = 948 wide. In a cell the picture runs
    /// from 8 to 164 below the top of the 220, which leaves 56 for the two labels, 44 tall and 8
    /// above the bottom edge.
    /// </summary>
    public const float CELL_WIDTH = 300f, CELL_HEIGHT = 220f, CELL_SPACING = 24f, THUMB_HEIGHT = 160f;

    /// <summary>Rows alive at once: the view's height in rows, and one more at each end.</summary>
    private const int RowPoolSize = 5;

    private static readonly Vector2 TopCentre = new(0.5f, 1f), Centre = new(0.5f, 0.5f);
    /// <summary>
    /// This and ButtonBlue hold the same values as TextSoft and RoundBlue in UiSceneData, where
    /// they are private, so a change of palette has to be made in both classes.
    /// </summary>
    private static readonly Color TextSoft = new(0.86f, 0.9f, 0.98f);
    private static readonly Color ButtonBlue = new(0.16f, 0.36f, 0.66f, 0.92f);

    public static GalleryScreen Build()
    {
        var canvas = UiBuilder.Canvas("Gallery", sortOrder: 25);
        var root = UiBuilder.Stretched("GalleryRoot", canvas);
        var screen = root.SceneObject.AddComponent<GalleryScreen>();

        var (open, panel) = UiSceneData.DialogPanel(root, new Vector2(1040f, 700f), "Your islands", 0.92f);
        screen._panel = open.SceneObject;
        screen._backButton = UiBuilder.Button(UiBuilder.Element("Back", panel, new Vector2(0f, 1f), new Vector2(20f, -16f), new Vector2(150f, 56f)), "Back", screen.OnBack, ButtonBlue, 26f);

        // The extra 40 is the list's side padding of 20 + 20, so the 948 wide row fits exactly
        // into 988.
        var grid = UiBuilder.Element("Grid", panel, TopCentre, new Vector2(0f, -88f), new Vector2(3 * CELL_WIDTH + 2 * CELL_SPACING + 40f, 590f));
        var template = Row(grid);
        template.SceneObject.SetActive(false);
        var list = grid.SceneObject.AddComponent<VerticalScrollingPooledList>();
        list._owner = screen;
        list._listElementUITemplate = template.SceneObject;
        list._listElementUIPoolSize = RowPoolSize;
        list._listElementSpacing = CELL_SPACING;
        list._listPadding = new ScrollingPooledListBase.ListPadding(20, 20, 8, 8);
        list._listElementAllocPadding = 1;
        screen._list = list;
        screen._emptyText = UiBuilder.Label(UiBuilder.Element("Empty", panel, Centre, Vector2.Zero, new Vector2(900f, 120f)),
            "No islands yet: every island you sell is kept here, to look at again and replay.", 26f, TextSoft);

        // Comes after the grid, so that the detail view is a later sibling and lies over it.
        BuildDetail(panel, screen);

        var dpad = open.SceneObject.AddComponent<DpadScreen>();
        dpad._depth = 25;
        dpad._isBlocking = true;
        dpad._isScrollingVertical = true;
        dpad._initialFocus = () => dpad.ElementFor(screen._backButton);
        dpad._onBack = screen.OnBack;
        screen._dpad = dpad;
        return screen;
    }

    // One row of the grid: the list's pool clones it; its cells show consecutive islands.
    private static RectTransform Row(RectTransform parent)
    {
        // The 3 here and in Build's grid width has to match GalleryScreen.COLUMNS, which drives
        // the loop below; change them together, or the cells no longer fill the row.
        var row = UiBuilder.Element("GalleryRow", parent, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(3 * CELL_WIDTH + 2 * CELL_SPACING, CELL_HEIGHT));
        for (int c = 0; c < GalleryScreen.COLUMNS; c++)
        {
            var cellRect = UiBuilder.Element("Cell" + c, row, new Vector2(0f, 0.5f), new Vector2(c * (CELL_WIDTH + CELL_SPACING), 0f), new Vector2(CELL_WIDTH, CELL_HEIGHT));
            var cell = cellRect.SceneObject.AddComponent<GalleryCell>();
            cell._button = UiBuilder.Button(cellRect, "", null, new Color(0.12f, 0.18f, 0.32f, 0.96f), 20f);
            var thumb = UiBuilder.Element("Thumbnail", cellRect, TopCentre, new Vector2(0f, -8f), new Vector2(CELL_WIDTH - 16f, THUMB_HEIGHT - 4f));
            cell._thumbnail = UiBuilder.Image(thumb, Color.White);
            // Lets a press on the picture through to the button that covers the whole cell.
            cell._thumbnail.RaycastTarget = false;
            var value = UiBuilder.Element("Value", cellRect, new Vector2(0f, 0f), new Vector2(12f, 8f), new Vector2(140f, 44f));
            cell._value = UiBuilder.Label(value, "", 26f, UiArt.Gold, TextAlignment.MiddleLeft);
            cell._value.Font = UiFont.Bold;
            var date = UiBuilder.Element("Date", cellRect, new Vector2(1f, 0f), new Vector2(-12f, 8f), new Vector2(150f, 44f));
            cell._date = UiBuilder.Label(date, "", 18f, TextSoft, TextAlignment.MiddleRight);
        }
        return row;
    }

    // One island: its photo, its figures and what can be done with it, over the grid.
    private static void BuildDetail(RectTransform panel, GalleryScreen screen)
    {
        var detail = UiBuilder.Stretched("Detail", panel, 6f);
        UiBuilder.Image(detail, Color.White, UiArt.Panel(UiArt.PanelMenu), ImageType.Sliced);
        screen._detail = detail.SceneObject;
        screen._detailTitle = UiBuilder.Label(UiBuilder.Element("Title", detail, TopCentre, new Vector2(0f, -12f), new Vector2(700f, 52f)), "", 36f, UiArt.Gold);
        screen._detailTitle.Font = UiFont.Bold;
        var photo = UiBuilder.Element("Photo", detail, TopCentre, new Vector2(0f, -70f), new Vector2(640f, 360f));
        screen._detailPhoto = UiBuilder.Image(photo, Color.White);
        screen._detailPhoto.PreserveAspect = true;
        screen._detailPhoto.RaycastTarget = false;
        screen._detailFigures = UiBuilder.Label(UiBuilder.Element("Figures", detail, TopCentre, new Vector2(0f, -438f), new Vector2(960f, 110f)), "", 22f, TextSoft);
        float x = -360f;
        // Each call places a button and moves x on by 240, so the order of the calls is the order
        // on screen: centres at -360, -120, 120 and 360, with 20 between buttons 220 wide.
        Button Action(string text, Action onClick, Color color)
        {
            var b = UiBuilder.Button(UiBuilder.Element(text, detail, new Vector2(0.5f, 0f), new Vector2(x, 70f), new Vector2(220f, 60f)), text, onClick, color, 26f);
            x += 240f;
            return b;
        }
        screen._detailBackButton = Action("Back", screen.OnBack, ButtonBlue);
        screen._replayButton = Action("Replay", screen.OnReplay, new Color(0.2f, 0.68f, 0.32f));
        screen._timelapseButton = Action("Time-lapse", screen.OnTimelapse, new Color(0.5f, 0.28f, 0.82f));
        screen._deleteButton = Action("Delete", screen.OnDelete, new Color(0.7f, 0.22f, 0.2f));
        screen._detailStatus = UiBuilder.Label(UiBuilder.Element("Status", detail, new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(900f, 40f)), "", 22f, TextSoft);
        detail.SceneObject.SetActive(false);

        var dpad = detail.SceneObject.AddComponent<DpadScreen>();
        // One more than the grid's 25: both layers are blocking, and the detail view lies on top
        // of the grid while it is open.
        dpad._depth = 26;
        dpad._isBlocking = true;
        dpad._initialFocus = () => dpad.ElementFor(screen._replayButton);
        dpad._onBack = screen.OnBack;
    }
}
