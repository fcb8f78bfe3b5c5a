namespace Isleforge.Framework.Ads;

/// <summary>What happened to one advert type through the facade, for the run report.</summary>
public sealed class AdTypeStats
{
    /// <summary>Prepare requests passed to a backend.</summary>
    public int Prepares;

    /// <summary>Show requests handed to a backend (accepted or not).</summary>
    public int Requests;

    /// <summary>Adverts that reached the screen.</summary>
    public int Shows;

    /// <summary>Full-screen adverts that were on screen and ended by closing.</summary>
    public int Completions;

    /// <summary>Shows refused, adverts that failed to load or display, and adverts ended by a forced error.</summary>
    public int Failures;

    /// <summary>Rewards given to the player.</summary>
    public int Rewards;

    public Dictionary<string, object?> ToReport(bool withRewards, bool fullScreen)
    {
        var d = new Dictionary<string, object?> { ["prepares"] = Prepares, ["requests"] = Requests, ["shows"] = Shows };
        if (fullScreen) d["completions"] = Completions;
        d["failures"] = Failures;
        if (withRewards) d["rewards"] = Rewards;
        return d;
    }
}
