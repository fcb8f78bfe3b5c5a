using System.Numerics;

namespace Isleforge.Engine;

/// <summary>A vertex of interface geometry: a position in the element's own units, a texture coordinate, a colour.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv, Color Color);
