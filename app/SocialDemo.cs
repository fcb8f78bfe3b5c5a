using Isleforge.Engine;
using Isleforge.Framework;

namespace Isleforge.App;

/// <summary>
/// The social gallery's flow, once per lane (a facade with its backend): log in with profile and friends, show
/// them, share, and log each answer. The buttons run the same steps again.
/// </summary>
public sealed class SocialDemo : Component, IReportSource
{
    public const string LOG_TAG = "[SocialDemo] ";

    public sealed class Lane
    {
        public string Name = "";
        public FacebookFacade Facade = null!;
        /// <summary>Initialises the facade's backend; run on start, once every component of the scene is awake.</summary>
        public Action? Setup;
        public Label? Heading, Status, Profile, Friends, ShareText;
        /// <summary>
        /// The answered flags are set whatever the outcome, so the report can tell a refused login
        /// or share from one that never called back.
        /// </summary>
        public bool LoginAnswered, ShareAnswered, SharePosted;
        /// <summary>
        /// These count answers, failed ones included, not attempts.
        /// </summary>
        public int Logins, Shares;
    }

    public readonly List<Lane> Lanes = new();

    protected override void Start()
    {
        foreach (var lane in Lanes)
        {
            lane.Setup?.Invoke();
            // The default lane names the backend it was given: the offline fake, or the configured graph server.
            if (lane.Facade._pBackend is FacebookBackend_FacebookSDK)
            {
                lane.Name = "Graph server";
                Show(lane.Heading, lane.Name);
            }
            Login(lane);
        }
    }

    public void Login(Lane lane)
    {
        Show(lane.Status, "Logging in…");
        lane.Facade.Login(() => OnLoggedIn(lane), isRefreshUserInfo: true, isRefreshFriends: true);
    }

    private void OnLoggedIn(Lane lane)
    {
        lane.LoginAnswered = true;
        lane.Logins++;
        var f = lane.Facade;
        // The callback carries no result, so success is read from the facade.
        if (!f._pIsLoggedIn)
        {
            Log.Warning(LOG_TAG + lane.Name + ": login failed");
            Show(lane.Status, "Not logged in");
            return;
        }
        Log.Info(LOG_TAG + $"{lane.Name}: logged in as {f._pUserName} ({f._pUserId})");
        Log.Info(LOG_TAG + $"{lane.Name}: profile of {f._pUserName}: id {f._pUserId}, e-mail {f.GetUserInfo("email", "none")}");
        Log.Info(LOG_TAG + $"{lane.Name}: {f._pFriendsCount} friends: {f._pFriendsListCsv}");
        Show(lane.Status, "Logged in as " + f._pUserName);
        Show(lane.Profile, $"{f._pUserName} · id {f._pUserId} · {f.GetUserInfo("email", "no e-mail")}");
        Show(lane.Friends, f._pIsFriendsListValid ? $"{f._pFriendsCount} friends: {f._pFriendsListCsv}" : "No friends list");
        // The count rises only when a share is answered; after that, logging in again does not
        // share by itself, though the button still does.
        if (lane.Shares == 0) Share(lane);
    }

    public void Share(Lane lane)
    {
        Show(lane.ShareText, "Sharing…");
        lane.Facade.Share("A new island", "Built in Isleforge", "My volcano grew an island today.",
            "https://example.com/isleforge", "https://example.com/isleforge/island.png", ok =>
            {
                lane.ShareAnswered = true;
                lane.SharePosted = ok;
                lane.Shares++;
                Log.Info(LOG_TAG + $"{lane.Name}: share answered: {(ok ? "posted" : "not posted")}");
                Show(lane.ShareText, ok ? "Shared" : "Share not posted (see the log)");
            });
    }

    public void Logout(Lane lane)
    {
        lane.Facade.Logout();
        Log.Info(LOG_TAG + lane.Name + ": logged out");
        Show(lane.Status, "Logged out");
    }

    private static void Show(Label? label, string text)
    {
        // Labels are optional: a lane without them still logs and reports.
        if (label != null) label.Text = text;
    }

    public void AddToReport(IDictionary<string, object?> report)
    {
        // ToList builds the rows now; a lazy query would read the lanes only when the report is
        // enumerated.
        report["socialDemo"] = Lanes.Select(l => new Dictionary<string, object?>
        {
            ["lane"] = l.Name,
            ["loginAnswered"] = l.LoginAnswered,
            ["loggedIn"] = l.Facade._pIsLoggedIn,
            ["user"] = l.Facade._pIsUserInfoValid ? l.Facade._pUserName : null,
            ["friends"] = l.Facade._pFriendsCount,
            ["shareAnswered"] = l.ShareAnswered,
            ["sharePosted"] = l.SharePosted,
        }).ToList();
    }
}
