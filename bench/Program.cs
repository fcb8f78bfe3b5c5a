namespace Isleforge.Bench;

/// <summary>Benchmarks: <c>dotnet run -c Release --project bench -- &lt;case&gt; [options]</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string name = args.Length > 0 ? args[0] : "";
        var rest = args.Skip(1).ToArray();
        switch (name)
        {
            case "volcano":
                return VolcanoBench.Run(rest);
            default:
                Console.Error.WriteLine($"Unknown benchmark '{name}'. Cases: volcano");
                return 2;
        }
    }
}
