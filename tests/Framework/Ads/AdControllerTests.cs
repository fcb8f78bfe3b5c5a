/*
 * Drives the advert controllers by hand, through requests such as PrepareAd and ShowAd and through
 * the events a network would raise, and checks the state, the calls that reach the network and how
 * often each callback runs. Network supplies the answers: Controller wires its flag and counters
 * to the controller's delegates, and Reach walks a new controller to a starting state. The two
 * tables then make one request from each state. Reading _pState also consults the ready check, so
 * the value of Loaded matters whenever a test looks at the state.
 */
using Isleforge.Engine;
using Isleforge.Framework.Ads;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.Ads;

public sealed class AdControllerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the list starts empty; Dispose
    /// must unhook it because sinks are registered statically on Log.
    /// </summary>
    private readonly ListLogSink _log = new();

    public AdControllerTests() => Log.AddSink(_log);

    public void Dispose() => Log.RemoveSink(_log);

    /// <summary>A network as the controller sees it: whether an advert is loaded, and what it was asked.</summary>
    private sealed class Network
    {
        public bool Loaded;
        public int Loads, Shows;
    }

    /// <summary>
    /// The delegates capture n, so a test changes what the controller sees by setting n.Loaded and
    /// never has to touch the controller itself.
    /// </summary>
    private static InterstitialAdController Controller(Network n, bool withPrepare = true, bool withShow = true)
    {
        var c = new InterstitialAdController { _pAdReady = () => n.Loaded };
        if (withPrepare) c._pPrepareAd = _ => n.Loads++;
        if (withShow) c._pShowAd = _ => n.Shows++;
        return c;
    }

    /// <summary>Brings a controller to a state through its events, as a network would.</summary>
    private static void Reach(InterstitialAdController c, Network n, EAdState state)
    {
        if (state == EAdState.NOT_READY) return;
        c.PrepareAd(null, null, null);
        if (state == EAdState.PREPARING) return;
        // This must come before OnReady: a controller in READY whose check answers false falls
        // back to NOT_READY when its state is next read.
        n.Loaded = true;
        c.OnReady();
        if (state == EAdState.READY) return;
        c.ShowAd(null, null, null, null);
        if (state == EAdState.SHOW_REQUESTED) return;
        n.Loaded = false;
        c.OnShown();
    }

    /// <summary>
    /// Loads are totals that include the one Reach causes. PREPARING therefore expects 1, not 2:
    /// the second request joins the load already under way.
    /// </summary>
    public static TheoryData<EAdState, bool, EAdState, int, bool> PrepareTable => new()
    {
        // state before, result, state after, network loads asked, onReady called at once
        { EAdState.NOT_READY, true, EAdState.PREPARING, 1, false },
        { EAdState.PREPARING, true, EAdState.PREPARING, 1, false },
        { EAdState.READY, true, EAdState.READY, 1, true },
        { EAdState.SHOW_REQUESTED, false, EAdState.SHOW_REQUESTED, 1, false },
        { EAdState.SHOWING, false, EAdState.SHOWING, 1, false },
    };

    [Theory]
    [MemberData(nameof(PrepareTable))]
    public void PrepareAd_InEachState(EAdState before, bool result, EAdState after, int loads, bool readyAtOnce)
    {
        var n = new Network();
        var c = Controller(n);
        Reach(c, n, before);
        int ready = 0, errors = 0;
        Assert.Equal(result, c.PrepareAd(null, () => ready++, () => errors++));
        Assert.Equal(after, c._pState);
        Assert.Equal(before == EAdState.NOT_READY ? 1 : Math.Max(loads, 1), n.Loads);
        Assert.Equal(readyAtOnce ? 1 : 0, ready);

        // What was registered answers the next ready event; a refused request registered nothing.
        n.Loaded = true;
        c.OnReady();
        // In the READY row the callback already ran during PrepareAd, so this event must leave the
        // count at 1 and not raise it to 2.
        Assert.Equal(result ? 1 : 0, ready);
        Assert.Equal(0, errors);
    }

    /// <summary>
    /// Shows are totals as well: SHOW_REQUESTED and SHOWING expect the 1 from Reach's own ShowAd,
    /// because a repeated request joins the running display and asks for no second one.
    /// </summary>
    public static TheoryData<EAdState, EAdState, int, int> ShowTable => new()
    {
        // state before, state after the request, network shows asked, onShown called at once
        { EAdState.NOT_READY, EAdState.PREPARING, 0, 0 },
        { EAdState.PREPARING, EAdState.PREPARING, 0, 0 },
        { EAdState.READY, EAdState.SHOW_REQUESTED, 1, 0 },
        { EAdState.SHOW_REQUESTED, EAdState.SHOW_REQUESTED, 1, 0 },
        { EAdState.SHOWING, EAdState.SHOWING, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(ShowTable))]
    public void ShowAd_InEachState(EAdState before, EAdState after, int shows, int shownAtOnce)
    {
        var n = new Network();
        var c = Controller(n);
        Reach(c, n, before);
        int shown = 0, errors = 0;
        Assert.True(c.ShowAd(null, () => shown++, null, () => errors++));
        Assert.Equal(after, c._pState);
        Assert.Equal(shows, n.Shows);
        Assert.Equal(shownAtOnce, shown);

        // However the request found the controller, it ends up on screen and its error callback is dropped by the close.
        if (c._pState == EAdState.PREPARING)
        {
            n.Loaded = true;
            c.OnReady();
            // The waiting request is retried inside OnReady, so the state goes on to
            // SHOW_REQUESTED and does not rest in READY.
            Assert.Equal(EAdState.SHOW_REQUESTED, c._pState);
        }
        if (c._pState == EAdState.SHOW_REQUESTED) c.OnShown();
        Assert.Equal(1, shown);
        // The advert is used up, so the ready check must answer false for the controller to end in
        // NOT_READY.
        n.Loaded = false;
        c.OnClosed();
        c.OnError();
        Assert.Equal(0, errors);
        Assert.Equal(EAdState.NOT_READY, c._pState);
    }

    [Fact]
    public void ShowWhileNotReady_LoadsThenShowsOnTheRetry_AndEveryFailureReportsOnce()
    {
        var n = new Network();
        var c = Controller(n);
        int shown = 0, errors = 0;
        c.ShowAd("menu", () => shown++, null, () => errors++);
        Assert.Equal(1, n.Loads);
        n.Loaded = true;
        c.OnReady();
        Assert.Equal(1, n.Shows);
        // One line comes from the call itself and one from the retry inside OnReady, which keeps
        // the name "menu".
        Assert.Equal(2, _log.Lines.Count(l => l.message.StartsWith("[AdController] ShowAd: menu, ")));

        // The display fails after the retry: the request's error callback runs once, not once per registration.
        c.OnError();
        Assert.Equal(1, errors);
        Assert.Equal(0, shown);

        // Waiting in PREPARING, then the load fails: once as well.
        n.Loaded = false;
        c.PrepareAd(null, null, null);
        c.ShowAd(null, null, null, () => errors++);
        c.OnError();
        Assert.Equal(2, errors);
        Assert.Equal(EAdState.NOT_READY, c._pState);
    }

    [Fact]
    public void ReadyCheck_NoneCountsAsLoaded_AndWithoutALoadPlugInTheControllerWaitsForTheNetwork()
    {
        // No _pAdReady is set here, and a controller without that check reads as READY from the
        // start.
        var always = new BannerAdController();
        Assert.Equal(EAdState.READY, always._pState);

        var n = new Network();
        var waiting = Controller(n, withPrepare: false);
        Assert.True(waiting.PrepareAd(null, null, null));
        Assert.Equal(EAdState.PREPARING, waiting._pState);
        n.Loaded = true;
        // A true ready check alone does not end PREPARING; that takes the OnReady event. The
        // opposite move, from READY to NOT_READY, needs only a read.
        Assert.Equal(EAdState.PREPARING, waiting._pState);
        waiting.OnReady();
        Assert.Equal(EAdState.READY, waiting._pState);

        // A loaded advert that goes away is forgotten on the next read.
        n.Loaded = false;
        Assert.Equal(EAdState.NOT_READY, waiting._pState);
    }

    [Fact]
    public void ASecondShownEventWithoutARequest_CallsNothing_AndSettingTheSameStateLogsNothing()
    {
        var n = new Network();
        var c = Controller(n);
        Reach(c, n, EAdState.READY);
        int shown = 0;
        c.ShowAd(null, () => shown++, null, null);
        c.OnShown();
        // The first event used up the registration, so a repeated one finds nothing to call.
        c.OnShown();
        Assert.Equal(1, shown);

        int before = _log.Lines.Count;
        c._pState = EAdState.SHOWING;
        Assert.Equal(before, _log.Lines.Count);
        c._pState = EAdState.READY;
        Assert.Equal("[AdController] SetState: SHOWING -> READY", _log.Lines[^1].message);
    }

    [Fact]
    public void RewardVideo_ARewardAfterTheCloseStillReachesTheRequester_ButNotOnceTheNextDisplayIsRequested()
    {
        var c = new RewardVideoAdController();
        int rewards = 0, closes = 0;
        c._pOnNextClosed.Add(() => closes++);
        c._pOnNextCompleted.Add(() => rewards++);
        c.ShowAd(null, null, null, null);
        c.OnClosed();
        Assert.Equal((1, 0), (closes, rewards));
        c.OnCompleted();
        // A network that reports the same completion twice must not pay the reward twice.
        c.OnCompleted();
        Assert.Equal(1, rewards);

        // This registration survives the show that follows it and that show's close. The further
        // ShowAd after the close drops it, so the last completion pays nothing and the count stays
        // at 1.
        c._pOnNextCompleted.Add(() => rewards++);
        c.ShowAd(null, null, null, null);
        c.OnClosed();
        c.ShowAd(null, null, null, null);
        c.OnCompleted();
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void Banner_HiddenWhileRequested_HidesTheMomentItReachesTheScreen()
    {
        int hides = 0;
        // The show delegate does nothing, which holds the controller in SHOW_REQUESTED until the
        // test raises OnShown.
        var c = new BannerAdController { _pShowAd = _ => { }, _pHideBanner = () => hides++ };
        c.ShowAd(null, null, null, null);
        Assert.Equal(EAdState.SHOW_REQUESTED, c._pState);
        // The hide is accepted but only remembered, as nothing is on screen yet; OnShown carries
        // it out.
        Assert.True(c.HideBanner());
        Assert.Equal(0, hides);
        c.OnShown();
        Assert.Equal(1, hides);
        Assert.Equal(EAdState.READY, c._pState);
        // With the banner already hidden the call still returns true, but the hide delegate is not
        // run again.
        Assert.True(c.HideBanner());
        Assert.Equal(1, hides);
    }
}
