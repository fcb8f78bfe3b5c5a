using System.Globalization;
using System.Text;
using Isleforge.Engine;
using Isleforge.Framework;

namespace Isleforge.App;

/// <summary>
/// What the program leaves behind when an exception escapes the game loop: progress flushed as far as it can be, and
/// a crash file next to the logs, "crash-&lt;time&gt;.log", holding the version, the exception and the last lines of
/// the log from the log buffer.
/// </summary>
public static class CrashFile
{
    /// <summary>The exit code of a run that crashed.</summary>
    public const int EXIT_CODE = 70;

    /// <summary>Flushes progress, writes the crash file and tells the user where it is; returns <see cref="EXIT_CODE"/>.</summary>
    public static int Report(LogBuffer buffer, Exception exception)
    {
        bool saved = FlushProgress();
        string? folder = DataPaths.LogFolder();
        string? path = folder == null ? null : Write(buffer, exception, folder, DateTime.Now);
        Console.Error.WriteLine($"isleforge: the game stopped because of an error: {exception.GetType().Name}: {exception.Message}");
        Console.Error.WriteLine(path != null ? $"isleforge: what led up to it is in {path}" : "isleforge: the crash file could not be written.");
        if (!saved) Console.Error.WriteLine($"isleforge: the progress since the last save could not be saved: {StoredSettings.SaveError}.");
        return EXIT_CODE;
    }

    /// <summary>Whatever the game changed up to the crash, on disk (the store works without the game loop).</summary>
    private static bool FlushProgress()
    {
        try
        {
            return StoredSettings.Store.Save(TimeSpan.FromSeconds(3));
        }
        catch (Exception e)
        {
            Log.Error($"Progress could not be flushed after the crash: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes the file in <paramref name="folder"/>; null when it cannot be written.</summary>
    public static string? Write(LogBuffer buffer, Exception exception, string folder, DateTime now)
    {
        var text = new StringBuilder();
        text.Append("Isleforge ").Append(QuarnBuildInfo._pVersion);
        if (QuarnBuildInfo._pCommit.Length > 0) text.Append(" (").Append(QuarnBuildInfo._pCommit).Append(')');
        text.Append(" crashed at ").Append(now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append('\n');
        text.Append('\n').Append(exception).Append("\n\nThe log before the crash, oldest first:\n");
        buffer.ForEachEntry(m => Line(text, "info", m), w => Line(text, "warning", w), e => Line(text, "error", e));
        if (buffer._pDropCount > 0) text.Append("(").Append(buffer._pDropCount).Append(" older lines did not fit)\n");

        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, $"crash-{stamp}.log");
            // Two crashes in one second (two instances) must not overwrite each other.
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"crash-{stamp}-{n}.log");
            SafeFile.WriteAtomically(path, Encoding.UTF8.GetBytes(text.ToString()));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Line(StringBuilder text, string level, string message) =>
        text.Append('[').Append(level).Append("] ").Append(message).Append('\n');
}
