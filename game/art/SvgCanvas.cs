/*
 * Turns drawing calls into SVG text. Each shape method appends one element to a shared buffer, and
 * ToString wraps what has gathered in the root element without emptying the buffer. Elements keep
 * the order of the calls, and in SVG later ones cover earlier ones.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>A shape canvas that writes the shapes as an SVG document of the given size in the drawing's units.</summary>
public sealed class SvgCanvas : IShapeCanvas
{
    private readonly StringBuilder _body = new();
    private readonly float _size;

    public SvgCanvas(float size) => _size = size;

    public void RoundedRect(float x, float y, float w, float h, float radius, Color color) =>
        _body.Append($"  <rect x=\"{N(x)}\" y=\"{N(y)}\" width=\"{N(w)}\" height=\"{N(h)}\" rx=\"{N(radius)}\"{Fill(color)}/>\n");

    public void Circle(float cx, float cy, float radius, Color color) =>
        _body.Append($"  <circle cx=\"{N(cx)}\" cy=\"{N(cy)}\" r=\"{N(radius)}\"{Fill(color)}/>\n");

    public void Polygon(ReadOnlySpan<Vector2> points, Color color)
    {
        _body.Append("  <polygon points=\"");
        for (int i = 0; i < points.Length; i++) _body.Append(i > 0 ? " " : "").Append(N(points[i].X)).Append(',').Append(N(points[i].Y));
        // The painter fills by the even-odd rule.
        _body.Append($"\" fill-rule=\"evenodd\"{Fill(color)}/>\n");
    }

    public void Line(Vector2 a, Vector2 b, float width, Color color) =>
        _body.Append($"  <line x1=\"{N(a.X)}\" y1=\"{N(a.Y)}\" x2=\"{N(b.X)}\" y2=\"{N(b.Y)}\" stroke=\"{Hex(color)}\"{Opacity("stroke-opacity", color)} stroke-width=\"{N(width)}\" stroke-linecap=\"round\"/>\n");

    public override string ToString() =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{N(_size)}\" height=\"{N(_size)}\" viewBox=\"0 0 {N(_size)} {N(_size)}\">\n{_body}</svg>\n";

    private static string Fill(Color c) => $" fill=\"{Hex(c)}\"{Opacity("fill-opacity", c)}";

    /// <summary>
    /// An opaque colour needs no attribute, as SVG's own default is 1. Otherwise the text starts
    /// with a space, so callers join it on directly.
    /// </summary>
    private static string Opacity(string name, Color c) => c.A >= 1f ? "" : $" {name}=\"{N(MathF.Round(Math.Clamp(c.A, 0f, 1f), 3))}\"";

    private static string Hex(Color c) => $"#{B(c.R):x2}{B(c.G):x2}{B(c.B):x2}";

    /// <summary>
    /// Clamped after rounding, so that Hex gets two digits per channel: 0.78 gives 198.9, then 199
    /// (c7), and 1.2 ends at 255.
    /// </summary>
    private static int B(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// The invariant culture keeps the decimal point; a decimal comma would break up the coordinate
    /// pairs.
    /// </summary>
    private static string N(float v) => MathF.Round(v, 2).ToString(CultureInfo.InvariantCulture);
}
