using System.Runtime.InteropServices;

namespace Isleforge.Engine;

/// <summary>
/// What the current GL context is: its renderer string (read straight from the system's GL library, whose 1.1
/// entry points every platform exports) and whether that renderer rasterises on the CPU. Software renderers pay
/// for every sample of multisampling on the CPU, so the window opens without samples on them.
/// </summary>
internal static unsafe class GlInfo
{
    private const uint GL_RENDERER = 0x1F01;

    private static readonly string[] SoftwareMarks = { "llvmpipe", "softpipe", "swrast", "software", "swiftshader", "lavapipe", "gdi generic" };

    private static nint _library;
    private static bool _loaded;

    /// <summary>The renderer string of the current context, or "" when it cannot be read.</summary>
    public static string Renderer()
    {
        var getString = (delegate* unmanaged<uint, byte*>)Export("glGetString");
        if (getString == null) return "";
        byte* s = getString(GL_RENDERER);
        return s == null ? "" : Marshal.PtrToStringUTF8((nint)s) ?? "";
    }

    public static bool IsSoftware(string renderer)
    {
        foreach (var mark in SoftwareMarks)
            if (renderer.Contains(mark, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static void* Export(string name)
    {
        if (!_loaded)
        {
            _loaded = true;
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            if (!NativeLibrary.TryLoad(lib, out _library)) _library = 0;
        }
        return _library != 0 && NativeLibrary.TryGetExport(_library, name, out var p) ? (void*)p : null;
    }
}
