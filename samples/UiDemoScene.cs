/*
 * Builds the gallery scene in code: one canvas with a title and window text, a left panel of
 * widgets and a scrolling list on the right. The UiDemo component is added to the canvas before
 * the widgets, because the button callbacks call it and the builders store in its fields the
 * widgets that it animates later. After the build nothing here runs again except those callbacks.
 * Positions are fixed offsets from an anchor, with y growing upwards, so a step down is negative.
 */
using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Samples;

/// <summary>
/// The interface widget gallery (<c>isleforge-samples ui-demo</c>): a panel with buttons driving a counter, sliders, filled images,
/// texts at several sizes and painted icons fading in a group, and a scrolling list of 30 rows.
/// </summary>
public static class UiDemoScene
{
    public const int RowCount = 30;

    private static readonly Color PanelColor = new(0.08f, 0.1f, 0.16f, 0.88f);
    private static readonly Color TrackColor = new(0.2f, 0.24f, 0.32f);
    private static readonly Color Accent = new(0.25f, 0.6f, 1f);
    private static readonly Color Warm = new(1f, 0.55f, 0.2f);
    private static readonly Vector2 TopLeft = new(0, 1);

    public static void Load(Runtime runtime) => runtime.LoadScene("UiDemo", _ => Build());

    private static void Build()
    {
        var canvas = UiBuilder.Canvas("Gallery");
        var demo = canvas.SceneObject.AddComponent<UiDemo>();
        // The report takes its row count from here, so it agrees with the list as long as both use
        // RowCount.
        demo.Rows = RowCount;

        var title = UiBuilder.Element("Title", canvas, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(800, 56));
        UiBuilder.Label(title, "Interface gallery", 40).Font = UiFont.Bold;
        var facts = UiBuilder.Element("WindowFacts", canvas, TopLeft, new Vector2(16, -12), new Vector2(400, 24));
        demo.WindowFacts = UiBuilder.Label(facts, "", 16, new Color(0.8f, 0.85f, 0.95f), TextAlignment.MiddleLeft);

        BuildLeftPanel(canvas, demo);
        BuildList(canvas, demo);
    }

    private static void BuildLeftPanel(Canvas canvas, UiDemo demo)
    {
        var panel = UiBuilder.Element("Panel", canvas, new Vector2(0, 0.5f), new Vector2(40, -24), new Vector2(600, 600));
        UiBuilder.Image(panel, PanelColor, UiSprites.RoundedRect(16), ImageType.Sliced);

        // The same text that the component writes for a count of 0, so the label reads correctly
        // before the first refresh.
        demo.Counter = UiBuilder.Label(At(panel, "Counter", 24, 20, 300, 44), "Clicks: 0", 32, null, TextAlignment.MiddleLeft);
        UiBuilder.Button(At(panel, "Plus", 24, 76, 120, 56), "+1", () => demo.Add(1));
        UiBuilder.Button(At(panel, "Minus", 160, 76, 120, 56), "−1", () => demo.Add(-1));
        UiBuilder.Button(At(panel, "Reset", 296, 76, 140, 56), "Reset", demo.ResetCounter, Warm);
        // It has no callback and is switched off, so that the gallery also shows a button in its
        // disabled state.
        UiBuilder.Button(At(panel, "Disabled", 452, 76, 124, 56), "Off", null, TrackColor).Interactable = false;

        UiBuilder.Label(At(panel, "VolumeLabel", 24, 152, 120, 40), "Volume", 22, null, TextAlignment.MiddleLeft);
        var volume = MakeSlider(At(panel, "Volume", 150, 160, 300, 24), interactive: true);
        demo.SliderValue = UiBuilder.Label(At(panel, "VolumeValue", 470, 152, 100, 40), "0.50", 22, null, TextAlignment.MiddleLeft);
        // Subscribed before the value is set, so a change raised by the assignment reaches the
        // label. The label already holds "0.50", which is how ShowSliderValue formats 0.5.
        volume.OnValueChanged.Add(demo.ShowSliderValue);
        volume.Value = 0.5f;

        UiBuilder.Label(At(panel, "MeterLabel", 24, 202, 120, 40), "Meter", 22, null, TextAlignment.MiddleLeft);
        // The player can't drag this one: the component overwrites its value in each frame.
        demo.Meter = MakeSlider(At(panel, "Meter", 150, 210, 300, 24), interactive: false);

        var dial = At(panel, "Dial", 24, 262, 120, 120);
        UiBuilder.Image(dial, TrackColor, UiSprites.Circle(128));
        // The fill is a separate child laid over the track image, so changing its fill amount
        // uncovers the track and leaves the track itself alone.
        var radial = UiBuilder.Image(UiBuilder.Stretched("Fill", dial, 6), Warm, UiSprites.Circle(128), ImageType.Filled);
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = FillOrigin.Top;
        demo.Radial = radial;

        var bar = At(panel, "Bar", 170, 306, 250, 32);
        UiBuilder.Image(bar, TrackColor, UiSprites.RoundedRect(8), ImageType.Sliced);
        // No fill method is set here, so the bar relies on the image's default direction, while
        // the dial and the column choose theirs.
        demo.Bar = UiBuilder.Image(UiBuilder.Stretched("Fill", bar, 4), Accent, null, ImageType.Filled);

        var column = At(panel, "Column", 450, 262, 40, 120);
        UiBuilder.Image(column, TrackColor, UiSprites.RoundedRect(8), ImageType.Sliced);
        var columnFill = UiBuilder.Image(UiBuilder.Stretched("Fill", column, 4), new Color(0.4f, 0.85f, 0.45f), null, ImageType.Filled);
        columnFill.FillMethod = FillMethod.Vertical;
        columnFill.FillOrigin = FillOrigin.Bottom;
        demo.Column = columnFill;

        float x = 24;
        foreach (int size in new[] { 14, 18, 24, 32, 48 })
        {
            string text = $"Aa {size}";
            // Estimates the width from the character count, at 0.62 of the font size each. "Aa 14"
            // has 5 characters, so w = 5 × 14 × 0.62 = 43.4 and the next label starts at 24 + 43.4
            // + 12 = 79.4. The last of the five ends near 494, inside the panel's 600.
            float w = text.Length * size * 0.62f;
            UiBuilder.Label(At(panel, $"Text{size}", x, 400, w, 60), text, size, null, TextAlignment.LowerLeft);
            x += w + 12;
        }
        var paragraph = UiBuilder.Label(At(panel, "Paragraph", 24, 470, 552, 56),
            "Labels wrap at spaces to fit their rectangle, align inside it and fade with the canvas groups above them.", 18,
            new Color(0.85f, 0.88f, 0.95f), TextAlignment.UpperLeft);
        paragraph.Wrap = true;

        var icons = At(panel, "Icons", 24, 536, 360, 48);
        // The group sits on the parent of the icons, so one alpha fades them all. The last icon
        // has its own 0.5 on top, so it moves between 0.175 and 0.5 while the others move between
        // 0.35 and 1.
        demo.Pulse = icons.SceneObject.AddComponent<CanvasGroup>();
        Sprite[] sprites =
        {
            new SpritePainter(64, 64).FillStar(32, 33, 30, 13, 5, Color.White).ToSprite(),
            new SpritePainter(64, 64).FillPolygon(new[] { new Vector2(16, 8), new Vector2(56, 32), new Vector2(16, 56) }, Color.White).ToSprite(),
            UiSprites.Ring(64, 8),
            new SpritePainter(64, 64).FillRoundedRect(4, 4, 56, 56, 14, Color.White).FillCircle(32, 32, 12, new Color(0, 0, 0, 0.6f)).ToSprite(),
        };
        // Paired with the sprites by index: a sprite added without a tint would run past the end
        // of this array.
        Color[] tints = { Color.Yellow, Accent, Warm, new(0.9f, 0.4f, 0.8f) };
        for (int i = 0; i < sprites.Length; i++)
        {
            // A step of 60 for 48-wide icons leaves gaps of 12; the fourth ends at 3 × 60 + 48 =
            // 228, within the 360 of the parent.
            var icon = At(icons, $"Icon{i}", i * 60, 0, 48, 48);
            UiBuilder.Image(icon, tints[i], sprites[i]);
            if (i == 0)
            {
                // Turns about its centre: the pivot moves there, and the position with it.
                icon.Pivot = new Vector2(0.5f, 0.5f);
                // Half the icon's 48 to the right and down: the corner at (0, 0) becomes a centre
                // at (24, -24), and the icon covers the same square as before.
                icon.AnchoredPosition += new Vector2(24, -24);
                demo.Spinner = icon;
            }
            // The last icon sits in a half-transparent group of its own: nested groups multiply.
            if (i == sprites.Length - 1) icon.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        }
        // A child of the panel and not of the icon row, so it does not fade with the icons.
        demo.Picked = UiBuilder.Label(At(panel, "Picked", 300, 540, 280, 40), "Picked: —", 20, null, TextAlignment.MiddleRight);
    }

    private static void BuildList(Canvas canvas, UiDemo demo)
    {
        const float rowHeight = 48, gap = 8;
        var view = UiBuilder.Element("List", canvas, new Vector2(1, 0.5f), new Vector2(-40, -24), new Vector2(560, 600));
        UiBuilder.Image(view, PanelColor, UiSprites.RoundedRect(16), ImageType.Sliced);
        var scroll = view.SceneObject.AddComponent<ScrollView>();

        var content = UiBuilder.Element("Content", view);
        // Both anchors lie on the top edge of the view and the pivot is at the top, so the content
        // hangs from there and grows downwards. With stretched anchors, a SizeDelta of 0 in x
        // means the full width of the view.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        // Each row takes 48 + 8, and one more gap closes the bottom: 30 × 56 + 8 = 1688. The view
        // is 600 high, so 1088 is left to scroll.
        content.SizeDelta = new Vector2(0, RowCount * (rowHeight + gap) + gap);
        scroll.Content = content;

        for (int i = 0; i < RowCount; i++)
        {
            // Declared inside the loop so that each callback captures its own number. A lambda
            // that captured i would share one variable and read its final value, 30, whichever
            // button was pressed.
            int row = i + 1;
            var r = UiBuilder.Element($"Row{row}", content);
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            // The tops fall at 8, 64, 120 and so on; the last row runs from 1632 to 1680, which
            // leaves the closing gap of 8.
            r.SetInsetAndSizeFromParentEdge(RectEdge.Top, gap + i * (rowHeight + gap), rowHeight);
            // Gives 536, the view's width less 12 for each side. The 560 repeats the width given
            // to the view above, so the two must change together.
            r.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 560 - 2 * 12);
            var shade = i % 2 == 0 ? new Color(0.16f, 0.2f, 0.3f) : new Color(0.13f, 0.16f, 0.24f);
            UiBuilder.Image(r, shade, UiSprites.RoundedRect(10), ImageType.Sliced);
            var text = UiBuilder.Stretched("Label", r);
            // Moves only the left edge of the label, to keep the text off the row's rounded
            // border.
            text.OffsetMin = new Vector2(16, 0);
            UiBuilder.Label(text, $"Row {row}", 22, null, TextAlignment.MiddleLeft);
            var pick = UiBuilder.Element("Pick", r, new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(96, 36));
            UiBuilder.Button(pick, "Pick", () => demo.Pick(row), Accent, 18);
        }
    }

    /// <summary>A slider: a rounded track, a fill that covers the value, and a round handle when it can be dragged.</summary>
    private static Slider MakeSlider(RectTransform element, bool interactive)
    {
        var slider = element.SceneObject.AddComponent<Slider>();
        UiBuilder.Image(element, TrackColor, UiSprites.RoundedRect(10), ImageType.Sliced);
        // The fill lives in an area inset from the track, so a rim of the track stays visible even
        // at full value.
        var fillArea = UiBuilder.Stretched("FillArea", element, 3);
        var fill = UiBuilder.Element("Fill", fillArea);
        fill.Stretch();
        UiBuilder.Image(fill, interactive ? Accent : Warm, UiSprites.RoundedRect(8), ImageType.Sliced);
        slider.FillRect = fill;
        // Without a handle the slider's HandleRect stays unset; the fill alone then shows the
        // value.
        if (interactive)
        {
            var handleArea = UiBuilder.Stretched("HandleArea", element);
            var handle = UiBuilder.Element("Handle", handleArea);
            handle.SizeDelta = new Vector2(32, 8);
            UiBuilder.Image(handle, Color.White, UiSprites.Circle(64));
            slider.HandleRect = handle;
        }
        slider.Interactable = interactive;
        return slider;
    }

    /// <summary>An element placed by its top-left corner, <paramref name="x"/> right and <paramref name="y"/> down from the parent's.</summary>
    private static RectTransform At(RectTransform parent, string name, float x, float y, float w, float h) =>
        UiBuilder.Element(name, parent, TopLeft, new Vector2(x, -y), new Vector2(w, h));
}
