namespace Isleforge.Engine;

/// <summary>
/// Where the application keeps its files: stored settings and caches under the user's data folder
/// ($XDG_DATA_HOME/NAME, default ~/.local/share/NAME), logs under the state folder ($XDG_STATE_HOME/NAME/logs,
/// default ~/.local/state/NAME/logs), NAME being <see cref="AppIdentity.FolderName"/>. <c>--data-dir</c> overrides
/// the data folder.
/// Without a usable home folder there is no default: a shared temporary folder is no place for a player's progress.
/// </summary>
public static class DataPaths
{
    private static string AppFolder => AppIdentity.Current.FolderName;

    /// <summary>The data folder; throws <see cref="DataFolderException"/> when there is neither an override nor a home.</summary>
    public static string DataFolder(string? overrideDir = null)
    {
        if (!string.IsNullOrEmpty(overrideDir)) return Path.GetFullPath(overrideDir);
        string? xdg = XdgBase("XDG_DATA_HOME", Path.Combine(".local", "share"), out string? problem);
        if (xdg == null)
            throw new DataFolderException($"{problem}, so there is nowhere to keep progress; set HOME or XDG_DATA_HOME, or pass --data-dir DIR.", DataFolderProblem.Unusable);
        return Path.Combine(xdg, AppFolder);
    }

    private static string? _persistentFolder;

    /// <summary>
    /// The persistent data folder of the running game: the data folder the host opened (<c>--data-dir</c> or the
    /// user's), or a folder under the temporary folder for hosts that keep their settings in memory.
    /// </summary>
    public static string PersistentFolder
    {
        get => _persistentFolder ??= DataFolder();
        set => _persistentFolder = value;
    }

    /// <summary>The packaged streaming assets: the <c>content</c> folder shipped beside the executable.</summary>
    public static string StreamingAssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The persistent folder a host with these settings uses.</summary>
    public static string PersistentFolderFor(string? dataDir, bool inMemory) =>
        inMemory ? Path.Combine(Path.GetTempPath(), AppFolder + "-" + Environment.ProcessId) : DataFolder(dataDir);

    /// <summary>The log folder, or null when there is no home folder to put it in.</summary>
    public static string? LogFolder()
    {
        string? xdg = XdgBase("XDG_STATE_HOME", Path.Combine(".local", "state"), out _);
        return xdg == null ? null : Path.Combine(xdg, AppFolder, "logs");
    }

    /// <summary>
    /// The user's pictures folder: $XDG_PICTURES_DIR, else the one named in $XDG_CONFIG_HOME/user-dirs.dirs (with
    /// $HOME expanded), else ~/Pictures; My Pictures on Windows. Null when there is no home folder to put it in.
    /// </summary>
    public static string? PicturesFolder()
    {
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        string? v = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        string? home = Home(out _);
        if (home == null) return null;
        string? config = XdgBase("XDG_CONFIG_HOME", ".config", out _);
        try
        {
            string dirs = config == null ? "" : Path.Combine(config, "user-dirs.dirs");
            if (File.Exists(dirs))
                foreach (string line in File.ReadLines(dirs))
                {
                    // XDG_PICTURES_DIR="$HOME/Pictures"
                    string l = line.Trim();
                    if (!l.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                    string value = l["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
                    if (Path.IsPathRooted(value) && Path.GetFullPath(value) != Path.GetFullPath(home)) return value;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Path.Combine(home, "Pictures");
    }

    private static string? XdgBase(string variable, string homeRelative, out string? problem)
    {
        problem = null;
        string? v = Environment.GetEnvironmentVariable(variable);
        // The XDG rules say relative paths are invalid and must be ignored.
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        if (OperatingSystem.IsWindows())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        string? home = Home(out problem);
        return home == null ? null : Path.Combine(home, homeRelative);
    }

    private static string? Home(out string? problem)
    {
        problem = null;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home)) problem = "there is no home folder (HOME is not set)";
        else if (!Directory.Exists(home)) problem = $"the home folder {home} does not exist";
        return problem == null ? home : null;
    }
}
