/*
 * Names the states that pick a button's tint; Disabled outranks Pressed, which outranks
 * Highlighted.
 */
namespace Isleforge.Engine;

public enum ButtonState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
