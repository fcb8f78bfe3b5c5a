using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// What a pointer handler is told. Positions are window pixels with y down from the top-left corner (the pointer's
/// screen position); use <see cref="RectTransform.ScreenToLocal"/> or <see cref="Canvas.ScreenToCanvas"/> for canvas
/// units. One instance per pointer is reused, so keep values, not the event.
/// </summary>
public sealed class PointerEvent
{
    /// <summary><see cref="Input.MousePointerId"/> for the mouse, 0 and up for touches.</summary>
    public int PointerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement of a scroll event (y positive when the wheel turns away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Real time (seconds since start-up) at which the current press began.</summary>
    public double PressTime { get; internal set; }

    /// <summary>True once the pointer has moved far enough from the press to count as a drag.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>The object whose handler took the press, if any.</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>The topmost element under the pointer when the event was raised.</summary>
    public SceneObject? Hit { get; internal set; }

    /// <summary>The position as a point with z = 0, as the game's pointer code takes it.</summary>
    public Vector3 Position3 => new(Position, 0);
}
