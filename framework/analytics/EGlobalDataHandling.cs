namespace Isleforge.Framework;

/// <summary>How an analytics back-end wants the facade's global values.</summary>
public enum EGlobalDataHandling
{
    /// <summary>The facade merges the global values into each event's values.</summary>
    NONE = 0,

    /// <summary>Each global value is passed on its own, at start-up and whenever it changes.</summary>
    SET_ONE = 1,

    /// <summary>The whole global map is passed before every event.</summary>
    SET_ALL = 2,
}
