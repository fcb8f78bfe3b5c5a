namespace Isleforge.Engine;

/// <summary>
/// Where the game keeps its files: stored settings and caches under the user's data folder
/// ($XDG_DATA_HOME/isleforge, default ~/.local/share/isleforge), logs under the state folder
/// ($XDG_STATE_HOME/isleforge/logs, default ~/.local/state/isleforge/logs). <c>--data-dir</c> overrides the data folder.
/// </summary>
public static class DataPaths
{
    public const string AppFolder = "isleforge";

    public static string DataFolder(string? overrideDir = null)
    {
        if (!string.IsNullOrEmpty(overrideDir)) return Path.GetFullPath(overrideDir);
        return Path.Combine(XdgBase("XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolder);
    }

    /// <summary>
    /// The persistent data folder of the running game: the data folder the host opened (<c>--data-dir</c> or the
    /// user's), or a folder under the temporary folder for hosts that keep their settings in memory.
    /// </summary>
    public static string PersistentFolder { get; set; } = DataFolder();

    /// <summary>The packaged streaming assets: the <c>content</c> folder shipped beside the executable.</summary>
    public static string StreamingAssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The persistent folder a host with these settings uses.</summary>
    public static string PersistentFolderFor(string? dataDir, bool inMemory) =>
        inMemory ? Path.Combine(Path.GetTempPath(), AppFolder + "-" + Environment.ProcessId) : DataFolder(dataDir);

    public static string LogFolder() =>
        Path.Combine(XdgBase("XDG_STATE_HOME", Path.Combine(".local", "state")), AppFolder, "logs");

    private static string XdgBase(string variable, string homeRelative)
    {
        string? v = Environment.GetEnvironmentVariable(variable);
        // The XDG rules say relative paths are invalid and must be ignored.
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        if (OperatingSystem.IsWindows())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, homeRelative);
    }
}
