using System.Collections.Concurrent;
using System.Numerics;

namespace Isleforge.Engine;

/// <summary>Ready-made white sprites painted in code, shared by size: tint them with an image's colour.</summary>
public static class UiSprites
{
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new();

    /// <summary>A nine-slice rounded rectangle with corners of <paramref name="radius"/> pixels (use <see cref="ImageType.Sliced"/>).</summary>
    public static Sprite RoundedRect(int radius) => Cache.GetOrAdd($"rr{radius}", _ =>
    {
        int r = Math.Max(1, radius);
        int size = 2 * r + 4;
        float b = r + 1;
        return new SpritePainter(size, size).FillRoundedRect(0, 0, size, size, r, Color.White).ToSprite(new Vector4(b, b, b, b));
    });

    /// <summary>A nine-slice rounded outline of <paramref name="width"/> pixels.</summary>
    public static Sprite RoundedOutline(int radius, int width) => Cache.GetOrAdd($"ro{radius}:{width}", _ =>
    {
        int r = Math.Max(1, radius);
        int size = 2 * Math.Max(r, width) + 4;
        float b = Math.Max(r, width) + 1;
        return new SpritePainter(size, size).StrokeRoundedRect(0, 0, size, size, r, width, Color.White).ToSprite(new Vector4(b, b, b, b));
    });

    /// <summary>A filled disc <paramref name="diameter"/> pixels across.</summary>
    public static Sprite Circle(int diameter) => Cache.GetOrAdd($"c{diameter}", _ =>
        new SpritePainter(diameter, diameter).FillCircle(diameter / 2f, diameter / 2f, diameter / 2f - 0.5f, Color.White).ToSprite());

    /// <summary>A ring <paramref name="diameter"/> pixels across and <paramref name="thickness"/> pixels wide.</summary>
    public static Sprite Ring(int diameter, int thickness) => Cache.GetOrAdd($"r{diameter}:{thickness}", _ =>
        new SpritePainter(diameter, diameter).FillRing(diameter / 2f, diameter / 2f, diameter / 2f - 0.5f, diameter / 2f - 0.5f - thickness, Color.White).ToSprite());
}
