using Isleforge.Engine;
using Isleforge.Framework;

namespace Isleforge.App;

public static class Program
{
    public static int Main(string[] args)
    {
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
        if (cl.SettingsSoakDir != null) return SettingsSoak.Run(cl.SettingsSoakDir);
        return GameLauncher.Run(cl);
    }
}
