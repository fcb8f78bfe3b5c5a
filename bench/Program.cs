namespace Isleforge.Bench;

/// <summary>
/// Benchmarks, one case per name: <c>dotnet run -c Release --project bench -- physics</c>. <c>all</c> runs every
/// case but the window and crash cases. Add a case by adding a line to <see cref="Cases"/>.
/// </summary>
public static class Program
{
    private static readonly (string Name, bool OnItsOwn, Action<string[]> Run)[] Cases =
    {
        ("physics", false, _ => PhysicsBench.Run()),
        ("ui", false, _ => UiBench.Run()),
        ("volcano", false, _ => VolcanoBench.Run()),
        ("settings", false, _ => SettingsBench.Run()),
        // Not in "all": the render case needs a window, the crash harness takes minutes of child processes.
        ("render", true, args => RenderBench.Run(args)),
        ("killtest", true, KillTestBench.Run),
    };

    public static int Main(string[] args)
    {
        string name = args.Length > 0 ? args[0] : "";
        if (name == "all")
        {
            foreach (var c in Cases)
                if (!c.OnItsOwn) RunCase(c.Name, () => c.Run(Array.Empty<string>()));
            return 0;
        }
        foreach (var c in Cases)
            if (c.Name == name)
            {
                RunCase(c.Name, () => c.Run(args[1..]));
                return 0;
            }
        Console.Error.WriteLine($"Usage: bench <case>, one of: all, {string.Join(", ", Cases.Select(c => c.Name))}");
        return 2;
    }

    private static void RunCase(string name, Action run)
    {
        Console.WriteLine($"== {name}");
        run();
    }
}
