using System.Globalization;
using Isleforge.Engine;

namespace Isleforge.App;

/// <summary>
/// What the game leaves when an exception escapes everything: progress flushed as far as it can be, and a crash file
/// next to the logs (crash-TIME.log) with the exception, whose path is printed. Exceptions on other threads, which
/// end the process, get the same.
/// </summary>
public static class CrashFile
{
    private static int _written;

    /// <summary>Also covers exceptions that escape other threads.</summary>
    public static void WatchOtherThreads() =>
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Handle(ex);
        };

    /// <summary>Flushes progress, writes the crash file and returns the exit code.</summary>
    public static int Handle(Exception e)
    {
        // Once: a crash while handling a crash must not loop.
        if (Interlocked.Exchange(ref _written, 1) != 0) return ExitCodes.Failure;
        bool saved = TrySave();
        string? path = Write(e, saved);
        Console.Error.WriteLine($"isleforge: crashed ({e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}); {(path != null ? "details in " + path : "no crash file could be written")}.");
        if (!saved) Console.Error.WriteLine($"isleforge: progress since the last save could not be saved: {StoredSettings.SaveError}.");
        return ExitCodes.Failure;
    }

    private static bool TrySave()
    {
        try
        {
            return StoredSettings.Store.Save(TimeSpan.FromSeconds(3));
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static string? Write(Exception e, bool saved)
    {
        string? folder = DataPaths.LogFolder();
        if (folder == null) return null;
        string path = Path.Combine(folder, $"crash-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}.log");
        try
        {
            Directory.CreateDirectory(folder);
            string text = $"isleforge crashed at {DateTime.Now.ToString("O", CultureInfo.InvariantCulture)} (process {Environment.ProcessId})\n"
                + $"Progress {(saved ? "was saved" : "could not be saved: " + StoredSettings.SaveError)}.\n\n{e}\n";
            File.WriteAllText(path, text);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
