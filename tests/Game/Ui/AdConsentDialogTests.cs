/*
 * Plays the advert consent question inside the running headless game and checks what it stores,
 * where the keyboard focus sits and that the game behind it does not react. A test builds a host,
 * sends pointer or key input and steps frames before it reads the outcome, since input takes
 * effect when a frame runs. Three tests start with no stored answer, so the question opens by
 * itself; the autoplayer test clears the answer and opens it by hand. The dialog, the stored
 * settings and the advert facade are all reached through statics, so a host must exist before any
 * of them is read.
 */
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Framework.Ads;
using Isleforge.Game;
using Xunit;
using static Isleforge.Game.GameStateController;
using static Isleforge.Tests.Game.Ui.GameFixture;
using static Isleforge.Tests.Support.Press;

namespace Isleforge.Tests.Game.Ui;

public sealed class AdConsentDialogTests
{
    /// <summary>
    /// Looked up on each use, so it follows the dialog of the host that is running now; reading it
    /// before a host is created has no instance to return.
    /// </summary>
    private static AdConsentDialog Dialog => AdConsentDialog._pInstance!;

    [Fact]
    public void FirstStart_AsksTheAge_AChildSkipsThePersonalisationQuestion_AndTheAnswerIsNotAskedAgain()
    {
        using var host = CreateWithAds(consentAnswered: false);
        host.Step();
        Assert.True(AdConsentDialog._pIsOpen);
        // Nothing below the dialog reacts, the keyboard included.
        Input.InjectKey(Key.S, true);
        host.Step();
        Input.InjectKey(Key.S, false);
        Assert.Equal(eState.BUILDING, State._pState);

        // The age starts at 16, so two presses give 14. That is under the limit for the second
        // question: Continue closes the dialog at once and stores 0 for personalisation.
        Click(host, Dialog._minusButton!);
        Click(host, Dialog._minusButton!);
        Assert.Equal(14, Dialog._pAge);
        Click(host, Dialog._continueButton!);
        Assert.False(AdConsentDialog._pIsOpen);
        Assert.Equal((14, 0), (StoredSettings.GetInt("AF_UA"), StoredSettings.GetInt("AF_PAC")));
        Assert.False(AdConsentDialog._pShouldAsk);

        // Opened again from the settings: an adult is asked about personalisation, and the network hears the answer.
        Dialog.Open();
        // The reopened dialog starts from the stored 14, so two presses reach 16, the lowest age
        // that gets the personalisation step.
        Click(host, Dialog._plusButton!);
        Click(host, Dialog._plusButton!);
        Click(host, Dialog._continueButton!);
        Assert.Equal(AdConsentDialog.eStep.PERSONALISATION, Dialog._pStep);
        Click(host, Dialog._personaliseButton!);
        Assert.False(AdConsentDialog._pIsOpen);
        Assert.Equal((16, 1), (StoredSettings.GetInt("AF_UA"), StoredSettings.GetInt("AF_PAC")));
        Assert.True(host.Runtime.FindObjectOfType<LocalAdNetwork>()!._pServesPersonalisedAdverts);
    }

    [Fact]
    public void EscapeOnTheFirstStartQuestion_IsTheQuestions_AndOpensNoMenuBehindIt()
    {
        using var host = CreateWithAds(consentAnswered: false);
        host.StepFrames(2);
        Assert.True(AdConsentDialog._pIsOpen);
        Tap(host, Key.Escape);
        // One more frame after the key, so that a pause menu opening late would still be caught.
        host.Step();
        Assert.True(AdConsentDialog._pIsOpen);
        Assert.False(PauseMenu._pIsOpen);
    }

    [Fact]
    public void TheQuestion_HasTheFocus_ItsArrowsChangeTheAgeUntilTheRingShows_ThenTheGameGetsTheFocus()
    {
        using var host = CreateWithAds(consentAnswered: false);
        host.StepFrames(2);
        var navigator = DpadNavigator._pInstance!;
        // Focus is held by elements rather than by the buttons themselves; ElementFor gives the
        // element that belongs to a button, which is what the navigator reports.
        var dpad = Dialog._root!.SceneObject.GetComponent<DpadScreen>()!;
        Assert.Same(dpad.ElementFor(Dialog._continueButton), navigator._pFocusElement);

        Tap(host, Key.Left);                                  // the dialog's own key while the ring is hidden
        Assert.Equal(AdConsentDialog.START_AGE - 1, Dialog._pAge);
        Tap(host, Key.Tab);                                   // the ring shows where the focus is; the arrows move it now
        Assert.True(navigator._pIsFocusShown);
        Assert.Same(dpad.ElementFor(Dialog._continueButton), navigator._pFocusElement);
        // The first Tab only revealed the ring and left the focus on Continue; this second one
        // moves it on.
        Tap(host, Key.Tab);
        Assert.Same(dpad.ElementFor(Dialog._minusButton), navigator._pFocusElement);
        Tap(host, Key.Right);
        Assert.Same(dpad.ElementFor(Dialog._plusButton), navigator._pFocusElement);
        // Space presses the focused plus button and takes the age from 15 back to 16. Without it
        // Enter on Continue would end the dialog with no second question.
        Tap(host, Key.Space);
        Assert.Equal(AdConsentDialog.START_AGE, Dialog._pAge);
        Tap(host, Key.Down);
        Assert.Same(dpad.ElementFor(Dialog._continueButton), navigator._pFocusElement);
        Tap(host, Key.Enter);
        // Sixteen: asked about personalisation next, with "not personalised" focused.
        Assert.Equal(AdConsentDialog.eStep.PERSONALISATION, Dialog._pStep);
        // The focus moves to the new step's buttons only after another frame.
        host.Step();
        Assert.Same(dpad.ElementFor(Dialog._dontPersonaliseButton), navigator._pFocusElement);
        Tap(host, Key.Enter);
        Assert.False(AdConsentDialog._pIsOpen);
        Assert.Equal(0, StoredSettings.GetInt("AF_PAC"));

        Island.StepUntil(host, () => navigator._pFocusElement == Screen_Building._pInstance!._seaCursor, 60, "the building screen's focus");
    }

    [Fact]
    public void TheAutoplayer_AnswersTheQuestion_AndClosesAnInterstitialThroughThePointer()
    {
        using var host = SellingTests.AtTheSellingScreen(500f, withAds: true,
            tuneAds: facade => facade.SetInterstitialTimerParams(new InterstitialTimerParams()));
        host.StepFrames(90);
        // Removes the stored answer, so the answer found further down can only have come from the
        // autoplayer.
        AdFacade.ClearAdPermission();
        Dialog.Open();
        // With the counter at 2, the next eligible call is the third and requests an interstitial,
        // so a single plain sale is enough to bring one up.
        StoredSettings.SetInt(ProjectAdFacade.INTERSTITIAL_CALL_PREF, 2);
        var player = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();

        Island.StepUntil(host, () => !AdConsentDialog._pIsOpen, 30, "the question answered");
        // Both flags are needed: no consent on its own would also be true if nobody had answered.
        Assert.False(AdFacade._pHasPersonalizedAdConsent);
        Assert.True(AdFacade._pHasPersonalizedAdConsentAnswer);
        Island.StepUntil(host, () => State._pState == eState.ISLAND_SINKING, 600, "the plain sale after its interstitial");
        var report = new Dictionary<string, object?>();
        player.AddToReport(report);
        // The autoplayer's own count and the facade's completions must agree, which shows that the
        // advert was closed through the interface and its completion reached the facade.
        Assert.Equal(1, ((Dictionary<string, object?>)report["autoplay"]!)["advertsClosed"]);
        Assert.Equal(1, AdFacade._pInstance!.GetStats(EAdType.INTERSTITIAL).Completions);
    }
}
