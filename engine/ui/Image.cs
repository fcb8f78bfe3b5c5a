using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// Draws a sprite (or plain colour without one) in the element's rectangle: stretched (<see cref="ImageType.Simple"/>),
/// nine-sliced for panels and buttons (<see cref="ImageType.Sliced"/>), or partly, by <see cref="FillAmount"/>
/// (<see cref="ImageType.Filled"/>): horizontally, vertically or as a radial sweep around the centre. A radial sweep
/// is measured in the rectangle's normalised square, so a fill of ½ always covers half the rectangle.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite;

    public ImageType Type = ImageType.Simple;

    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>Horizontal fills start at <see cref="FillOrigin.Left"/> or <see cref="FillOrigin.Right"/>, vertical ones at Bottom or Top, radial ones at any.</summary>
    public FillOrigin FillOrigin = FillOrigin.Left;

    /// <summary>Radial fills sweep clockwise (as seen on screen) when true.</summary>
    public bool FillClockwise = true;

    /// <summary>For sliced images: whether the middle is drawn.</summary>
    public bool FillCenter = true;

    /// <summary>For simple images: shrink the drawn area to the sprite's proportions, centred.</summary>
    public bool PreserveAspect;

    /// <summary>For sliced images: canvas units per texture pixel of the borders.</summary>
    public float BorderScale = 1f;

    /// <summary>The drawn fraction of a filled image, in [0, 1].</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal override UiTexture? MainTexture => Sprite?.Texture;

    internal override void Populate(UiMesh mesh, Color color)
    {
        var rect = RectTransform.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var uv0 = Sprite?.UvBottomLeft ?? new Vector2(0, 1);
        var uv1 = Sprite?.UvTopRight ?? new Vector2(1, 0);
        switch (Type)
        {
            case ImageType.Sliced when Sprite is { HasBorder: true }:
                AddSliced(mesh, rect, color);
                break;
            case ImageType.Filled:
                AddFilled(mesh, rect, uv0, uv1, color);
                break;
            default:
                if (PreserveAspect && Sprite != null) rect = FitAspect(rect, Sprite.Width / Sprite.Height);
                mesh.AddQuad(rect, uv0, uv1, color);
                break;
        }
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private void AddSliced(UiMesh mesh, Rect r, Color color)
    {
        var s = Sprite!;
        var b = s.Border * BorderScale;   // left, bottom, right, top in canvas units
        // Borders wider than the rectangle shrink together so that the corners still meet.
        float fx = b.X + b.Z > r.Width ? r.Width / (b.X + b.Z) : 1f;
        float fy = b.Y + b.W > r.Height ? r.Height / (b.Y + b.W) : 1f;
        Span<float> xs = stackalloc float[] { r.X, r.X + b.X * fx, r.XMax - b.Z * fx, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + b.Y * fy, r.YMax - b.W * fy, r.YMax };
        var reg = s.Region;
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> us = stackalloc float[] { reg.X / tw, (reg.X + s.Border.X) / tw, (reg.XMax - s.Border.Z) / tw, reg.XMax / tw };
        Span<float> vs = stackalloc float[] { reg.YMax / th, (reg.YMax - s.Border.Y) / th, (reg.Y + s.Border.W) / th, reg.Y / th };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !FillCenter) continue;
                mesh.AddQuad(Rect.MinMax(new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1])),
                    new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]), color);
            }
    }

    private void AddFilled(UiMesh mesh, Rect r, Vector2 uv0, Vector2 uv1, Color color)
    {
        float f = _fillAmount;
        if (f <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                bool fromRight = FillOrigin == FillOrigin.Right;
                float x0 = fromRight ? r.XMax - r.Width * f : r.X, x1 = fromRight ? r.XMax : r.X + r.Width * f;
                float u0 = Lerp(uv0.X, uv1.X, (x0 - r.X) / r.Width), u1 = Lerp(uv0.X, uv1.X, (x1 - r.X) / r.Width);
                mesh.AddQuad(new Rect(x0, r.Y, x1 - x0, r.Height), new Vector2(u0, uv0.Y), new Vector2(u1, uv1.Y), color);
                break;
            }
            case FillMethod.Vertical:
            {
                bool fromTop = FillOrigin == FillOrigin.Top;
                float y0 = fromTop ? r.YMax - r.Height * f : r.Y, y1 = fromTop ? r.YMax : r.Y + r.Height * f;
                float v0 = Lerp(uv0.Y, uv1.Y, (y0 - r.Y) / r.Height), v1 = Lerp(uv0.Y, uv1.Y, (y1 - r.Y) / r.Height);
                mesh.AddQuad(new Rect(r.X, y0, r.Width, y1 - y0), new Vector2(uv0.X, v0), new Vector2(uv1.X, v1), color);
                break;
            }
            default:
                AddRadial(mesh, r, uv0, uv1, color, f);
                break;
        }
    }

    private void AddRadial(UiMesh mesh, Rect r, Vector2 uv0, Vector2 uv1, Color color, float fill)
    {
        // Work in the square [−1, 1]²: sweep from the start direction and walk the square's boundary, so that the
        // covered fraction of the rectangle equals the fill at every eighth and stays monotonic in between.
        float start = FillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Top => MathF.PI / 2,
            FillOrigin.Left => MathF.PI,
            _ => -MathF.PI / 2,
        };
        float dir = FillClockwise ? -1f : 1f;   // canvas y is up: clockwise on screen is a decreasing angle
        float sweep = fill * MathF.Tau;

        var points = new List<(float s, Vector2 p)> { (0f, OnSquare(start)) };
        for (int k = 0; k < 4; k++)
        {
            float corner = MathF.PI / 4 + k * MathF.PI / 2;
            float s = ((corner - start) * dir) % MathF.Tau;
            if (s < 0) s += MathF.Tau;
            if (s > 1e-6f && s < sweep - 1e-6f) points.Add((s, new Vector2(MathF.Cos(corner), MathF.Sin(corner)) * MathF.Sqrt(2f)));
        }
        points.Add((sweep, OnSquare(start + dir * sweep)));
        points.Sort((a, b) => a.s.CompareTo(b.s));

        var centre = r.Center;
        UiVertex V(Vector2 q)
        {
            var pos = new Vector2(centre.X + q.X * r.Width / 2, centre.Y + q.Y * r.Height / 2);
            var t = new Vector2((q.X + 1) / 2, (q.Y + 1) / 2);
            return new UiVertex(pos, new Vector2(Lerp(uv0.X, uv1.X, t.X), Lerp(uv0.Y, uv1.Y, t.Y)), color);
        }
        var c = V(Vector2.Zero);
        for (int i = 0; i + 1 < points.Count; i++)
        {
            if (points[i + 1].s - points[i].s <= 0) continue;
            mesh.AddTriangle(c, V(points[i].p), V(points[i + 1].p));
        }
    }

    /// <summary>The point where a ray from the centre at this angle leaves the square [−1, 1]².</summary>
    private static Vector2 OnSquare(float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        return d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
