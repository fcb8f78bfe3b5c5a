using Isleforge.Engine;

namespace Isleforge.Framework.Ads;

/// <summary>
/// The mediation SDK's account key and ad unit table, read from the stored settings with placeholder values where
/// none are set. "ADS_SDK_KEY" holds the key; "ADS_AD_UNITS" the table, one row per line (or ';'), each
/// "PLATFORM PACKAGE TYPE UNIT", for instance "STANDALONE com.isleforge.game REWARD_VIDEO 3c4d5e". The key is
/// registered as a secret, so that no log line ever shows it.
/// </summary>
public static class AdNetworkSettings
{
    public const string LOG_TAG = "[AdNetworkSettings] ";
    public const string SAVE_KEY_SDK_KEY = "ADS_SDK_KEY";
    public const string SAVE_KEY_AD_UNITS = "ADS_AD_UNITS";

    public const string PLACEHOLDER_SDK_KEY = "local-placeholder-sdk-key";

    /// <summary>The account key; the placeholder when none is stored.</summary>
    public static string ReadSdkKey()
    {
        string key = StoredSettings.Store.IsText(SAVE_KEY_SDK_KEY) ? StoredSettings.GetString(SAVE_KEY_SDK_KEY).Trim() : "";
        if (key.Length == 0) key = PLACEHOLDER_SDK_KEY;
        Log.AddSecret(key);
        return key;
    }

    /// <summary>The placeholder table: one unit per type, for the desktop and the phone builds of the package.</summary>
    public static List<AdUnit> PlaceholderAdUnits(string packageIdentifier)
    {
        var rows = new List<AdUnit>();
        foreach (var platform in new[] { ETargetPlatform.STANDALONE, ETargetPlatform.ANDROID })
            foreach (var type in AdType.AD_TYPES)
                rows.Add(new AdUnit
                {
                    _platform = platform,
                    _bundleID = packageIdentifier,
                    _adType = type,
                    _adUnitId = "placeholder-" + platform.ToString().ToLowerInvariant() + "-" + type.ToString().ToLowerInvariant().Replace('_', '-'),
                });
        return rows;
    }

    /// <summary>The stored table, or the placeholder table when none is stored; rows that cannot be read are skipped with a warning.</summary>
    public static List<AdUnit> ReadAdUnits(string packageIdentifier)
    {
        if (!StoredSettings.Store.IsText(SAVE_KEY_AD_UNITS)) return PlaceholderAdUnits(packageIdentifier);
        var rows = ParseAdUnits(StoredSettings.GetString(SAVE_KEY_AD_UNITS), out var errors);
        foreach (var e in errors) Log.Warning(LOG_TAG + e);
        return rows;
    }

    public static List<AdUnit> ParseAdUnits(string text, out List<string> errors)
    {
        errors = new List<string>();
        var rows = new List<AdUnit>();
        int n = 0;
        foreach (var line in text.Split('\n', ';'))
        {
            n++;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (parts.Length != 4
                || !Enum.TryParse<ETargetPlatform>(parts[0], ignoreCase: true, out var platform) || !Enum.IsDefined(platform)
                || !Enum.TryParse<EAdType>(parts[2], ignoreCase: true, out var type) || !Enum.IsDefined(type) || type == EAdType.NULL)
            {
                errors.Add($"Ad unit row {n} is not \"PLATFORM PACKAGE TYPE UNIT\"; skipped");
                continue;
            }
            rows.Add(new AdUnit { _platform = platform, _bundleID = parts[1], _adType = type, _adUnitId = parts[3] });
        }
        return rows;
    }
}
