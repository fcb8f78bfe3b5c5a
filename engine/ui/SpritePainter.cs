using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// Paints anti-aliased shapes into a new texture for interface sprites: filled and outlined circles, rings,
/// rounded rectangles and polygons (arrows, stars, simple icons). Coordinates are texture pixels with y down from
/// the top-left corner; pixel (x, y) covers [x, x + 1) × [y, y + 1). Each shape's edge coverage comes from its
/// signed distance at the pixel's centre, a one-pixel ramp, and shapes are composited over what is already painted.
/// </summary>
public sealed class SpritePainter
{
    private readonly Vector4[] _px;   // premultiplied RGBA

    public SpritePainter(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A painter needs a positive size.");
        Width = width;
        Height = height;
        _px = new Vector4[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public SpritePainter Clear(Color color)
    {
        var p = Premultiply(color);
        Array.Fill(_px, p);
        return this;
    }

    public SpritePainter FillCircle(float cx, float cy, float radius, Color color) =>
        Paint(cx - radius, cy - radius, cx + radius, cy + radius, color, p => Vector2.Distance(p, new Vector2(cx, cy)) - radius);

    /// <summary>A circle's outline of <paramref name="width"/> pixels centred on the radius.</summary>
    public SpritePainter StrokeCircle(float cx, float cy, float radius, float width, Color color)
    {
        float h = width / 2;
        return Paint(cx - radius - h, cy - radius - h, cx + radius + h, cy + radius + h, color,
            p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - radius) - h);
    }

    /// <summary>The band between two radii.</summary>
    public SpritePainter FillRing(float cx, float cy, float outerRadius, float innerRadius, Color color) =>
        StrokeCircle(cx, cy, (outerRadius + innerRadius) / 2, outerRadius - innerRadius, color);

    public SpritePainter FillRect(float x, float y, float w, float h, Color color) => FillRoundedRect(x, y, w, h, 0, color);

    public SpritePainter FillRoundedRect(float x, float y, float w, float h, float radius, Color color)
    {
        radius = Math.Clamp(radius, 0, MathF.Min(w, h) / 2);
        return Paint(x, y, x + w, y + h, color, p => RoundedBox(p, x, y, w, h, radius));
    }

    /// <summary>A rounded rectangle's outline of <paramref name="width"/> pixels, drawn inside its edge.</summary>
    public SpritePainter StrokeRoundedRect(float x, float y, float w, float h, float radius, float width, Color color)
    {
        radius = Math.Clamp(radius, 0, MathF.Min(w, h) / 2);
        return Paint(x, y, x + w, y + h, color, p => MathF.Abs(RoundedBox(p, x, y, w, h, radius) + width / 2) - width / 2);
    }

    /// <summary>A filled polygon (any winding; self-intersections fill by the even-odd rule).</summary>
    public SpritePainter FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return this;
        var pts = points.ToArray();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Paint(min.X, min.Y, max.X, max.Y, color, p => PolygonDistance(p, pts));
    }

    /// <summary>A star with <paramref name="points"/> tips, its first tip pointing up.</summary>
    public SpritePainter FillStar(float cx, float cy, float outerRadius, float innerRadius, int points, Color color)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outerRadius : innerRadius;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return FillPolygon(pts, color);
    }

    /// <summary>A stroke between two points with round ends.</summary>
    public SpritePainter Line(Vector2 a, Vector2 b, float width, Color color)
    {
        float h = width / 2;
        var min = Vector2.Min(a, b) - new Vector2(h);
        var max = Vector2.Max(a, b) + new Vector2(h);
        return Paint(min.X, min.Y, max.X, max.Y, color, p => SegmentDistance(p, a, b) - h);
    }

    public UiTexture ToTexture()
    {
        var tex = new UiTexture(Width, Height);
        var bytes = tex.Pixels;
        for (int i = 0; i < _px.Length; i++)
        {
            var p = _px[i];
            float a = p.W;
            var straight = a > 1e-6f ? new Vector3(p.X, p.Y, p.Z) / a : Vector3.Zero;
            bytes[i * 4] = ToByte(straight.X);
            bytes[i * 4 + 1] = ToByte(straight.Y);
            bytes[i * 4 + 2] = ToByte(straight.Z);
            bytes[i * 4 + 3] = ToByte(a);
        }
        return tex;
    }

    /// <summary>The painting as a sprite over the whole texture, with optional nine-slice borders (left, bottom, right, top).</summary>
    public Sprite ToSprite(Vector4 border = default) => new(ToTexture(), null, border);

    private SpritePainter Paint(float x0, float y0, float x1, float y1, Color color, Func<Vector2, float> distance)
    {
        var src = Premultiply(color);
        int ix0 = Math.Max(0, (int)MathF.Floor(x0 - 1)), iy0 = Math.Max(0, (int)MathF.Floor(y0 - 1));
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1 + 1)), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1 + 1));
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                float coverage = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                if (coverage <= 0) continue;
                ref var dst = ref _px[y * Width + x];
                var s = src * coverage;
                dst = s + dst * (1 - s.W);
            }
        return this;
    }

    private static float RoundedBox(Vector2 p, float x, float y, float w, float h, float r)
    {
        var centre = new Vector2(x + w / 2, y + h / 2);
        var half = new Vector2(w / 2 - r, h / 2 - r);
        var q = Vector2.Abs(p - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    private static float PolygonDistance(Vector2 p, Vector2[] pts)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[j];
            var b = pts[i];
            d = MathF.Min(d, SegmentDistance(p, a, b));
            if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
        }
        return inside ? -d : d;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    private static Vector4 Premultiply(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Vector4(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
