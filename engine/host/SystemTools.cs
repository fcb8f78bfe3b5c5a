namespace Isleforge.Engine;

/// <summary>Programs of the system the game can hand work to (ffmpeg for videos), looked up on the PATH.</summary>
public static class SystemTools
{
    /// <summary>Whether a program of this name is on the PATH (with ".exe" on Windows).</summary>
    public static bool IsInstalled(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, name)) || File.Exists(Path.Combine(dir, name + ".exe"))) return true;
        return false;
    }
}
