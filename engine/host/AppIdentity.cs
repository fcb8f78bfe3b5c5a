namespace Isleforge.Engine;

/// <summary>
/// Who the running application is, for the few places the engine names it: the folder of its data and logs, the
/// lock and log file names, the scene bundle's format marker and the window's title. The application sets
/// <see cref="Current"/> once at its start, before it opens a folder or a host; the engine itself names no product.
/// </summary>
/// <param name="Name">The name shown to people: the window's title unless <see cref="WindowTitle"/> is set.</param>
/// <param name="FolderName">The folder under the user's data and state folders (lower case, no spaces).</param>
public sealed record AppIdentity(string Name, string FolderName)
{
    private static AppIdentity? _current;

    public string WindowTitle { get; init; } = Name;

    /// <summary>The file in the data folder that holds the OS lock of the copy using it.</summary>
    public string LockFileName { get; init; } = FolderName + ".lock";

    /// <summary>Log files are <c>{prefix}{time}-{process}.log</c>; pruning keeps to files of this prefix.</summary>
    public string LogFilePrefix { get; init; } = FolderName + "-";

    /// <summary>The marker a scene bundle carries in its <c>format</c> field.</summary>
    public string SceneBundleFormat { get; init; } = FolderName + "-scene-bundle";

    /// <summary>
    /// The application's identity. Reading it before the application set it is a programming error: a guessed
    /// folder would put a player's progress where the next version of the program does not look for it.
    /// </summary>
    public static AppIdentity Current
    {
        get => _current ?? throw new InvalidOperationException("The application has not set AppIdentity.Current: set it at the start, before opening folders or hosts.");
        set => _current = value;
    }
}
