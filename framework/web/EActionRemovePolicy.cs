namespace Isleforge.Framework;

/// <summary>When ended actions leave their queue.</summary>
public enum EActionRemovePolicy
{
    /// <summary>Once every action has ended the queue starts afresh: nodes and groups are dropped.</summary>
    ON_ALL_ENDED = 0,
    /// <summary>Each ended action is removed at once.</summary>
    ON_ONE_ENDED = 1,
    /// <summary>Nothing is removed.</summary>
    UNMANAGED = 2,
}
