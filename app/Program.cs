/*
 * Sets the program's identity, parses the arguments and hands over to one mode, whose return value
 * becomes the exit code. The modes are tested in order and the first that applies wins, so the
 * game itself starts only when no other mode was asked for. Those that need no window come before
 * the display checks.
 */
using Isleforge.Engine;
using Isleforge.Framework;

namespace Isleforge.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // Comes first because later code, such as the log file's prefix and the replay window's
        // title, reads AppIdentity.Current.
        AppIdentity.Current = GameIdentity.Value;
        if (!CommandLine.TryParse(args, out var cl, out string? error))
        {
            Console.Error.WriteLine($"isleforge: {error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cl.Version)
        {
            string commit = QuarnBuildInfo._pCommit;
            Console.WriteLine($"isleforge {QuarnBuildInfo._pVersion} ({(commit.Length > 0 ? "commit " + commit : "no commit recorded")}, built {QuarnBuildInfo._pBuildDate})");
            return 0;
        }
        if (cl.ExportScene is { } export) return SceneExport.Run(export.Scene, export.File);
        if (cl.ExportIconsDir != null) return IconExport.Run(cl.ExportIconsDir);
        if (cl.SettingsSoakDir != null) return SettingsSoak.Run(cl.SettingsSoakDir);
        if (cl.Gallery) return GalleryCommands.List(cl);
        // Without --headless a replay falls through to the display check and then to a window.
        if (cl.ReplayId != null && cl.Headless) return GalleryCommands.ReplayHeadless(cl);
        // A time-lapse export needs a display even with --headless, since it draws through a
        // window host.
        if ((cl.ReplayId != null || cl.ExportTimelapse != null) && !HasDisplay())
        {
            Console.Error.WriteLine("no display: a replay is drawn; run --replay with --headless, or set DISPLAY");
            return 2;
        }
        if (cl.ReplayId != null) return ReplayRun.Window(cl);
        if (cl.ExportTimelapse != null) return ReplayRun.Export(cl);
        if (!cl.Headless && !HasDisplay())
        {
            // The window library would crash without one; say so before it tries.
            Console.Error.WriteLine("no display: run with --headless, or set DISPLAY");
            return 2;
        }
        return GameLauncher.Run(cl);
    }

    /// <summary>On X11 systems a window needs $DISPLAY; other systems always have a desktop to open one on.</summary>
    private static bool HasDisplay() =>
        !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
