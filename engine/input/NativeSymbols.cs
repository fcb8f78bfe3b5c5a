using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Isleforge.Engine;

/// <summary>
/// Finds functions inside the loaded raylib shared library that it does not export, by reading the library's ELF
/// symbol table (64-bit little-endian). The load address comes from an exported function: the loader's address of
/// it less its value in the table. A second exported function must then land exactly where the loader put it, or
/// nothing is returned.
/// </summary>
internal static class NativeSymbols
{
    private const string AnchorA = "InitWindow", AnchorB = "GetMousePosition";

    /// <summary>The addresses of the named functions, in order, or null when any is missing or the check fails.</summary>
    public static IntPtr[]? Resolve(params string[] names)
    {
        var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        IntPtr anchorA = NativeLibrary.GetExport(library, AnchorA), anchorB = NativeLibrary.GetExport(library, AnchorB);
        string? path = MappedFileOf(anchorA);
        if (path == null) return null;

        var wanted = new HashSet<string>(names) { AnchorA, AnchorB };
        var values = ReadFunctionSymbols(File.ReadAllBytes(path), wanted);
        if (!values.TryGetValue(AnchorA, out ulong a) || !values.TryGetValue(AnchorB, out ulong b)) return null;
        long bias = anchorA - (long)a;
        if (bias + (long)b != anchorB) return null;

        var result = new IntPtr[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (!values.TryGetValue(names[i], out ulong v)) return null;
            result[i] = (IntPtr)(bias + (long)v);
        }
        return result;
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    private static string? MappedFileOf(IntPtr address)
    {
        ulong at = (ulong)address;
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            if (!ulong.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                || !ulong.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end)) continue;
            if (at >= start && at < end) return parts[5].Trim();
        }
        return null;
    }

    /// <summary>Values of the wanted function symbols in the file's full symbol table (.symtab).</summary>
    internal static Dictionary<string, ulong> ReadFunctionSymbols(byte[] elf, IReadOnlySet<string> wanted)
    {
        var found = new Dictionary<string, ulong>();
        ReadOnlySpan<byte> f = elf;
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            var sh = Slice(f, shoff + (ulong)(i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            var symbols = Slice(f, BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var strSh = Slice(f, shoff + (ulong)(link * shentsize), 64);
            var strings = Slice(f, BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]));
            for (int s = 0; s + 24 <= symbols.Length; s += 24)
            {
                var sym = symbols.Slice(s, 24);
                if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0) continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= strings.Length) continue;
                int len = strings[nameAt..].IndexOf((byte)0);
                if (len <= 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(strings.Slice(nameAt, len));
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> f, ulong offset, ulong length)
    {
        if (offset > (ulong)f.Length || length > (ulong)f.Length - offset) throw new InvalidDataException("a section lies outside the file");
        return f.Slice((int)offset, (int)length);
    }
}
