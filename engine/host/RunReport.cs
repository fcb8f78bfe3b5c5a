/*
 * Collects a run's figures into a dictionary, turns it into indented JSON and stores that on disk.
 * A host calls Build, may add entries of its own to the result, as WindowHost does, and hands it
 * to Write, which serialises it through ToJson. The class keeps no state between calls; the
 * dictionary carries everything.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Isleforge.Engine;

/// <summary>The JSON summary a host writes at exit: engine figures plus what every <see cref="IReportSource"/> adds.</summary>
public static class RunReport
{
    public static Dictionary<string, object?> Build(Runtime runtime, FrameTimer timer, double realSeconds)
    {
        // Times are rounded for reading: 12.34567 real seconds become 12.346.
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
        // Sources, inactive ones included, run after the engine's figures are in and share the
        // dictionary, so assigning an existing key such as "seed" replaces its value.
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

    /// <summary>Writes the report atomically; false (and an error line naming the path and the reason) when it cannot.</summary>
    public static bool Write(string path, Dictionary<string, object?> report)
    {
        // Resolved before the try so that the error line can name the absolute path.
        string full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            SafeFile.WriteAtomically(full, System.Text.Encoding.UTF8.GetBytes(ToJson(report) + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The report could not be written to {full}: {SafeFile.Describe(e)}.");
            return false;
        }
        Log.Info($"Report written to {full}");
        return true;
    }
}
