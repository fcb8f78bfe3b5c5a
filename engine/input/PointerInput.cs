using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// One raw pointer event as the platform (or a test) reports it: the pointer's id (<see cref="Input.MousePointerId"/>
/// for the mouse, 0 and up for touches), its position in window pixels (y down from the top-left) and, for a
/// scroll, the wheel movement (positive y when the wheel turns away from the user).
/// </summary>
public readonly record struct PointerInput(PointerInputKind Kind, int PointerId, Vector2 Position, Vector2 Scroll = default);
