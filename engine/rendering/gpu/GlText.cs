using System.Text;

namespace Isleforge.Engine;

/// <summary>Null-terminated UTF-8 copies of strings for the native GL wrappers.</summary>
internal static class GlText
{
    public static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }
}
