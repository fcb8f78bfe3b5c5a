/*
 * Checks how screens fade, when they take input, and how taps, drags and keys reach the game
 * through them. Each test creates its own host and steps it frame by frame, since fades and input
 * advance with the frames. A screen that has just been opened is still fading in, so tests wait
 * with StepUntilActive before an input that should count, and skip that wait where the input
 * should be ignored.
 */
using Isleforge.Engine;
using Isleforge.Framework.Ads;
using Isleforge.Game;
using Xunit;
using static Isleforge.Game.GameStateController;
using static Isleforge.Tests.Game.Ui.GameFixture;

namespace Isleforge.Tests.Game.Ui;

public sealed class ScreenTests
{
    [Fact]
    public void Screens_FadeAtTwoPerSecond_AndTakeInputOnlyWhenFullyShown()
    {
        using var host = CreateWithAds();
        // Taken once and read again later, so the counts below rely on this object following the
        // facade's requests.
        var banners = AdFacade._pInstance!.GetStats(EAdType.BANNER);
        host.Step();
        Assert.Equal(eState.BUILDING, State._pState);
        Assert.Equal(Screen_Base.eState.FADE_IN, Building._pState);
        Assert.False(Selling.SceneObject.ActiveSelf);
        host.StepFrames(14);
        // 15 frames of 1/60 s: half shown, and a press on the sell button does nothing yet.
        Assert.Equal(0.5f, Building._pAlpha, 2);
        Assert.False(Building._pCanInteract);
        Click(host, Building._sellButton!);
        Assert.Equal(eState.BUILDING, State._pState);

        StepUntilActive(host, Building);
        Assert.True(Building._pCanInteract);
        Assert.Equal(1, banners.Requests);
        Assert.True(AdFacade._pInstance._pBannerShowing);

        // Showing the current screen again does nothing: no fade, no banner request.
        ScreenController._pInstance!.ShowScreen(Building);
        Assert.Equal(Screen_Base.eState.ACTIVE, Building._pState);
        Assert.Equal(1, banners.Requests);

        Click(host, Building._shopButton!);
        Assert.Equal(eState.SHOP, State._pState);
        host.StepFrames(10);
        Assert.Equal(Screen_Base.eState.FADE_OUT, Building._pState);
        // Ten frames at two per second take away a third, from 1 to about 0.67; the range leaves
        // room for a frame more.
        Assert.InRange(Building._pAlpha, 0.55f, 0.7f);
        Assert.Equal(Screen_Base.eState.FADE_IN, Shop._pState);
        // Turned back mid fade-out: it fades in again from where it was.
        State.SetState(eState.BUILDING);
        host.Step();
        Assert.Equal(Screen_Base.eState.FADE_IN, Building._pState);
        // The range excludes both a restart from 0 and a jump to 1.
        Assert.InRange(Building._pAlpha, 0.6f, 0.7f);
        // The shop had only begun to fade in, so it goes out from a low alpha, well within 60
        // frames.
        Island.StepUntil(host, () => !Shop.SceneObject.ActiveSelf, 60, "the shop fades out and is deactivated");
        Assert.Equal(Screen_Base.eState.INACTIVE, Shop._pState);
        Assert.Equal(0f, Shop._pAlpha);
    }

    [Fact]
    public void EnvironmentButtons_ShowOnlyBoughtModes_AndTheCurrentOneIsLargerAndIgnoresTaps()
    {
        // Only the alien mode is unlocked by hand; the tropical one is already available in the
        // catalogue.
        using var host = Create(tune: Catalogue((items, _) => items.First(i => i._unlockType == UnlockItem.eUnlockType.ALIEN_MODE)._isUnlocked = true));
        host.Step();
        StepUntilActive(host, Building);
        var visible = Building._modeButtons.Where(b => b.SceneObject.ActiveSelf).Select(b => b._pEnvironment).ToArray();
        Assert.Equal(new[] { EnvironmentController.eEnvironmentType.TROPICAL, EnvironmentController.eEnvironmentType.ALIEN }, visible);
        // The buttons are indexed with the hidden ones included, so alien is at 2 although it is
        // the second visible one.
        var tropical = Building._modeButtons[0];
        var alien = Building._modeButtons[2];
        Assert.Equal(1.05f, tropical.Transform.LocalScale.X, 3);
        Assert.Equal(0.9f, alien.Transform.LocalScale.X, 3);

        Click(host, tropical);
        Assert.Equal(EnvironmentController.eEnvironmentType.TROPICAL, EnvironmentController._pInstance!._pEnvironmentType);
        Click(host, alien);
        Assert.Equal(EnvironmentController.eEnvironmentType.ALIEN, EnvironmentController._pInstance!._pEnvironmentType);
        Assert.Equal(1.05f, alien.Transform.LocalScale.X, 3);
        // During the change every button is half transparent and ignores taps.
        Assert.True(EnvironmentController._pInstance._pIsTransitioning);
        Assert.Equal(0.5f, alien.GetComponent<CanvasGroup>()!.Alpha);
        // The type is already ALIEN while the change still runs, so a tap that got through would
        // turn it back to TROPICAL.
        Click(host, tropical);
        Assert.Equal(EnvironmentController.eEnvironmentType.ALIEN, EnvironmentController._pInstance._pEnvironmentType);
    }

    [Fact]
    public void TouchArea_StartsAChargeOnlyOnceTheScreenTakesInput_AndAlwaysDeliversTheRelease()
    {
        using var host = Create();
        host.Step();
        var volcano = VolcanoManager._pInstance!;
        var centre = new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f);
        // Makes sure that the touch area is the topmost target at the centre; otherwise the
        // presses below would test something else.
        Assert.Same(Building._touchArea!.SceneObject, UiSystem.For(host.Runtime)!.Raycast(centre));
        PointerSimulator.Press(centre);
        host.Step();
        // The press came during the fade-in and must not charge the volcano.
        Assert.False(volcano._pIsVolcanoCharging);
        // Ends the ignored press, so that the next one starts anew.
        PointerSimulator.Release();
        host.Step();

        StepUntilActive(host, Building);
        PointerSimulator.Press(centre);
        host.StepFrames(30);
        Assert.True(volcano._pIsVolcanoCharging);
        // Released over the shop button: the release still reaches the volcano, which erupts.
        PointerSimulator.Release(Building._shopButton!.GetComponent<RectTransform>()!.ScreenCenter);
        host.Step();
        Assert.False(volcano._pIsVolcanoCharging);
        // The press did not begin on the shop button, so letting go over it is no click and the
        // shop stays closed.
        Assert.Equal(eState.BUILDING, State._pState);
    }

    [Fact]
    public void KeyboardShortcuts_PressTheCurrentScreensButtons()
    {
        using var host = Create();
        // Key down and key up get a frame each, so the game sees the press before the release.
        void Tap(Key key)
        {
            Input.InjectKey(key, true);
            host.Step();
            Input.InjectKey(key, false);
            host.Step();
        }
        host.Step();
        // Ignored while the screen fades in, as a click would be.
        Tap(Key.S);
        Assert.Equal(eState.BUILDING, State._pState);
        // The same key works once the fade is over, which shows that the earlier tap was ignored
        // because of the fade alone.
        StepUntilActive(host, Building);
        Tap(Key.S);
        Assert.Equal(eState.SELLING, State._pState);
        StepUntilActive(host, Selling);
        Tap(Key.Escape);
        Assert.Equal(eState.BUILDING, State._pState);
        StepUntilActive(host, Building);
        Tap(Key.B);
        Assert.Equal(eState.SHOP, State._pState);
        StepUntilActive(host, Shop);
        Tap(Key.Escape);
        Assert.Equal(eState.BUILDING, State._pState);
    }
}
