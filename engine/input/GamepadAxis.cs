namespace Isleforge.Engine;

/// <summary>Analog axes of a standard gamepad: sticks in [−1, 1] with x right and y up, triggers in [0, 1].</summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
