/*
 * Runs the game headless at chosen window sizes, walks it from the building screen through
 * selling, shop and menu, and measures the screen rectangles of what is shown. Check is the
 * general sweep for overlaps, window edges, titles and text size, while ClearOfTheBanner looks
 * only at the strip along the bottom. Both read the live layout, so a screen has to be active and
 * its frames stepped before either is called. The window size and the banner flag are static, so
 * the tests that change them restore them in a finally block.
 */
using Isleforge.Engine;
using Isleforge.Game;
using Xunit;
using static Isleforge.Game.GameStateController;
using static Isleforge.Tests.Game.Ui.GameFixture;

namespace Isleforge.Tests.Game.Ui;

/// <summary>The interface fits every window from 800 × 600 to 2560 × 1440 and portrait 720 × 1280.</summary>
public class LayoutTests
{
    /// <summary>
    /// Three shapes among the six sizes: 4:3, 16:9 and a single 9:16 portrait window.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 800, 600 }, { 1024, 768 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1440 }, { 720, 1280 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void NoButtonCoversAnother_AllInsideTheWindow_TextAtLeast14Pixels(int width, int height)
    {
        // Everything bought, so that every environment button shows.
        using var host = Create(storedCurrency: 1_000_000, Catalogue((items, _) => items.ForEach(i => i._isUnlocked = true)), width: width, height: height);
        host.Step();
        StepUntilActive(host, Building);
        Check(host, "building", width, height);

        Click(host, Building._sellButton!);
        StepUntilActive(host, Selling);
        Check(host, "selling", width, height);

        // Calls the background's handler directly, with no pointer position, so going back does
        // not depend on finding an uncovered spot at this window size.
        Selling._background!.OnClick(null);
        StepUntilActive(host, Building);
        Click(host, Building._shopButton!);
        StepUntilActive(host, Shop);
        Check(host, "shop", width, height);

        // The menu opens over the shop. VisibleScreen then rejects whatever belongs to a screen,
        // so this pass measures the menu and the corner buttons, not the shop beneath.
        PauseMenu._pInstance!.Open();
        host.Step();
        Check(host, "menu", width, height);
    }

    /// <summary>
    /// Starts in portrait and resizes the running game, so the landscape half shows that the
    /// stacking is undone, not just that a landscape start looks right.
    /// </summary>
    [Fact]
    public void APortraitShop_StacksThePanelAboveTheStrip_DownTheWholeHeight_AndALandscapeOneKeepsItsRow()
    {
        using var host = Create(width: 720, height: 1280);
        host.Step();
        StepUntilActive(host, Building);
        Click(host, Building._shopButton!);
        StepUntilActive(host, Shop);
        var magma = Shop._magmaPanel!.GetComponent<RectTransform>()!;
        var strip = Shop._unlockWindow!.GetComponent<RectTransform>()!;
        // Screen Y grows downwards, so the panel's YMax is its lower edge and must not pass the
        // strip's upper edge.
        Assert.True(magma.ScreenRect.YMax <= strip.ScreenRect.Y, $"panel {magma.ScreenRect} runs into the strip {strip.ScreenRect}");
        // 0.8 × 1280 = 1024, so the strip has to end in the lowest fifth of the window.
        Assert.True(strip.ScreenRect.YMax > 0.8f * 1280f, $"the strip {strip.ScreenRect} leaves the lower part empty");
        // Together with the next line: the strip spans nearly the full 720 pixels, with at most 20
        // left free on either side.
        Assert.InRange(strip.ScreenRect.X, 0f, 20f);
        Assert.InRange(strip.ScreenRect.XMax, 700f, 720f);
        // The gallery button stands clear of the panel and the strip whichever way the window is turned.
        var gallery = host.Runtime.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "GalleryButton").GetComponent<RectTransform>()!;
        void GalleryStandsClear()
        {
            foreach (var other in new[] { magma, strip })
                Assert.False(Overlap(gallery.ScreenRect, other.ScreenRect), $"the gallery button {gallery.ScreenRect} is under {other.ScreenRect}");
        }
        GalleryStandsClear();

        // Turned to landscape, the panel and the strip go back to one row, exactly as built.
        Screen.SetSize(1280, 720);
        try
        {
            host.StepFrames(2);
            // The panel covers x 20 to 320, and the strip follows after a gap of 20, from 340 to
            // 1260, which leaves 20 at the right edge. The shared y and height are what make it
            // one row.
            Assert.Equal(new Rect(20f, 116f, 300f, 400f), magma.ScreenRect);
            Assert.Equal(new Rect(340f, 116f, 920f, 400f), strip.ScreenRect);
            GalleryStandsClear();
        }
        finally { Screen.SetSize(720, 1280); }
    }

    [Fact]
    public void TheBannerStrip_IsKeptOnlyWhileABannerShows()
    {
        using var host = Create();
        host.Step();
        var panel = Building.GetComponentInChildren<UIScreenSafeRect>()!.GetComponent<RectTransform>()!;
        Assert.Equal(0f, panel.AnchorMin.Y);
        ProjectAdFacade._pIsBannerShowing = true;
        try
        {
            host.Step();
            // The anchor is a fraction of the window's height but the banner's size is a
            // proportion of its width, hence the factor 1280 / 720. A proportion of 0.1 would be
            // 128 pixels, or about 0.178 of the height.
            Assert.Equal(1280f / 720f * ProjectAdFacade.GetBottomBannerProportionOfWidth(), panel.AnchorMin.Y, 4);
            // Even with the strip, the buttons keep clear of each other, and nothing to read or press is under it.
            StepUntilActive(host, Building);
            Check(host, "building with a banner", 1280, 720);
            ClearOfTheBanner(host, "building");
            Click(host, Building._sellButton!);
            StepUntilActive(host, Selling);
            ClearOfTheBanner(host, "selling");
            Selling._background!.OnClick(null);
            StepUntilActive(host, Building);
            Click(host, Building._shopButton!);
            StepUntilActive(host, Shop);
            ClearOfTheBanner(host, "shop");
            // Brings up the notice, which Faded leaves out while its group has zero alpha, so it
            // needs a pass of its own.
            Shop.SayNotEnoughCoins();
            host.Step();
            ClearOfTheBanner(host, "shop with its notice");
            PauseMenu._pInstance!.Open();
            host.StepFrames(2);
            ClearOfTheBanner(host, "menu");
            // Closed first, so that the consent dialog is measured without the menu's widgets.
            PauseMenu._pInstance.Close();
            AdConsentDialog._pInstance!.Open();
            host.StepFrames(2);
            ClearOfTheBanner(host, "consent dialog");
        }
        finally { ProjectAdFacade._pIsBannerShowing = false; }
    }

    /// <summary>Every button and line of text on show ends above the banner's strip along the bottom of a 1280 × 720 window.</summary>
    private static void ClearOfTheBanner(HeadlessHost host, string what)
    {
        // Y of the banner's upper edge. A proportion of 0.1 would give 720 - 128 = 592.
        float top = 720f - 1280f * ProjectAdFacade.GetBottomBannerProportionOfWidth();
        // Labels that are empty or fully transparent are dropped, since there is nothing to read.
        // An open consent dialog lifts the VisibleScreen filter, so every active widget that is
        // not faded then counts, whichever screen it is on.
        var shown = host.Runtime.FindObjectsOfType<Button>().Cast<Component>()
            .Concat(host.Runtime.FindObjectsOfType<Label>().Where(l => !string.IsNullOrEmpty(l.Text) && l.Alpha > 0f))
            .Where(c => c.SceneObject.ActiveInHierarchy && (VisibleScreen(c) || AdConsentDialog._pIsOpen) && !Faded(c));
        foreach (var c in shown)
        {
            var rect = c.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(rect.YMax <= top + 0.5f, $"{what}: {c.SceneObject.Name} {rect} reaches under the banner (from y {top})");
        }
    }

    /// <summary>Under a group faded out (a notice waiting, the hint it stands in for).</summary>
    private static bool Faded(Component c)
    {
        // Climbs from the component's own object to the root, because a group's alpha also applies
        // to everything below it. Objects without a CanvasGroup do not match the pattern and are
        // passed over.
        for (var t = c.SceneObject.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Alpha: <= 0f }) return true;
        return false;
    }

    private static void Check(HeadlessHost host, string what, int width, int height)
    {
        var buttons = host.Runtime.FindObjectsOfType<Button>()
            .Where(b => b.SceneObject.ActiveInHierarchy && VisibleScreen(b))
            .Select(b => (name: b.SceneObject.Name, rect: b.GetComponent<RectTransform>()!.ScreenRect))
            .ToList();
        // Guards against an empty pass: with no buttons found, the loops below would succeed
        // without checking anything.
        Assert.True(buttons.Count >= 3, $"{what}: only {buttons.Count} buttons found");
        // Half a pixel of slack on each side keeps rounding in the layout from failing the test.
        foreach (var (name, rect) in buttons)
            Assert.True(rect.X >= -0.5f && rect.Y >= -0.5f && rect.XMax <= width + 0.5f && rect.YMax <= height + 0.5f, $"{what} at {width}×{height}: {name} {rect} leaves the window");
        // Starting j after i compares each pair once and never a button with itself.
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
                Assert.False(Overlap(buttons[i].rect, buttons[j].rect),
                    $"{what} at {width}×{height}: {buttons[i].name} {buttons[i].rect} covers {buttons[j].name} {buttons[j].rect}");

        // Titles (centred lines of large text on no button) stay clear of the buttons and the currency pill.
        var pills = host.Runtime.FindObjectsOfType<Component>()
            .Where(c => c is Screen_Building_Currency or Screen_Selling_Currency or Screen_Shop_Currency && c.SceneObject.ActiveInHierarchy && VisibleScreen(c))
            .Select(c => (name: c.SceneObject.Name, rect: c.GetComponent<RectTransform>()!.ScreenRect));
        var solid = buttons.Concat(pills).ToList();
        foreach (var title in host.Runtime.FindObjectsOfType<Label>())
        {
            // FontSize is in canvas units here, before scaling. Only centred text qualifies,
            // because the box below is built around the centre of the label.
            if (title.FontSize < 40f || title.Alignment != TextAlignment.MiddleCenter || string.IsNullOrEmpty(title.Text)) continue;
            if (!title.SceneObject.ActiveInHierarchy || !VisibleScreen(title) || title.SceneObject.GetComponentInParent<Button>() != null) continue;
            // Turns canvas units into window pixels, the unit of ScreenRect.
            float scale = title.SceneObject.GetComponentInParent<Canvas>()!.ScaleFactor;
            var centre = title.RectTransform.ScreenRect.Center;
            // A label's rectangle can be far wider than its words, so the box is rebuilt from the
            // text's own size. A preferred width of 300 and a font size of 50 at scale 0.5 give a
            // box of 150 × 25 around the centre.
            var text = new Rect(centre.X - title.PreferredWidth * scale / 2f, centre.Y - title.FontSize * scale / 2f, title.PreferredWidth * scale, title.FontSize * scale);
            foreach (var (name, rect) in solid)
                Assert.False(Overlap(text, rect), $"{what} at {width}×{height}: \"{title.Text}\" {text} runs into {name} {rect}");
        }

        foreach (var label in host.Runtime.FindObjectsOfType<Label>())
        {
            if (!label.SceneObject.ActiveInHierarchy || string.IsNullOrEmpty(label.Text) || !VisibleScreen(label)) continue;
            var canvas = label.SceneObject.GetComponentInParent<Canvas>()!;
            // Size as seen, after the object's own scale and the canvas's. A font size of 28 at
            // scale 1 and factor 0.5 comes to 14 pixels and just passes.
            float pixels = label.FontSize * label.Transform.LossyScale.Y * canvas.ScaleFactor;
            Assert.True(pixels >= 14f - 1e-3f, $"{what} at {width}×{height}: \"{label.Text}\" is {pixels:0.0} px");
        }
    }

    /// <summary>On the current screen, the open menu or the always-there corner buttons; not on a screen fading away.</summary>
    private static bool VisibleScreen(Component c)
    {
        // A component under no Screen_Base, such as the menu or a corner button, counts as visible
        // whatever screen is current.
        var screen = c.SceneObject.GetComponentInParent<Screen_Base>();
        if (screen == null) return true;
        bool current = ScreenController._pInstance!._pCurrentScreen == screen;
        return current && !PauseMenu._pIsOpen;
    }

    /// <summary>
    /// Rectangles that only touch, or intrude by up to half a pixel, do not overlap. If a ends at x
    /// 100, b may start at 99.5, but at 99 it overlaps, provided they also meet vertically.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
}
