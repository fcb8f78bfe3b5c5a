namespace Isleforge.Framework.Ads;

/// <summary>The life of one advert type inside one backend.</summary>
public enum EAdState
{
    /// <summary>No advert loaded.</summary>
    NOT_READY = 0,

    /// <summary>Loading requested, not yet reported ready.</summary>
    PREPARING = 1,

    /// <summary>An advert is loaded.</summary>
    READY = 2,

    /// <summary>Display requested from the network, not yet reported on screen.</summary>
    SHOW_REQUESTED = 3,

    /// <summary>On screen.</summary>
    SHOWING = 4,
}
