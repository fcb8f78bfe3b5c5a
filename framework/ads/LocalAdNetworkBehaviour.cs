using System.Globalization;

namespace Isleforge.Framework.Ads;

/// <summary>
/// How the local advert network behaves, for demos and tests: the share of loads that find an advert, the seconds a
/// load takes, and the failures it produces. Written as a small list, "fill=0.7,latency=1.5,fail=show|no-reward";
/// the default is a well-behaved network (full fill, one second).
/// </summary>
public sealed record LocalAdNetworkBehaviour
{
    [Flags]
    public enum EFailure
    {
        NONE = 0,

        /// <summary>Every display fails.</summary>
        SHOW = 1,

        /// <summary>Every load fails with a network error.</summary>
        LOAD = 2,

        /// <summary>A full-screen advert never reports that it has closed.</summary>
        NEVER_CLOSES = 4,

        /// <summary>A rewarded advert reports its reward only after its close.</summary>
        REWARD_AFTER_CLOSE = 8,

        /// <summary>A rewarded advert that runs to its end reports no reward.</summary>
        NO_REWARD = 16,
    }

    private static readonly (string name, EFailure failure)[] FailureNames =
    {
        ("show", EFailure.SHOW), ("load", EFailure.LOAD), ("never-closes", EFailure.NEVER_CLOSES),
        ("reward-after-close", EFailure.REWARD_AFTER_CLOSE), ("no-reward", EFailure.NO_REWARD),
    };

    public const string Help = "fill=0..1, latency=SECONDS, fail=show|load|never-closes|reward-after-close|no-reward";

    /// <summary>The share of loads that find an advert, 0 to 1.</summary>
    public float Fill { get; init; } = 1f;

    /// <summary>Seconds (real time) between a load request and its answer.</summary>
    public float Latency { get; init; } = 1f;

    public EFailure Failures { get; init; }

    public bool Has(EFailure failure) => (Failures & failure) != 0;

    public static LocalAdNetworkBehaviour Default { get; } = new();

    /// <summary>Reads the list; false with a message naming what is wrong.</summary>
    public static bool TryParse(string? text, out LocalAdNetworkBehaviour behaviour, out string? error)
    {
        behaviour = Default;
        error = null;
        var b = Default;
        foreach (var raw in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = raw.IndexOf('=');
            string key = eq < 0 ? raw : raw[..eq].Trim().ToLowerInvariant();
            string value = eq < 0 ? "" : raw[(eq + 1)..].Trim();
            switch (key)
            {
                case "fill" when TryNumber(value, 0f, 1f, out float fill):
                    b = b with { Fill = fill };
                    break;
                case "latency" when TryNumber(value, 0f, 600f, out float latency):
                    b = b with { Latency = latency };
                    break;
                case "fail":
                    var failures = EFailure.NONE;
                    foreach (var name in value.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        int i = Array.FindIndex(FailureNames, f => f.name.Equals(name, StringComparison.OrdinalIgnoreCase));
                        if (i < 0)
                        {
                            error = $"unknown advert failure '{name}' (use {Help})";
                            return false;
                        }
                        failures |= FailureNames[i].failure;
                    }
                    if (failures == EFailure.NONE)
                    {
                        error = $"fail= needs at least one failure (use {Help})";
                        return false;
                    }
                    b = b with { Failures = b.Failures | failures };
                    break;
                default:
                    error = $"cannot read '{raw}' (use {Help})";
                    return false;
            }
        }
        behaviour = b;
        return true;
    }

    private static bool TryNumber(string s, float min, float max, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    public override string ToString()
    {
        var parts = new List<string>
        {
            "fill=" + Fill.ToString(CultureInfo.InvariantCulture),
            "latency=" + Latency.ToString(CultureInfo.InvariantCulture),
        };
        var failed = FailureNames.Where(f => Has(f.failure)).Select(f => f.name).ToArray();
        if (failed.Length > 0) parts.Add("fail=" + string.Join('|', failed));
        return string.Join(',', parts);
    }
}
