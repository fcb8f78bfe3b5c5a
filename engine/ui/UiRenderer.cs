using System.Numerics;
using Raylib_cs;

namespace Isleforge.Engine;

/// <summary>
/// Draws every canvas of a runtime over the frame with raylib's 2D batch: the window host calls <see cref="Draw"/>
/// after the 3D pass. Geometry comes from the graphics in draw order (see <see cref="UiDrawList"/>), each mapped
/// through its element-to-pixels matrix, so scaled and turned elements draw as they lay out; masks become scissor
/// rectangles. Textures upload on first use; fonts load per size on first use. Window only.
/// </summary>
public sealed class UiRenderer : IFrameRenderer, IDisposable
{
    private readonly UiMesh _mesh = new();
    private readonly FontCache _fonts = new();
    private readonly List<UiTexture> _uploaded = new();

    public UiRenderer() => TextLayout.Measure = _fonts.Measure;

    public void Render(Runtime runtime, int width, int height) => Draw(runtime);

    public void Draw(Runtime runtime)
    {
        var system = UiSystem.For(runtime);
        if (system == null) return;
        var list = system.BuildDrawList();
        if (list.Items.Count == 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();   // mirrored elements and either winding must draw
        Rect? clip = null;
        bool scissor = false;
        var items = list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Color.A <= 0.002f) continue;
            if (item.Clip != clip)
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = false;
                clip = item.Clip;
                if (clip is { } c)
                {
                    int x0 = (int)MathF.Floor(c.X), y0 = (int)MathF.Floor(c.Y);
                    int x1 = (int)MathF.Ceiling(c.XMax), y1 = (int)MathF.Ceiling(c.YMax);
                    Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                    scissor = true;
                }
            }
            if (clip is { } cr && (cr.Width <= 0 || cr.Height <= 0)) continue;
            if (item.Graphic is Label label) DrawLabel(label, item);
            else DrawMesh(item);
        }
        if (scissor) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawMesh(in UiDrawItem item)
    {
        _mesh.Clear();
        item.Graphic.Populate(_mesh, item.Color);
        var verts = _mesh.Vertices;
        if (verts.Count == 0) return;
        uint texture = item.Graphic.MainTexture is { } t ? TextureId(t) : Rlgl.GetTextureIdDefault();
        // rlgl keeps a texture only across quads: beginning another mode resets it to the default texture. So the
        // batch is put in quad mode before the texture is set, and each triangle goes in as a quad with its last
        // corner twice, as raylib's own textured shapes do.
        Rlgl.CheckRenderBatchLimit(verts.Count / 3 * 4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.End();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        var m = item.ToScreen;
        for (int i = 0; i + 2 < verts.Count; i += 3)
        {
            Vertex(verts[i], m);
            Vertex(verts[i + 1], m);
            Vertex(verts[i + 2], m);
            Vertex(verts[i + 2], m);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(in UiVertex v, in Matrix3x2 m)
    {
        var c = v.Color;
        Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        var p = Vector2.Transform(v.Position, m);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawLabel(Label label, in UiDrawItem item)
    {
        if (label.TextSpan.IsEmpty) return;
        var m = item.ToScreen;
        float scale = new Vector2(m.M11, m.M12).Length();
        float pixelSize = label.FontSize * scale;
        if (pixelSize < 1f) return;
        var font = _fonts.Get(label.Font, pixelSize);
        float rotation = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        float spacing = FontCache.Spacing(font, pixelSize);
        var c = item.Color;
        var tint = new Raylib_cs.Color(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        var r = label.RectTransform.Rect;
        var lines = label.LayoutLines();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var p = Vector2.Transform(new Vector2(r.X + line.X, r.YMax - line.Y), m);
            // Whole pixels keep unrotated glyphs sharp.
            if (rotation == 0) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            _fonts.Draw(font, label.LineText(line), p, rotation, pixelSize, spacing, tint);
        }
    }

    private unsafe uint TextureId(UiTexture t)
    {
        if (t.GpuHandle is Raylib_cs.Texture2D existing)
        {
            if (t.GpuVersion != t.Version)
            {
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(existing, p);
                t.GpuVersion = t.Version;
            }
            return existing.Id;
        }
        Raylib_cs.Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        t.GpuHandle = tex;
        t.GpuVersion = t.Version;
        _uploaded.Add(t);
        return tex.Id;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var t in _uploaded)
        {
            if (t.GpuHandle is Raylib_cs.Texture2D tex) Raylib.UnloadTexture(tex);
            t.GpuHandle = null;
            t.GpuVersion = -1;
        }
        _uploaded.Clear();
        _fonts.Dispose();
        TextLayout.Measure = TextLayout.HeadlessMeasure;
    }
}
