using System.Runtime.InteropServices;

namespace Isleforge.Tests.Support;

/// <summary>
/// Real input through the X server's test extension (under Xvfb in CI): the events reach the window exactly as a
/// mouse or keyboard would deliver them, through the window library's own event queue.
/// </summary>
public sealed partial class XTestInput : IDisposable
{
    private readonly IntPtr _display;

    private XTestInput(IntPtr display) => _display = display;

    private static readonly Lazy<bool> _available = new(() => { using var x = Open(); return x != null; });

    /// <summary>Whether $DISPLAY names a display with the test extension (looked up once).</summary>
    public static bool Available => _available.Value;

    /// <summary>A connection to $DISPLAY, or null when there is no display or no test extension.</summary>
    public static XTestInput? Open()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (XTestQueryExtension(display, out _, out _, out _, out _) == 0)
            {
                XCloseDisplay(display);
                return null;
            }
            return new XTestInput(display);
        }
        catch (DllNotFoundException) { return null; }
    }

    /// <summary>Moves the pointer to a point of the screen (root window pixels).</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSync(_display, 0);
    }

    /// <summary>Presses (or releases) the left mouse button.</summary>
    public void Button(bool down)
    {
        XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0);
        XSync(_display, 0);
    }

    /// <summary>Presses and releases the left button with nothing in between (a zero-length tap).</summary>
    public void Tap()
    {
        XTestFakeButtonEvent(_display, 1, 1, 0);
        XTestFakeButtonEvent(_display, 1, 0, 0);
        XSync(_display, 0);
    }

    /// <summary>Presses and releases a key given by its X key symbol, with nothing in between.</summary>
    public void TapKey(uint keysym)
    {
        uint code = XKeysymToKeycode(_display, (UIntPtr)keysym);
        XTestFakeKeyEvent(_display, code, 1, 0);
        XTestFakeKeyEvent(_display, code, 0, 0);
        XSync(_display, 0);
    }

    /// <summary>Presses (or releases) a key given by its X key symbol.</summary>
    public void Key(uint keysym, bool down)
    {
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, (UIntPtr)keysym), down ? 1 : 0, 0);
        XSync(_display, 0);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport("libX11.so.6")] private static partial byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);
    [LibraryImport("libXtst.so.6")] private static partial int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
}
