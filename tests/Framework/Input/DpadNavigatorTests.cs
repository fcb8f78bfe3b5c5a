using System.Numerics;
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;
using EngineInput = Isleforge.Engine.Input;

namespace Isleforge.Tests.Framework.Input;

/// <summary>A panel of three buttons in a row, a dialog that covers it, and the navigator with its ring, in a 1280 × 720 window.</summary>
public sealed class DpadNavigatorTests : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// Button names in the order they were clicked.
    /// </summary>
    private readonly List<string> _clicks = new();
    private DpadNavigator _navigator = null!;
    private DpadScreen _panel = null!, _dialog = null!;
    private Button _left = null!, _middle = null!, _right = null!, _ok = null!;
    private RectTransform _ring = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no focus or click carries over.
    /// The window size is set first because the layout depends on it.
    /// </summary>
    public DpadNavigatorTests()
    {
        Screen.SetSize(1280, 720);
        _host = TestHost.Create(build: _ =>
        {
            var canvas = UiBuilder.Canvas();
            var panel = UiBuilder.Stretched("Panel", canvas);
            _panel = panel.SceneObject.AddComponent<DpadScreen>();
            // Enter belongs to the panel while the ring is hidden; one of the tests relies on it.
            _panel._reservedKeys = new[] { Key.Enter };
            _left = Button(panel, "left", -300);
            _middle = Button(panel, "middle", 0);
            _right = Button(panel, "right", 300);
            // A callback, so the element is looked up when the focus is needed and not while the
            // panel is still being filled.
            _panel._initialFocus = () => _panel.ElementFor(_middle);

            var dialog = UiBuilder.Stretched("Dialog", canvas);
            UiBuilder.Image(dialog, Color.Black.WithAlpha(0.5f));
            _dialog = dialog.SceneObject.AddComponent<DpadScreen>();
            // Lies above the panel and blocks it. Back only deactivates the dialog, which is what
            // hands the focus back.
            _dialog._depth = 10;
            _dialog._isBlocking = true;
            _dialog._onBack = () => _dialog.SceneObject.SetActive(false);
            _ok = Button(dialog, "ok", 0, -200);
            // Hidden only after its button has been added, so a test opens the dialog just by
            // activating it.
            dialog.SceneObject.SetActive(false);

            _navigator = new SceneObject("Navigator").AddComponent<DpadNavigator>();
            var ringCanvas = UiBuilder.Canvas("Ring", sortOrder: 100);
            _ring = UiBuilder.Element("Ring", ringCanvas, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
            _navigator._focusRing = _ring;
            _navigator._focusRingMargin = 5f;
        });
        // The first frame lets the navigator find the panel and take its initial focus.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With a width of 200 and offsets of -300, 0 and 300, the buttons in the row are 100 apart. A
    /// click records the button's name.
    /// </summary>
    private Button Button(RectTransform parent, string name, float x, float y = 0)
    {
        var rt = UiBuilder.Element(name, parent, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(200, 100));
        return UiBuilder.Button(rt, name, () => _clicks.Add(name));
    }

    private void Tap(Key key) => Press.Tap(_host, key);

    private void Tap(GamepadButton button) => Press.Tap(_host, button);

    /// <summary>
    /// Compares with the elements of both screens, so the same helper serves the panel's buttons
    /// and the dialog's.
    /// </summary>
    private bool Focused(Button b) => _navigator._pFocusElement == _panel.ElementFor(b) || _navigator._pFocusElement == _dialog.ElementFor(b);

    [Fact]
    public void KeysAndPad_MoveAndPress_TheRingFollows_AndThePointerHidesIt()
    {
        Assert.True(Focused(_middle));
        Assert.False(_ring.SceneObject.ActiveSelf);          // nothing pressed yet

        Tap(Key.Right);                                      // the first key shows the ring where the focus is
        Assert.True(Focused(_middle));
        Assert.True(_ring.SceneObject.ActiveSelf);
        Tap(Key.Right);
        Assert.True(Focused(_right));
        // The ring surrounds the focused button by its margin (one canvas unit a pixel here).
        var ring = _ring.ScreenRect;
        var button = _right.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(button.X - 5, ring.X, 1);
        Assert.Equal(button.Width + 10, ring.Width, 1);

        Tap(GamepadButton.DpadLeft);
        Tap(Key.A);
        Assert.True(Focused(_left));
        Tap(Key.Space);
        Tap(GamepadButton.South);
        Assert.Equal(new[] { "left", "left" }, _clicks);

        // A stick pushed and held repeats after a delay.
        Gamepad.SetAxis(GamepadAxis.LeftX, 1f);
        _host.Step();
        Assert.True(Focused(_middle));
        _host.StepFrames((int)(DpadNavigator.REPEAT_DELAY * 60) + 2);
        Assert.True(Focused(_right));
        Gamepad.SetAxis(GamepadAxis.LeftX, 0f);

        PointerSimulator.MoveTo(new Vector2(5, 5));
        _host.Step();
        Assert.False(_ring.SceneObject.ActiveSelf);
        Assert.True(Focused(_right));                        // the focus stays where it was

        // After the pointer, whichever key or button comes first only brings the ring back around the focus.
        foreach (var first in new Action[] { () => Tap(Key.Left), () => Tap(Key.Tab), () => Tap(Key.Space), () => Tap(GamepadButton.DpadLeft), () => Tap(GamepadButton.South) })
        {
            PointerSimulator.MoveTo(new Vector2(9, 9));
            _host.Step();
            first();
            Assert.True(_ring.SceneObject.ActiveSelf);
            Assert.True(Focused(_right));
            Assert.Equal(new[] { "left", "left" }, _clicks);
            PointerSimulator.MoveTo(new Vector2(5, 5));
            _host.Step();
        }
    }

    [Fact]
    public void ReservedKeys_AreTheScreensWhileTheRingIsHidden_AndTheNavigatorsOnceItShows()
    {
        Assert.False(DpadNavigator.TakesKey(Key.Enter));
        Assert.True(DpadNavigator.TakesKey(Key.Space));
        Assert.False(DpadNavigator.TakesKey(Key.Q));
        Tap(Key.Enter);
        Assert.Empty(_clicks);

        Tap(Key.Tab);
        Assert.True(Focused(_middle));
        Assert.True(DpadNavigator.TakesKey(Key.Enter));
        Tap(Key.Tab);
        Assert.True(Focused(_right));
        Tap(Key.Enter);
        Assert.Equal(new[] { "right" }, _clicks);
        EngineInput.InjectKey(Key.LeftShift, true);
        Tap(Key.Tab);
        EngineInput.InjectKey(Key.LeftShift, false);
        Assert.True(Focused(_middle));
    }

    [Fact]
    public void Tab_FollowsReadingOrder_RowsFromTheTopEachFromTheLeft_WhateverTheOrderTheyWereMade()
    {
        // Made after the row, one above it and one below: read first and last.
        var top = Button(_panel.GetComponent<RectTransform>()!, "top", -300, 250);
        var bottom = Button(_panel.GetComponent<RectTransform>()!, "bottom", 300, -250);
        _panel.RefreshElements();
        _host.Step();
        _navigator._pDpadUI._pFocusElement = _panel.ElementFor(_middle);
        Tap(Key.Tab);                                        // shows the ring
        var seen = new List<Button>();
        for (int i = 0; i < 5; i++)
        {
            Tap(Key.Tab);
            seen.Add(new[] { _left, _middle, _right, top, bottom }.First(Focused));
        }
        // From the middle of the row: its right, the row below, round to the top, and along the row again.
        Assert.Equal(new[] { _right, bottom, top, _left, _middle }, seen);
    }

    [Fact]
    public void ABlockingDialog_TakesTheFocus_AndGivesItBackWhenItCloses()
    {
        Tap(Key.Right);
        Tap(Key.Right);
        Assert.True(Focused(_right));

        _dialog.SceneObject.SetActive(true);
        _host.Step();
        Assert.True(Focused(_ok));
        Tap(Key.Up);                                         // nothing of the panel can be reached
        Assert.True(Focused(_ok));

        Tap(GamepadButton.East);                              // the dialog's back closes it
        Assert.False(_dialog.SceneObject.ActiveSelf);
        Assert.True(Focused(_right));                        // not the panel's first element: the one it had
    }

    [Fact]
    public void APressIsReleasedOnTheElementThatGotIt_EvenWhenTheFocusHasMoved()
    {
        var held = new HeldElement(_panel);
        _panel.SceneObject.AddComponent<Source>().Element = held;
        _panel.RefreshElements();
        _host.Step();
        _navigator._pDpadUI._pFocusElement = held;
        Tap(Key.Tab);                                        // shows the ring
        _navigator._pDpadUI._pFocusElement = held;

        EngineInput.InjectKey(Key.Space, true);
        _host.Step();
        Assert.Equal(1, held.Presses);
        Tap(Key.D);                                          // move away while holding
        Assert.False(_navigator._pFocusElement == held);
        EngineInput.InjectKey(Key.Space, false);
        _host.Step();
        Assert.Equal(1, held.Releases);
    }

    /// <summary>
    /// Offers its one element whenever the panel collects them, and nothing while it is unset.
    /// </summary>
    private sealed class Source : Component, IDpadElementSource
    {
        public DpadUI.IElement? Element;

        public void GetDpadElements(DpadScreen screen, List<DpadUI.IElement> elements)
        {
            if (Element != null) elements.Add(Element);
        }
    }

    /// <summary>
    /// Counts presses and releases. Its rectangle is fixed, so refreshing has nothing to do.
    /// </summary>
    private sealed class HeldElement(DpadScreen screen) : IDpadElement
    {
        public int Presses, Releases;
        public DpadUI.IScreen _pScreen => screen;
        public Rect _pRect => new(100, 100, 50, 50);
        public int _pDepth => 0;
        public bool _pIsVisible => true;
        public void RefreshRect() { }
        public void OnGainedFocus() { }
        public void OnLostFocus() { }
        public void OnPressed() => Presses++;
        public void OnReleased() => Releases++;
    }
}
