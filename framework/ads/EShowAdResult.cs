namespace Isleforge.Framework.Ads;

/// <summary>The one result of a press on a rewarded-video button.</summary>
public enum EShowAdResult
{
    NULL = 0,
    REWARDED = 1,
    NOT_REWARDED = 2,
    NOT_READY = 3,
    BUSY = 4,
    ERROR = 5,
}
