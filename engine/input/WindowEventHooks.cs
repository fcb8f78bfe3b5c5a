using System.Runtime.InteropServices;
using Raylib_cs;

namespace Isleforge.Engine;

/// <summary>
/// Takes key, mouse-button, cursor and wheel input from the window as events, in the order they happened, however
/// many arrive between two frames. raylib turns its window library's input callbacks into per-frame state, so a
/// click or key tap that begins and ends between two polls never shows in that state. We put our own callbacks in
/// front of raylib's (each one passes the event on to raylib's, so raylib's own state stays right). The window
/// library's setters are internal to raylib's shared library: they are found by name in its symbol table, and the
/// address is trusted only when an exported symbol found the same way lands where the loader put it.
/// <para>F12 is ours alone: raylib, as built, saves a screenshot (and with Ctrl a recording) into the working folder
/// whenever it sees F12 pressed, so that key is not passed on.</para>
/// <para>Linux only (the library ships unstripped there); elsewhere, or when anything does not check out,
/// <see cref="TryInstall"/> returns false and <see cref="RaylibInput"/> polls instead.</para>
/// </summary>
public static unsafe class WindowEventHooks
{
    private const int Release = 0, Press = 1;

    private static delegate* unmanaged<IntPtr, int, int, int, int, void> _prevKey;
    private static delegate* unmanaged<IntPtr, int, int, int, void> _prevButton;
    private static delegate* unmanaged<IntPtr, double, double, void> _prevCursor;
    private static delegate* unmanaged<IntPtr, double, double, void> _prevScroll;

    /// <summary>Whether the callbacks are in place for the open window.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Installs the callbacks on the open window; false (and nothing changed) when that is not possible.</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux() || !Raylib.IsWindowReady()) return false;
        try
        {
            var setters = NativeSymbols.Resolve("glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback");
            if (setters == null) return false;
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return false;

            var setKey = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)setters[0];
            var setButton = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)setters[1];
            var setCursor = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)setters[2];
            var setScroll = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)setters[3];
            _prevKey = (delegate* unmanaged<IntPtr, int, int, int, int, void>)setKey(window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, int, void>)&OnKey);
            _prevButton = (delegate* unmanaged<IntPtr, int, int, int, void>)setButton(window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnButton);
            _prevCursor = (delegate* unmanaged<IntPtr, double, double, void>)setCursor(window, (IntPtr)(delegate* unmanaged<IntPtr, double, double, void>)&OnCursor);
            _prevScroll = (delegate* unmanaged<IntPtr, double, double, void>)setScroll(window, (IntPtr)(delegate* unmanaged<IntPtr, double, double, void>)&OnScroll);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            Log.Info($"Input events come from polling: {e.Message}");
            return false;
        }
    }

    /// <summary>Forgets the callbacks (the window that held them is closing).</summary>
    public static void Uninstall()
    {
        Installed = false;
        _prevKey = null;
        _prevButton = null;
        _prevCursor = null;
        _prevScroll = null;
    }

    // The callbacks run on the main thread inside the window library's event poll; they must never throw.

    [UnmanagedCallersOnly]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (_prevKey != null && key != (int)Key.F12) _prevKey(window, key, scancode, action, mods);
        if (key <= 0 || action is not (Press or Release)) return; // repeats are not new presses
        if (Enum.IsDefined((Key)key)) Input.InjectKey((Key)key, action == Press);
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (_prevButton != null) _prevButton(window, button, action, mods);
        if (button != 0) return; // the left button is the pointer
        var at = Raylib.GetMousePosition();
        if (action == Press) Input.InjectPointerDown(at);
        else if (action == Release) Input.InjectPointerUp(at);
    }

    [UnmanagedCallersOnly]
    private static void OnCursor(IntPtr window, double x, double y)
    {
        if (_prevCursor != null) _prevCursor(window, x, y);
        Input.InjectPointerMove(Raylib.GetMousePosition());
    }

    [UnmanagedCallersOnly]
    private static void OnScroll(IntPtr window, double x, double y)
    {
        if (_prevScroll != null) _prevScroll(window, x, y);
        Input.InjectScroll(Raylib.GetMousePosition(), new System.Numerics.Vector2((float)x, (float)y));
    }
}
