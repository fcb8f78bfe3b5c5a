namespace Isleforge.Framework;

/// <summary>When a service starts its first piece of work.</summary>
public enum EInitializeType
{
    /// <summary>On creation.</summary>
    AWAKE = 0,
    /// <summary>On its first frame.</summary>
    START = 1,
    /// <summary>Only when asked.</summary>
    MANUAL = 2,
    /// <summary>As a start-up job of the initialisation facade.</summary>
    INIT_FACADE = 3,
}
