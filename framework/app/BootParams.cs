namespace Isleforge.Framework;

/// <summary>Values a host web page hands to the application; there are none on the desktop.</summary>
public static class BootParams
{
    public const string LOG_TAG = "[BootParams] ";

    public static string? GetBootParam(string value, bool doValidate) => null;
}
