/*
 * Paints the icon once per size, keeps the PNG bytes in a dictionary keyed by pixel size and
 * builds the outputs from it, save the SVG, which comes from the icon as text. Run drives this:
 * Png fills the dictionary, then Ico and Icns wrap those same bytes in their containers without
 * encoding anything again. Both containers need the sizes they name to be in the dictionary
 * already; a missing one throws KeyNotFoundException.
 */
using System.Buffers.Binary;
using System.Text;
using Isleforge.Engine;
using Isleforge.Game;

namespace Isleforge.App;

/// <summary>
/// <c>--export-icons DIR</c>: writes the program's icon as the packages ship it: PNGs at the desktop themes' sizes,
/// the SVG, the Windows .ico and the macOS .icns (both made of PNG images).
/// </summary>
public static class IconExport
{
    /// <summary>
    /// Each of these gets a PNG file of its own. Ico and Icns draw on the same sizes, so taking one
    /// out here can break their lookups.
    /// </summary>
    public static readonly int[] ThemeSizes = [16, 32, 48, 64, 128, 256, 512];

    public static int Run(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var png = new Dictionary<int, byte[]>();
            // 1024 is painted for the .icns alone and gets no PNG file.
            foreach (int size in ThemeSizes.Append(1024)) png[size] = Png(size);
            foreach (int size in ThemeSizes) SafeFile.WriteAtomically(Path.Combine(dir, $"isleforge-{size}.png"), png[size], durable: false);
            SafeFile.WriteAtomically(Path.Combine(dir, "isleforge.svg"), Encoding.UTF8.GetBytes(AppIcon.Svg()), durable: false);
            SafeFile.WriteAtomically(Path.Combine(dir, "isleforge.ico"), Ico([16, 32, 48, 64, 256], png), durable: false);
            SafeFile.WriteAtomically(Path.Combine(dir, "isleforge.icns"), Icns(png), durable: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"isleforge: the icons could not be written to {dir}: {e.Message}");
            return 1;
        }
        Console.WriteLine($"Icons written to {Path.GetFullPath(dir)}");
        return 0;
    }

    public static byte[] Png(int size)
    {
        var tex = AppIcon.Paint(size).ToTexture();
        return PngEncoder.Encode(tex.Width, tex.Height, tex.Pixels);
    }

    /// <summary>An icon directory whose entries are PNG images (read by Windows Vista and later).</summary>
    public static byte[] Ico(int[] sizes, IReadOnlyDictionary<int, byte[]> png)
    {
        using var s = new MemoryStream();
        // Six bytes of header, then 16 for each image: five sizes make 86 bytes, so the first
        // image starts at offset 86 and each later one where the one before it ends. Bytes not set
        // below stay zero.
        var head = new byte[6 + 16 * sizes.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)sizes.Length);
        int offset = head.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            var e = head.AsSpan(6 + 16 * i);
            e[0] = e[1] = (byte)(sizes[i] >= 256 ? 0 : sizes[i]); // 0 means 256
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(e[8..], png[sizes[i]].Length);
            BinaryPrimitives.WriteInt32LittleEndian(e[12..], offset);
            offset += png[sizes[i]].Length;
        }
        s.Write(head);
        foreach (int size in sizes) s.Write(png[size]);
        return s.ToArray();
    }

    /// <summary>An Apple icon file of PNG entries, 16 to 1024 pixels (the 1024 one is 512 at double density).</summary>
    public static byte[] Icns(IReadOnlyDictionary<int, byte[]> png)
    {
        var entries = new (string Type, int Size)[] { ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024) };
        using var s = new MemoryStream();
        // One buffer serves for all the lengths: Write copies it into the stream before the next
        // value overwrites it.
        Span<byte> word = stackalloc byte[4];
        s.Write("icns"u8);
        // The length covers the whole file: its own 8-byte header, then 8 bytes of type and length
        // ahead of each PNG. Seven entries come to 64 bytes on top of the PNG data. Numbers are
        // big-endian here, little-endian in the .ico.
        BinaryPrimitives.WriteInt32BigEndian(word, 8 + entries.Sum(e => 8 + png[e.Size].Length));
        s.Write(word);
        foreach (var (type, size) in entries)
        {
            s.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, 8 + png[size].Length);
            s.Write(word);
            s.Write(png[size]);
        }
        return s.ToArray();
    }
}
