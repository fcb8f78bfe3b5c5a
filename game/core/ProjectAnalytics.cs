using Isleforge.Framework;

namespace Isleforge.Game;

/// <summary>
/// The game's own analytics events, sent through the framework's analytics facade (queued until its start-up has
/// finished). The event names and values are listed in the README. A replayed island sends none.
/// </summary>
public static class ProjectAnalytics
{
    public const string SESSION_START = "session_start";
    public const string SESSION_END = "session_end";
    public const string ERUPTION = "eruption";
    public const string ISLAND_SOLD = "island_sold";
    public const string UNLOCK_BOUGHT = "unlock_bought";
    public const string MAGMA_LEVEL_BOUGHT = "magma_level_bought";
    public const string ADVERT_SHOWN = "advert_shown";

    public static void SessionStart(int currency) =>
        Send(SESSION_START, new() { ["currency"] = currency });

    /// <summary>
    /// Seconds are rounded to one decimal, so 75.26 is sent as 75.3.
    /// </summary>
    public static void SessionEnd(double seconds, int islandsSold, int currency) =>
        Send(SESSION_END, new() { ["seconds"] = Math.Round(seconds, 1), ["islandsSold"] = islandsSold, ["currency"] = currency });

    public static void Eruption(float charge) =>
        Send(ERUPTION, new() { ["charge"] = MathF.Round(charge, 3) });

    /// <summary>
    /// The value already includes the reward factor: 12.9 at factor 3 arrives as 38, so the flag
    /// must not multiply it again.
    /// </summary>
    public static void IslandSold(long value, bool rewarded) =>
        Send(ISLAND_SOLD, new() { ["value"] = value, ["rewarded"] = rewarded });

    /// <summary>
    /// The name is the unlock type's enum text, so renaming a member changes what is reported.
    /// </summary>
    public static void UnlockBought(string name, int price) =>
        Send(UNLOCK_BOUGHT, new() { ["name"] = name, ["price"] = price });

    /// <summary>
    /// The level is the save identifier, not the position in the list.
    /// </summary>
    public static void MagmaLevelBought(int level, int price) =>
        Send(MAGMA_LEVEL_BOUGHT, new() { ["level"] = level, ["price"] = price });

    public static void AdvertShown(string type, bool rewarded) =>
        Send(ADVERT_SHOWN, new() { ["type"] = type, ["rewarded"] = rewarded });

    // An island rebuilt from its log is not played: it reports nothing.
    private static void Send(string eventId, Dictionary<string, object?> values)
    {
        if (IslandReplayer._pInstance == null) AnalyticsFacade.SendOrQueueCustomEvent(eventId, values);
    }
}
