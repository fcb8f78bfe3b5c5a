/*
 * Tests the focus logic alone, with plain fake screens and elements in place of real interface
 * objects. A test fills screens with rectangles, shows them through a helper, then moves or sets
 * the focus and checks which element has it. Elements are taken from a screen when its showing
 * completes, and again when a layout change reports new content, so changing a fake has no effect
 * until the logic is told. Some tests also record the notifications in one shared list, which
 * proves their order across elements and screens.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.Input;

public class DpadUITests
{
    /// <summary>
    /// Shared by a screen and its elements when passed to the screen, so that one list holds the
    /// order of both.
    /// </summary>
    private readonly List<string> _calls = new();

    /// <summary>
    /// Elements count as off screen relative to this size, so it is fixed before each test.
    /// </summary>
    public DpadUITests() => Screen.SetSize(1280, 720);

    private sealed class TestScreen : DpadUI.IScreen
    {
        public readonly List<TestElement> Elements = new();
        public readonly List<string>? Calls;
        public string Name = "";
        public int Depth;
        public bool Blocking, ScrollH, ScrollV;
        /// <summary>
        /// Depth below which elements of this screen are blocked, as by a pop-up within it; null
        /// means that none are.
        /// </summary>
        public int? ElementBlockDepth;
        /// <summary>
        /// When left null, the first targetable element gets the focus.
        /// </summary>
        public TestElement? Initial;

        public TestScreen(List<string>? calls = null) => Calls = calls;

        public int _pElementCount => Elements.Count;
        public DpadUI.IElement GetElement(int i) => Elements[i];
        public DpadUI.IElement? _pInitialFocusElement => Initial;
        public int _pDepth => Depth;
        public bool _pIsBlocking => Blocking;
        public bool _pIsScrollingHorizontal => ScrollH;
        public bool _pIsScrollingVertical => ScrollV;

        /// <summary>
        /// The depth only has meaning when the result is true; otherwise it is 0.
        /// </summary>
        public bool GetBlockingElementDepth(out int depth)
        {
            depth = ElementBlockDepth ?? 0;
            return ElementBlockDepth != null;
        }

        public void OnElementGainedFocus(DpadUI.IElement element) => Calls?.Add(Name + " gained " + ((TestElement)element).Name);
        public void OnElementLostFocus(DpadUI.IElement element) => Calls?.Add(Name + " lost " + ((TestElement)element).Name);

        /// <summary>
        /// The order of adding matters: it decides the first focus and which of two equally near
        /// elements wins.
        /// </summary>
        public TestElement Add(string name, float x, float y, float w = 100, float h = 100, int depth = 0)
        {
            var e = new TestElement(this, name) { Layout = new Rect(x, y, w, h), Depth = depth };
            Elements.Add(e);
            return e;
        }
    }

    /// <summary>
    /// Keeps the rectangle a test sets apart from the one the logic reads. The second stays empty
    /// until it is refreshed, so logic that forgets to refresh works with wrong positions and fails
    /// the tests.
    /// </summary>
    private sealed class TestElement(TestScreen screen, string name) : DpadUI.IElement
    {
        public readonly string Name = name;
        public Rect Layout;
        public bool Visible = true;
        public int Depth;
        private Rect _rect;

        public DpadUI.IScreen _pScreen => screen;
        public Rect _pRect => _rect;
        public int _pDepth => Depth;
        public bool _pIsVisible => Visible;
        public void RefreshRect() => _rect = Layout;
        public void OnGainedFocus() => screen.Calls?.Add(Name + " gained");
        public void OnLostFocus() => screen.Calls?.Add(Name + " lost");
        public override string ToString() => Name;
    }

    /// <summary>
    /// Runs both stages of showing for each screen in turn. The elements are only taken in the
    /// second, so a test for the time in between has to make the calls itself.
    /// </summary>
    private static DpadUI Shown(params TestScreen[] screens)
    {
        var ui = new DpadUI("test");
        foreach (var s in screens)
        {
            ui.OnShowScreen(s);
            ui.OnShowScreenComplete(s);
        }
        return ui;
    }

    /// <summary>
    /// From a 100 × 100 focus at the origin, pressing right: (label, candidates as x, y) → the one chosen, or none.
    /// Gaps along a 30° line are (cos 30°, sin 30°) × gap, with y growing downwards.
    /// </summary>
    public static TheoryData<string, (float x, float y)[], int> BestCases => new()
    {
        // Straight across at gap 200 beats 30° off at gap 50: close candidates beat allowed ones.
        { "close beats nearer", new[] { (300f, 0f), (100 + 43.30127f, 100 + 25f) }, 0 },
        { "nearest close one", new[] { (180f, 0f), (150f, 5f) }, 1 },
        { "equal gaps: earlier", new[] { (150f, 0f), (150f, -3f) }, 0 },
        // Not close: nearer of two allowed ones.
        { "nearest allowed one", new[] { (100 + 100 * 0.6f, 100 + 100 * 0.8f), (100 + 20 * 0.8f, 100 + 20 * 0.6f) }, 1 },
        // 61° off the pressed direction is never chosen.
        { "61 degrees", new[] { (100 + 100 * MathF.Cos(61 * MathF.PI / 180), 100 + 100 * MathF.Sin(61 * MathF.PI / 180)) }, -1 },
        { "behind", new[] { (-300f, 0f) }, -1 },
        // Overlapping rectangles link centre to centre.
        { "overlapping", new[] { (40f, 0f) }, 0 },
    };

    /// <summary>
    /// The focus element is added first and so starts with the focus; an expected index of -1 means
    /// that it keeps it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BestCases))]
    public void ChangeFocus_PicksTheBestElementInTheDirection(string label, (float x, float y)[] candidates, int expected)
    {
        var screen = new TestScreen();
        var focus = screen.Add("focus", 0, 0);
        // Each candidate is 100 × 100, so one at (180, 0) has a gap of 80. The one at (150, 5) has
        // a gap of 50 and still counts as straight across, because the two rectangles overlap
        // vertically.
        var targets = candidates.Select((c, i) => screen.Add("c" + i, c.x, c.y)).ToList();
        var ui = Shown(screen);
        Assert.Same(focus, ui._pFocusElement);

        ui.ChangeFocus(new Vector2(7, 0));   // need not be unit length

        // The label names the failing case, as the coordinates alone say little.
        Assert.True(ReferenceEquals(expected < 0 ? focus : targets[expected], ui._pFocusElement), label);
    }

    /// <summary>
    /// Gaps of 130 - 100 = 30 and 140 - 100 = 40 give a length of 50 and the direction (0.6, 0.8).
    /// In the second case the heights overlap, so only the 20 to the left counts. Equal centres
    /// must give zero and not a division by zero.
    /// </summary>
    [Fact]
    public void LinkVector_IsTheGapAlongEachAxis()
    {
        var f = new Rect(0, 0, 100, 100);
        Assert.Equal((new Vector2(0.6f, 0.8f), 50f), Round(DpadUI.GetLinkVector(f, new Rect(130, 140, 10, 10))));
        Assert.Equal((new Vector2(-1, 0), 20f), Round(DpadUI.GetLinkVector(f, new Rect(-30, 50, 10, 100))));
        Assert.Equal((Vector2.Zero, 0f), Round(DpadUI.GetLinkVector(f, new Rect(25, 25, 50, 50))));   // same centre

        static (Vector2, float) Round((Vector2 d, float l) v) =>
            (new Vector2(MathF.Round(v.d.X, 4), MathF.Round(v.d.Y, 4)), MathF.Round(v.l, 3));
    }

    /// <summary>
    /// The old element hears first, then its screen, then the new element and its screen. The event
    /// carries the old and the new element.
    /// </summary>
    [Fact]
    public void FocusChange_NotifiesInOrder_AndSettingTheSameElementDoesNothing()
    {
        var screen = new TestScreen(_calls) { Name = "S" };
        var a = screen.Add("a", 0, 0);
        var b = screen.Add("b", 200, 0);
        var ui = Shown(screen);
        var events = new List<(DpadUI.IElement?, DpadUI.IElement?)>();
        ui._pOnFocusElementChanged += (o, n) => events.Add((o, n));
        // Drops the calls from the first focus, which was set while the screen was shown.
        _calls.Clear();

        ui._pFocusElement = b;
        Assert.Equal(new[] { "a lost", "S lost a", "b gained", "S gained b" }, _calls);
        Assert.Equal(new[] { ((DpadUI.IElement?)a, (DpadUI.IElement?)b) }, events);

        _calls.Clear();
        ui._pFocusElement = b;
        Assert.Empty(_calls);
        Assert.Single(events);
    }

    [Fact]
    public void BlockingScreen_TakesTheFocusWhenItStartsToAppear_AndGivesItBackWhenGone()
    {
        var below = new TestScreen { Depth = 1 };
        var under = below.Add("under", 0, 0);
        var ui = Shown(below);
        var popup = new TestScreen { Depth = 5, Blocking = true };
        popup.Add("first", 0, 300);
        var ok = popup.Add("ok", 300, 300);
        // Without this the first element added would get the focus, so the check below proves that
        // the initial element is asked for.
        popup.Initial = ok;

        ui.OnShowScreen(popup);
        Assert.Null(ui._pFocusElement);                 // the lower screen is blocked, the popup has no elements yet
        ui.OnShowScreenComplete(popup);
        Assert.Same(ok, ui._pFocusElement);
        // The blocked element lies 200 up and 200 to the left, 45° off the pressed direction. That
        // is near enough to be chosen, so only the blocking keeps the focus here.
        ui.ChangeFocus(new Vector2(0, -1));              // up toward the blocked element: nothing there
        Assert.Same(ok, ui._pFocusElement);

        ui.OnExitScreen(popup);
        Assert.Null(ui._pFocusElement);                 // still blocking until it has gone
        ui.OnExitScreenComplete(popup);
        Assert.Same(under, ui._pFocusElement);
        Assert.Equal(1, ui._pActiveScreenCount);
    }

    /// <summary>
    /// A blocking depth of 2 leaves only d2 reachable: d0 and d1 lie lower in the same screen, and
    /// the other screen lies below it as a whole.
    /// </summary>
    [Fact]
    public void PopupInsideAScreen_BlocksItsLowerElements_AndEveryLowerScreen()
    {
        var bottom = new TestScreen { Depth = 1 };
        var low = bottom.Add("low", 0, 0);
        var screen = new TestScreen { Depth = 3, ElementBlockDepth = 2 };
        var d0 = screen.Add("d0", 200, 0, depth: 0);
        var d1 = screen.Add("d1", 400, 0, depth: 1);
        var d2 = screen.Add("d2", 600, 0, depth: 2);
        var ui = Shown(bottom, screen);

        Assert.Same(d2, ui._pFocusElement);
        Assert.False(ui.IsElementTargetable(low));
        Assert.False(ui.IsElementTargetable(d0));
        Assert.False(ui.IsElementTargetable(d1));

        // The pop-up closes: a layout change re-reads the blocking, and everything is reachable again.
        screen.ElementBlockDepth = null;
        // Reports that the elements are the same as before; only positions, visibility and
        // blocking are read again.
        ui.OnScreenLayoutChanged(screen, false, null);
        // To the left of d2 the gaps are 100 to d1, 300 to d0 and 500 to the lower screen's
        // element, so d1 is the nearest.
        ui.ChangeFocus(new Vector2(-1, 0));
        Assert.Same(d1, ui._pFocusElement);
        Assert.True(ui.IsElementTargetable(low));
    }

    /// <summary>
    /// In a 1280 × 720 window the second element starts at 1300 across or 730 down, just outside.
    /// It can be reached only if the screen scrolls along that axis.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ElementOffScreen_IsReachableOnlyOnAScreenScrollingThatWay(bool below, bool scrolls)
    {
        // Turns on scrolling only for the axis under test.
        var screen = new TestScreen { ScrollH = scrolls && !below, ScrollV = scrolls && below };
        var first = below ? screen.Add("first", 0, 600) : screen.Add("first", 1100, 0);
        var off = below ? screen.Add("off", 0, 730) : screen.Add("off", 1300, 0);
        var ui = Shown(screen);
        ui.ChangeFocus(below ? new Vector2(0, 1) : new Vector2(1, 0));
        Assert.Same(scrolls ? off : first, ui._pFocusElement);
    }

    [Fact]
    public void FocusMovesToAReachableElement_WhenTheFocusedOneDisappears()
    {
        var screen = new TestScreen();
        var a = screen.Add("a", 0, 0);
        var b = screen.Add("b", 200, 0);
        var c = screen.Add("c", 400, 0);
        var ui = Shown(screen);
        // Moves off the default, so that the element about to vanish is the one with the focus.
        ui._pFocusElement = c;

        c.Visible = false;
        ui.OnScreenLayoutChanged(screen, false, null);
        Assert.Same(a, ui._pFocusElement);           // the first targetable one

        // Content changes: the screen's elements are taken again; new ones are added after the others.
        screen.Elements.Remove(a);
        var d = screen.Add("d", 0, 200);
        ui.OnScreenLayoutChanged(screen, true, null);
        Assert.Same(b, ui._pFocusElement);
        // The hidden element is still listed: being invisible rules it out as a target but does
        // not remove it.
        Assert.Equal(new DpadUI.IElement[] { b, c, d }, ui._pActiveElements);
    }

    /// <summary>
    /// The only element is hidden, so showing the screen sets no focus. Without a starting point
    /// the move is given up with a warning and does not throw.
    /// </summary>
    [Fact]
    public void ChangeFocus_WithoutAFocus_WarnsAndChangesNothing()
    {
        var log = new ListLogSink();
        Log.AddSink(log);
        var screen = new TestScreen();
        var hidden = screen.Add("hidden", 0, 0);
        hidden.Visible = false;
        var ui = Shown(screen);

        try { ui.ChangeFocus(new Vector2(1, 0)); }
        finally { Log.RemoveSink(log); }

        Assert.Null(ui._pFocusElement);
        Assert.Contains((LogLevel.Warning, "[DpadUI:test] Cannot change focus because no current focus"), log.Lines);
    }
}
