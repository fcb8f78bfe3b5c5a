using Raylib_cs;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace Isleforge.Engine;

/// <summary>
/// Reads the first gamepad through raylib once a frame into <see cref="Gamepad"/> (window hosts only). raylib looks
/// for pads every frame, so one plugged in while playing works at once. Our button values are raylib's.
/// </summary>
public static class RaylibGamepad
{
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).ToArray();

    public static void Poll()
    {
        bool available = Raylib.IsGamepadAvailable(0);
        if (available != Gamepad.IsConnectedPending) Gamepad.SetConnected(available);
        if (!available) return;
        foreach (var button in AllButtons)
        {
            bool down = Raylib.IsGamepadButtonDown(0, (RlButton)(int)button);
            if (down != Gamepad.IsButtonHeldPending(button)) Gamepad.InjectButton(button, down);
        }
        // raylib's stick y grows downwards; ours grows upwards. Its triggers run from −1 (released) to 1.
        Gamepad.SetAxis(GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, RlAxis.LeftX));
        Gamepad.SetAxis(GamepadAxis.LeftY, -Raylib.GetGamepadAxisMovement(0, RlAxis.LeftY));
        Gamepad.SetAxis(GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(0, RlAxis.RightX));
        Gamepad.SetAxis(GamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(0, RlAxis.RightY));
        Gamepad.SetAxis(GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, RlAxis.LeftTrigger) + 1f) / 2f);
        Gamepad.SetAxis(GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, RlAxis.RightTrigger) + 1f) / 2f);
    }
}
