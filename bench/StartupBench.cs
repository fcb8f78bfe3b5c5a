using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Isleforge.Bench;

/// <summary>
/// Start-up of the whole program as a player sees it: the game built beside the bench is started several times
/// and its log read for the moment, counted from the process's start, at which the island's first frame was shown.
/// The baseline is the first frame of the loading screen in the same run: the process, the runtime, the window and
/// the engine, with the start-up jobs and the island still to come. Needs a window: skipped without a display.
/// <c>startup --installed [PROGRAM]</c> also starts an installed copy (by default <c>/usr/bin/isleforge</c>, the
/// .deb's command; or the <c>isleforge</c> of an unpacked package), in turns with the source build so that both see
/// the same load, and compares the two.
/// </summary>
public static partial class StartupBench
{
    private const int Runs = 7;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>The installed program's start, from the process's start to its first window frame, should stay within this.</summary>
    private const double FirstWindowFrameGoal = 0.3;

    [GeneratedRegex(@"First frame of scene '([^']+)' shown ([0-9.]+) s")]
    private static partial Regex SceneShown();

    /// <summary>A way to start the game: the program and the arguments before the game's own.</summary>
    private sealed record Launcher(string Label, string File, string[] Prefix)
    {
        public readonly List<double> Boot = new(), Island = new();
    }

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("startup: skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\").");
            return 0;
        }
        var programs = new List<Launcher> { new("source build (dotnet isleforge.dll)", "dotnet", [Path.Combine(AppContext.BaseDirectory, "isleforge.dll")]) };
        if (args.Length > 0 && args[0] == "--installed")
        {
            string installed = Path.GetFullPath(args.Length > 1 ? args[1] : "/usr/bin/isleforge");
            if (!File.Exists(installed))
            {
                Console.Error.WriteLine($"startup: no installed program at {installed} (install the .deb, or name an unpacked package's isleforge).");
                return 2;
            }
            programs.Add(new Launcher($"installed ({installed})", installed, []));
        }
        else if (args.Length > 0)
        {
            Console.Error.WriteLine("Usage: bench startup [--installed [PROGRAM]]");
            return 2;
        }

        string data = Path.Combine(Path.GetTempPath(), "isleforge-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Each program keeps a data folder of its own: a start records what it compiled for the next one, and the
            // source build and a precompiled copy compile different methods. Each runs once first, so that every
            // measured run starts from a warm file cache, settings and that record.
            string DataOf(Launcher p) => Path.Combine(data, programs.IndexOf(p).ToString(CultureInfo.InvariantCulture));
            foreach (var p in programs) Measure(p, DataOf(p));
            for (int i = 0; i < Runs; i++)
                foreach (var p in programs)
                {
                    var (b, s) = Measure(p, DataOf(p));
                    p.Boot.Add(b);
                    p.Island.Add(s);
                }
            Console.WriteLine($"startup, seconds from the process's start, median of {Runs}:");
            foreach (var p in programs)
            {
                double game = BenchMath.Median(p.Island), floor = BenchMath.Median(p.Boot);
                if (programs.Count > 1) Console.WriteLine($" {p.Label}:");
                Console.WriteLine($"  the island's first frame {game:0.000} s (min {p.Island.Min():0.000}, max {p.Island.Max():0.000})");
                Console.WriteLine($"  baseline, the loading screen's first frame {floor:0.000} s (min {p.Boot.Min():0.000}, max {p.Boot.Max():0.000})");
                Console.WriteLine($"  ratio {game / floor:0.00}; from the loading screen to the island {game - floor:0.000} s");
            }
            if (programs.Count > 1)
            {
                var (source, installed) = (programs[0], programs[1]);
                double i = BenchMath.Median(installed.Island), s = BenchMath.Median(source.Island), b = BenchMath.Median(installed.Boot);
                Console.WriteLine($" installed against the source build: the island's first frame {i:0.000} s against {s:0.000} s (ratio {i / s:0.00}, {(i < s ? "sooner" : "NOT sooner")})");
                Console.WriteLine($" installed, the process's start to its first window frame {b:0.000} s (goal at most {FirstWindowFrameGoal:0.0} s: {(b <= FirstWindowFrameGoal ? "met" : "NOT met")})");
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>The first frames of the loading screen and of the island, read from the game's log.</summary>
    private static (double Boot, double Island) Measure(Launcher program, string data)
    {
        var info = new ProcessStartInfo(program.File)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in program.Prefix.Concat(new[] { "--frames", "100000", "--seed", "1", "--data-dir", data })) info.ArgumentList.Add(a);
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
