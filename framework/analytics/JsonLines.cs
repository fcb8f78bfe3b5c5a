using System.Text;

namespace Isleforge.Framework;

/// <summary>
/// Files of one JSON value a line, as the analytics keeps them: appended to, and read back a few lines at a time from
/// a byte offset, so a file of any size costs only the lines asked for.
/// </summary>
public static class JsonLines
{
    /// <summary>A line longer than this is damaged (no event comes near it) and is skipped when read.</summary>
    public const int MaxLineBytes = 64 * 1024;

    /// <summary>
    /// Opens a file for appending. A file whose last line was cut short by a failed write gets a line break first, so
    /// the next line starts on its own and only the cut one is damaged.
    /// </summary>
    public static FileStream OpenForAppend(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        if (stream.Length > 0 && LastByte(path) != (byte)'\n') stream.WriteByte((byte)'\n');
        return stream;
    }

    /// <summary>Appends lines and flushes them; throws as the file system does.</summary>
    public static void Append(string path, IEnumerable<string> lines)
    {
        using var stream = OpenForAppend(path);
        foreach (var line in lines)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
            stream.Write(bytes);
        }
        stream.Flush(flushToDisk: false);
    }

    /// <summary>The non-empty lines of a file from a byte offset on (streamed, never the whole file at once).</summary>
    public static long CountLines(string path, long offset = 0)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
        stream.Seek(Math.Min(offset, stream.Length), SeekOrigin.Begin);
        var buffer = new byte[1 << 16];
        long count = 0;
        bool inLine = false;
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            foreach (byte b in buffer.AsSpan(0, read))
            {
                if (b == (byte)'\n')
                {
                    if (inLine) count++;
                    inLine = false;
                }
                else inLine = true;
            }
        }
        return inLine ? count + 1 : count;
    }

    /// <summary>
    /// Reads up to <paramref name="maxLines"/> non-empty lines (and about <paramref name="maxBytes"/>, at least one line)
    /// from <paramref name="offset"/>. Returns them, the offset after the last one read, and how many over-long lines
    /// were skipped. An empty list with the end offset means the file is done.
    /// </summary>
    public static (List<string> lines, long next, int skipped) Read(string path, long offset, int maxLines, int maxBytes)
    {
        var lines = new List<string>();
        int skipped = 0;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
        long position = Math.Min(offset, stream.Length);
        stream.Seek(position, SeekOrigin.Begin);
        var line = new MemoryStream();
        long bytes = 0;
        bool tooLong = false;
        var buffer = new byte[1 << 16];
        int read;
        while (lines.Count < maxLines && (lines.Count == 0 || bytes < maxBytes) && (read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            int i = 0;
            for (; i < read; i++)
            {
                byte b = buffer[i];
                if (b != (byte)'\n')
                {
                    if (line.Length < MaxLineBytes) line.WriteByte(b);
                    else tooLong = true;
                    continue;
                }
                if (tooLong) skipped++;
                else if (line.Length > 0)
                {
                    lines.Add(Encoding.UTF8.GetString(line.GetBuffer(), 0, (int)line.Length));
                    bytes += line.Length;
                }
                line.SetLength(0);
                tooLong = false;
                if (lines.Count >= maxLines || bytes >= maxBytes)
                {
                    i++;
                    break;
                }
            }
            position += i;
            if (i < read)
            {
                stream.Seek(position, SeekOrigin.Begin);
                break;
            }
        }
        // A last line without its line break is still an event (an append cut short reads as a damaged one).
        if (line.Length > 0 || tooLong)
        {
            if (tooLong) skipped++;
            else lines.Add(Encoding.UTF8.GetString(line.GetBuffer(), 0, (int)line.Length));
        }
        return (lines, position, skipped);
    }

    private static int LastByte(string path)
    {
        using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (read.Length == 0) return -1;
        read.Seek(-1, SeekOrigin.End);
        return read.ReadByte();
    }
}
