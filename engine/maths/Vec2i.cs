namespace Isleforge.Engine;

/// <summary>A pair of 32-bit integers: grid coordinates, resolutions or an integer [min, max] range.</summary>
public readonly record struct Vec2i(int x, int y)
{
    public static Vec2i Zero => new(0, 0);
    public static Vec2i operator +(Vec2i a, Vec2i b) => new(a.x + b.x, a.y + b.y);
    public static Vec2i operator -(Vec2i a, Vec2i b) => new(a.x - b.x, a.y - b.y);
    public override string ToString() => $"({x}, {y})";
}
