/*
 * Selects the parent edge an element is inset from; Right and Top anchor at 1 and negate the
 * inset.
 */
namespace Isleforge.Engine;

public enum RectEdge
{
    Left,
    Right,
    Bottom,
    Top,
}
