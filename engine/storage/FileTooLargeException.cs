namespace Isleforge.Engine;

/// <summary>A file longer than its reader accepts (a device or a runaway file where a small one belongs).</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(string path, int maxBytes)
        : base($"'{path}' is larger than {maxBytes / 1024} KiB") { }
}
