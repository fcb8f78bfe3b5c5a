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

    public static string LogFolder() =>
        Path.Combine(XdgBase("XDG_STATE_HOME", Path.Combine(".local", "state")), AppFolder, "logs");

    /// <summary>
    /// The user's pictures folder: $XDG_PICTURES_DIR, else the one named in $XDG_CONFIG_HOME/user-dirs.dirs (with
    /// $HOME expanded), else ~/Pictures; My Pictures on Windows.
    /// </summary>
    public static string PicturesFolder()
    {
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        string? v = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        string dirs = Path.Combine(XdgBase("XDG_CONFIG_HOME", ".config"), "user-dirs.dirs");
        try
        {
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
