namespace Isleforge.Engine;

/// <summary>What happened to a pointer in one raw input event.</summary>
public enum PointerInputKind
{
    Down,
    Move,
    Up,
    /// <summary>A wheel turn at the pointer's position (mouse only).</summary>
    Scroll,
}
