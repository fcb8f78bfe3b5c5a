/*
 * Checks the triangles an Image produces for its filled and sliced types. Build makes an image on
 * a new canvas, lets the test configure it, and populates a mesh whose bounds, area, positions and
 * texture coordinates are then compared with hand-worked values. The default rectangle is 200 by
 * 100 and centred on its pivot, so x runs from -100 to 100, y from -50 to 50, and the full area is
 * 20000.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine.Ui;

public class ImageGeometryTests
{
    /// <summary>
    /// The setup runs before the mesh is populated. The image is returned as well, so a test can
    /// change it and populate again.
    /// </summary>
    private static (UiMesh mesh, Image image) Build(Action<Image> setup, float w = 200, float h = 100)
    {
        var canvas = UiBuilder.Canvas();
        var image = UiBuilder.Image(UiBuilder.Element("img", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h)), Color.White);
        setup(image);
        var mesh = new UiMesh();
        image.Populate(mesh, Color.White);
        return (mesh, image);
    }

    /// <summary>
    /// Rounding removes float noise before the exact comparison, and adding 0f turns a rounded -0
    /// into 0.
    /// </summary>
    private static Rect Rounded(Rect b) => new(MathF.Round(b.X, 3) + 0f, MathF.Round(b.Y, 3) + 0f, MathF.Round(b.Width, 3), MathF.Round(b.Height, 3));

    [Theory]
    // method, origin, fill, expected bounds (x, y, w, h) in the 200 × 100 rectangle centred on its pivot
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, -100, -50, 50, 100)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 50, -50, 50, 100)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.3f, -100, -50, 200, 30)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.3f, -100, 20, 200, 30)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.25f, 0, 0, 100, 50)]      // clockwise from 12 o'clock: top right
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, 0.5f, -100, -50, 100, 100)] // clockwise from 6 o'clock: left half
    public void LinearAndRadialFills_CoverTheExpectedPart(FillMethod method, FillOrigin origin, float fill, float x, float y, float w, float h)
    {
        using var host = TestHost.Create(build: _ => { });
        var (mesh, _) = Build(img =>
        {
            img.Type = ImageType.Filled;
            img.FillMethod = method;
            img.FillOrigin = origin;
            img.FillAmount = fill;
        });
        Assert.Equal(new Rect(x, y, w, h), Rounded(mesh.Bounds()));
        // Bounds alone would accept a shape with gaps or overlaps; the area must match too, so a
        // fill of 0.25 gives 5000.
        Assert.Equal(fill * 20000, mesh.Area(), 1);
    }

    [Fact]
    public void RadialFill_CoversItsShareOfTheRectangle_GrowsSteadily_AndTurnsBothWays()
    {
        using var host = TestHost.Create(build: _ => { });
        // The sweep follows the rectangle's proportions, not true angles: at 0.125 the area is
        // 2500, half the 100 by 50 top right quarter, so the edge runs to the corner. A true 45
        // degree cut would give only 1250.
        foreach (float f in new[] { 0.125f, 0.375f, 0.5f, 0.75f, 1f })
            Assert.Equal(f * 20000, Build(img => { img.Type = ImageType.Filled; img.FillMethod = FillMethod.Radial360; img.FillAmount = f; }).mesh.Area(), 1);

        // Starts below any area so that the empty mesh at fill 0 passes the first comparison.
        float last = -1;
        for (int i = 0; i <= 100; i++)
        {
            var (mesh, _) = Build(img => { img.Type = ImageType.Filled; img.FillMethod = FillMethod.Radial360; img.FillAmount = i / 100f; });
            float area = mesh.Area();
            Assert.True(area >= last - 1e-3f, $"the area shrank at fill {i / 100f}");
            last = area;
        }
        // An empty fill must give no triangles at all, not flat ones of zero area.
        Assert.Equal(0, Build(img => { img.Type = ImageType.Filled; img.FillMethod = FillMethod.Radial360; img.FillAmount = 0; }).mesh.TriangleCount);

        var anticlockwise = Build(img =>
        {
            img.Type = ImageType.Filled;
            img.FillMethod = FillMethod.Radial360;
            img.FillOrigin = FillOrigin.Top;
            img.FillClockwise = false;
            img.FillAmount = 0.25f;
        }).mesh.Bounds();
        Assert.Equal(new Rect(-100, 0, 100, 50), Rounded(anticlockwise));
    }

    [Fact]
    public void FillAmount_IsClamped_AndTextureCoordinatesFollowTheFill()
    {
        using var host = TestHost.Create(build: _ => { });
        var sprite = new Sprite(new UiTexture(64, 32));
        var (mesh, image) = Build(img =>
        {
            img.Sprite = sprite;
            img.Type = ImageType.Filled;
            img.FillAmount = 0.5f;
        });
        // No fill method is set, and the default fills from the left: U stops at 0.5 while V spans
        // the whole texture.
        Assert.Equal(new[] { 0f, 0.5f }, mesh.Vertices.Select(v => v.Uv.X).Distinct().Order());
        Assert.Equal(new[] { 0f, 1f }, mesh.Vertices.Select(v => v.Uv.Y).Distinct().Order());
        image.FillAmount = 3;
        Assert.Equal(1f, image.FillAmount);
        // NaN slips through an ordinary clamp because its comparisons are false, so it needs this
        // check of its own.
        image.FillAmount = float.NaN;
        Assert.Equal(0f, image.FillAmount);
    }

    [Fact]
    public void NineSlice_KeepsItsBorders_AndShrinksThemWhenTheRectangleIsTooSmall()
    {
        using var host = TestHost.Create(build: _ => { });
        var sprite = new Sprite(new UiTexture(32, 32), null, new Vector4(8, 8, 8, 8));
        var (mesh, image) = Build(img => { img.Sprite = sprite; img.Type = ImageType.Sliced; });
        // Nine cells of two triangles each.
        Assert.Equal(18, mesh.TriangleCount);
        Assert.Equal(new[] { -100f, -92f, 92f, 100f }, mesh.Vertices.Select(v => v.Position.X).Distinct().Order());
        Assert.Equal(new[] { -50f, -42f, 42f, 50f }, mesh.Vertices.Select(v => v.Position.Y).Distinct().Order());
        // A border of 8 in a 32-pixel texture ends at 8 / 32 = 0.25, and the opposite one starts
        // at 0.75.
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, mesh.Vertices.Select(v => v.Uv.X).Distinct().Order());
        Assert.Equal(20000, mesh.Area(), 1);

        image.FillCenter = false;
        // The mesh is reused, so the earlier triangles have to go before the next count.
        mesh.Clear();
        image.Populate(mesh, Color.White);
        // Without the middle cell, eight cells of two triangles remain.
        Assert.Equal(16, mesh.TriangleCount);

        // The centre is switched back on, so that its disappearance below comes from the size and
        // not from this flag.
        image.FillCenter = true;
        image.RectTransform.SizeDelta = new Vector2(10, 10);
        mesh.Clear();
        image.Populate(mesh, Color.White);
        // Corners of 8 + 8 in a 10-unit square shrink to 5 each; the middle row and column vanish.
        Assert.Equal(new[] { -5f, 0f, 5f }, mesh.Vertices.Select(v => v.Position.X).Distinct().Order());
        Assert.Equal(100, mesh.Area(), 2);
    }
}
