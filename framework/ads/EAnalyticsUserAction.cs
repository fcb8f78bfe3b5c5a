namespace Isleforge.Framework.Ads;

/// <summary>What ended a rewarded-video button's appearance.</summary>
public enum EAnalyticsUserAction
{
    NONE = 0,
    PRESS = 1,
    OTHER = 2,
}
