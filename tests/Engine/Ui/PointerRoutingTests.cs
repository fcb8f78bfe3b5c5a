/*
 * Checks which element receives a pointer event and when its handlers run. The constructor builds
 * a canvas whose recorders all write to one log, so the log's order is the order of delivery
 * across elements. A test queues input with PointerSimulator, calls Step to run a frame and
 * compares the entries that frame produced. Changes to the panels last until the end of a test, so
 * later clicks in the same test build on the earlier ones.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine.Ui;

/// <summary>
/// A full-screen transparent touch area behind two overlapping panels: "low" (left, 100..500 px) and "high"
/// (right, 300..700 px, a later sibling, so on top where they overlap). Each records the events it receives.
/// </summary>
public class PointerRoutingTests : IDisposable
{
    /// <summary>
    /// Created in a field initialiser, which runs before the constructor body, so the host exists
    /// when the canvas is built.
    /// </summary>
    private readonly HeadlessHost _host = TestHost.Create(build: _ => { });
    private readonly List<string> _log = new();
    private readonly Canvas _canvas;
    private readonly PointerRecorder _touch, _low, _high;

    /// <summary>
    /// Panels span y 200 to 520, so 360 is inside both. By x, 200 is left of "high" (from 300), 400
    /// is in both, and 600 is right of "low" (up to 500). The last point misses both and hits only
    /// the touch area.
    /// </summary>
    private static readonly Vector2 LowOnly = new(200, 360), Overlap = new(400, 360), HighOnly = new(600, 360), Nothing = new(1000, 100);

    /// <summary>
    /// Creation order sets sibling order, and later siblings are on top, so reordering these calls
    /// would change the expected receivers.
    /// </summary>
    public PointerRoutingTests()
    {
        _canvas = UiBuilder.Canvas();
        _touch = Panel("touch", _canvas, Vector2.Zero, new Vector2(1280, 720), transparent: true);
        _low = Panel("low", _canvas, new Vector2(100, 200), new Vector2(400, 320));
        _high = Panel("high", _canvas, new Vector2(300, 200), new Vector2(400, 320));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The clear colour only hides the touch area; its Image still takes the pointer, as the clicks
    /// on Nothing show.
    /// </summary>
    private PointerRecorder Panel(string name, Component parent, Vector2 min, Vector2 size, bool transparent = false)
    {
        var rt = UiBuilder.Element(name, parent, Vector2.Zero, min, size);
        UiBuilder.Image(rt, transparent ? Color.Clear : Color.White);
        var rec = rt.SceneObject.AddComponent<PointerRecorder>();
        rec.Log = _log;
        return rec;
    }

    /// <summary>
    /// Runs one frame and empties the log, so each result holds only the events since the previous
    /// call. The copy is needed because the recorders keep writing to the same list.
    /// </summary>
    private List<string> Step()
    {
        _host.Step();
        var copy = _log.ToList();
        _log.Clear();
        return copy;
    }

    [Fact]
    public void Press_GoesToTheTopmostElement_AndPassesThroughWhatTakesNoEvents()
    {
        PointerSimulator.Click(Overlap);
        Assert.Equal(new[] { "high.down", "high.up", "high.click" }, Step());
        PointerSimulator.Click(LowOnly);
        Assert.Equal(new[] { "low.down", "low.up", "low.click" }, Step());
        PointerSimulator.Click(Nothing);
        Assert.Equal(new[] { "touch.down", "touch.up", "touch.click" }, Step());

        // Not a raycast target, or under a group that does not block: the press reaches what lies beneath.
        _high.GetComponent<Image>()!.RaycastTarget = false;
        PointerSimulator.Click(Overlap);
        Assert.Equal(new[] { "low.down", "low.up", "low.click" }, Step());
        // "high" is still no raycast target here, so with "low" opened up too the press falls to
        // the touch area.
        _low.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        PointerSimulator.Click(Overlap);
        Assert.Equal(new[] { "touch.down", "touch.up", "touch.click" }, Step());
    }

    [Fact]
    public void AGraphicWithoutHandlers_BubblesToItsParent_OrSwallowsThePress()
    {
        var label = UiBuilder.Stretched("label", _high);
        UiBuilder.Image(label, Color.White);   // a child graphic with no handler of its own
        PointerSimulator.Click(HighOnly);
        Assert.Equal(new[] { "high.down", "high.up", "high.click" }, Step());

        var cover = UiBuilder.Element("cover", _canvas, Vector2.Zero, new Vector2(0, 0), new Vector2(1280, 720));
        UiBuilder.Image(cover, Color.Clear);   // on top of everything, no handler above it
        // Panels with handlers lie beneath, yet nothing is logged: a press bubbles up through
        // parents, not down to the siblings behind.
        PointerSimulator.Click(HighOnly);
        Assert.Empty(Step());
    }

    [Fact]
    public void Release_ReachesThePressedElement_AfterThePointerLeavesIt_WithoutAClick()
    {
        PointerSimulator.Press(LowOnly);
        Assert.Equal(new[] { "low.down" }, Step());
        PointerSimulator.MoveTo(Nothing);
        // The drag belongs to the pressed element even though the pointer is now over the touch
        // area, and its first move logs both beginDrag and drag.
        Assert.Equal(new[] { "low.beginDrag", "low.drag" }, Step());
        PointerSimulator.Release();
        Assert.Equal(new[] { "low.up", "low.endDrag" }, Step());

        // Pressed on one element, released over another: no click anywhere.
        PointerSimulator.Press(LowOnly);
        // Press, move and release all fall within one frame here, and the whole sequence must
        // still come out in order.
        PointerSimulator.Release(HighOnly);
        Assert.Equal(new[] { "low.down", "low.beginDrag", "low.drag", "low.up", "low.endDrag" }, Step());
    }

    [Fact]
    public void InactiveElementsAndDisabledCanvases_TakeNoEvents()
    {
        _high.SceneObject.SetActive(false);
        PointerSimulator.Click(Overlap);
        Assert.Equal(new[] { "low.down", "low.up", "low.click" }, Step());

        // Deactivated while pressed: the release finds nobody to tell.
        PointerSimulator.Press(LowOnly);
        // Discards "low.down", so that the empty log below speaks for the release alone.
        Step();
        _low.SceneObject.SetActive(false);
        PointerSimulator.Release();
        Assert.Empty(Step());

        // The touch area is still active and would take this click, so an empty log shows the
        // effect of the canvas.
        _canvas.Enabled = false;
        PointerSimulator.Click(Nothing);
        Assert.Empty(Step());
    }

    [Fact]
    public void HandlersRun_AtTheStartOfTheFrame_BeforeUpdates()
    {
        var probe = _canvas.SceneObject.AddComponent<UpdateProbe>();
        probe.Log = _log;
        // Drops the probe's entries from its first frame, leaving a single "update" to compare
        // with the press.
        Step();
        PointerSimulator.Press(HighOnly);
        Assert.Equal(new[] { "high.down", "update" }, Step());
    }

    [Fact]
    public void Buttons_ClickWhenInteractable_AndCancelWhenAListAroundThemTakesTheDrag()
    {
        int clicks = 0, presses = 0, releases = 0;
        var rt = UiBuilder.Element("button", _canvas, Vector2.Zero, new Vector2(900, 300), new Vector2(200, 80));
        var button = UiBuilder.Button(rt, "Go", () => clicks++);
        button.OnPress.Add(() => presses++);
        button.OnRelease.Add(() => releases++);
        // Stays valid after the later reparenting, because keepWorld leaves the button where it is
        // on screen.
        var centre = PointerSimulator.CenterOf(button);

        PointerSimulator.Click(centre);   // lands on the label first, which lets it through to the button
        Step();
        Assert.Equal((1, 1, 1), (clicks, presses, releases));

        // Two separate ways to block the button are tried in turn, its own flag and then a
        // group's; neither click may raise the count.
        button.Interactable = false;
        PointerSimulator.Click(centre);
        Step();
        button.Interactable = true;
        rt.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        PointerSimulator.Click(centre);
        Step();
        Assert.Equal(1, clicks);
        Assert.Equal(ButtonState.Disabled, button.State);
        rt.SceneObject.GetComponent<CanvasGroup>()!.Interactable = true;

        // Inside a scrolling list, dragging from the button scrolls: the button is released at once and not clicked.
        var list = UiBuilder.Element("list", _canvas, Vector2.Zero, new Vector2(850, 100), new Vector2(300, 500)).SceneObject.AddComponent<ScrollView>();
        rt.Transform.SetParent(list.Transform, keepWorld: true);
        PointerSimulator.Press(centre);
        Step();
        Assert.Equal(ButtonState.Pressed, button.State);
        PointerSimulator.MoveTo(centre + new Vector2(0, -40));
        Step();
        // One press and release from the first click plus one from this drag. The blocked clicks
        // added none, and the release is counted while the pointer is still down.
        Assert.Equal((2, 2), (presses, releases));
        PointerSimulator.Release();
        Step();
        Assert.Equal(1, clicks);
        // The real pointer release must not report a second release for a button that the list has
        // already cancelled.
        Assert.Equal(2, releases);
    }

    /// <summary>
    /// Writes to the same log as the recorders, so a frame's updates can be ordered against its
    /// pointer events.
    /// </summary>
    private sealed class UpdateProbe : Component
    {
        public List<string> Log = new();
        protected override void Update() => Log.Add("update");
    }
}
