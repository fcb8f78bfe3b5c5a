namespace Isleforge.Engine;

/// <summary>
/// A component whose designer values constrain one another (a range alone cannot say it). A scene bundle asks it
/// after setting the bundle's values and before anything wakes; a reason refuses the bundle and the values go back.
/// </summary>
public interface ITuningCheck
{
    /// <summary>Why the values do not fit together, in a few words; null when they do.</summary>
    string? CheckTuning();
}
