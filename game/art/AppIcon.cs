using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The program's icon: the volcano erupting on its island in the sea, on a rounded tile. Drawn in a 512-unit square;
/// small sizes leave out what would only blur there (the sun, the waves, the palm, the smaller magma balls) and fill
/// the whole square, so the island keeps its shape at 16 pixels.
/// </summary>
public static class AppIcon
{
    public const float Units = 512;

    private static readonly Color Sky = new(0.55f, 0.83f, 0.97f);
    private static readonly Color SkyLow = new(0.76f, 0.91f, 0.98f);
    private static readonly Color Sea = new(0.08f, 0.4f, 0.72f);
    private static readonly Color Shallow = new(0.22f, 0.66f, 0.86f);
    private static readonly Color Sand = new(0.97f, 0.86f, 0.56f);
    private static readonly Color Leaf = new(0.33f, 0.7f, 0.3f);
    private static readonly Color LeafShade = new(0.2f, 0.52f, 0.24f);
    private static readonly Color Rock = new(0.55f, 0.42f, 0.36f);
    private static readonly Color RockShade = new(0.37f, 0.27f, 0.24f);
    private static readonly Color Crater = new(0.28f, 0.18f, 0.15f);
    private static readonly Color Lava = new(1f, 0.42f, 0.1f);
    private static readonly Color LavaHot = new(1f, 0.82f, 0.32f);
    private static readonly Color Smoke = new(0.9f, 0.91f, 0.94f);
    private static readonly Color Bark = new(0.55f, 0.36f, 0.2f);

    /// <summary>The icon painted at <paramref name="pixels"/> square.</summary>
    public static SpritePainter Paint(int pixels)
    {
        var painter = new SpritePainter(pixels, pixels);
        Draw(new PainterCanvas(painter, pixels / Units), pixels);
        return painter;
    }

    /// <summary>The icon as an SVG document (the full drawing, for any size from 48 pixels up).</summary>
    public static string Svg()
    {
        var svg = new SvgCanvas(Units);
        Draw(svg, (int)Units);
        return svg.ToString();
    }

    /// <summary>Draws the icon for a target of <paramref name="pixels"/> square.</summary>
    public static void Draw(IShapeCanvas c, int pixels)
    {
        bool tiny = pixels <= 24, small = pixels <= 40, medium = pixels <= 72;
        // The tile: a margin and rounder corners where there are pixels to show them. The horizon and the cone's
        // top fall on whole pixels at 16 and 32.
        float m = small ? 0 : 24, r = small ? 96 : 100, size = Units - 2 * m;
        float horizon = tiny ? 320 : 336, top = tiny ? 160 : 136;

        c.RoundedRect(m, m, size, size, r, Sea);
        c.RoundedRect(m, m, size, horizon - m, r, Sky);
        c.RoundedRect(m, 200, size, horizon - 200, 0, Sky);
        if (!small)
        {
            c.RoundedRect(m, horizon - 64, size, 64, 0, SkyLow);
            c.Circle(404, 100, 34, new Color(1f, 0.95f, 0.66f));
        }

        if (tiny)
        {
            // Whole pixels at 16: the cone on a green band on a row of sand, and one glowing ball over it.
            c.Polygon([new(96, horizon), new(208, top), new(304, top), new(416, horizon)], RockShade);
            c.Polygon([new(96, horizon), new(208, top), new(256, top), new(240, horizon)], Rock);
            c.Polygon([new(48, horizon), new(112, 256), new(400, 256), new(464, horizon)], LeafShade);
            c.Polygon([new(48, horizon), new(112, 256), new(256, 256), new(256, horizon)], Leaf);
            c.RoundedRect(32, horizon, 448, 32, 16, Sand);
            c.Polygon(Ellipse(256, top + 2, 56, 16), Lava);
            Ball(c, 256, top - 26, 40, tiny: true);
            return;
        }

        // Smoke rising from the crater and drifting away with the wind.
        var puffs = medium ? new[] { (266f, 92f, 38f), (314f, 58f, 30f) } : new[] { (262f, 100f, 34f), (240f, 76f, 24f), (292f, 74f, 30f), (322f, 50f, 22f) };
        if (!small)
            foreach (var (x, y, pr) in puffs)
            {
                c.Circle(x + 4, y + 4, pr, Smoke * 0.85f + Color.Black * 0.15f);
                c.Circle(x, y, pr, Smoke);
            }

        // Shallow water and the beach around the island.
        c.Polygon(Ellipse(256, horizon + 14, small ? 236 : 222, small ? 44 : 38), Shallow);
        if (!medium)
            foreach (var (x, y, w) in new[] { (74f, 420f, 54f), (356f, 434f, 62f), (156f, 456f, 48f), (290f, 472f, 40f) })
                c.Line(new Vector2(x, y), new Vector2(x + w, y), 9, new Color(1f, 1f, 1f, 0.55f));
        c.Polygon(Ellipse(256, horizon + 8, small ? 212 : 200, small ? 34 : 26), Sand);

        // The cone: lit on the left, in shade on the right.
        c.Polygon([new(96, horizon), new(208, top), new(304, top), new(416, horizon)], RockShade);
        c.Polygon([new(96, horizon), new(208, top), new(250, top), new(228, horizon)], Rock);

        // Green skirt over the cone's foot, with a soft hilly edge.
        var skirt = new List<Vector2> { new(64, horizon + 8) };
        for (int i = 0; i <= 12; i++)
        {
            float t = i / 12f, x = 90 + 332 * t;
            float y = horizon - 62 + MathF.Abs(t - 0.5f) * 88 - (small ? 0 : MathF.Sin(t * MathF.PI * 6) * 8);
            skirt.Add(new Vector2(x, y));
        }
        skirt.Add(new Vector2(448, horizon + 8));
        c.Polygon(skirt.ToArray(), LeafShade);
        skirt[^1] = new Vector2(256, horizon + 8);
        c.Polygon(skirt.Where(p => p.X <= 256).ToArray(), Leaf);

        // The crater with its lava, and a flow down the lit flank, narrowing as it cools.
        c.Polygon(Ellipse(256, top + 2, 48, small ? 18 : 12), Crater);
        c.Polygon(Ellipse(256, top + 3, 40, small ? 12 : 8), Lava);
        Vector2[] flow = [new(240, top + 6), new(230, 186), new(224, 230), new(206, 268)];
        for (int i = 1; i < flow.Length; i++) c.Line(flow[i - 1], flow[i], 26 - 4 * i, Lava);
        if (!small)
        {
            for (int i = 1; i < flow.Length - 1; i++) c.Line(flow[i - 1], flow[i], 10 - 2 * i, LavaHot);
            c.Polygon(Ellipse(256, top + 3, 22, 4), LavaHot);
        }

        // The eruption: a fountain over the crater and magma balls flying.
        Ball(c, 256, top - 18, small ? 30 : 24, false);
        Ball(c, 208, 74, 20, false);
        Ball(c, 306, 58, 16, false);
        if (!medium)
        {
            Ball(c, 256, 44, 11, false);
            Ball(c, 344, 108, 10, false);
            Ball(c, 172, 120, 9, false);
            Palm(c, 392, horizon + 4);
        }
    }

    // A glowing magma ball: orange with a hot core towards the light.
    private static void Ball(IShapeCanvas c, float x, float y, float radius, bool tiny)
    {
        c.Circle(x, y, radius, Lava);
        c.Circle(x - radius * 0.25f, y - radius * 0.25f, radius * (tiny ? 0.55f : 0.5f), LavaHot);
    }

    private static void Palm(IShapeCanvas c, float x, float y)
    {
        var crown = new Vector2(x + 26, y - 92);
        c.Line(new Vector2(x, y), new Vector2(x + 14, y - 48), 11, Bark);
        c.Line(new Vector2(x + 14, y - 48), crown, 10, Bark);
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.PI * (0.05f + i * 0.225f);
            var d = new Vector2(MathF.Cos(a), -MathF.Sin(a));
            var side = new Vector2(-d.Y, d.X);
            var tip = crown + d * 46 + new Vector2(0, 16);
            c.Polygon([crown, crown + d * 24 + side * 9, tip, crown + d * 24 - side * 3], i % 2 == 0 ? Leaf : LeafShade);
        }
    }

    private static Vector2[] Ellipse(float cx, float cy, float rx, float ry, int n = 40)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            pts[i] = new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        return pts;
    }
}
