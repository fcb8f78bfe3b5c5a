namespace Isleforge.Engine;

/// <summary>
/// Buttons of a standard gamepad, named by position: the face buttons by compass point (South is the bottom one),
/// the d-pad, shoulders, triggers (also readable as axes), the two middle buttons and the stick clicks.
/// </summary>
public enum GamepadButton
{
    None = 0,
    DpadUp,
    DpadRight,
    DpadDown,
    DpadLeft,
    North,
    East,
    South,
    West,
    LeftShoulder,
    LeftTrigger,
    RightShoulder,
    RightTrigger,
    Back,
    Guide,
    Start,
    LeftStick,
    RightStick,
}
