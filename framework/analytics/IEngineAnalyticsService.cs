namespace Isleforge.Framework;

/// <summary>What the engine-analytics back-end uses of the engine's analytics service.</summary>
public interface IEngineAnalyticsService
{
    /// <summary>The service's on switch.</summary>
    bool Enabled { get; set; }

    /// <summary>The service starts by itself when the program starts.</summary>
    bool StartsOnItsOwn { get; }

    /// <summary>Resumes a start that was held back.</summary>
    void ResumeStart();
}
