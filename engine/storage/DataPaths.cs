namespace Isleforge.Engine;

/// <summary>
/// Where the game keeps its files: stored settings and caches under the user's data folder
/// ($XDG_DATA_HOME/isleforge, default ~/.local/share/isleforge), logs under the state folder
/// ($XDG_STATE_HOME/isleforge/logs, default ~/.local/state/isleforge/logs). <c>--data-dir</c> overrides the data folder.
/// Without a home folder there is no default: a shared temporary folder is no place for a player's progress.
/// </summary>
public static class DataPaths
{
    public const string AppFolder = "isleforge";

    /// <summary>The data folder; throws <see cref="DataFolderException"/> when there is neither an override nor a home.</summary>
    public static string DataFolder(string? overrideDir = null)
    {
        if (!string.IsNullOrEmpty(overrideDir)) return Path.GetFullPath(overrideDir);
        string? xdg = XdgBase("XDG_DATA_HOME", Path.Combine(".local", "share"));
        if (xdg == null)
            throw new DataFolderException("there is no home folder to keep progress in (HOME is not set); set HOME or XDG_DATA_HOME, or pass --data-dir DIR.", ExitCodes.Usage);
        return Path.Combine(xdg, AppFolder);
    }

    /// <summary>The log folder, or null when there is no home folder to put it in.</summary>
    public static string? LogFolder()
    {
        string? xdg = XdgBase("XDG_STATE_HOME", Path.Combine(".local", "state"));
        return xdg == null ? null : Path.Combine(xdg, AppFolder, "logs");
    }

    private static string? XdgBase(string variable, string homeRelative)
    {
        string? v = Environment.GetEnvironmentVariable(variable);
        // The XDG rules say relative paths are invalid and must be ignored.
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        if (OperatingSystem.IsWindows())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, homeRelative);
    }
}
