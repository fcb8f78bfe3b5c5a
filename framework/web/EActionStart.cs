namespace Isleforge.Framework;

/// <summary>Where a new action goes in its queue.</summary>
public enum EActionStart
{
    /// <summary>At the end.</summary>
    LAST = 0,
    /// <summary>Next to start, before the waiting actions.</summary>
    NEXT = 1,
    /// <summary>Next to start, and started at once whatever the queue's limit.</summary>
    NOW = 2,
}
