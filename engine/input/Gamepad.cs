using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// The first gamepad's buttons and axes for the current frame, fed like the keys: by the window's polling, or
/// injected by tests and headless runs. Injected changes queue up and take effect together at the start of the next
/// frame, so <see cref="GetButtonDown"/> is true for exactly one frame after a press. A pad that is unplugged reads
/// as released and centred; one plugged in while playing is read from the next frame on.
/// </summary>
public static class Gamepad
{
    private static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;
    private static readonly HashSet<GamepadButton> Held = new(), Down = new(), Up = new();
    private static readonly List<(GamepadButton button, bool down)> PendingButtons = new();
    private static readonly float[] Axes = new float[AxisCount], PendingAxes = new float[AxisCount];
    private static bool _connected, _pendingConnected;

    /// <summary>A pad is plugged in (or a test says so).</summary>
    public static bool IsConnected => _connected;

    public static bool GetButton(GamepadButton button) => Held.Contains(button);

    public static bool GetButtonDown(GamepadButton button) => Down.Contains(button);

    public static bool GetButtonUp(GamepadButton button) => Up.Contains(button);

    /// <summary>An axis as the pad reports it: sticks in [−1, 1] (y up), triggers in [0, 1]; no dead zone applied.</summary>
    public static float GetAxis(GamepadAxis axis) => Axes[(int)axis];

    /// <summary>The left stick, x right and y up.</summary>
    public static Vector2 LeftStick => new(Axes[(int)GamepadAxis.LeftX], Axes[(int)GamepadAxis.LeftY]);

    /// <summary>The right stick, x right and y up.</summary>
    public static Vector2 RightStick => new(Axes[(int)GamepadAxis.RightX], Axes[(int)GamepadAxis.RightY]);

    // ---- Feeding input -------------------------------------------------------------------------------------

    /// <summary>A button pressed or released; injecting also counts as a pad being connected.</summary>
    public static void InjectButton(GamepadButton button, bool down)
    {
        if (button == GamepadButton.None) return;
        PendingButtons.Add((button, down));
        _pendingConnected = true;
    }

    /// <summary>An axis's value from the next frame on (clamped to its range).</summary>
    public static void SetAxis(GamepadAxis axis, float value)
    {
        bool trigger = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
        PendingAxes[(int)axis] = Math.Clamp(value, trigger ? 0f : -1f, 1f);
        if (value != 0f) _pendingConnected = true;
    }

    /// <summary>A pad plugged in or out; unplugging releases every button and centres every axis.</summary>
    public static void SetConnected(bool connected)
    {
        _pendingConnected = connected;
        if (connected) return;
        Array.Clear(PendingAxes);
        PendingButtons.Clear();
        foreach (var b in Held) PendingButtons.Add((b, false));
    }

    internal static void Reset()
    {
        Held.Clear(); Down.Clear(); Up.Clear();
        PendingButtons.Clear();
        Array.Clear(Axes);
        Array.Clear(PendingAxes);
        _connected = _pendingConnected = false;
    }

    internal static void BeginFrame()
    {
        Down.Clear();
        Up.Clear();
        foreach (var (button, down) in PendingButtons)
        {
            if (down && Held.Add(button)) Down.Add(button);
            else if (!down && Held.Remove(button)) Up.Add(button);
        }
        PendingButtons.Clear();
        Array.Copy(PendingAxes, Axes, AxisCount);
        _connected = _pendingConnected;
    }
}
