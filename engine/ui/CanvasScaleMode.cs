namespace Isleforge.Engine;

/// <summary>How a root canvas turns its reference resolution into a scale for the window (see <see cref="Canvas"/>).</summary>
public enum CanvasScaleMode
{
    /// <summary>scale = min(width ÷ reference width, height ÷ reference height): the reference area always fits.</summary>
    FitInside,
    /// <summary>scale = width ratio^(1 − match) × height ratio^match, with <see cref="Canvas.MatchWidthOrHeight"/> as match.</summary>
    MatchWidthOrHeight,
    /// <summary>scale = <see cref="Canvas.ConstantScale"/> whatever the window size.</summary>
    ConstantPixelSize,
}
