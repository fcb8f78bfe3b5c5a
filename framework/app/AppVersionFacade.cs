using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>The application's version, from the build info's bundle version.</summary>
public static class AppVersionFacade
{
    public const string LOG_TAG = "[AppVersionFacade] ";

    public static string _pAppVersionString => QuarnBuildInfo._pBundleVersion;

    /// <summary>
    /// The bundle version as a version number of two to four parts ("1.2", "1.2.3.4"); a single number reads as
    /// that major version, and text that is no version at all reads as 0.0 (with a warning).
    /// </summary>
    public static Version _pAppVersion
    {
        get
        {
            string text = _pAppVersionString;
            if (Version.TryParse(text, out var version)) return version;
            if (int.TryParse(text, out int major) && major >= 0) return new Version(major, 0);
            Log.Warning(LOG_TAG + "Bundle version '" + text + "' is not a version number; using 0.0");
            return new Version(0, 0);
        }
    }
}
