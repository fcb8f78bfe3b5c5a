namespace Isleforge.Bench;

/// <summary>Runs one benchmark case by name: <c>dotnet run -c Release --project bench -- NAME</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string name = args.Length > 0 ? args[0] : "";
        switch (name)
        {
            case "render":
                return RenderBench.Run(args.Skip(1).ToArray());
            default:
                Console.Error.WriteLine($"Unknown benchmark '{name}'. Cases: render.");
                return 2;
        }
    }
}
