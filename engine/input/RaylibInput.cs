using System.Numerics;
using Raylib_cs;

namespace Isleforge.Engine;

/// <summary>
/// Turns the window's keyboard, mouse and gamepad state into <see cref="Input"/> events, once a frame before the
/// runtime steps (window hosts only). Where <see cref="WindowEventHooks"/> are installed, keys and the mouse arrive
/// as events already and only the gamepad is read here. Otherwise the state is polled: key taps shorter than a
/// frame still count (raylib queues every key press), mouse clicks shorter than a frame do not. raylib's desktop backend reports a touchscreen as the mouse (its touch points
/// there are only an emulation of the left button), so the mouse path covers touch as well; reading the touch
/// points too would deliver every press twice.
/// </summary>
public static class RaylibInput
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static Vector2 _lastMouse = new(float.NaN);

    public static void Poll()
    {
        if (!WindowEventHooks.Installed) PollKeysAndMouse();
        PollGamepad();
    }

    private static void PollKeysAndMouse()
    {
        // Presses queued since the last poll, so a key that went down and up again in between still counts.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var pressed = (Key)code;
            if (!Enum.IsDefined(pressed)) continue;
            Input.InjectKey(pressed, true);
            if (!Raylib.IsKeyDown((KeyboardKey)code)) Input.InjectKey(pressed, false);
        }
        foreach (var key in AllKeys)
        {
            bool down = Raylib.IsKeyDown((KeyboardKey)(int)key);
            if (down != Input.IsKeyHeldPending(key)) Input.InjectKey(key, down);
        }

        var mouse = Raylib.GetMousePosition();
        if (mouse != _lastMouse)
        {
            _lastMouse = mouse;
            Input.InjectPointerMove(mouse);
        }
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (held != Input.IsPointerHeldPending(Input.MousePointerId))
        {
            if (held) Input.InjectPointerDown(mouse);
            else Input.InjectPointerUp(mouse);
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.InjectScroll(mouse, wheel);
    }

    private static void PollGamepad()
    {
        if (Raylib.IsGamepadAvailable(0))
        {
            // raylib's stick y grows downwards; the axes grow upwards.
            Input.SetGamepadStick(new Vector2(
                Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX),
                -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
        }
        else Input.SetGamepadStick(Vector2.Zero);
    }
}
