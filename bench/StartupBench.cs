using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Isleforge.Bench;

/// <summary>
/// Start-up of the whole program as a player sees it: the game built beside the bench is started several times
/// and its log read for the moment, counted from the process's start, at which the island's first frame was shown.
/// The baseline is the first frame of the loading screen in the same run: the process, the runtime, the window and
/// the engine, with the start-up jobs and the island still to come. Needs a window: skipped without a display.
/// </summary>
public static partial class StartupBench
{
    private const int Runs = 7;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [GeneratedRegex(@"First frame of scene '([^']+)' shown ([0-9.]+) s")]
    private static partial Regex SceneShown();

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("startup: skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\").");
            return;
        }
        string app = Path.Combine(AppContext.BaseDirectory, "isleforge.dll");

        string data = Path.Combine(Path.GetTempPath(), "isleforge-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            Measure(app, data); // once first, so that every measured run starts from a warm file cache and settings
            var island = new List<double>();
            var boot = new List<double>();
            for (int i = 0; i < Runs; i++)
            {
                var (b, s) = Measure(app, data);
                boot.Add(b);
                island.Add(s);
            }
            double game = BenchMath.Median(island), floor = BenchMath.Median(boot);
            Console.WriteLine($"startup, seconds from the process's start, median of {Runs}:");
            Console.WriteLine($"  the island's first frame {game:0.000} s (min {island.Min():0.000}, max {island.Max():0.000})");
            Console.WriteLine($"  baseline, the loading screen's first frame {floor:0.000} s (min {boot.Min():0.000}, max {boot.Max():0.000})");
            Console.WriteLine($"  ratio {game / floor:0.00}; from the loading screen to the island {game - floor:0.000} s");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The first frames of the loading screen and of the island, read from the game's log.</summary>
    private static (double Boot, double Island) Measure(string app, string data)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { app, "--frames", "100000", "--seed", "1", "--data-dir", data }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        _ = p.StandardOutput.ReadToEndAsync(); // drained so that it cannot block the process; the log is on stderr
        double boot = double.NaN, island = double.NaN;
        var clock = Stopwatch.StartNew();
        try
        {
            while (clock.Elapsed < Limit && p.StandardError.ReadLine() is { } line)
            {
                var m = SceneShown().Match(line);
                if (!m.Success) continue;
                double seconds = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                if (double.IsNaN(boot)) boot = seconds;
                if (m.Groups[1].Value == "Island")
                {
                    island = seconds;
                    break;
                }
            }
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        if (double.IsNaN(island)) throw new InvalidOperationException("The game's log never said that the island was shown.");
        return (boot, island);
    }
}
