using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>Sets the device's screen-sleep timeout on creation: never sleep, or the system setting.</summary>
public sealed class SetScreenSleepTimeout : Component
{
    public const string LOG_TAG = "[SetScreenSleepTimeout] ";

    public enum ESleepTimeout
    {
        NEVER_SLEEP = -1,
        SYSTEM_SETTING = -2,
    }

    [Tuning("Whether the screen may sleep while playing")]
    internal ESleepTimeout _sleepTimeout = ESleepTimeout.SYSTEM_SETTING;

    protected override void Awake() => Screen.SleepTimeout = (int)_sleepTimeout;
}
