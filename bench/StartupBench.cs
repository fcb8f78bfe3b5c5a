using System.Diagnostics;

namespace Isleforge.Bench;

/// <summary>
/// Start-up of the whole program to its first window frame: the built game (Release) is run with
/// <c>--frames 1</c> several times, from process start to exit, with the island scene and, as the baseline, with the
/// engine's placeholder scene (the same process, window, device and engine with next to nothing in it). Needs a
/// window: skipped without a display. Builds the game first if it was never built.
/// </summary>
public static class StartupBench
{
    private const int Runs = 7;

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("startup: skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\").");
            return;
        }
        string? root = RepositoryRoot();
        if (root == null)
        {
            Console.WriteLine("startup: skipped, the repository (app/Isleforge.App.csproj) was not found above the bench.");
            return;
        }
        string app = Path.Combine(root, "app", "bin", "Release", "net10.0", "isleforge");
        if (!File.Exists(app) && !Build(root)) return;

        string data = Path.Combine(Path.GetTempPath(), "isleforge-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            // One run of each first, so that both start from a warm file cache.
            Time(app, data, "island");
            Time(app, data, "placeholder");
            var island = new List<double>();
            var placeholder = new List<double>();
            for (int i = 0; i < Runs; i++)
            {
                island.Add(Time(app, data, "island"));
                placeholder.Add(Time(app, data, "placeholder"));
            }
            double game = Median(island), floor = Median(placeholder);
            Console.WriteLine($"startup to the first window frame and exit, whole process, median of {Runs}:");
            Console.WriteLine($"  island scene {game:0.000} s (min {island.Min():0.000}, max {island.Max():0.000})");
            Console.WriteLine($"  baseline, the placeholder scene {floor:0.000} s (min {placeholder.Min():0.000}, max {placeholder.Max():0.000})");
            Console.WriteLine($"  ratio {game / floor:0.00}; the island's own start-up {game - floor:0.000} s");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static double Time(string app, string data, string scene)
    {
        var info = new ProcessStartInfo(app)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--frames", "1", "--scene", scene, "--data-dir", data }) info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        // Drain the pipes so a chatty device layer cannot block the process.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        double seconds = clock.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{scene}: exit code {p.ExitCode}: {errors.Result}{output.Result}");
        return seconds;
    }

    private static bool Build(string root)
    {
        Console.WriteLine("startup: building the game (dotnet build -c Release app) ...");
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = root, UseShellExecute = false };
        foreach (var a in new[] { "build", "-c", "Release", "app", "--nologo", "-v", "q" }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        Console.WriteLine("startup: the build failed.");
        return false;
    }

    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "app", "Isleforge.App.csproj"))) return dir.FullName;
        return null;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }
}
