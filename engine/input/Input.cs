using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// Keyboard, pointer and gamepad state for the current frame. Raw events (from the window host's polling, or
/// injected by tests and headless runs) queue up between frames and take effect together at the start of the next
/// frame, so every reader in a frame sees the same state: <see cref="GetKeyDown"/> is true for exactly one frame
/// after a press. Pointer positions are window pixels with y down from the top-left corner.
/// <para>
/// Named axes: "Horizontal" (right positive: D or the right arrow, A or the left arrow) and "Vertical" (up positive:
/// W or the up arrow, S or the down arrow), each in [−1, 1]. Keys give −1, 0 or 1 at once (no smoothing); a
/// gamepad's left stick, when one is present and pushed beyond its dead zone, wins over the keys.
/// </para>
/// </summary>
public static class Input
{
    /// <summary>The pointer id of the mouse; touches use 0 and up.</summary>
    public const int MousePointerId = -1;

    /// <summary>Stick deflection below which a gamepad axis reads 0 (idle sticks rarely rest at exactly 0).</summary>
    public const float GamepadDeadZone = 0.2f;

    private static readonly HashSet<Key> Held = new(), Down = new(), Up = new();
    private static List<KeyInput> _pendingKeys = new(), _frameKeys = new();
    private static List<PointerInput> _pendingPointer = new(), _framePointer = new();
    private static readonly HashSet<int> HeldPointers = new();
    private static Vector2 _pendingWheel, _wheel;
    private static bool _pointerDown, _pointerUp;

    /// <summary>The last known pointer position in window pixels (y down).</summary>
    public static Vector2 PointerPosition { get; private set; }

    /// <summary>Any pointer (mouse button or touch) is held.</summary>
    public static bool GetPointer() => HeldPointers.Count > 0;

    /// <summary>A pointer went down this frame.</summary>
    public static bool GetPointerDown() => _pointerDown;

    /// <summary>A pointer went up this frame.</summary>
    public static bool GetPointerUp() => _pointerUp;

    public static bool GetKey(Key key) => Held.Contains(key);

    public static bool GetKeyDown(Key key) => Down.Contains(key);

    public static bool GetKeyUp(Key key) => Up.Contains(key);

    /// <summary>A named axis in [−1, 1]: "Horizontal" or "Vertical" (see the class summary).</summary>
    public static float GetAxis(string name) => name switch
    {
        "Horizontal" => Combine(Keys(Key.Right, Key.D) - Keys(Key.Left, Key.A), Gamepad.LeftStick.X),
        "Vertical" => Combine(Keys(Key.Up, Key.W) - Keys(Key.Down, Key.S), Gamepad.LeftStick.Y),
        _ => throw new ArgumentException($"Unknown input axis '{name}': use \"Horizontal\" or \"Vertical\".", nameof(name)),
    };

    /// <summary>The raw pointer events of this frame in the order they happened (the interface routes them).</summary>
    public static IReadOnlyList<PointerInput> FramePointerEvents => _framePointer;

    // ---- Feeding input (window polling, tests, headless runs) ----------------------------------------------

    public static void InjectKey(Key key, bool down) => _pendingKeys.Add(new KeyInput(key, down));

    public static void InjectPointer(PointerInput e) => _pendingPointer.Add(e);

    public static void InjectPointerDown(Vector2 pixel, int pointerId = MousePointerId) =>
        InjectPointer(new PointerInput(PointerInputKind.Down, pointerId, pixel));

    public static void InjectPointerMove(Vector2 pixel, int pointerId = MousePointerId) =>
        InjectPointer(new PointerInput(PointerInputKind.Move, pointerId, pixel));

    public static void InjectPointerUp(Vector2 pixel, int pointerId = MousePointerId) =>
        InjectPointer(new PointerInput(PointerInputKind.Up, pointerId, pixel));

    /// <summary>A wheel turn with the mouse at <paramref name="pixel"/>.</summary>
    public static void InjectScroll(Vector2 pixel, Vector2 delta)
    {
        _pendingWheel += delta;
        InjectPointer(new PointerInput(PointerInputKind.Scroll, MousePointerId, pixel, delta));
    }

    /// <summary>The left stick of the first gamepad, x right and y up, each in [−1, 1] (see <see cref="Gamepad"/>).</summary>
    public static void SetGamepadStick(Vector2 stick)
    {
        Gamepad.SetAxis(GamepadAxis.LeftX, stick.X);
        Gamepad.SetAxis(GamepadAxis.LeftY, stick.Y);
    }

    /// <summary>Forgets all state and queued events (a new runtime starts with nothing held).</summary>
    public static void Reset()
    {
        Held.Clear(); Down.Clear(); Up.Clear();
        _pendingKeys.Clear();
        _frameKeys.Clear();
        _pendingPointer.Clear();
        _framePointer.Clear();
        HeldPointers.Clear();
        _pendingWheel = _wheel = Vector2.Zero;
        Gamepad.Reset();
        _pointerDown = _pointerUp = false;
        PointerPosition = Vector2.Zero;
    }

    /// <summary>Applies the queued events as this frame's state (the input system calls it first thing each frame).</summary>
    internal static void BeginFrame()
    {
        Down.Clear();
        Up.Clear();
        (_frameKeys, _pendingKeys) = (_pendingKeys, _frameKeys);
        _pendingKeys.Clear();
        foreach (var (key, down) in _frameKeys)
        {
            if (down && Held.Add(key)) Down.Add(key);
            else if (!down && Held.Remove(key)) Up.Add(key);
        }

        (_framePointer, _pendingPointer) = (_pendingPointer, _framePointer);
        _pendingPointer.Clear();
        _pointerDown = _pointerUp = false;
        foreach (var e in _framePointer)
        {
            PointerPosition = e.Position;
            if (e.Kind == PointerInputKind.Down && HeldPointers.Add(e.PointerId)) _pointerDown = true;
            else if (e.Kind == PointerInputKind.Up && HeldPointers.Remove(e.PointerId)) _pointerUp = true;
        }

        _wheel = _pendingWheel;
        _pendingWheel = Vector2.Zero;
        Gamepad.BeginFrame();
    }

    /// <summary>Whether the pointer with this id is held as of the events applied so far (the poller compares against it).</summary>
    internal static bool IsPointerHeldPending(int id)
    {
        bool held = HeldPointers.Contains(id);
        foreach (var e in _pendingPointer)
        {
            if (e.PointerId != id) continue;
            if (e.Kind == PointerInputKind.Down) held = true;
            else if (e.Kind == PointerInputKind.Up) held = false;
        }
        return held;
    }

    private static float Keys(Key a, Key b) => Held.Contains(a) || Held.Contains(b) ? 1f : 0f;

    private static float Combine(float keys, float stick)
    {
        if (MathF.Abs(stick) >= GamepadDeadZone && MathF.Abs(stick) > MathF.Abs(keys)) return Math.Clamp(stick, -1f, 1f);
        return Math.Clamp(keys, -1f, 1f);
    }
}
