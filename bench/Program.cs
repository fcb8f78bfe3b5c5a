namespace Isleforge.Bench;

/// <summary>
/// Benchmarks, one case per name: <c>dotnet run -c Release --project bench -- physics</c>. <c>all</c> runs every
/// case that needs no window. Add a case by adding a line to <see cref="Cases"/>.
/// </summary>
public static class Program
{
    private static string[] _args = Array.Empty<string>();

    private static readonly (string Name, bool NeedsWindow, Action Run)[] Cases =
    {
        ("physics", false, PhysicsBench.Run),
        ("ui", false, UiBench.Run),
        ("volcano", false, VolcanoBench.Run),
        ("logbuffer", false, LogBufferBench.Run),
        ("render", true, () => RenderBench.Run(Array.Empty<string>())),
        ("balance", false, () => BalanceBench.Run(_args.Skip(1).ToArray())),
    };

    public static int Main(string[] args)
    {
        _args = args;
        string name = args.Length > 0 ? args[0] : "";
        if (name == "all")
        {
            // The balance run plays for many minutes: it runs only when named.
            foreach (var c in Cases)
                if (!c.NeedsWindow && c.Name != "balance") RunCase(c.Name, c.Run);
            return 0;
        }
        foreach (var c in Cases)
            if (c.Name == name)
            {
                RunCase(c.Name, c.Run);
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
