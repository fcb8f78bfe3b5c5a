using Isleforge.Engine;

namespace Isleforge.Tests.Support;

/// <summary>Taps of keys and gamepad buttons in a headless game: down for one frame, up the next.</summary>
public static class Press
{
    public static void Tap(HeadlessHost host, Key key)
    {
        Input.InjectKey(key, true);
        host.Step();
        Input.InjectKey(key, false);
        host.Step();
    }

    public static void Tap(HeadlessHost host, GamepadButton button)
    {
        Gamepad.InjectButton(button, true);
        host.Step();
        Gamepad.InjectButton(button, false);
        host.Step();
    }
}
