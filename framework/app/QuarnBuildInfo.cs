using System.Globalization;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// The build's description, read from the text resource "BuildInfo" that the build writes: one KEY=VALUE pair a
/// line (version, commit, build date, platform, title and so on). Loaded on first use; each lookup has a default
/// that applies when the key is missing or its value is empty. Lines end in "\n" or "\r\n"; a line is split at
/// every "=", the first piece being the key and the second the value; keys are exact, the first entry wins.
/// Values of secret keys (<see cref="IsSecretKey"/>) are never written to the log.
/// </summary>
public static class QuarnBuildInfo
{
    public const string RESOURCE_NAME = "BuildInfo";

    private static List<string>? keys;
    private static List<string> values = new();
    private static string? data;
    private static int _width = -1, _height = -1;

    public static string _pBuildDate => GetVar("BUILD_DATE", "1985-08-26 01:20:00");
    public static string _pBambooVersion => GetVar("BAMBOO_VERSION", "0");
    public static string _pProject => GetVar("PROJECT", "Pelvor");
    public static string _pProjectCode => GetVar("PROJECT_CODE", "Pelvor");
    public static string _pBuildId => GetVar("BUILD_ID", "Internal");
    public static string _pTitle => GetVar("TITLE", "Project Title");
    public static string _pPlatform => GetVar("PLATFORM", "Web");
    public static string _pOsVersion => GetVar("OS_VERSION", "");
    public static string _pVersion => GetVar("VERSION", "0");
    public static string _pBundleVersion => GetVar("BUNDLE_VERSION", "0");
    public static string _pDeviceCapabilities => GetVar("DEVICE_CAPS", "");
    public static string _pColour => GetVar("COLOR", "#000");
    public static string _pBundleId => GetVar("BUNDLE_ID", "");
    public static string _pCertificate => GetVar("CERTIFICATE", "");
    public static string _pAppName => GetVar("APP_NAME", "Pelvor");
    public static string _pExportFormat => GetVar("EXPORT_FORMAT", "");
    public static string _pDefines => GetVar("DEFINES", "");

    /// <summary>The source revision the build was made from; empty when the build had none.</summary>
    public static string _pCommit => GetVar("COMMIT", "");

    public static bool _pSplitApk => bool.TryParse(GetVar("SPLIT_APK", "false"), out bool split) && split;
    public static bool _pWantAab => _pExportFormat.ToLowerInvariant() == "aab";
    public static bool _pWantBitcode => _pExportFormat.ToLowerInvariant() == "bitcode";

    /// <summary>"WIDTH", or the screen's width when it is missing or not a whole number; read once.</summary>
    public static int _pWidth => ReadSize(ref _width, "WIDTH", Screen.Width);

    /// <summary>"HEIGHT", or the screen's height when it is missing or not a whole number; read once.</summary>
    public static int _pHeight => ReadSize(ref _height, "HEIGHT", Screen.Height);

    /// <summary>Keys whose values are secrets: kept, but never logged.</summary>
    public static bool IsSecretKey(string key) =>
        key == "CERTIFICATE" || key.Contains("SECRET", StringComparison.Ordinal) || key.Contains("PASSWORD", StringComparison.Ordinal)
        || key.Contains("TOKEN", StringComparison.Ordinal) || key.EndsWith("_KEY", StringComparison.Ordinal);

    /// <summary>Parses <paramref name="text"/> as the build info, replacing what was there.</summary>
    public static void Initialize(string? text)
    {
        text ??= "";
        keys = new List<string>();
        values = new List<string>();
        data = text;
        _width = _height = -1;
        foreach (var raw in text.Split('\n'))
        {
            string line = raw.EndsWith('\r') ? raw[..^1] : raw;
            var pieces = line.Split('=');
            keys.Add(pieces[0]);
            Log.Info("Quarn added key: " + pieces[0]);
            if (pieces.Length > 1)
            {
                values.Add(pieces[1]);
                Log.Info("Quarn added value: " + (IsSecretKey(pieces[0]) ? "(hidden)" : pieces[1]));
            }
            else
            {
                values.Add("");
            }
        }
    }

    /// <summary>Forgets what was loaded; the next lookup loads the resource again.</summary>
    public static void Reset()
    {
        keys = null;
        values = new List<string>();
        data = null;
        _width = _height = -1;
    }

    public static string GetVar(string key, string defaultValue)
    {
        if (keys == null) Initialize(Resources.LoadText(RESOURCE_NAME));
        int index = keys!.IndexOf(key);
        if (index < 0 || values[index].Length == 0) return defaultValue;
        return values[index];
    }

    /// <summary>The raw text; null before it was loaded.</summary>
    public static string? GetData() => data;

    private static int ReadSize(ref int cache, string key, int screenSize)
    {
        if (cache != -1) return cache;
        string text = GetVar(key, screenSize.ToString(CultureInfo.InvariantCulture));
        cache = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : screenSize;
        return cache;
    }
}
