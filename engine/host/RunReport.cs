using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Isleforge.Engine;

/// <summary>The JSON summary a host writes at exit: engine figures plus what every <see cref="IReportSource"/> adds.</summary>
public static class RunReport
{
    public static Dictionary<string, object?> Build(Runtime runtime, FrameTimer timer, double realSeconds)
    {
        var report = new Dictionary<string, object?>
        {
            ["frames"] = runtime.FrameCount,
            ["fixedSteps"] = runtime.FixedStepCount,
            ["gameTime"] = Math.Round(runtime.GameTime, 6),
            ["realTime"] = Math.Round(realSeconds, 3),
            ["seed"] = runtime.Seed,
            ["sceneObjects"] = runtime.ObjectCount,
            ["components"] = runtime.ComponentCount,
            ["exceptions"] = runtime.ExceptionCount,
            ["frameCpuMs"] = new Dictionary<string, object?>
            {
                ["p50"] = Math.Round(timer.Percentile(50), 4),
                ["p95"] = Math.Round(timer.Percentile(95), 4),
                ["max"] = Math.Round(timer.Max, 4),
            },
        };
        foreach (var source in runtime.FindObjectsOfType<IReportSource>(includeInactive: true))
            source.AddToReport(report);
        return report;
    }

    public static string ToJson(Dictionary<string, object?> report) =>
        JsonSerializer.Serialize(report, new JsonSerializerOptions
        {
            WriteIndented = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });

    public static void Write(string path, Dictionary<string, object?> report)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        SettingsStore.WriteAtomically(full, System.Text.Encoding.UTF8.GetBytes(ToJson(report) + "\n"));
        Log.Info($"Report written to {full}");
        _ = CultureInfo.InvariantCulture;
    }
}
