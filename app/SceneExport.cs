using Isleforge.Engine;
using Isleforge.Game;

namespace Isleforge.App;

/// <summary><c>--export-scene NAME FILE</c>: writes a built-in scene's designer values as a scene bundle.</summary>
public static class SceneExport
{
    public static int Run(string scene, string file)
    {
        if (scene != DefaultScene.Name)
        {
            Console.Error.WriteLine($"isleforge: unknown scene '{scene}': the built-in scene is {DefaultScene.Name}.");
            return 2;
        }
        // Stored settings stay out of it: the values are the scene's own, not a player's progress.
        using var host = new HeadlessHost(new HostOptions { InMemorySettings = true });
        SceneBundle? bundle = null;
        host.Runtime.LoadScene(scene, s =>
        {
            DefaultScene.Build();
            bundle = SceneBundle.Capture(s);
        });
        try
        {
            bundle!.Save(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"isleforge: the scene bundle could not be written to {file}: {e.Message}");
            return 1;
        }
        Console.WriteLine($"Scene '{scene}' written to {Path.GetFullPath(file)}");
        return 0;
    }
}
