using System.Numerics;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine.Ui;

public class RectLayoutTests
{
    private static void Near(Rect expected, Rect actual, float tol = 1e-3f) =>
        Assert.True(MathF.Abs(expected.X - actual.X) < tol && MathF.Abs(expected.Y - actual.Y) < tol
            && MathF.Abs(expected.Width - actual.Width) < tol && MathF.Abs(expected.Height - actual.Height) < tol,
            $"expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector2 actual, float tol = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var c in new[] { "stretch", "bottomLeft", "topRight", "centre" })
        {
            data.Add(c, 1280, 720);    // the reference: one pixel per unit
            data.Add(c, 1000, 1000);   // height-rich: scale 0.78125 from the width, canvas 1280 × 1280 units
            data.Add(c, 2560, 1080);   // wide: scale 1.5 from the height, canvas 1706.67 × 720 units
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsAndPivot_PlaceTheRectangle_AndFollowTheWindowSize(string placement, int width, int height)
    {
        using var host = TestHost.Create(build: _ => { });
        var canvas = UiBuilder.Canvas();
        var e = UiBuilder.Element("e", canvas);
        switch (placement)
        {
            case "stretch": e.Stretch(left: 10, bottom: 20, right: 30, top: 40); break;
            case "bottomLeft": e.Place(new Vector2(0, 0), new Vector2(20, 30), new Vector2(100, 50)); break;
            case "topRight": e.Place(new Vector2(1, 1), new Vector2(-20, -30), new Vector2(100, 50)); break;
            default: e.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100)); break;
        }
        // Laid out once at the reference size, then the window changes: the layout must follow.
        _ = e.ScreenRect;
        Screen.SetSize(width, height);

        float s = MathF.Min(width / 1280f, height / 720f);
        float w = width / s, h = height / s;   // the canvas in units
        // Expected rectangles in units as (left, distance of the top edge from the canvas top, width, height).
        var units = placement switch
        {
            "stretch" => new Rect(10, 40, w - 40, h - 60),
            "bottomLeft" => new Rect(20, h - 80, 100, 50),
            "topRight" => new Rect(w - 120, 30, 100, 50),
            _ => new Rect(w / 2 - 100, h / 2 - 50, 200, 100),
        };
        Near(new Rect(units.X * s, units.Y * s, units.Width * s, units.Height * s), e.ScreenRect);
        Assert.Equal(new Vector2(w, h), canvas.RectTransform.Size);
        Assert.Equal(s, canvas.ScaleFactor, 4);
        // The world position is the pivot in canvas units from the bottom-left corner.
        var pivotUnits = new Vector2(units.X + units.Width * e.Pivot.X, h - units.Y - units.Height * (1 - e.Pivot.Y));
        Near(pivotUnits, new Vector2(e.Transform.Position.X, e.Transform.Position.Y));
    }

    [Fact]
    public void ScaleModes_MatchWidthOrHeightAndConstant()
    {
        using var host = TestHost.Create(build: _ => { });
        var canvas = UiBuilder.Canvas();
        Screen.SetSize(2560, 1080);
        canvas.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
        canvas.MatchWidthOrHeight = 0;
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        canvas.MatchWidthOrHeight = 1;
        Assert.Equal(1.5f, canvas.ScaleFactor, 4);
        canvas.MatchWidthOrHeight = 0.5f;
        Assert.Equal(MathF.Sqrt(3f), canvas.ScaleFactor, 4);
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ConstantScale = 2;
        Assert.Equal(new Vector2(1280, 540), canvas.RectTransform.Size);
    }

    [Fact]
    public void OffsetsAndSizeHelpers_AgreeWithPositionAndSize()
    {
        using var host = TestHost.Create(build: _ => { });
        var canvas = UiBuilder.Canvas();
        var panel = UiBuilder.Element("panel", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var e = UiBuilder.Element("e", panel);
        e.AnchorMin = new Vector2(0, 0);
        e.AnchorMax = new Vector2(1, 0.5f);
        e.Pivot = new Vector2(0.25f, 0.75f);
        e.OffsetMin = new Vector2(10, 5);
        e.OffsetMax = new Vector2(-30, -15);

        // Anchored span 400 × 100, less the offsets.
        Assert.Equal(new Vector2(360, 80), e.Size);
        Near(new Vector2(-40, -20), e.SizeDelta);
        Near(new Vector2(10, 5), e.OffsetMin);
        Near(new Vector2(-30, -15), e.OffsetMax);
        // Lower-left corner 10 units in from the panel's (−200, −100), the pivot a quarter across and three quarters up.
        Near(new Vector2(-190 + 90, -95 + 60), new Vector2(e.Transform.LocalPosition.X, e.Transform.LocalPosition.Y));

        e.SetSizeWithCurrentAnchors(RectAxis.Vertical, 50);
        Assert.Equal(50, e.Height, 3);
        e.SetInsetAndSizeFromParentEdge(RectEdge.Top, 20, 30);
        // Top edge 20 units below the panel's top (y = 100), 30 tall.
        var r = e.Rect;
        Assert.Equal(100 - 20, e.Transform.LocalPosition.Y + r.YMax, 3);
        Assert.Equal(30, r.Height, 3);
    }

    [Fact]
    public void ScaleAndRotationOfTheTransform_TurnTheRectangleAboutItsPivot_AndMovesAreTakenBack()
    {
        using var host = TestHost.Create(build: _ => { });
        var canvas = UiBuilder.Canvas();
        var e = UiBuilder.Element("e", canvas, new Vector2(0, 0), new Vector2(100, 100), new Vector2(100, 40));
        e.Pivot = new Vector2(0.5f, 0.5f);   // pivot moves to the centre; the anchored position now places the centre
        e.Transform.LocalScale = new Vector3(2, 2, 1);
        Near(new Rect(0, 720 - 140, 200, 80), e.ScreenRect);

        e.Transform.LocalScale = Vector3.One;
        e.Transform.LocalRotation = Rotation.Euler(0, 0, 90);
        // A quarter turn about the centre swaps width and height; y up means counter-clockwise on screen.
        Near(new Rect(80, 720 - 150, 40, 100), e.ScreenRect);
        Assert.True(e.ContainsScreenPoint(new Vector2(100, 720 - 140)));
        Assert.False(e.ContainsScreenPoint(new Vector2(60, 720 - 100)));

        // Moving the transform directly (world position in canvas units) moves the element.
        e.Transform.Position = new Vector3(300, 200, 0);
        Near(new Vector2(300, 200), e.AnchoredPosition);
        Screen.SetSize(2560, 1440);   // scale 2: the moved element keeps its anchored place
        Near(new Vector2(600, 1440 - 400), e.ScreenCenter);
    }

    [Fact]
    public void Children_FollowTheirParentsSize_AndClonesLayOutUnderTheirNewParent()
    {
        using var host = TestHost.Create(build: _ => { });
        var canvas = UiBuilder.Canvas();
        var panel = UiBuilder.Element("panel", canvas, new Vector2(0, 0), Vector2.Zero, new Vector2(200, 100));
        panel.Pivot = Vector2.Zero;
        var child = UiBuilder.Stretched("child", panel, 10);
        Near(new Rect(10, 720 - 90, 180, 80), child.ScreenRect);

        panel.SizeDelta = new Vector2(400, 300);
        Near(new Rect(10, 720 - 290, 380, 280), child.ScreenRect);

        var other = UiBuilder.Element("other", canvas, new Vector2(1, 1), Vector2.Zero, new Vector2(100, 100));
        other.Pivot = Vector2.One;
        var copy = SceneObject.Instantiate(child.SceneObject, other.Transform).GetComponent<RectTransform>()!;
        Near(new Rect(1280 - 90, 10, 80, 80), copy.ScreenRect);
    }
}
