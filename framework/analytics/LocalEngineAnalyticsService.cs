namespace Isleforge.Framework;

/// <summary>The desktop's engine analytics service: a switch and a start, with nothing sent anywhere.</summary>
public sealed class LocalEngineAnalyticsService : IEngineAnalyticsService
{
    public bool Enabled { get; set; }

    public bool StartsOnItsOwn { get; set; }

    public bool HasStarted { get; private set; }

    public void ResumeStart() => HasStarted = true;
}
