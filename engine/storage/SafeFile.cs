using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Isleforge.Engine;

/// <summary>
/// File operations for the files the game keeps: an atomic replace whose temporary file is created exclusively (so
/// it never writes through a planted name or link), a look at what a path is without following a link, and a read
/// that never takes more than a bound (so a device never exhausts memory).
/// </summary>
public static class SafeFile
{
    public enum Kind
    {
        Missing,
        Regular,
        Directory,
        Link,
        /// <summary>A FIFO, a device or a socket: opening one may hang or read for ever.</summary>
        Special,
    }

    /// <summary>Replaces a file's contents so that a crash at any moment leaves the old or the new bytes, never a mix.</summary>
    /// <param name="path">The file to replace (made if it is not there).</param>
    /// <param name="bytes">Its new contents.</param>
    /// <param name="durable">Also flush the file and its folder to disk. Caches, which can be fetched again, skip it:
    /// the rename alone already leaves either the old or the new contents.</param>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes, bool durable = true)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        string tmp = CreateTemporary(full, out var stream);
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: durable);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        if (durable) SyncFolder(folder);
    }

    /// <summary>The prefix of the temporary files that <see cref="WriteAtomically"/> makes next to a file.</summary>
    public static string TemporaryPrefix(string path) => Path.GetFileName(path) + ".tmp-";

    private static string CreateTemporary(string full, out FileStream stream)
    {
        for (int attempt = 0; ; attempt++)
        {
            // A fresh name each time, created only if nothing (no file, no link) has that name: CreateNew is O_EXCL.
            string tmp = full + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-"
                + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
            try
            {
                stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                return tmp;
            }
            catch (IOException) when (attempt < 8 && GetKind(tmp) != Kind.Missing)
            {
                // Taken (by a leftover or a planted link): try another name.
            }
        }
    }

    /// <summary>What is at a path, without following a link there.</summary>
    public static Kind GetKind(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buffer = new byte[256];
                if (statx(AtCurrentFolder, path, AtSymlinkNoFollow, StatxType | StatxSize, buffer) != 0)
                    return Marshal.GetLastPInvokeError() == 2 /* ENOENT */ ? SafeFile.Kind.Missing : Fallback(path);
                // stx_mode sits at byte 28 of struct statx on every architecture.
                int type = BitConverter.ToUInt16(buffer, 28) & 0xF000;
                return type switch
                {
                    0x8000 => SafeFile.Kind.Regular,
                    0x4000 => SafeFile.Kind.Directory,
                    0xA000 => SafeFile.Kind.Link,
                    _ => SafeFile.Kind.Special,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // An old C library without statx: what .NET can tell.
            }
        }
        return Fallback(path);
    }

    /// <summary>Which file a path or an open handle is: its device and inode.</summary>
    public readonly record struct FileId(ulong Device, ulong Inode);

    /// <summary>The file at a path (following links); null when it is missing or this system cannot tell.</summary>
    public static FileId? IdOf(string path) => Statx(AtCurrentFolder, path, 0, StatxIno) is { } b ? IdFrom(b) : null;

    /// <summary>The file an open handle holds, wherever it now is; null when this system cannot tell.</summary>
    public static FileId? IdOf(SafeFileHandle handle)
    {
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return Statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxIno) is { } b ? IdFrom(b) : null;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>The owner's user id of the file at a path (following links); null when this system cannot tell.</summary>
    public static uint? OwnerOf(string path) => Statx(AtCurrentFolder, path, 0, StatxUid) is { } b ? BitConverter.ToUInt32(b, 20) : null;

    /// <summary>This process's effective user id; null when this system cannot tell.</summary>
    public static uint? CurrentUser()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return geteuid(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    private static FileId IdFrom(byte[] b) =>
        new(((ulong)BitConverter.ToUInt32(b, 136) << 32) | BitConverter.ToUInt32(b, 140), BitConverter.ToUInt64(b, 32));

    private static byte[]? Statx(int dirfd, string path, int flags, uint mask)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var buffer = new byte[256];
            return statx(dirfd, path, flags, mask, buffer) == 0 ? buffer : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The kind of what a path finally names: a link is followed (a dangling link is <see cref="Kind.Missing"/>).</summary>
    public static Kind GetKindFollowingLinks(string path)
    {
        var kind = GetKind(path);
        if (kind != Kind.Link) return kind;
        try
        {
            var target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true);
            return target == null ? Kind.Missing : GetKind(target.FullName);
        }
        catch (IOException)
        {
            return Kind.Missing;
        }
    }

    private static Kind Fallback(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return SafeFile.Kind.Link;
        if (Directory.Exists(path)) return SafeFile.Kind.Directory;
        return info.Exists ? SafeFile.Kind.Regular : SafeFile.Kind.Missing;
    }

    /// <summary>Reads a whole file of at most <paramref name="maxBytes"/>; a longer one throws <see cref="FileTooLargeException"/>.</summary>
    public static byte[] ReadBounded(string path, int maxBytes)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxBytes) throw new FileTooLargeException(path, maxBytes);
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxBytes + 1));
            }
            int n = fs.Read(buffer, length, buffer.Length - length);
            if (n == 0) break;
            length += n;
        }
        if (length > maxBytes) throw new FileTooLargeException(path, maxBytes);
        Array.Resize(ref buffer, length);
        return buffer;
    }

    /// <summary>A one-line reason for a failed file operation, fit for a player's eyes.</summary>
    public static string Describe(Exception e)
    {
        string reason = e.HResult switch
        {
            28 => "the disk is full",
            30 => "the file system is read-only",
            13 or 1 => "permission denied",
            122 => "the disk quota is exceeded",
            5 => "an input/output error",
            _ => e is UnauthorizedAccessException ? "permission denied" : e.Message,
        };
        return reason.ReplaceLineEndings(" ").TrimEnd('.', ' ');
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            int fd = open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libc we keep the rename, which is already atomic; only durability across power loss suffers.
        }
    }

    private const int AtCurrentFolder = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxUid = 0x8, StatxIno = 0x100, StatxSize = 0x200;

    [DllImport("libc")]
    private static extern uint geteuid();

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPStr)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
