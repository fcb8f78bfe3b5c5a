/*
 * Selects whether RectTransform.SetSizeWithCurrentAnchors sets width or height.
 */
namespace Isleforge.Engine;

public enum RectAxis
{
    /// <summary>
    /// Must stay 0: that method casts to int and treats nonzero as height.
    /// </summary>
    Horizontal,
    Vertical,
}
