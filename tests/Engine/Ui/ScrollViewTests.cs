/*
 * Checks dragging, wheel scrolling, clipping and inertia of a ScrollView. The constructor puts a
 * click-recording background behind the viewport and click-recording rows inside it, so the log
 * tells whether a click reached a row or fell through. Tests feed the pointer through
 * PointerSimulator, step the host and read the content's anchored position, which is 0 at the top
 * of the list and 700 at its end. The log is not emptied between steps, so a test that clicks
 * twice must clear it.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine.Ui;

/// <summary>A 400 × 300 viewport in the middle of the canvas over a 1000-unit column of 20 rows of 50.</summary>
public class ScrollViewTests : IDisposable
{
    private readonly HeadlessHost _host = TestHost.Create(build: _ => { });
    private readonly ScrollView _scroll;
    private readonly RectTransform _content;
    private readonly List<RectTransform> _rows = new();
    private readonly List<string> _log = new();

    public ScrollViewTests()
    {
        var canvas = UiBuilder.Canvas();
        var below = UiBuilder.Stretched("below", canvas);
        UiBuilder.Image(below, Color.Clear);
        below.SceneObject.AddComponent<ClickRecorder>().Log = _log;

        var view = UiBuilder.Element("view", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        UiBuilder.Image(view, Color.Gray);
        _scroll = view.SceneObject.AddComponent<ScrollView>();
        // Without gliding, the position after a drag is exact; the inertia test turns this back
        // on.
        _scroll.Inertia = false;
        _content = UiBuilder.Element("content", view);
        // Anchors and pivot on the top edge make the anchored y count how far the content has
        // moved up. With the anchors spanning the width, a SizeDelta x of 0 means as wide as the
        // viewport.
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.Pivot = new Vector2(0.5f, 1);
        _content.SizeDelta = new Vector2(0, 1000);
        _content.AnchoredPosition = Vector2.Zero;
        _scroll.Content = _content;
        for (int i = 0; i < 20; i++)
        {
            var row = UiBuilder.Element($"row{i}", _content);
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            // Row i covers i * 50 to (i + 1) * 50 units below the content's top, so row 7 covers
            // 350 to 400.
            row.SetInsetAndSizeFromParentEdge(RectEdge.Top, i * 50, 50);
            UiBuilder.Image(row, Color.White);
            row.SceneObject.AddComponent<ClickRecorder>().Log = _log;
            _rows.Add(row);
        }
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Steps once while the pointer is held, so the drag takes effect, and once more for the
    /// release.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        PointerSimulator.PressAndDrag(from, to);
        _host.Step();
        PointerSimulator.Release();
        _host.Step();
    }

    [Fact]
    public void DraggingUp_GrowsTheContentPosition_AndItStaysInsideItsLimits()
    {
        var centre = new Vector2(640, 360);
        Assert.Equal(Vector2.Zero, _content.AnchoredPosition);
        Assert.Equal(1f, _scroll.NormalizedPosition.Y);

        Drag(centre, centre - new Vector2(0, 120));   // pointer up the screen: content up
        // Screen y grows downwards, so subtracting 120 moves the pointer up; at one pixel per unit
        // the content follows by 120.
        Assert.Equal(120, _content.AnchoredPosition.Y, 3);

        Drag(centre, centre + new Vector2(0, 500));   // past the top: clamped back to the top
        // Unclamped, this would be 120 - 500 = -380.
        Assert.Equal(0, _content.AnchoredPosition.Y, 3);

        Drag(centre, centre - new Vector2(0, 5000));   // past the bottom: the last row sits on the viewport's bottom
        // The limit is the content height less the viewport height, 1000 - 300 = 700.
        Assert.Equal(700, _content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, _scroll.NormalizedPosition.Y, 4);
        Assert.Equal(0, _content.AnchoredPosition.X);   // the horizontal axis is off

        // The wheel towards the user scrolls down the list (content up), away from the user back up.
        _scroll.NormalizedPosition = new Vector2(0, 1);
        PointerSimulator.Scroll(centre, -2);
        _host.Step();
        // Two wheel steps move 80 units, so one step is 40, as the scroll back confirms.
        Assert.Equal(80, _content.AnchoredPosition.Y, 3);
        PointerSimulator.Scroll(centre, 1);
        _host.Step();
        Assert.Equal(40, _content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void DragDistance_IsInCanvasUnits_AtAnyWindowScale()
    {
        Screen.SetSize(2560, 1440);   // two pixels a unit
        var centre = new Vector2(1280, 720);
        Drag(centre, centre - new Vector2(0, 200));
        // 200 pixels at scale 2 are 100 units.
        Assert.Equal(100, _content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Clipping_HidesRowsOutsideTheViewport_FromDrawingAndFromThePointer()
    {
        var view = _scroll.ViewRect.ScreenRect;
        // Centred in 1280 × 720: (1280 - 400) / 2 = 440 and (720 - 300) / 2 = 210.
        Assert.Equal(new Rect(440, 210, 400, 300), view);
        var list = UiSystem.For(_host.Runtime)!.BuildDrawList();
        var row7 = list.Find(_rows[7].GetComponent<Image>()!)!.Value;
        Assert.Equal(view, row7.Clip);

        // Row 7 lies 350..400 units below the content's top: below the viewport, over the "below" element.
        var inRow7ButOutside = new Vector2(640, 210 + 375);
        // The rectangle test ignores clipping: y = 585 is inside the row (560 to 610) but below
        // the viewport, which ends at 510. The click must therefore miss a row that geometrically
        // contains it.
        Assert.True(_rows[7].ContainsScreenPoint(inRow7ButOutside));
        PointerSimulator.Click(inRow7ButOutside);
        _host.Step();
        Assert.Equal(new[] { "below.down", "below.up", "below.click" }, _log);

        // Scrolled up by 100 it shows inside, and takes the click.
        _scroll.SetContentPosition(new Vector2(0, 100));
        _log.Clear();
        // The row now covers y 460 to 510, so 485 is inside both the row and the viewport.
        PointerSimulator.Click(inRow7ButOutside - new Vector2(0, 100));
        _host.Step();
        Assert.Equal(new[] { "row7.down", "row7.up", "row7.click" }, _log);
    }

    [Fact]
    public void Inertia_GlidesAfterARelease_AndStopsAtTheEnd()
    {
        _scroll.Inertia = true;
        var centre = new Vector2(640, 360);
        PointerSimulator.Press(centre);
        _host.Step();
        // Spreads the drag over three frames of 30 units, so the content is moving steadily when
        // released.
        for (int i = 1; i <= 3; i++)
        {
            PointerSimulator.MoveTo(centre - new Vector2(0, 30 * i));
            _host.Step();
        }
        PointerSimulator.Release();
        _host.Step();
        float released = _content.AnchoredPosition.Y;
        _host.StepFrames(5);
        Assert.True(_content.AnchoredPosition.Y > released, "the content should glide on after the release");
        _host.StepFrames(600);
        // The glide must come to a full stop, not just slow down, and may not pass the end at 700.
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
        Assert.InRange(_content.AnchoredPosition.Y, released, 700);
    }
}
