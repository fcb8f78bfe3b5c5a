using Isleforge.App;
using Isleforge.Engine;

namespace Isleforge.Bench;

/// <summary>
/// Benchmarks, one case per name: <c>dotnet run -c Release --project bench -- physics</c>; the words after the name
/// go to the case. <c>all</c> runs every case that needs no window, except the long fuzzing and balance runs. Add a case by
/// adding a line to <see cref="Cases"/>.
/// </summary>
public static class Program
{
    private static readonly (string Name, bool InAll, Func<string[], int> Run)[] Cases =
    {
        ("physics", true, Plain(PhysicsBench.Run)),
        ("ui", true, Plain(UiBench.Run)),
        ("volcano", true, VolcanoBench.Run),
        ("downloads", true, Plain(DownloadsBench.Run)),
        ("logbuffer", true, Plain(LogBufferBench.Run)),
        ("settings", true, Plain(SettingsBench.Run)),
        ("render", false, a =>
        {
            RenderBench.Run(a);
            return 0;
        }),
        ("startup", false, StartupBench.Run),
        ("fuzz", false, FuzzBench.Run),
        // Many minutes of play: only when named.
        ("balance", false, BalanceBench.Run),
        // Minutes of child processes killed at random: run on its own.
        ("killtest", false, KillTestBench.Run),
        // Hostile data, faults and races replayed against the program: a few minutes, on its own.
        ("hostile", false, HostileBench.Run),
    };

    private static Func<string[], int> Plain(Action run) => _ =>
    {
        run();
        return 0;
    };

    public static int Main(string[] args)
    {
        AppIdentity.Current = GameIdentity.Value;
        string name = args.Length > 0 ? args[0] : "";
        if (name == "all")
        {
            int worst = 0;
            foreach (var c in Cases)
                if (c.InAll) worst = Math.Max(worst, RunCase(c.Name, c.Run, Array.Empty<string>()));
            return worst;
        }
        foreach (var c in Cases)
            if (c.Name == name) return RunCase(c.Name, c.Run, args[1..]);
        Console.Error.WriteLine($"Usage: bench <case>, one of: all, {string.Join(", ", Cases.Select(c => c.Name))}");
        return 2;
    }

    private static int RunCase(string name, Func<string[], int> run, string[] args)
    {
        Console.WriteLine($"== {name}");
        return run(args);
    }
}
