/*
 * Creates the interface's scene objects in one pass, one method per screen or canvas, and leaves
 * the behaviour to the components it attaches. A helper makes an element with its images and
 * labels, a widget component is added, its fields receive the pieces it will change, and its
 * handler is hooked to the button. Sibling order decides what lies behind what within a canvas,
 * and sortOrder decides it between canvases. Objects built later are reached through static
 * instances read when a button is pressed. InputSceneData adds keyboard and gamepad focus to the
 * screens once their widgets exist.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Framework;

namespace Isleforge.Game;

/// <summary>
/// Authors the interface: a canvas for a 1280 × 720 landscape window holding the building, selling and shop screens
/// inside safe-area panels, a canvas above it for the flying coins, one above that for the pause menu and the photo
/// button, the interface sounds and the invitation circle on the sea. The canvases scale to fit but never below
/// <see cref="MinimumScale"/>, so text stays readable; the canvas is then wider or taller than 1280 × 720, down to
/// 960 units wide (a portrait 720 × 1280 window), and the few elements that need the room move aside
/// (<see cref="UIAdaptivePlacement"/>) below the widths given here. The unlock manager must exist first: the environment buttons look it up on creation.
/// </summary>
public static class UiSceneData
{
    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, and the offsets that go with them
    /// are measured inward from that corner or edge. From TopRight, (-20, -20) is therefore 20 in
    /// from the right and 20 down, while from BottomCentre a positive y moves up.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), TopCentre = new(0.5f, 1f);
    private static readonly Vector2 BottomCentre = new(0.5f, 0f), BottomRight = new(1f, 0f), LeftMiddle = new(0f, 0.5f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Half-transparent backing shared by the money pills, the magma meter, the next-unlock chip,
    /// the key badges and the photo confirmation, so a change here shows on all of these.
    /// </summary>
    private static readonly Color PillColor = new(0.05f, 0.07f, 0.13f, 0.72f);
    private static readonly Color SellGreen = new(0.2f, 0.68f, 0.32f);
    private static readonly Color RewardPurple = new(0.5f, 0.28f, 0.82f);
    private static readonly Color ShopOrange = new(0.96f, 0.55f, 0.16f);
    private static readonly Color RoundBlue = new(0.16f, 0.36f, 0.66f, 0.92f);
    private static readonly Color TextSoft = new(0.86f, 0.9f, 0.98f);
    /// <summary>
    /// Used for the price the player cannot afford, on the magma panel and on the strip's cells,
    /// and for the shop's refusal notice, so that the three read as one message.
    /// </summary>
    private static readonly Color TooDearRed = new(1f, 0.45f, 0.4f);

    public const string TutorialHint = "Press and hold on the sea, then let go to erupt";
    public const string LifeHint = "Plants and animals come from the shop";

    /// <summary>Pixels per canvas unit at least: the smallest text (19 units) stays above 14 pixels.</summary>
    public const float MinimumScale = 0.75f;

    /// <summary>Canvas widths below which the magma meter leaves the top row and the sell buttons stack.</summary>
    private const float TopRowNarrowBelow = 1260f, SellRowNarrowBelow = 1160f;

    /// <summary>Room kept clear in the top-right corner of every screen for the photo and menu buttons.</summary>
    private const float CornerButtonsWidth = 188f;

    /// <summary>
    /// Call it once per scene, after the unlock manager exists. With effects false the UISounds
    /// component is still created but its sources stay unset; everything else is built the same.
    /// Nothing is returned: the parts find one another through the fields filled here or through
    /// their static instances.
    /// </summary>
    public static void Build(bool effects = true)
    {
        // The lowest layer of the interface. Above it come the flying coins at 10, the save banner
        // and the pause menu at 20, the gallery at 25 and the focus ring at
        // InputSceneData.FOCUS_RING_SORT_ORDER, 1100. A new canvas needs a number that fits this
        // order.
        var canvas = UiBuilder.Canvas("Interface");
        canvas.MinimumScale = MinimumScale;
        // The controller's creation initialises the three screens below it.
        canvas.SceneObject.AddComponent<ScreenController>();
        BuildBuildingScreen(canvas);
        BuildSellingScreen(canvas);
        BuildShopScreen(canvas);
        BuildFlyingImages();
        BuildSaveStatusBanner();
        BuildSounds(effects);
        BuildInviteCircle();
        BuildMenu();
        // The gallery comes after the shop and the menu that open it. Their buttons look up
        // GalleryScreen._pInstance inside a lambda, when pressed, so they do not need it to exist
        // while they are being built.
        GallerySceneData.Build();
        InputSceneData.Build();
        new SceneObject("ScreenSleep").AddComponent<SetScreenSleepTimeout>()._sleepTimeout = SetScreenSleepTimeout.ESleepTimeout.NEVER_SLEEP;
    }

    // ---- Building -------------------------------------------------------------------------------------------

    private static void BuildBuildingScreen(Canvas canvas)
    {
        // Widgets go into the safe-area panel, while the touch area and the power ring hang on
        // screenRoot, because those two must cover or be measured from the full window.
        var (screenRoot, panel) = ScreenRoot<Screen_Building>(canvas, "Screen_Building");
        var screen = screenRoot.SceneObject.GetComponent<Screen_Building>()!;

        // Behind everything else: the touch area that drives the volcano.
        var touch = UiBuilder.Stretched("TouchArea", screenRoot);
        // The panel was created first by ScreenRoot, so without this move the touch area would lie
        // over it and take the presses meant for the buttons.
        touch.Transform.SetAsFirstSibling();
        // A fully transparent image: there is nothing to see, but unlike the decorative images it
        // stays a raycast target, which gives the touch area something to be pressed.
        UiBuilder.Image(touch, Color.Clear);
        screen._touchArea = touch.SceneObject.AddComponent<Screen_Building_FullScreenRect>();
        // Has to follow the line that sets screen._touchArea, because Building copies that field
        // into the sea cursor; called earlier, the cursor would get an unset reference. The wide
        // band, from 0.55 to 1, belongs to the cursor; the invitation circle uses a much thinner
        // one.
        InputSceneData.Building(screen, touch, RingMesh(0.55f, 1f, 48), InviteCircleShader());

        var currency = CurrencyPill(panel, "Currency", TopLeft, new Vector2(20f, -20f), out var currencyLabel);
        var currencyWidget = currency.SceneObject.AddComponent<Screen_Building_Currency>();
        currencyWidget._text = currencyLabel;
        screen._currency = currencyWidget;

        screen._magmaMeter = MagmaMeter(panel);

        // Shop button, top right.
        var shop = ButtonElement(panel, "ShopButton", TopRight, new Vector2(-CornerButtonsWidth, -20f), new Vector2(196f, 72f), ShopOrange, UiArt.Shop, "Shop", 30f);
        // The button sits CornerButtonsWidth from the right: photo and menu buttons take 20 + 72 +
        // 12 + 72 = 176, and the constant's 188 leaves 12 between them and this one. The widget
        // gets its pulse and shine here and decides itself when to run them.
        var shopWidget = shop.SceneObject.AddComponent<Screen_Building_ShopButton>();
        shopWidget._pulser = shop.SceneObject.AddComponent<UIPulse>();
        shopWidget._shiner = Shine(shop);
        shop.SceneObject.GetComponent<Button>()!.OnClick.Add(shopWidget.OnClick);
        screen._shopButton = shopWidget;

        // One round button per environment, two by two on the left, in the order of the number keys; clear of the
        // camera buttons below them even while a banner strip shows.
        (EnvironmentController.eEnvironmentType env, UnlockItem.eUnlockType unlock, Color color)[] modes =
        {
            (EnvironmentController.eEnvironmentType.TROPICAL, UnlockItem.eUnlockType.TROPICAL_MODE, new Color(0.2f, 0.62f, 0.9f)),
            (EnvironmentController.eEnvironmentType.SNOW, UnlockItem.eUnlockType.WINTER_MODE, new Color(0.55f, 0.72f, 0.9f)),
            (EnvironmentController.eEnvironmentType.ALIEN, UnlockItem.eUnlockType.ALIEN_MODE, new Color(0.42f, 0.25f, 0.7f)),
            (EnvironmentController.eEnvironmentType.UNDERWATER, UnlockItem.eUnlockType.UNDERWATER_MODE, new Color(0.08f, 0.35f, 0.55f)),
        };
        // Filled in the order of the modes table, which is also the order of the digits drawn on
        // the buttons. Reordering the table changes the position, the badge and the index in
        // screen._modeButtons together.
        var modeButtons = new List<Screen_Building_EnvironmentModeButton>();
        for (int i = 0; i < modes.Length; i++)
        {
            var (env, unlock, color) = modes[i];
            // i % 2 picks the column and the integer division i / 2 the row. The four buttons land
            // at (24, -112), (136, -112), (24, -216) and (136, -216), with 24 between columns and
            // 16 between rows. A fifth entry would start a third row at -320, closer to the camera
            // buttons.
            var b = RoundButton(panel, "Mode_" + env, TopLeft, new Vector2(24f + i % 2 * 112f, -112f - i / 2 * 104f), 88f, color, UiArt.Environment(env));
            b.SceneObject.AddComponent<CanvasGroup>();
            var mode = b.SceneObject.AddComponent<Screen_Building_EnvironmentModeButton>();
            mode._environment = env;
            mode._unlockType = unlock;
            // mode is declared inside the loop, so each button's handler belongs to its own
            // component and environment.
            b.SceneObject.GetComponent<Button>()!.OnClick.Add(mode.OnClick);
            // The digit badge is anchored to the button's bottom-right corner and hangs 6 past its
            // right edge and 2 below it, so it covers little of the icon.
            var key = UiBuilder.Element("Key", b, new Vector2(1f, 0f), new Vector2(6f, -2f), new Vector2(28f, 28f));
            UiBuilder.Image(key, PillColor, UiSprites.Circle(32));
            UiBuilder.Label(UiBuilder.Stretched("Label", key), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 22f, TextSoft);
            modeButtons.Add(mode);
        }
        // Handed over as an array once the loop is complete, so the screen does not see a
        // half-filled set.
        screen._modeButtons = modeButtons.ToArray();

        // Camera turns, bottom left.
        var cameraButtons = panel.SceneObject.AddComponent<Screen_Building_CameraButtons>();
        // Vector2.Zero anchors both buttons to the bottom-left corner. The first spans 24 to 108
        // and the second starts at 124, a gap of 16.
        var left = RoundButton(panel, "TurnLeft", Vector2.Zero, new Vector2(24f, 24f), 84f, RoundBlue, UiArt.TurnLeft);
        var right = RoundButton(panel, "TurnRight", Vector2.Zero, new Vector2(124f, 24f), 84f, RoundBlue, UiArt.TurnRight);
        // The screen keeps the Button components themselves, while the clicks go to the one
        // Screen_Building_CameraButtons on the panel, which serves both directions.
        screen._turnLeftButton = left.SceneObject.GetComponent<Button>()!;
        screen._turnRightButton = right.SceneObject.GetComponent<Button>()!;
        screen._turnLeftButton.OnClick.Add(cameraButtons.OnClickLeft);
        screen._turnRightButton.OnClick.Add(cameraButtons.OnClickRight);

        // The sell button, bottom right, clear of the island in the middle.
        var sell = ButtonElement(panel, "SellButton", BottomRight, new Vector2(-24f, 24f), new Vector2(330f, 96f), SellGreen, UiArt.Coin, null, 0f);
        // The button was made with a null text, so ButtonElement added no label of its own and its
        // font size of 0 is unused. Two captions take that place: the icon ends at 14 + 76 = 90,
        // and both start at 96.
        Caption(sell, "Sell island", 22f, new Vector2(96f, 52f), new Vector2(220f, 32f), TextSoft);
        var value = Caption(sell, "$0", 40f, new Vector2(96f, 10f), new Vector2(224f, 48f), Color.White);
        value.Font = UiFont.Bold;
        // Only the amount is handed over as _text, so the widget can rewrite the price without
        // touching the "Sell island" line above it.
        var sellWidget = sell.SceneObject.AddComponent<Screen_Building_SellButton>();
        sellWidget._text = value;
        sellWidget._pulse = sell.SceneObject.AddComponent<UIPulse>();
        sellWidget._shiner = Shine(sell);
        sell.SceneObject.GetComponent<Button>()!.OnClick.Add(sellWidget.OnClick);
        screen._sellButton = sellWidget;

        screen._nextUnlock = NextUnlockChip(panel);

        screen._magmaPower = PowerGauge(screenRoot);

        // Centred above the bottom edge and outside the top row, so it needs no second placement
        // for narrow windows. The component on the same object looks after the text from here on.
        var hint = UiBuilder.Element("Tutorial", panel, BottomCentre, new Vector2(0f, 196f), new Vector2(900f, 48f));
        var hintLabel = UiBuilder.Label(hint, TutorialHint, 32f, Color.White);
        hintLabel.Font = UiFont.Bold;
        hint.SceneObject.AddComponent<Screen_Building_TutorialText>();

        // Beside the Shop button it points at, clear of the island and the eruptions in the middle.
        var lifeHint = UiBuilder.Element("LifeHint", panel, TopRight, new Vector2(-CornerButtonsWidth, -100f), new Vector2(520f, 34f));
        // Where the magma meter drops below the top row, the hint goes under it.
        Adaptive(lifeHint, TopRowNarrowBelow, TopRight, new Vector2(-CornerButtonsWidth, -100f), TopCentre, new Vector2(0f, -176f));
        // Right-aligned, so in the wide layout the text ends at the same right edge as the Shop
        // button, since both use -CornerButtonsWidth.
        var lifeHintLabel = UiBuilder.Label(lifeHint, LifeHint, 22f, UiArt.Gold, TextAlignment.MiddleRight);
        lifeHintLabel.Font = UiFont.Bold;
        lifeHint.SceneObject.AddComponent<Screen_Building_LifeHint>();
    }

    /// <summary>
    /// Builds the magma bar from the outside in, pill, icon, track and fill, and returns the widget
    /// that drives its slider. The images let presses through, so a press on the meter can still
    /// reach the touch area behind it.
    /// </summary>
    private static Screen_Building_MagmaMeter MagmaMeter(RectTransform panel)
    {
        var meter = UiBuilder.Element("MagmaMeter", panel, TopCentre, new Vector2(0f, -24f), new Vector2(460f, 60f));
        // The wide place needs a free top row. On a panel 1260 wide the centred meter ends at 630
        // + 230 = 860 and the Shop button starts at 1260 - 384 = 876, which leaves 16; at 1228 the
        // two would touch. Narrower than the limit, the meter drops to 104, under the row that
        // ends 92 below the top.
        Adaptive(meter, TopRowNarrowBelow, TopCentre, new Vector2(0f, -24f), TopCentre, new Vector2(0f, -104f));
        UiBuilder.Image(meter, PillColor, UiSprites.RoundedRect(28), ImageType.Sliced).RaycastTarget = false;
        var icon = UiBuilder.Element("Icon", meter, LeftMiddle, new Vector2(8f, 0f), new Vector2(46f, 46f));
        UiBuilder.Image(icon, Color.White, UiArt.Magma).RaycastTarget = false;
        var track = UiBuilder.Element("Track", meter, LeftMiddle, new Vector2(64f, 0f), new Vector2(376f, 24f));
        UiBuilder.Image(track, new Color(0.2f, 0.15f, 0.14f, 0.9f), UiSprites.RoundedRect(12), ImageType.Sliced).RaycastTarget = false;
        // The inset of 3 leaves a rim of the track visible round the fill. The corner radii follow
        // it: 12 for the track, less 3, gives the fill's 9. Change one and the others have to
        // follow, or the rim becomes uneven at the ends.
        var fillArea = UiBuilder.Stretched("FillArea", track, 3f);
        var fill = UiBuilder.Element("Fill", fillArea);
        fill.Stretch();
        UiBuilder.Image(fill, UiArt.MagmaColor, UiSprites.RoundedRect(9), ImageType.Sliced).RaycastTarget = false;
        // A slider used as a gauge: it sizes FillRect from its value, and with Interactable false
        // the player cannot drag it.
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        var widget = meter.SceneObject.AddComponent<Screen_Building_MagmaMeter>();
        widget._slider = slider;
        return widget;
    }

    /// <summary>The next unlock and the savings towards it, above the sell button.</summary>
    private static Screen_Building_NextUnlock NextUnlockChip(RectTransform panel)
    {
        // Sits 132 above the bottom because the sell button below it takes 24 + 96 = 120, plus a
        // gap of 12. It has the same width of 330 and the same right offset, so moving or resizing
        // the sell button means changing this line too.
        var chip = UiBuilder.Element("NextUnlock", panel, BottomRight, new Vector2(-24f, 132f), new Vector2(330f, 58f));
        UiBuilder.Image(chip, PillColor, UiSprites.RoundedRect(20), ImageType.Sliced).RaycastTarget = false;
        var widget = chip.SceneObject.AddComponent<Screen_Building_NextUnlock>();
        // The widget lives on the chip's own object and also holds that object as _chip, next to
        // the icon, label and fill that it updates.
        widget._chip = chip.SceneObject;
        var icon = UiBuilder.Element("Icon", chip, LeftMiddle, new Vector2(8f, 0f), new Vector2(44f, 44f));
        widget._icon = UiBuilder.Image(icon, Color.White, UiArt.Shop);
        widget._icon.PreserveAspect = true;
        widget._icon.RaycastTarget = false;
        var text = UiBuilder.Element("Text", chip, LeftMiddle, new Vector2(60f, 8f), new Vector2(262f, 28f));
        widget._label = UiBuilder.Label(text, "", 19f, Color.White, TextAlignment.MiddleLeft);
        widget._label.Font = UiFont.Bold;
        var track = UiBuilder.Element("Track", chip, LeftMiddle, new Vector2(60f, -15f), new Vector2(254f, 10f));
        UiBuilder.Image(track, new Color(0.2f, 0.15f, 0.14f, 0.9f), UiSprites.RoundedRect(5), ImageType.Sliced).RaycastTarget = false;
        // An image of type Filled stands in for the slider used on the magma meter: its fill
        // amount, from 0 to 1, is the share drawn from the left. The inset of 1 again matches the
        // radii, 5 for the track and 4 for the fill.
        var fill = UiBuilder.Image(UiBuilder.Stretched("Fill", track, 1f), UiArt.MagmaColor, UiSprites.RoundedRect(4), ImageType.Filled);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.RaycastTarget = false;
        widget._fill = fill;
        return widget;
    }

    /// <summary>The power ring, placed at the press point (so on the screen's full-window root, from its lower left).</summary>
    private static Screen_Building_MagmaPower PowerGauge(RectTransform screenRoot)
    {
        // The position of zero is a placeholder, since the widget moves _root to the press point.
        // Anchored to the lower left of the full window, that position can be given directly in
        // canvas units.
        var gauge = UiBuilder.Element("MagmaPower", screenRoot, Vector2.Zero, Vector2.Zero, new Vector2(132f, 132f));
        // Without this the ring would hang from its own lower-left corner, as its anchor suggests,
        // and would stand up and to the right of the press instead of around it.
        gauge.Pivot = new Vector2(0.5f, 0.5f);
        var widget = gauge.SceneObject.AddComponent<Screen_Building_MagmaPower>();
        widget._root = gauge;
        // Track, fill, mark and caption all start with a clear colour, so nothing shows until the
        // widget gives them one. All four let presses through, because the ring lies right under
        // the finger or pointer that is holding the press.
        widget._track = UiBuilder.Image(UiBuilder.Stretched("Track", gauge), Color.Clear, UiSprites.Ring(132, 18));
        widget._track.RaycastTarget = false;
        // Two units smaller on every side than the track: 132 - 2 × 2 = 128 for the size and 18 -
        // 2 × 2 = 14 for the band. The track therefore stays visible as a thin rim on both sides
        // of the fill.
        var fill = UiBuilder.Image(UiBuilder.Stretched("Fill", gauge, 2f), Color.Clear, UiSprites.Ring(128, 14), ImageType.Filled);
        // The fill is a pie-shaped cut of the ring that starts at the top and grows clockwise: an
        // amount of 0.25 reaches the right-hand side, 0.5 the bottom. The end of the sweep has to
        // stay at the top, where FullMark is placed.
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = FillOrigin.Top;
        fill.FillClockwise = true;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        widget._fill = fill;
        // Full power is where the sweep comes round to the top again.
        var mark = UiBuilder.Element("FullMark", gauge, TopCentre, new Vector2(0f, 8f), new Vector2(8f, 30f));
        widget._fullMark = UiBuilder.Image(mark, Color.Clear, UiSprites.RoundedRect(4), ImageType.Sliced);
        widget._fullMark.RaycastTarget = false;
        var caption = UiBuilder.Element("Caption", gauge, BottomCentre, new Vector2(0f, -44f), new Vector2(360f, 40f));
        widget._label = UiBuilder.Label(caption, "", 28f, Color.Clear);
        widget._label.Font = UiFont.Bold;
        widget._label.RaycastTarget = false;
        return widget;
    }

    // ---- Selling --------------------------------------------------------------------------------------------

    private static void BuildSellingScreen(Canvas canvas)
    {
        // Builds the question, the balance and the two ways to sell. The backdrop is a control
        // too: pressing outside the buttons cancels the sale, and InputSceneData.Selling calls the
        // same backdrop handler for the back key.
        var (screenRoot, panel) = ScreenRoot<Screen_Selling>(canvas, "Screen_Selling");
        var screen = screenRoot.SceneObject.GetComponent<Screen_Selling>()!;

        var background = UiBuilder.Stretched("Background", screenRoot);
        // Moves the backdrop behind the safe-area panel, so it receives the presses that no button
        // took. In front of the panel it would turn a press on Sell into a cancel.
        background.Transform.SetAsFirstSibling();
        UiBuilder.Image(background, new Color(0.02f, 0.05f, 0.12f, 0.3f));
        screen._background = background.SceneObject.AddComponent<Screen_Selling_FullScreenRect>();

        var currency = CurrencyPill(panel, "Currency", TopLeft, new Vector2(20f, -20f), out var label);
        var currencyWidget = currency.SceneObject.AddComponent<Screen_Selling_Currency>();
        currencyWidget._text = label;
        // Scale over the pulse: from 1 it swells to 1.22 at 0.3 and eases back to 1 at the end.
        // Both ends have to be 1, or the text would jump in size when a pulse starts or stops.
        currencyWidget._pulseScale = Curve.Polyline((0f, 1f), (0.3f, 1.22f), (1f, 1f));
        screen._currency = currencyWidget;

        // Between the currency and the corner buttons where there is room, below them where there is not.
        var title = UiBuilder.Element("Title", panel, TopCentre, new Vector2(0f, -34f), new Vector2(800f, 60f));
        // Title and subtitle both move down by 70 in a narrow window, -34 to -104 and -96 to -166,
        // so the distance of 62 between them stays the same. Move one and the other has to move
        // with it.
        Adaptive(title, TopRowNarrowBelow, TopCentre, new Vector2(0f, -34f), TopCentre, new Vector2(0f, -104f));
        UiBuilder.Label(title, "Sell this island?", 46f).Font = UiFont.Bold;
        var subtitle = UiBuilder.Element("Subtitle", panel, TopCentre, new Vector2(0f, -96f), new Vector2(800f, 32f));
        Adaptive(subtitle, TopRowNarrowBelow, TopCentre, new Vector2(0f, -96f), TopCentre, new Vector2(0f, -166f));
        UiBuilder.Label(subtitle, "It sinks, and you start a new one. Tap anywhere else to keep building.", 22f, TextSoft);

        // UiBuilder.Label puts the label on the element it is given, so it can be fetched here
        // from the title's and the subtitle's own objects.
        screen._title = title.SceneObject.GetComponent<Label>();
        screen._subtitle = subtitle.SceneObject.GetComponent<Label>();
        // Side by side, two buttons 350 wide with centres at ±380 span 2 × (380 + 175) = 1110,
        // which fits the limit of 1160 with 25 to spare on each side. Stacked, the first ends at
        // 24 + 112 = 136 and the advert button starts at 160, a gap of 24.
        screen._sellButton = SellButton(panel, "SellButton", new Vector2(-380f, 24f), new Vector2(0f, 24f), SellGreen, UiArt.Coin, "Sell", rewarded: false);
        screen._sellButtonRewardAd = SellButton(panel, "SellButtonRewardAd", new Vector2(380f, 24f), new Vector2(0f, 160f), RewardPurple, UiArt.Video, "Watch an advert, get ×2", rewarded: true);
        InputSceneData.Selling(screen);
    }

    /// <summary>
    /// Makes one of the two sell buttons. They share their layout and widget class and differ in
    /// place, colour, icon, caption and the rewarded flag, which is what tells the widget to take
    /// the advert route.
    /// </summary>
    private static Screen_Selling_SellButton SellButton(RectTransform panel, string name, Vector2 position, Vector2 narrowPosition, Color color,
        Sprite icon, string caption, bool rewarded)
    {
        var b = ButtonElement(panel, name, BottomCentre, position, new Vector2(350f, 112f), color, icon, null, 0f);
        // The wide position is given twice, to ButtonElement above and here, from the same
        // parameter, so the button starts where the adaptive placement will keep it in a wide
        // window.
        Adaptive(b, SellRowNarrowBelow, BottomCentre, position, BottomCentre, narrowPosition);
        Caption(b, caption, 21f, new Vector2(100f, 64f), new Vector2(240f, 32f), TextSoft);
        var value = Caption(b, "$0", 44f, new Vector2(100f, 14f), new Vector2(240f, 52f), Color.White);
        value.Font = UiFont.Bold;
        var group = b.SceneObject.AddComponent<CanvasGroup>();
        // An empty marker centred 10 above the button's top edge. It draws nothing; its transform
        // is handed over as the point the coins start from, and being a child it follows the
        // button when the layout changes.
        var coinStart = UiBuilder.Element("CoinStart", b, new Vector2(0.5f, 1f), new Vector2(0f, 10f), new Vector2(10f, 10f));
        var widget = b.SceneObject.AddComponent<Screen_Selling_SellButton>();
        widget._text = value;
        widget._coinSpawnTrans = coinStart.Transform;
        widget._canvasGroup = group;
        widget._isRewardAdButton = rewarded;
        // The burst is a child of the button, so it plays at the button's centre in the wide and
        // the stacked layout alike.
        widget._sellExplosion = Burst(b, UiArt.Gold, 18);
        b.SceneObject.GetComponent<Button>()!.OnClick.Add(widget.OnClick);
        return widget;
    }

    // ---- Shop -----------------------------------------------------------------------------------------------

    private static void BuildShopScreen(Canvas canvas)
    {
        // Builds the magma panel on the left, the strip of unlocks beside it and the line of text
        // below, then gives Screen_Shop_PortraitLayout references to the same elements so that it
        // can rearrange them. The panel and the strip must exist before that last step, which
        // reads them back from the screen.
        var (screenRoot, panel) = ScreenRoot<Screen_Shop>(canvas, "Screen_Shop");
        var screen = screenRoot.SceneObject.GetComponent<Screen_Shop>()!;

        // A dimmed backdrop that also keeps presses off the island.
        var backdrop = UiBuilder.Stretched("Backdrop", screenRoot);
        backdrop.Transform.SetAsFirstSibling();
        // There is no handler on it. Being an ordinary raycast target is enough to stop a press
        // that misses the shop's own controls.
        UiBuilder.Image(backdrop, new Color(0.03f, 0.05f, 0.11f, 0.8f));

        // The widget's OnClick is the one way out of the shop: the button calls it here, and
        // InputSceneData.Shop calls it through screen._backButton for the back key.
        var back = RoundButton(panel, "BackButton", TopLeft, new Vector2(20f, -20f), 80f, RoundBlue, UiArt.Back);
        var backWidget = back.SceneObject.AddComponent<Screen_Shop_BackButton>();
        back.SceneObject.GetComponent<Button>()!.OnClick.Add(backWidget.OnClick);
        screen._backButton = backWidget;
        // Under the magma panel in a landscape window; the portrait column puts it under the back button.
        var gallery = RoundButton(panel, "GalleryButton", TopLeft, new Vector2(20f, -532f), 80f, RoundBlue, UiArt.Gallery);
        // The gallery does not exist yet when the shop is built, so its instance is looked up at
        // each press; if there is none, the press does nothing. The button starts 532 below the
        // top because the magma panel ends at 116 + 400 = 516.
        gallery.SceneObject.GetComponent<Button>()!.OnClick.Add(() => GalleryScreen._pInstance?.Open());

        // Centred where there is room, beside the back button where the currency would cover it.
        var title = UiBuilder.Element("Title", panel, TopCentre, new Vector2(0f, -28f), new Vector2(300f, 64f));
        // In a narrow window the title changes its anchor as well as its position: it starts at
        // 116 from the left, 16 past the back button, which ends at 20 + 80 = 100.
        Adaptive(title, TopRowNarrowBelow, TopCentre, new Vector2(0f, -28f), TopLeft, new Vector2(116f, -22f));
        UiBuilder.Label(title, "Shop", 52f).Font = UiFont.Bold;

        var currency = CurrencyPill(panel, "Currency", TopRight, new Vector2(-CornerButtonsWidth, -20f), out var label);
        var currencyWidget = currency.SceneObject.AddComponent<Screen_Shop_Currency>();
        currencyWidget._text = label;
        screen._currency = currencyWidget;

        screen._magmaPanel = MagmaPanel(panel);
        screen._unlockWindow = UnlockStrip(panel);
        // The hint and the refusal share the line under the strip (the notice stands in for the hint while it
        // shows), so both stay clear of a banner along the bottom.
        var hint = UiBuilder.Element("Hint", panel, TopCentre, new Vector2(0f, -518f), new Vector2(900f, 34f));
        UiBuilder.Label(hint, "Tap a lit item to buy it; each one you buy makes the next one available.", 22f, TextSoft);
        // The group exists so that the notice can fade or hide the hint as a whole through
        // _standsInFor. Both elements have the same position, and without that link their texts
        // would be drawn over each other.
        var hintGroup = hint.SceneObject.AddComponent<CanvasGroup>();
        var notice = UiBuilder.Element("Notice", panel, TopCentre, new Vector2(0f, -518f), new Vector2(600f, 34f));
        UiBuilder.Label(notice, "", 28f, TooDearRed).Font = UiFont.Bold;
        screen._notice = notice.SceneObject.AddComponent<UINotice>();
        screen._notice._standsInFor = hintGroup;

        // Portrait windows stack the panel above the strip, both scaled up to fill the height.
        var portrait = panel.SceneObject.AddComponent<Screen_Shop_PortraitLayout>();
        portrait._magmaPanel = screen._magmaPanel.GetComponent<RectTransform>();
        portrait._strip = screen._unlockWindow.GetComponent<RectTransform>();
        // The hint and the notice are passed together because they share one line; moving just one
        // of them in portrait would separate the refusal from the place where the hint gives way.
        portrait._underStrip = new[] { hint, notice };
        portrait._underBackButton = gallery;
        // The handlers made there read the strip, the magma panel and the back button when focus
        // or back is needed, and the call also marks the screen as scrolling sideways.
        InputSceneData.Shop(screen);
    }

    /// <summary>
    /// Builds the box that sells magma levels. Captions are placed from the bottom-left corner of
    /// the 300 × 400 box, so a larger y is higher up: buy button at 24, explanation at 150, level
    /// at 196, heading at 340.
    /// </summary>
    private static Screen_Shop_UnlockMagma MagmaPanel(RectTransform parent)
    {
        var box = UiBuilder.Element("MagmaPanel", parent, TopLeft, new Vector2(20f, -116f), new Vector2(300f, 400f));
        UiBuilder.Image(box, Color.White, UiArt.Panel(UiArt.PanelMagma), ImageType.Sliced);
        Caption(box, "Magma level", 26f, new Vector2(0f, 340f), new Vector2(300f, 40f), TextSoft, TextAlignment.MiddleCenter);
        var icon = UiBuilder.Element("Icon", box, new Vector2(0.5f, 0f), new Vector2(-70f, 210f), new Vector2(96f, 96f));
        UiBuilder.Image(icon, Color.White, UiArt.Magma).RaycastTarget = false;
        var level = Caption(box, "1", 96f, new Vector2(150f, 196f), new Vector2(130f, 120f), Color.White, TextAlignment.MiddleLeft);
        level.Font = UiFont.Bold;
        Caption(box, "More magma for every island", 19f, new Vector2(0f, 150f), new Vector2(300f, 30f), TextSoft, TextAlignment.MiddleCenter);

        // The icon is 76 wide and ends at 14 + 76 = 90, which is where the cost caption starts.
        // The cost is a caption rather than the button's own label, because the widget needs the
        // label to recolour and shake it.
        var buy = ButtonElement(box, "BuyButton", new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(250f, 96f), ShopOrange, UiArt.Coin, null, 0f);
        var cost = Caption(buy, "$0", 34f, new Vector2(90f, 22f), new Vector2(150f, 52f), Color.White, TextAlignment.MiddleLeft);
        cost.Font = UiFont.Bold;
        var widget = box.SceneObject.AddComponent<Screen_Shop_UnlockMagma>();
        widget._magmaLevelText = level;
        widget._magmaCostText = cost;
        widget._costColor = Color.White;
        widget._costColorTooDear = TooDearRed;
        // Attached to the cost text and not to the button, so a refused purchase shakes the price
        // while the button stays still.
        widget._costShake = cost.SceneObject.AddComponent<UIShake>();
        widget._buyCanvasGroup = buy.SceneObject.AddComponent<CanvasGroup>();
        widget._buyButtonPulse = buy.SceneObject.AddComponent<UIPulse>();
        widget._buyButtonShine = Shine(buy);
        widget._buyButton = buy.SceneObject.GetComponent<Button>()!;
        widget._buyButton.OnClick.Add(widget.OnPurchaseMagmaClick);
        // Placed on the level number, the thing that has just changed, and not on the button that
        // was pressed.
        widget._magmaExplosion = Burst(level.RectTransform, UiArt.MagmaColor, 16);
        return widget;
    }

    /// <summary>
    /// CellSpacing is the distance from the start of one cell to the start of the next, not the gap
    /// between them. The list wants the gap, so UnlockStrip passes 230 - 210 = 20.
    /// </summary>
    private const float CellWidth = 210f, CellSpacing = 230f;

    /// <summary>Cells alive at once: the strip's width in cells at its widest, and one more at each end.</summary>
    private const int CellPoolSize = 12;

    /// <summary>
    /// Makes the scrolling strip of unlocks. The window component decides what the cells show and
    /// the list component recycles them; each holds a reference to the other, so both have to be
    /// added before the two links are complete.
    /// </summary>
    private static Screen_Shop_UnlockWindow UnlockStrip(RectTransform parent)
    {
        var view = UiBuilder.Element("UnlockStrip", parent);
        // The anchors span the parent's full width along its top edge, so the strip grows and
        // shrinks with the window instead of having a fixed width like the other elements.
        view.AnchorMin = new Vector2(0f, 1f);
        view.AnchorMax = new Vector2(1f, 1f);
        view.Pivot = new Vector2(0f, 1f);
        // With stretched anchors the x size is relative to the parent: the strip is the parent's
        // width less 360. It starts at 340, 20 past the magma panel's right edge of 320, and so
        // ends 20 before the right edge. On a panel 1280 wide that makes 920, or four cells at a
        // pitch of 230.
        view.SizeDelta = new Vector2(-360f, 400f);
        view.AnchoredPosition = new Vector2(340f, -116f);
        UiBuilder.Image(view, new Color(1f, 1f, 1f, 0.04f), UiSprites.RoundedRect(16), ImageType.Sliced);

        // The list makes its own scroll view and content, and the pool of cells from this template.
        var template = BuildCell(view);
        // The template is a pattern for the clones. Left active, it would show as one extra, empty
        // cell at the start of the strip.
        template.SceneObject.SetActive(false);
        var window = view.SceneObject.AddComponent<Screen_Shop_UnlockWindow>();
        var list = view.SceneObject.AddComponent<HorizontalScrollingPooledList>();
        list._owner = window;
        list._listElementUITemplate = template.SceneObject;
        list._listElementUIPoolSize = CellPoolSize;
        list._listElementSpacing = CellSpacing - CellWidth;
        // The last two numbers fit the height: 400 less 20 above and 20 below leaves exactly the
        // 360 of a cell.
        list._listPadding = new ScrollingPooledListBase.ListPadding(50, 50, 20, 20);
        list._listElementAllocPadding = 1;
        window._list = list;
        return window;
    }

    // The template of the strip's cells: its pool clones it.
    private static RectTransform BuildCell(RectTransform parent)
    {
        var cellRect = UiBuilder.Element("UnlockCell", parent, LeftMiddle, new Vector2(50f, 0f), new Vector2(CellWidth, 360f));
        // No sprite is set here. The three panels for unlocked, locked and unavailable are handed
        // to the cell below, which has to choose one when it is given an item to show.
        var background = UiBuilder.Image(cellRect, Color.White, null, ImageType.Sliced);
        var cell = cellRect.SceneObject.AddComponent<Screen_Shop_UnlockItem>();
        cell._background = background;
        cell._spriteUnlocked = UiArt.Panel(UiArt.PanelUnlocked);
        cell._spriteLocked = UiArt.Panel(UiArt.PanelLocked);
        cell._spriteUnavailable = UiArt.Panel(UiArt.PanelUnavailable);
        // One cost colour for each of the three states, and a fourth for an item whose price is
        // beyond the player's money. A cell is reused for other items as the strip scrolls, so the
        // colours belong to the cell and not to an item.
        cell._costTextColorUnlocked = new Color(0.7f, 1f, 0.75f);
        cell._costTextColorLocked = UiArt.Gold;
        cell._costTextColorUnavailable = new Color(0.7f, 0.72f, 0.78f);
        cell._costTextColorTooDear = TooDearRed;
        cell._alphaCanvasGroup = cellRect.SceneObject.AddComponent<CanvasGroup>();
        cell._pulser = cellRect.SceneObject.AddComponent<UIPulse>();
        // Shine measures the element it is given, so the cell must already have its final size
        // when this runs.
        cell._shiner = Shine(cellRect);

        var icon = UiBuilder.Element("Icon", cellRect, TopCentre, new Vector2(0f, -30f), new Vector2(150f, 150f));
        cell._icon = UiBuilder.Image(icon, Color.White);
        cell._icon.PreserveAspect = true;
        cell._icon.RaycastTarget = false;
        // From the bottom up, the cost spans 40 to 84, the name 120 to 164, and the icon starts at
        // 360 - 30 - 150 = 180. Both texts are as wide as the cell and centred, so long and short
        // names stay in the middle.
        cell._nameText = Caption(cellRect, "", 30f, new Vector2(0f, 120f), new Vector2(CellWidth, 44f), Color.White, TextAlignment.MiddleCenter);
        cell._nameText.Font = UiFont.Bold;
        cell._costText = Caption(cellRect, "$0", 30f, new Vector2(0f, 40f), new Vector2(CellWidth, 44f), UiArt.Gold, TextAlignment.MiddleCenter);
        cell._costText.Font = UiFont.Bold;
        cell._costShake = cell._costText.SceneObject.AddComponent<UIShake>();
        // Placed on the icon, so the burst is centred on the picture in the upper half and not on
        // the cell.
        cell._unlockExplosion = Burst(icon, UiArt.Gold, 16);
        return cellRect;
    }

    // ---- Effects, sounds and the circle ---------------------------------------------------------------------

    private static void BuildFlyingImages()
    {
        // A canvas of its own lets the coins cross from one part of a screen to another without
        // being clipped or covered by the panels they pass. It takes the same MinimumScale as the
        // interface canvas, so both scale alike and a coin matches the icon it flies from.
        var canvas = UiBuilder.Canvas("FlyingImages", sortOrder: 10);
        canvas.MinimumScale = MinimumScale;
        var root = UiBuilder.Stretched("FlyingImageManager", canvas);
        var manager = root.SceneObject.AddComponent<FlyingImageManager>();
        // A sale's 50 coins plus two shop bursts of 10 at once, with room to spare.
        manager._maxImages = 80;
        // The curves run over a flight's progress from 0 to 1, not over seconds. Opacity reaches 1
        // at 0.12, holds until 0.85 and ends at 0.7, so a coin is still visible when it arrives
        // instead of fading out on the way.
        var fly = Curve.EaseInOut(0f, 0f, 1f, 1f);
        var fadeIn = Curve.Polyline((0f, 0f), (0.12f, 1f), (0.85f, 1f), (1f, 0.7f));
        // One entry per kind of flight. The three share the sprite, the fade and the path and
        // differ in duration, size and turn; the two shop purchases differ from each other just in
        // the direction of the turn.
        manager._flyingImageConfig = new[]
        {
            new FlyingImageManager.FlyingImageConfig(FlyingImageManager.eType.SELL_ISLAND_COIN, UiArt.Coin, 0.9f, fadeIn, fly,
                Curve.Polyline((0f, 0.5f), (0.25f, 1.25f), (1f, 0.75f)), Curve.Linear(0f, 0f, 1f, 360f)),
            new FlyingImageManager.FlyingImageConfig(FlyingImageManager.eType.BUY_MAGMA_COIN, UiArt.Coin, 0.7f, fadeIn, fly,
                Curve.Polyline((0f, 0.9f), (0.5f, 1.1f), (1f, 0.4f)), Curve.Linear(0f, 0f, 1f, -270f)),
            new FlyingImageManager.FlyingImageConfig(FlyingImageManager.eType.BUY_UNLOCK_COIN, UiArt.Coin, 0.7f, fadeIn, fly,
                Curve.Polyline((0f, 0.9f), (0.5f, 1.1f), (1f, 0.4f)), Curve.Linear(0f, 0f, 1f, 270f)),
        };
        // No field of the manager is given this image. Its place as a child of the manager's
        // object is the one tie made here between the two, so keep it under root.
        var template = UiBuilder.Element("FlyingImage", root, Centre, Vector2.Zero, new Vector2(46f, 46f));
        UiBuilder.Image(template, Color.White, UiArt.Coin).RaycastTarget = false;
        template.SceneObject.AddComponent<FlyingImage>();
    }

    /// <summary>A red pill under the magma meter, above every screen, shown only while progress cannot be saved.</summary>
    private static void BuildSaveStatusBanner()
    {
        var canvas = UiBuilder.Canvas("SaveStatus", sortOrder: 20);
        // The component sits on the canvas object and holds the banner separately, so hiding the
        // banner does not switch off the component that has to show it again.
        var widget = canvas.SceneObject.AddComponent<SaveStatusBanner>();
        var banner = UiBuilder.Element("Banner", canvas, TopCentre, new Vector2(0f, -100f), new Vector2(980f, 52f));
        UiBuilder.Image(banner, new Color(0.62f, 0.12f, 0.1f, 0.92f), UiSprites.RoundedRect(24), ImageType.Sliced).RaycastTarget = false;
        var text = UiBuilder.Element("Text", banner, Centre, Vector2.Zero, new Vector2(950f, 44f));
        widget._text = UiBuilder.Label(text, "", 22f, Color.White);
        widget._banner = banner.SceneObject;
    }

    /// <summary>
    /// UISounds is created in either case, so code that looks for it finds it. With effects false
    /// it returns before any clip is generated and the four sources stay unset.
    /// </summary>
    private static void BuildSounds(bool effects)
    {
        var o = new SceneObject("UISounds");
        var sounds = o.AddComponent<UISounds>();
        if (!effects) return;
        sounds._click = Sound(o, "Click", UiSoundFactory.Click());
        sounds._unlock = Sound(o, "Unlock", UiSoundFactory.Unlock());
        sounds._sellIsland = Sound(o, "SellIsland", UiSoundFactory.SellIsland());
        sounds._receiveMoney = Sound(o, "ReceiveMoney", UiSoundFactory.ReceiveMoney());
    }

    /// <summary>An interface sound: it plays while game time is held (the pause menu clicks).</summary>
    private static AudioSource Sound(SceneObject owner, string name, AudioClip clip)
    {
        var source = SceneShapes.Sound(owner, name, clip, loop: false);
        source.PlaysWhileGameHeld = true;
        return source;
    }

    /// <summary>A ring on the sea around the build area (radius 1, scaled to the build radius by the circle itself).</summary>
    private static void BuildInviteCircle()
    {
        var o = new SceneObject("InviteCircle");
        var circle = o.AddComponent<UICircle>();
        var ring = new SceneObject("Ring", o.Transform);
        // Just above the sea (its surface is at height 1).
        ring.Transform.LocalPosition = new Vector3(0f, 1.06f, 0f);
        // The shader multiplies this tint by the band's vertex alpha. A _Fill of 1 lights the
        // whole ring; at 0.25 the first quarter keeps its full alpha and the rest is drawn at 0.3
        // of it.
        var material = new Material(InviteCircleShader(), "InviteCircle") { Transparent = true, DoubleSided = true };
        // The ring starts invisible. The colour it will have is stored apart, in circle._color,
        // and reaches the material through the component.
        material.SetColor("_TintColor", Color.Clear);
        material.SetFloat("_Fill", 1f);
        // A thin band, 0.06 of the radius, in 96 segments, twice the sea cursor's 48, because this
        // ring is scaled up to the build radius, where coarse corners would show.
        ring.AddComponent<MeshFilter>().SharedMesh = RingMesh(0.94f, 1f, 96);
        var ringRenderer = ring.AddComponent<MeshRenderer>();
        ringRenderer.SharedMaterial = material;
        // A marker of the interface: photos show the island alone.
        ringRenderer.HiddenInPhotos = true;
        circle.circleObject = ring;
        circle._circleMaterial = material;
        circle._color = new Color(1f, 0.95f, 0.8f, 0.55f);
    }

    // Vertex alpha falls off to both edges of the band, so the ring looks soft; u runs once round the ring (the
    // seam has its own vertices), for the cool-down arc.
    internal static Mesh RingMesh(float inner, float outer, int segments)
    {
        // Builds a flat ring from three circles of vertices, inner, middle and outer, for segments
        // + 1 spokes. For 96 segments that makes 97 × 3 = 291 vertices and 96 × 4 = 384 triangles.
        // The function needs at least one segment, since u divides by that number. The sea cursor
        // in InputSceneData uses the same mesh code.
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        float mid = (inner + outer) / 2f;
        // Runs one step past the last segment: the final spoke lies on the first one but has u = 1
        // instead of 0. If it reused the first spoke, the last segment would run u backwards from
        // nearly 1 to 0, and the whole cool-down arc would be squeezed into it.
        for (int i = 0; i <= segments; i++)
        {
            float u = i / (float)segments, a = MathF.Tau * u;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            vertices.Add(d * inner);
            vertices.Add(d * mid);
            vertices.Add(d * outer);
            colors.Add(Color.White.WithAlpha(0f));
            colors.Add(Color.White);
            colors.Add(Color.White.WithAlpha(0f));
            for (int k = 0; k < 3; k++) uv.Add(new Vector2(u, k / 2f));
        }
        for (int i = 0; i < segments; i++)
        {
            // a and b are the first vertices of two neighbouring spokes; k = 0 joins the inner and
            // middle circles and k = 1 the middle and outer. This corner order makes (b − a) × (c
            // − a) point up, which agrees with the upward normals set below.
            int a = i * 3, b = (i + 1) * 3;
            for (int k = 0; k < 2; k++)
            {
                triangles.AddRange(new[] { a + k, b + k, b + k + 1 });
                triangles.AddRange(new[] { a + k, b + k + 1, a + k + 1 });
            }
        }
        return new Mesh("InviteRing")
        {
            Vertices = vertices.ToArray(),
            Normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray(),
            Colors = colors.ToArray(),
            UV = uv.ToArray(),
            Triangles = triangles.ToArray(),
        };
    }

    // The tint times the band's soft vertex alpha, unlit: the sea shows through. Past "_Fill" round the ring the
    // band is dimmed (the cool-down still to run).
    internal static Shader InviteCircleShader() => Shader.WithFragment("InviteCircle", """
        uniform vec4 _TintColor;
        uniform float _Fill;

        void main()
        {
            float lit = fragTexCoord.x <= _Fill ? 1.0 : 0.3;
            finalColor = vec4(_TintColor.rgb, _TintColor.a * fragColor.a * lit);
        }
        """);

    // ---- Pause menu and photo mode ---------------------------------------------------------------------------

    private static void BuildMenu()
    {
        // The canvas holds the two corner buttons, the photo confirmation and the pause dialog. It
        // lies above the interface, so the corner buttons stay in reach on each of the three
        // screens.
        var canvas = UiBuilder.Canvas("Menu", sortOrder: 20);
        canvas.MinimumScale = MinimumScale;
        var root = UiBuilder.Stretched("MenuRoot", canvas);
        var menu = root.SceneObject.AddComponent<PauseMenu>();
        var photo = root.SceneObject.AddComponent<PhotoMode>();

        var gear = RoundButton(root, "MenuButton", TopRight, new Vector2(-20f, -20f), 72f, RoundBlue, UiArt.Gear);
        menu._gearButton = gear.SceneObject.GetComponent<Button>()!;
        menu._gearButton.OnClick.Add(menu.OnGearClick);
        // The offset is the menu button's 20 + 72 plus a gap of 12. CornerButtonsWidth depends on
        // these numbers, so widening or adding a corner button means raising that constant too.
        var camera = RoundButton(root, "PhotoButton", TopRight, new Vector2(-104f, -20f), 72f, RoundBlue, UiArt.Photo);
        camera.SceneObject.GetComponent<Button>()!.OnClick.Add(photo.TakePhoto);

        // Below the top row (and the magma meter where it moves down), clear of the buttons along the bottom.
        var confirmation = UiBuilder.Element("PhotoSaved", root, TopCentre, new Vector2(0f, -176f), new Vector2(780f, 44f));
        UiBuilder.Image(confirmation, PillColor, UiSprites.RoundedRect(20), ImageType.Sliced).RaycastTarget = false;
        // The text is empty because PhotoMode supplies the message through the notice when a photo
        // has been taken.
        UiBuilder.Label(UiBuilder.Stretched("Text", confirmation), "", 24f, Color.White);
        confirmation.SceneObject.AddComponent<CanvasGroup>();
        photo._confirmation = confirmation.SceneObject.AddComponent<UINotice>();
        photo._confirmation._showTime = 3f;

        var (open, panel) = DialogPanel(root, new Vector2(640f, 784f), "Paused", 0.7f);
        // Puts the dialog behind the corner buttons although it is created after them. The gear
        // therefore stays visible and can be pressed while the menu is open, and that same button
        // closes it.
        open.Transform.SetAsFirstSibling();
        menu._panel = open.SceneObject;

        // Each Row call returns the next row and moves y down by 72, so the calls below must stay
        // in display order. Nine rows start at 88 and the last ends at 88 + 8 × 72 + 60 = 724; the
        // caption at the foot begins at 746 of the panel's 784. A tenth row needs 72 more in the
        // panel's height.
        float y = -88f;
        RectTransform Row() { var r = UiBuilder.Element("Row", panel, TopCentre, new Vector2(0f, y), new Vector2(580f, 60f)); y -= 72f; return r; }
        menu._resumeButton = WideButton(Row(), "Resume", SellGreen, menu.Close);
        // The menu is also built before the gallery, so the instance is looked up when the button
        // is pressed, and a missing one makes the press do nothing.
        WideButton(Row(), "Island gallery", RoundBlue, () => GalleryScreen._pInstance?.Open());
        menu._masterText = StepperRow(Row(), "Master volume", menu.OnMasterDown, menu.OnMasterUp);
        menu._effectsText = StepperRow(Row(), "Effects volume", menu.OnEffectsDown, menu.OnEffectsUp);
        menu._muteText = ToggleRow(Row(), "Sound", menu.OnMute);
        menu._displayText = ToggleRow(Row(), "Display", menu.OnDisplay);
        menu._sizeText = StepperRow(Row(), "Window size", menu.OnSizeDown, menu.OnSizeUp);
        menu._consentText = ToggleRow(Row(), "Personalised adverts", menu.OnConsent);
        WideButton(Row(), "Quit", new Color(0.7f, 0.22f, 0.2f), menu.OnQuit);
        Caption(panel, PauseMenu.AboutText(), 20f, new Vector2(20f, 8f), new Vector2(600f, 30f), TextSoft.WithAlpha(0.7f), TextAlignment.MiddleCenter);
        // The whole root is passed as the corner part, which gives the gear and photo buttons a
        // focus layer of their own, separate from the blocking one of the open dialog.
        InputSceneData.Menu(menu, root, open);
    }

    /// <summary>
    /// A dialog over the game: a backdrop that keeps presses off it, and a titled panel centred in the area a banner
    /// leaves clear, shrunk to fit it where it is taller (the menu at 720 lines).
    /// </summary>
    internal static (RectTransform backdrop, RectTransform panel) DialogPanel(RectTransform root, Vector2 size, string title, float dim)
    {
        // Shared by the pause menu and the gallery. The caller hides or shows the first result and
        // adds its contents to the second. The dimming covers the full window, while the panel is
        // centred in the safe area inside it.
        var open = UiBuilder.Stretched("Open", root);
        UiBuilder.Image(open, new Color(0.02f, 0.03f, 0.08f, dim));
        var area = UiBuilder.Stretched("SafeArea", open);
        area.SceneObject.AddComponent<UIScreenSafeRect>();
        var panel = UiBuilder.Element("Panel", area, Centre, Vector2.Zero, size);
        // With a margin of 12 on each side, a safe area 720 high leaves 696, so the menu's 784 is
        // scaled to about 0.89. The contents are laid out in unscaled units and need no change for
        // small windows.
        panel.SceneObject.AddComponent<UIScaleToFitParent>()._margin = 12f;
        UiBuilder.Image(panel, Color.White, UiArt.Panel(UiArt.PanelMenu), ImageType.Sliced);
        UiBuilder.Label(UiBuilder.Element("Title", panel, TopCentre, new Vector2(0f, -18f), new Vector2(600f, 56f)), title, 42f).Font = UiFont.Bold;
        return (open, panel);
    }

    /// <summary>
    /// Turns the row itself into the button, across its full width, and then looks for the label
    /// among the children, since the button made its text itself.
    /// </summary>
    private static Button WideButton(RectTransform row, string text, Color color, Action onClick)
    {
        var b = UiBuilder.Button(row, text, onClick, color, 28f);
        b.SceneObject.GetComponentInChildren<Label>()!.Font = UiFont.Bold;
        return b;
    }

    /// <summary>A caption on the left, then − value +.</summary>
    private static Label StepperRow(RectTransform row, string caption, Action down, Action up)
    {
        // The row is 580 wide: caption 0 to 250, minus 270 to 330, value 336 to 512 and plus 520
        // to 580. The returned label starts empty; the menu writes the current value into it.
        Caption(row, caption, 24f, Vector2.Zero, new Vector2(250f, 60f), TextSoft);
        UiBuilder.Button(UiBuilder.Element("Less", row, new Vector2(0f, 0.5f), new Vector2(270f, 0f), new Vector2(60f, 56f)), "−", down, RoundBlue, 30f);
        var value = Caption(row, "", 24f, new Vector2(336f, 0f), new Vector2(176f, 60f), Color.White, TextAlignment.MiddleCenter);
        UiBuilder.Button(UiBuilder.Element("More", row, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(60f, 56f)), "+", up, RoundBlue, 30f);
        return value;
    }

    /// <summary>A caption on the left and a button showing the current value that changes it.</summary>
    private static Label ToggleRow(RectTransform row, string caption, Action onClick)
    {
        // The button is 310 wide and flush right, so it starts at 270, in line with the minus
        // button of the stepper rows. The label returned is the button's own text, which the menu
        // replaces after each change.
        Caption(row, caption, 24f, Vector2.Zero, new Vector2(250f, 60f), TextSoft);
        var b = UiBuilder.Button(UiBuilder.Element("Value", row, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(310f, 56f)), "", onClick, RoundBlue, 24f);
        return b.SceneObject.GetComponentInChildren<Label>()!;
    }

    // ---- Building blocks ------------------------------------------------------------------------------------

    private static void Adaptive(RectTransform element, float narrowBelow, Vector2 wideAnchor, Vector2 widePosition, Vector2 narrowAnchor, Vector2 narrowPosition)
    {
        // Stores two placements, one for windows at least narrowBelow wide and one for narrower
        // ones. The wide values repeat what the caller gave when creating the element, so a change
        // of position has to be made in both places.
        var a = element.SceneObject.AddComponent<UIAdaptivePlacement>();
        a._narrowBelowWidth = narrowBelow;
        a._wideAnchor = wideAnchor;
        a._widePosition = widePosition;
        a._narrowAnchor = narrowAnchor;
        a._narrowPosition = narrowPosition;
    }

    /// <summary>A screen: a stretched object with its group alpha, and the safe-area panel its widgets go in.</summary>
    private static (RectTransform root, RectTransform panel) ScreenRoot<T>(Canvas canvas, string name) where T : Screen_Base, new()
    {
        // The root fills the window and the panel only its safe area, which lets callers put
        // backdrops on the first and controls on the second. The screen component goes on the
        // root, where the callers fetch it with GetComponent<T>.
        var root = UiBuilder.Stretched(name, canvas);
        root.SceneObject.AddComponent<CanvasGroup>();
        root.SceneObject.AddComponent<T>();
        var panel = UiBuilder.Stretched("SafeArea", root);
        panel.SceneObject.AddComponent<UIScreenSafeRect>();
        return (root, panel);
    }

    /// <summary>A dark pill with a coin and a money label.</summary>
    private static RectTransform CurrencyPill(RectTransform parent, string name, Vector2 anchor, Vector2 position, out Label label)
    {
        // Returns the bare pill, because each of the three screens adds its own currency component
        // to it and gives that component the label from the out parameter. The images ignore
        // presses, so the pill does not block what lies behind it.
        var pill = UiBuilder.Element(name, parent, anchor, position, new Vector2(310f, 68f));
        UiBuilder.Image(pill, PillColor, UiSprites.RoundedRect(32), ImageType.Sliced).RaycastTarget = false;
        var coin = UiBuilder.Element("Coin", pill, LeftMiddle, new Vector2(8f, 0f), new Vector2(56f, 56f));
        UiBuilder.Image(coin, Color.White, UiArt.Coin).RaycastTarget = false;
        var text = UiBuilder.Element("Amount", pill, LeftMiddle, new Vector2(74f, 0f), new Vector2(226f, 56f));
        label = UiBuilder.Label(text, "$0", 38f, Color.White, TextAlignment.MiddleLeft);
        label.Font = UiFont.Bold;
        return pill;
    }

    /// <summary>A rounded button with an icon on its left and an optional label filling the rest.</summary>
    private static RectTransform ButtonElement(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        Sprite icon, string? text, float fontSize)
    {
        var b = UiBuilder.Element(name, parent, anchor, position, size);
        UiBuilder.Image(b, color, UiSprites.RoundedRect(22), ImageType.Sliced);
        b.SceneObject.AddComponent<Button>();
        // Leaves 10 above and below the icon, up to a limit of 76: a button 72 high gets an icon
        // of 52, one 96 high gets 76, and one 112 high stays at 76.
        float iconSize = MathF.Min(size.Y - 20f, 76f);
        var i = UiBuilder.Element("Icon", b, LeftMiddle, new Vector2(14f, 0f), new Vector2(iconSize, iconSize));
        UiBuilder.Image(i, Color.White, icon).RaycastTarget = false;
        if (text != null)
        {
            // The label starts 8 past the icon, 14 + iconSize + 8, and ends 12 before the right
            // edge. For the Shop button, 196 × 72, that is from 74 with a width of 110.
            var l = UiBuilder.Element("Label", b, LeftMiddle, new Vector2(iconSize + 22f, 0f), new Vector2(size.X - iconSize - 34f, size.Y - 12f));
            UiBuilder.Label(l, text, fontSize, Color.White, TextAlignment.MiddleLeft).Font = UiFont.Bold;
        }
        return b;
    }

    private static RectTransform RoundButton(RectTransform parent, string name, Vector2 anchor, Vector2 position, float size, Color color, Sprite icon)
    {
        // Only the circle takes presses; the icon lets them through. At 0.62 of the diameter the
        // square icon's corners stay inside the circle, since the largest square that fits has a
        // side of about 0.71.
        var b = UiBuilder.Element(name, parent, anchor, position, new Vector2(size, size));
        UiBuilder.Image(b, color, UiSprites.Circle(128));
        b.SceneObject.AddComponent<Button>();
        var i = UiBuilder.Element("Icon", b, Centre, Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f));
        UiBuilder.Image(i, Color.White, icon).RaycastTarget = false;
        return b;
    }

    /// <summary>A label placed from the element's bottom-left corner.</summary>
    private static Label Caption(RectTransform parent, string text, float fontSize, Vector2 bottomLeft, Vector2 size, Color color,
        TextAlignment alignment = TextAlignment.MiddleLeft)
    {
        // Vector2.Zero anchors the caption to the parent's bottom-left corner, so its position
        // does not follow a change in the parent's width or height.
        var rt = UiBuilder.Element("Caption", parent, Vector2.Zero, bottomLeft, size);
        return UiBuilder.Label(rt, text, fontSize, color, alignment);
    }

    /// <summary>A sweeping shine, clipped to the button and off until the button wants attention.</summary>
    private static UIShine Shine(RectTransform button)
    {
        // The mask cuts the bar off at the button's edges. The size is read once, here, for the
        // bar's height and its path, so the button needs its final size before this call and a
        // later resize is not followed.
        var clip = UiBuilder.Stretched("Shine", button, 3f);
        clip.SceneObject.AddComponent<RectMask>();
        var bar = UiBuilder.Element("Bar", clip, Centre, Vector2.Zero, new Vector2(56f, button.Height + 20f));
        UiBuilder.Image(bar, Color.White, UiArt.ShineBar).RaycastTarget = false;
        var shine = clip.SceneObject.AddComponent<UIShine>();
        shine._shineTransform = bar.Transform;
        // Half the button's width plus 40. The bar is 56 wide, so with its centre there its near
        // edge is still 40 - 28 = 12 outside the button, and the sweep starts and ends out of
        // sight. For the sell button, 330 wide, the reach is 205.
        float reach = button.Width / 2f + 40f;
        shine._startOffset = new Vector3(-reach, 0f, 0f);
        shine._endOffset = new Vector3(reach, 0f, 0f);
        shine._speed = 0.6f;
        clip.SceneObject.SetActive(false);
        return shine;
    }

    private static UIParticleBurst Burst(RectTransform at, Color color, int count)
    {
        // An emitter centred on the element it belongs to. It is set up here with its sprite,
        // colour and number of particles; the widget that receives it decides when it plays.
        var rt = UiBuilder.Element("Burst", at, Centre, Vector2.Zero, new Vector2(10f, 10f));
        var burst = rt.SceneObject.AddComponent<UIParticleBurst>();
        burst._sprite = UiArt.Sparkle;
        burst._color = color;
        burst._count = count;
        return burst;
    }
}
