/*
 * Drives the building, selling and shop screens, the pause menu and the stored settings through
 * simulated input, and checks the feedback the player sees after each step. Most tests start from
 * Building_Active, which returns once the building screen accepts play, then press, step frames
 * and read the widgets. Time only advances when the host is stepped, so waits are given as frame
 * limits. Time scale, adverts, audio and window settings are static and outlive a host; Dispose
 * resets the first three and the window test restores its own.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Isleforge.Framework.Ads;
using Isleforge.Game;
using Xunit;
using static Isleforge.Game.GameStateController;
using static Isleforge.Tests.Game.Ui.GameFixture;

namespace Isleforge.Tests.Game.Ui;

/// <summary>Every press says what it did or why it did nothing; the pause menu holds the game and keeps its settings.</summary>
public sealed class FeedbackAndMenuTests : IDisposable
{
    /// <summary>
    /// The point (640, 400): the centre of the fixture's default 1280 by 720 window, moved 40 along
    /// y. It lies inside the build ring only for that window size.
    /// </summary>
    private static readonly Vector2 Sea = new(1280 / 2f, 720 / 2f + 40f);

    /// <summary>
    /// Runs after the test's host is disposed, so there may be no current runtime. A test that
    /// failed with the menu open would otherwise leave the time scale changed for the next one.
    /// </summary>
    public void Dispose()
    {
        if (Runtime.Current is { } r) r.TimeScale = 1;
        AdFacade.ResetStatics();
        AudioSettings.Load();
    }

    /// <summary>
    /// Waits for the screen to be ACTIVE, so the first press of a test does not fall into its
    /// opening transition.
    /// </summary>
    private static HeadlessHost Building_Active(int currency = 0)
    {
        var host = Create(currency);
        host.Step();
        StepUntilActive(host, Building);
        return host;
    }

    [Fact]
    public void APressOutOfReach_SaysSoWhileCharging_FizzlesWhenLetGo_AndShowsTheCoolDownItCosts()
    {
        using var host = Building_Active();
        var volcano = VolcanoManager._pInstance!;
        var gauge = Building._magmaPower!;
        var circle = UICircle._pInstance!;
        // The right edge of the window looks far out to sea, past the build ring.
        var farOut = new Vector2(1230f, 300f);
        // Charging starts even though the target is out of reach; only the label and the release
        // tell the player that nothing will be built.
        PointerSimulator.Press(farOut);
        host.StepFrames(20);
        Assert.True(volcano._pIsVolcanoCharging);
        Assert.False(gauge._pInReach);
        Assert.Equal(Screen_Building_MagmaPower.OUT_OF_REACH, gauge._pLabel);
        // Dragged back onto the sea inside the ring, the target is live again; and out once more.
        PointerSimulator.MoveTo(Sea);
        host.Step();
        Assert.True(gauge._pInReach);
        Assert.True(gauge._pMagnitude > 0f);
        PointerSimulator.MoveTo(farOut);
        host.Step();
        PointerSimulator.Release();
        host.Step();
        // The position at release decides: nothing erupts although the pointer was in reach a
        // moment ago, and the cool-down is still charged.
        Assert.Empty(volcano._pMagmaSources);
        Assert.True(gauge._pFizzle >= 0f, "the release fizzles");
        Assert.True(volcano._pCoolDownTimer > 0f);
        // The shown value runs from 0 up towards 1 as the cool-down passes; -1 means that no arc
        // is drawn.
        Assert.InRange(circle._pCoolDownShown, 0f, 0.999f);
        float early = circle._pCoolDownShown;
        host.StepFrames(30);
        Assert.True(circle._pCoolDownShown > early, "the cool-down arc fills as it runs out");
        // A negative fizzle value means that none is playing, so this waits for both the effect
        // and the gauge to be gone.
        Island.StepUntil(host, () => gauge._pFizzle < 0f && gauge._pAlpha == 0f, 120, "the fizzle faded");
    }

    [Fact]
    public void AFullCharge_IsMarkedTheMomentItIsFull()
    {
        using var host = Building_Active();
        var gauge = Building._magmaPower!;
        PointerSimulator.Press(Sea);
        Island.StepUntil(host, () => gauge._pMagnitude >= 1f, 600, "full power");
        // The label is read a frame after full power is reached, when the gauge has had a chance
        // to update it.
        host.Step();
        Assert.Equal(Screen_Building_MagmaPower.FULL_POWER, gauge._pLabel);
        PointerSimulator.Release();
        host.Step();
        Assert.NotEmpty(VolcanoManager._pInstance!._pMagmaSources);
    }

    [Fact]
    public void APressDuringTheCoolDown_ShowsItOnTheRing_UntilTheVolcanoIsReady()
    {
        using var host = Building_Active();
        var volcano = VolcanoManager._pInstance!;
        var circle = UICircle._pInstance!;
        PointerSimulator.Press(Sea);
        host.StepFrames(40);
        PointerSimulator.Release();
        host.Step();
        Assert.True(volcano._pCoolDownTimer > 0f);
        // A successful release starts the cool-down without drawing it. Only a press that the
        // cool-down refuses, as below, brings up the arc.
        Assert.Equal(-1f, circle._pCoolDownShown);

        PointerSimulator.Click(Sea);
        host.Step();
        Assert.False(volcano._pIsVolcanoCharging);
        float shown = circle._pCoolDownShown;
        Assert.InRange(shown, 0f, 0.999f);
        Island.StepUntil(host, () => volcano._pCoolDownTimer <= 0f, 1200, "cooled down");
        // The timer may run out after the circle has already updated in that frame, so it gets two
        // more to hide the arc.
        host.StepFrames(2);
        Assert.Equal(-1f, circle._pCoolDownShown);
    }

    [Fact]
    public void LeavingTheBuildingScreenMidCharge_EmptiesThePowerGauge()
    {
        using var host = Building_Active();
        PointerSimulator.Press(Sea);
        host.StepFrames(40);
        var gauge = Building._magmaPower!;
        // Without a visible, partly filled gauge here, the zeros at the end would prove nothing.
        Assert.True(gauge._pMagnitude > 0f && gauge._pAlpha > 0f);
        // The shop key while the pointer is still held.
        Input.InjectKey(Key.B, true);
        host.Step();
        Input.InjectKey(Key.B, false);
        StepUntilActive(host, Shop);
        // The release happens on the shop screen, so the building screen cannot count on it to
        // empty the gauge and must do so on leaving.
        PointerSimulator.Release();
        host.Step();
        Click(host, Shop._backButton!);
        Assert.Equal(eState.BUILDING, State._pState);
        Assert.Equal(0f, gauge._pMagnitude);
        Assert.Equal(0f, gauge._pAlpha);
    }

    [Fact]
    public void TheSellingScreen_ShowsThisIslandsValuesAtOnce_AndSaysSoWhileItSinks()
    {
        // The test sets island values by hand and expects them to stand, so the recalculation rate
        // is changed here, before the scene wakes.
        using var host = Create(tune: r => Find<CurrencyController>(r)._islandValueCalculateRate = 1e6f);
        host.Step();
        StepUntilActive(host, Building);
        // Last visit's figure on the labels; this island is worth more now.
        Currency.SetIslandValue(100f);
        Click(host, Building._sellButton!);
        StepUntilActive(host, Selling);
        Selling._background!.OnClick(null);
        StepUntilActive(host, Building);
        Currency.SetIslandValue(4321f);
        Click(host, Building._sellButton!);
        // Checked right after the click, before the screen is fully shown: the labels must not
        // show the earlier $100 even during the opening transition.
        AssertShows("$4,321", Selling._sellButton!._text);
        // The product is cut to a whole number before formatting, and the expected text has to
        // round the same way as the label.
        AssertShows(MoneyText.Format((int)(4321f * Currency._rewardAdValueMultiplier)), Selling._sellButtonRewardAd!._text);
        AssertShows("Sell this island?", Selling._title);

        StepUntilActive(host, Selling);
        Click(host, Selling._sellButton!);
        Assert.Equal(eState.ISLAND_SINKING, State._pState);
        host.Step();
        AssertShows(Screen_Selling.SINKING_TITLE, Selling._title);
        AssertShows("$4,321 on its way", Selling._subtitle);
        Island.StepUntil(host, () => !Selling._isAnimating, 600, "coins landed");
        host.Step();
        // The game may already have moved on from the sinking state when the coins have landed, so
        // this text is checked only while that state lasts.
        if (State._pState == eState.ISLAND_SINKING) AssertShows("Sold for $4,321", Selling._subtitle);
    }

    [Fact]
    public void TheFirstIslands_SayThatLifeComesFromTheShop_UntilThePlayerBuysSome()
    {
        using var host = Building_Active(currency: 10_000);
        // Having 10,000 to spend does not end the hint; it depends on what is unlocked, not on
        // money.
        Assert.True(Screen_Building_LifeHint._pWanted);
        // Sets the flag directly, so the hint is tested without going through the shop or its
        // price.
        Unlocks.GetUnlockItemForType(UnlockItem.eUnlockType.PALMS)!._isUnlocked = true;
        Assert.False(Screen_Building_LifeHint._pWanted);
    }

    [Fact]
    public void AnEmptySea_IsWorthNothing_EvenWithTurtlesSwimming()
    {
        using var host = Building_Active();
        Assert.Empty(VolcanoManager._pInstance!._pCompleteMagmas);
        var turtles = TurtlePool._pInstance!;
        Unlocks.GetUnlockItemForType(UnlockItem.eUnlockType.TURTLE)!._isUnlocked = true;
        Island.StepUntil(host, () => turtles._pNumActive > 0, 3000, "a turtle swims");
        // The turtle does have a value of its own, so the zero below comes from the island having
        // no completed magma and not from a worthless animal.
        Assert.True(SpawnablesManager._pInstance!.CalculateTotalValue() > 0);
        Assert.Equal(0f, Currency.CalculateIslandValue());
    }

    [Fact]
    public void Escape_PausesTheGame_TheMenuChangesAndStoresItsSettings_AndEscapeResumes()
    {
        using var host = Building_Active();
        var menu = PauseMenu._pInstance!;
        PressKey(host, Key.Escape);
        Assert.True(PauseMenu._pIsOpen);
        // Kept for the whole test: game time must equal it for as long as the menu is open,
        // through the advert question too, and pass it only after the menu closes.
        double time = host.Runtime.GameTime;
        host.StepFrames(30);
        Assert.Equal(time, host.Runtime.GameTime);
        // The building screen's keys do nothing while the menu is open.
        PressKey(host, Key.S);
        Assert.Equal(eState.BUILDING, State._pState);

        Assert.Equal("100%", menu._masterText!.Text);
        // The button is found by the child name "Less" beside the label, so renaming that object
        // or regrouping the row breaks this line. One press lowers the volume by a tenth, from 1
        // to 0.9.
        Click(host, menu._masterText.SceneObject.Transform.Parent!.Find("Less")!.SceneObject.GetComponent<Button>()!);
        Assert.Equal(0.9f, AudioSettings.Volume, 4);
        Assert.Equal("90%", menu._masterText.Text);
        Assert.Equal(0.9f, StoredSettings.GetFloat(AudioSettings.MASTER_VOLUME_KEY), 4);
        // The mute and consent labels sit inside their buttons, so the button is looked for
        // upwards from the text.
        Click(host, menu._muteText!.SceneObject.GetComponentInParent<Button>()!);
        Assert.True(AudioSettings.Muted);
        Assert.Equal(PauseMenu.ConsentText(), menu._consentText!.Text);
        // The advert answer: asked again over the menu, which stays open and shows the new answer; Escape is the
        // question's while it is up (it keeps the old answer), and then the menu's.
        var dialog = AdConsentDialog._pInstance!;
        Click(host, menu._consentText.SceneObject.GetComponentInParent<Button>()!);
        Assert.True(PauseMenu._pIsOpen);
        Assert.Equal(AdConsentDialog.eStep.AGE, dialog._pStep);
        PressKey(host, Key.Escape);
        Assert.True(PauseMenu._pIsOpen);
        Assert.False(AdConsentDialog._pIsOpen);
        Click(host, menu._consentText.SceneObject.GetComponentInParent<Button>()!);
        // The age stands at 16 here, so this leads to the personalisation step; calling the second
        // answer straight away relies on that.
        dialog.AnswerAge();
        dialog.AnswerPersonalisation(true);
        host.Step();
        Assert.True(PauseMenu._pIsOpen);
        Assert.Equal(1, StoredSettings.GetInt(AdFacade.SAVE_KEY_PERSONALIZED_AD_CONSENT));
        Assert.Equal("Yes", menu._consentText.Text);
        // Closing the question must not restart the game while the menu underneath is still open.
        Assert.Equal(time, host.Runtime.GameTime);
        // A child is never asked the second question, and the menu says why the answer is no.
        Click(host, menu._consentText.SceneObject.GetComponentInParent<Button>()!);
        // One press takes the age from 16 to 15, which ends the question after the first step and
        // replaces the earlier yes.
        Click(host, dialog._minusButton!);
        dialog.AnswerAge();
        host.Step();
        Assert.Equal("No (under 16)", menu._consentText.Text);

        PressKey(host, Key.Escape);
        Assert.False(PauseMenu._pIsOpen);
        host.Step();
        Assert.True(host.Runtime.GameTime > time);
        // The gear opens it on any screen; there Escape closes the menu without also leaving the screen.
        Click(host, Building._shopButton!);
        StepUntilActive(host, Shop);
        Click(host, menu._gearButton!);
        Assert.True(PauseMenu._pIsOpen);
        PressKey(host, Key.Escape);
        Assert.False(PauseMenu._pIsOpen);
        // A further frame shows whether the same Escape also reaches the shop screen, which would
        // leave for the building screen.
        host.Step();
        Assert.Equal(eState.SHOP, State._pState);
        PressKey(host, Key.Escape);
        Assert.Equal(eState.BUILDING, State._pState);
        Assert.False(PauseMenu._pIsOpen);
    }

    [Fact]
    public void StoredAudioAndWindowSettings_AreAppliedAtStart_AndBadOnesIgnored()
    {
        // A real directory instead of the in-memory store: the second host has to read what the
        // first one wrote to disk.
        string dir = Directory.CreateTempSubdirectory("isleforge-settings").FullName;
        try
        {
            using (new HeadlessHost(new HostOptions { FixedStepsPerSecond = TestHost.StepsPerSecond, DataDir = dir }))
            {
                AudioSettings.EffectsVolume = 0.3f;
                AudioSettings.Muted = true;
                WindowSettings.SetSize(1600, 900);
                WindowSettings.SetFullscreen(true);
                // Writes the changes out before this host goes away; the next one knows them only
                // from the files.
                StoredSettings.Save();
            }
            AudioSettings.Load();
            using (new HeadlessHost(new HostOptions { FixedStepsPerSecond = TestHost.StepsPerSecond, DataDir = dir }))
            {
                Assert.Equal((0.3f, true), (AudioSettings.EffectsVolume, AudioSettings.Muted));
                Assert.Equal(((1600, 900), true), (WindowSettings.Size, WindowSettings.Fullscreen));
                // Neither value can be used: "huge" is no size and NaN is no volume. The window
                // falls back to the 1280 by 720 passed to Load, the volume to 1.
                StoredSettings.SetString(WindowSettings.WINDOW_SIZE_KEY, "huge");
                StoredSettings.SetFloat(AudioSettings.MASTER_VOLUME_KEY, float.NaN);
                WindowSettings.Load(false, 1280, 720);
                AudioSettings.Load();
                Assert.Equal((1280, 720), WindowSettings.Size);
                Assert.Equal(1f, AudioSettings.Volume);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void TheNextUnlockChip_ShowsTheSavingsTowardsTheNextItem_AndWhenItIsReady()
    {
        using var host = Building_Active(currency: 100);
        var chip = Building._nextUnlock!;
        var next = Unlocks.GetNextItem()!;
        host.Step();
        string name = UnlockNames.Of(next._pUnlockType);
        Assert.Equal($"Next: {name}  $100 / {MoneyText.Format(next._pCost)}", chip._pText);
        Assert.Equal(100f / next._pCost, chip._pProgress, 3);
        // Having exactly the price counts as ready, with a progress of 1.
        Currency.SetCurrency(next._pCost);
        host.Step();
        Assert.Equal($"{name}: ready in the shop", chip._pText);
        Assert.Equal(1f, chip._pProgress);
        Assert.True(next.TryPurchase());
        host.Step();
        // The purchase moves the chip on to the following item. Only the start is compared, as the
        // money figures after the name are not the point here.
        Assert.StartsWith($"Next: {UnlockNames.Of(Unlocks.GetNextItem()!._pUnlockType)}", chip._pText);
    }

    /// <summary>
    /// A window that reports a fixed monitor size and ignores requests, so the offered sizes can be
    /// tested without a display.
    /// </summary>
    private sealed class Monitor((int, int) size) : IWindowControl
    {
        public (int Width, int Height) MonitorSize => size;
        public void SetFullscreen(bool fullscreen) { }
        public void SetSize(int width, int height) { }
        public void RequestClose() { }
    }

    [Fact]
    public void TheMenuOffersOnlyWindowSizesThatFitTheMonitor_AndTheOneInUse()
    {
        // The window settings are static, so the window in use is kept and put back even when an
        // assertion fails.
        var before = WindowSettings.Window;
        try
        {
            WindowSettings.Window = new Monitor((1280, 720));
            WindowSettings.Opened(false, 1600, 900);
            // On a 1280 by 720 monitor only the first two sizes fit; 1600 by 900 is listed because
            // the window was opened with it.
            Assert.Equal(new[] { (800, 600), (1280, 720), (1600, 900) }, WindowSettings.OfferedSizes);
            // A monitor size of zero counts as unknown, and then nothing is filtered out.
            WindowSettings.Window = new Monitor((0, 0));
            Assert.Equal(WindowSettings.Sizes, WindowSettings.OfferedSizes);
        }
        finally
        {
            WindowSettings.Window = before;
            WindowSettings.Opened(false, 1280, 720);
        }
    }

    /// <summary>
    /// Both the press and the release are injected before the one step, so the screens must react
    /// to a key that is already up again when the frame ends.
    /// </summary>
    private static void PressKey(HeadlessHost host, Key key)
    {
        Input.InjectKey(key, true);
        Input.InjectKey(key, false);
        host.Step();
    }
}
