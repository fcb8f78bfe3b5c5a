using System.Globalization;
using Isleforge.Engine;

namespace Isleforge.Samples;

/// <summary>
/// Developer samples of the engine in a window: <c>placeholder</c> (the renderer's test scene: instanced balls, a
/// shader, particles, a looping sound) and <c>ui-demo</c> (the interface widget gallery).
/// <c>isleforge-samples NAME [--frames N] [--seed S] [--screenshot FILE] [--resolution WxH] [--data-dir DIR]</c>.
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Action<Runtime>> Scenes = new()
    {
        ["placeholder"] = r => PlaceholderScene.Load(r),
        ["ui-demo"] = r => UiDemoScene.Load(r),
    };

    public static int Main(string[] args)
    {
        // The samples keep their own folders: running one must not lock or touch a player's game.
        AppIdentity.Current = new AppIdentity("Isleforge samples", "isleforge-samples");
        if (args.Length == 0 || !Scenes.TryGetValue(args[0], out var load))
            return Usage("name a sample");
        var options = new HostOptions { Seed = 1 };
        for (int i = 1; i < args.Length; i += 2)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            if (value == null) return Usage($"{args[i]} needs a value");
            string[] size = value.Split('x');
            options = args[i] switch
            {
                "--frames" when int.TryParse(value, CultureInfo.InvariantCulture, out int f) && f > 0 => options with { Frames = f },
                "--seed" when int.TryParse(value, CultureInfo.InvariantCulture, out int s) => options with { Seed = s },
                "--screenshot" => options with { ScreenshotPath = value },
                "--data-dir" => options with { DataDir = value },
                "--resolution" when size.Length == 2 && int.TryParse(size[0], CultureInfo.InvariantCulture, out int w)
                    && int.TryParse(size[1], CultureInfo.InvariantCulture, out int h) && w >= 64 && h >= 64 => options with { Width = w, Height = h },
                _ => null!,
            };
            if (options == null) return Usage($"bad option {args[i]} {value}");
        }

        Log.AddSink(new ConsoleLogSink());
        try
        {
            using var host = new WindowHost(options);
            load(host.Runtime);
            return host.Run();
        }
        catch (InvalidOperationException e) when (e.Message.Contains("window", StringComparison.OrdinalIgnoreCase))
        {
            Log.Error(e.Message);
            return 1;
        }
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"isleforge-samples: {problem}.");
        // The tripled braces print one literal brace around the joined scene names.
        Console.Error.WriteLine($"Usage: isleforge-samples {{{string.Join("|", Scenes.Keys)}}} [--frames N] [--seed S] [--screenshot FILE] [--resolution WxH] [--data-dir DIR]");
        return 2;
    }
}
