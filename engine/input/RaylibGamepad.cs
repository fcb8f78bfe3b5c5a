using Raylib_cs;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace Isleforge.Engine;

/// <summary>
/// Reads the first gamepad through raylib once a frame into <see cref="Gamepad"/> (window hosts only). raylib looks
/// for pads every frame, so one plugged in while playing works at once. Only changes of the real pad are passed on,
/// so presses injected meanwhile (a scripted player in a window) are not undone by a pad that lies still. Our button
/// values are raylib's.
/// </summary>
public static class RaylibGamepad
{
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).ToArray();
    private static readonly bool[] LastButtons = new bool[(int)AllButtons.Max() + 1];
    private static readonly float[] LastAxes = new float[Enum.GetValues<GamepadAxis>().Length];
    private static bool _lastAvailable;

    public static void Poll()
    {
        bool available = Raylib.IsGamepadAvailable(0);
        if (available != _lastAvailable)
        {
            _lastAvailable = available;
            Gamepad.SetConnected(available);
            Array.Clear(LastButtons);
            Array.Clear(LastAxes);
        }
        if (!available) return;
        foreach (var button in AllButtons)
        {
            bool down = Raylib.IsGamepadButtonDown(0, (RlButton)(int)button);
            if (down == LastButtons[(int)button]) continue;
            LastButtons[(int)button] = down;
            Gamepad.InjectButton(button, down);
        }
        // raylib's stick y grows downwards; ours grows upwards. Its triggers run from −1 (released) to 1.
        Axis(GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, RlAxis.LeftX));
        Axis(GamepadAxis.LeftY, -Raylib.GetGamepadAxisMovement(0, RlAxis.LeftY));
        Axis(GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(0, RlAxis.RightX));
        Axis(GamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(0, RlAxis.RightY));
        Axis(GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, RlAxis.LeftTrigger) + 1f) / 2f);
        Axis(GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, RlAxis.RightTrigger) + 1f) / 2f);
    }

    private static void Axis(GamepadAxis axis, float value)
    {
        if (value == LastAxes[(int)axis]) return;
        LastAxes[(int)axis] = value;
        Gamepad.SetAxis(axis, value);
    }
}
