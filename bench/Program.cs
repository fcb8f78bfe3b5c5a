namespace Isleforge.Bench;

/// <summary>
/// Benchmarks, one case per name: <c>dotnet run -c Release --project bench -- physics</c>. <c>all</c> runs every
/// case that needs no window. Add a case by adding a line to <see cref="Cases"/>.
/// </summary>
public static class Program
{
    /// <summary>The words after the case's name (a case may read options from them).</summary>
    private static string[] CaseArgs = Array.Empty<string>();

    private static readonly (string Name, bool NeedsWindow, Action Run)[] Cases =
    {
        ("physics", false, PhysicsBench.Run),
        ("ui", false, UiBench.Run),
        ("volcano", false, VolcanoBench.Run),
        ("render", true, () => RenderBench.Run(CaseArgs)),
    };

    public static int Main(string[] args)
    {
        string name = args.Length > 0 ? args[0] : "";
        CaseArgs = args.Skip(1).ToArray();
        if (name == "all")
        {
            foreach (var c in Cases)
                if (!c.NeedsWindow) RunCase(c.Name, c.Run);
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
