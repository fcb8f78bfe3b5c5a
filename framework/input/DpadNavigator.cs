using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Plays the interface with a keyboard or a gamepad: moves one <see cref="DpadUI"/> focus between the elements of
/// the <see cref="DpadScreen"/>s that are shown, presses the focused element, and draws a focus ring around it.
/// <list type="bullet">
/// <item>Directions: the arrow keys, W A S D, the gamepad's d-pad and its left stick (through an
/// <see cref="AnalogDpad"/>). A held direction repeats. A focused element that steers by itself
/// (<see cref="IDpadElement.Steer"/>) takes the arrow keys and the stick; W A S D and the d-pad still move the focus.</item>
/// <item>Tab and Shift+Tab step through the elements in reading order (rows from the top, each from the left). Space, Enter and the gamepad's south button press the
/// focused element (down and up, as a pointer would). The east button goes back on the top screen, Start opens the menu.</item>
/// <item>The ring shows after a key or pad press and hides when the pointer moves; the first press after the pointer
/// only shows it, on the element that has the focus. While it is hidden, the keys the
/// top screen reserves for its shortcuts are left to them; while it shows, the navigation keys are the navigator's
/// (<see cref="TakesKey"/>).</item>
/// <item>A screen that has appeared takes the focus on its first element; a blocking screen takes it while it is up
/// and gives it back when it has gone.</item>
/// </list>
/// </summary>
public sealed class DpadNavigator : Component
{
    public const float REPEAT_DELAY = 0.4f;
    public const float REPEAT_INTERVAL = 0.12f;
    /// <summary>How far the stick must go to press a direction (a diagonal push reaches about 0.7 on each axis).</summary>
    public const float STICK_PRESS_THRESHOLD = 0.6f;

    private static readonly Key[] NavigationKeys = { Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D };
    private static readonly Key[] PressKeys = { Key.Space, Key.Enter, Key.KeypadEnter };

    private static DpadNavigator? _instance;

    /// <summary>The ring drawn around the focused element: an element on a canvas above the interface.</summary>
    public RectTransform? _focusRing;

    /// <summary>Canvas units between the focused element and its ring.</summary>
    public float _focusRingMargin = 6f;

    /// <summary>What the gamepad's Start button does (open the menu), or none.</summary>
    public Action? _onMenu;

    private readonly DpadUI _dpad = new("Navigator");
    private readonly AnalogDpad _stick = new(readAxis: ReadStick, pressValueThreshold: STICK_PRESS_THRESHOLD);
    private readonly List<DpadScreen> _screens = new();
    private readonly Dictionary<DpadScreen, DpadUI.IElement?> _focusBeforeBlocking = new();
    private bool _isFocusShown;
    private IDpadElement? _pressed;
    private Key _pressKey;
    private GamepadButton _pressButton;
    private Vector2 _repeatDirection;
    private float _repeatTimer;
    private int _navigationMoves;

    public static DpadNavigator? _pInstance => _instance;

    public DpadUI _pDpadUI => _dpad;

    public DpadUI.IElement? _pFocusElement => _dpad._pFocusElement;

    /// <summary>The focus ring shows (a key or pad was used since the pointer last moved).</summary>
    public bool _pIsFocusShown => _isFocusShown;

    /// <summary>Focus moves made by direction presses and Tab, for reports.</summary>
    public int _pNavigationMoves => _navigationMoves;

    /// <summary>The shown screen nearest the viewer, or none.</summary>
    public DpadScreen? _pTopScreen
    {
        get
        {
            DpadScreen? top = null;
            foreach (var s in _screens)
                if (s._notifiedPhase != DpadScreen.ePhase.HIDDEN && (top == null || s._depth > top._depth)) top = s;
            return top;
        }
    }

    /// <summary>Whether the navigator uses this key this frame, so a shortcut on the same key must not act.</summary>
    public static bool TakesKey(Key key) => _instance is { } n && n.Takes(key);

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Update()
    {
        SyncScreens();
        var pointer = Input.FramePointerEvents;
        for (int i = 0; i < pointer.Count; i++)
            if (pointer[i].Kind != PointerInputKind.Up) _isFocusShown = false;

        float dt = GameTime.UnscaledDeltaTime;
        _stick.OnUpdate();
        if (Reveal()) return;
        bool steered = Steer(dt);
        Navigate(dt, steered);
        StepByTab();
        Press();
        if (Gamepad.GetButtonDown(GamepadButton.East)) _pTopScreen?._onBack?.Invoke();
        if (Gamepad.GetButtonDown(GamepadButton.Start)) _onMenu?.Invoke();
    }

    protected override void LateUpdate() => PlaceRing();

    // ---- Screens -----------------------------------------------------------------------------------------------

    /// <summary>Tells focus navigation about every screen whose phase changed, then refreshes the shown ones' layout.</summary>
    private void SyncScreens()
    {
        // Index loops: these run every frame, and a list seen as a read-only list would box its enumerator.
        var all = DpadScreen._pAll;
        for (int s = 0; s < all.Count; s++)
        {
            var screen = all[s];
            if (screen.SceneObject.Runtime != SceneObject.Runtime) continue;
            var now = screen._pPhase;
            var was = screen._notifiedPhase;
            if (now == was) continue;
            screen._notifiedPhase = now;
            bool wasUp = was is DpadScreen.ePhase.APPEARING or DpadScreen.ePhase.SHOWN;
            bool isUp = now is DpadScreen.ePhase.APPEARING or DpadScreen.ePhase.SHOWN;
            if (isUp && !wasUp)
            {
                if (screen._isBlocking) _focusBeforeBlocking[screen] = _dpad._pFocusElement;
                if (!_screens.Contains(screen)) _screens.Add(screen);
                _dpad.OnShowScreen(screen);
            }
            if (now == DpadScreen.ePhase.SHOWN)
            {
                _dpad.OnShowScreenComplete(screen);
                // A screen that has just appeared takes the focus, even from one that stays (the corner buttons).
                screen._focusInitialPending = true;
            }
            if (wasUp && !isUp) _dpad.OnExitScreen(screen);
            if (now == DpadScreen.ePhase.HIDDEN)
            {
                screen._focusInitialPending = false;
                _screens.Remove(screen);
                _dpad.OnExitScreenComplete(screen);
                GiveFocusBack(screen);
            }
        }
        for (int i = _screens.Count - 1; i >= 0; i--)
        {
            var screen = _screens[i];
            if (screen.IsDestroyed)
            {
                _screens.RemoveAt(i);
                _dpad.OnExitScreen(screen);
                _dpad.OnExitScreenComplete(screen);
                continue;
            }
            bool contentChanged = screen._contentChanged && screen._notifiedPhase == DpadScreen.ePhase.SHOWN;
            if (contentChanged) screen._contentChanged = false;
            _dpad.OnScreenLayoutChanged(screen, contentChanged, null);
            // Carried out once the element can take the focus (a dialog over the screen may block it for a while).
            if (screen._focusInitialPending && screen._notifiedPhase == DpadScreen.ePhase.SHOWN)
            {
                var initial = screen._pInitialFocusElement;
                if (initial == null) screen._focusInitialPending = false;
                else if (_dpad._pActiveElements.Contains(initial) && _dpad.IsElementTargetable(initial))
                {
                    screen._focusInitialPending = false;
                    _dpad._pFocusElement = initial;
                }
            }
        }
    }

    private void GiveFocusBack(DpadScreen screen)
    {
        if (!_focusBeforeBlocking.Remove(screen, out var before) || before == null) return;
        if (_dpad._pActiveElements.Contains(before) && _dpad.IsElementTargetable(before)) _dpad._pFocusElement = before;
    }

    // ---- Input -------------------------------------------------------------------------------------------------

    private bool Takes(Key key)
    {
        bool navigation = Array.IndexOf(NavigationKeys, key) >= 0 || Array.IndexOf(PressKeys, key) >= 0 || key == Key.Tab;
        if (!navigation) return false;
        return _isFocusShown || _pTopScreen is not { } top || Array.IndexOf(top._reservedKeys, key) < 0;
    }

    /// <summary>
    /// The first key or pad press after the pointer shows the ring where the focus is and does nothing else, so the
    /// player sees where they are before anything moves or is pressed; true when this frame's press did that.
    /// </summary>
    private bool Reveal()
    {
        if (_isFocusShown || _dpad._pFocusElement == null || !NavigationPressedDown()) return false;
        _isFocusShown = true;
        return true;
    }

    private bool NavigationPressedDown()
    {
        foreach (var k in NavigationKeys)
            if (Input.GetKeyDown(k) && Takes(k)) return true;
        foreach (var k in PressKeys)
            if (Input.GetKeyDown(k) && Takes(k)) return true;
        if (Input.GetKeyDown(Key.Tab) && Takes(Key.Tab)) return true;
        return Gamepad.GetButtonDown(GamepadButton.DpadUp) || Gamepad.GetButtonDown(GamepadButton.DpadDown)
            || Gamepad.GetButtonDown(GamepadButton.DpadLeft) || Gamepad.GetButtonDown(GamepadButton.DpadRight)
            || Gamepad.GetButtonDown(GamepadButton.South)
            || _stick._pIsJustPressedUp || _stick._pIsJustPressedDown || _stick._pIsJustPressedLeft || _stick._pIsJustPressedRight;
    }

    private static float ReadStick(string axis)
    {
        var stick = Gamepad.LeftStick;
        return axis == AnalogDpad.HORZ_AXIS_DEFAULT ? stick.X : stick.Y;
    }

    /// <summary>The arrow keys and the stick go to a focused element that steers by itself; true when it took them.</summary>
    private bool Steer(float dt)
    {
        if (_dpad._pFocusElement is not IDpadElement element) return false;
        var value = new Vector2(KeyAxis(Key.Left, Key.Right), KeyAxis(Key.Down, Key.Up));
        var stick = Gamepad.LeftStick;
        if (stick.Length() >= Input.GamepadDeadZone) value += stick;
        value = Vector2.Clamp(value, -Vector2.One, Vector2.One);
        if (!element.Steer(value, dt)) return false;
        if (value != Vector2.Zero) _isFocusShown = true;
        return true;
    }

    private float KeyAxis(Key negative, Key positive) =>
        (Input.GetKey(positive) && Takes(positive) ? 1f : 0f) - (Input.GetKey(negative) && Takes(negative) ? 1f : 0f);

    /// <summary>Direction presses (y down, as element rectangles are): once on the press, then repeating while held.</summary>
    private void Navigate(float dt, bool steered)
    {
        Vector2 pressed = Vector2.Zero, held = Vector2.Zero;
        void Key2(Key key, Vector2 dir)
        {
            if (!Takes(key)) return;
            if (Input.GetKeyDown(key)) pressed += dir;
            if (Input.GetKey(key)) held += dir;
        }
        void Button(GamepadButton button, Vector2 dir)
        {
            if (Gamepad.GetButtonDown(button)) pressed += dir;
            if (Gamepad.GetButton(button)) held += dir;
        }
        Key2(Key.W, -Vector2.UnitY); Key2(Key.S, Vector2.UnitY); Key2(Key.A, -Vector2.UnitX); Key2(Key.D, Vector2.UnitX);
        Button(GamepadButton.DpadUp, -Vector2.UnitY); Button(GamepadButton.DpadDown, Vector2.UnitY);
        Button(GamepadButton.DpadLeft, -Vector2.UnitX); Button(GamepadButton.DpadRight, Vector2.UnitX);
        if (!steered)
        {
            Key2(Key.Up, -Vector2.UnitY); Key2(Key.Down, Vector2.UnitY); Key2(Key.Left, -Vector2.UnitX); Key2(Key.Right, Vector2.UnitX);
            if (_stick._pIsJustPressedUp) pressed -= Vector2.UnitY;
            if (_stick._pIsJustPressedDown) pressed += Vector2.UnitY;
            if (_stick._pIsJustPressedLeft) pressed -= Vector2.UnitX;
            if (_stick._pIsJustPressedRight) pressed += Vector2.UnitX;
            held += new Vector2((_stick._pIsPressedRight ? 1 : 0) - (_stick._pIsPressedLeft ? 1 : 0), (_stick._pIsPressedDown ? 1 : 0) - (_stick._pIsPressedUp ? 1 : 0));
        }
        pressed = Vector2.Clamp(pressed, -Vector2.One, Vector2.One);
        held = Vector2.Clamp(held, -Vector2.One, Vector2.One);

        if (pressed != Vector2.Zero)
        {
            Move(pressed);
            _repeatDirection = held;
            _repeatTimer = REPEAT_DELAY;
            return;
        }
        if (held == Vector2.Zero || held != _repeatDirection)
        {
            _repeatDirection = held;
            _repeatTimer = REPEAT_DELAY;
            return;
        }
        _repeatTimer -= dt;
        if (_repeatTimer > 0f) return;
        _repeatTimer = REPEAT_INTERVAL;
        Move(held);
    }

    private void Move(Vector2 direction)
    {
        _isFocusShown = true;
        var before = _dpad._pFocusElement;
        if (before == null) return;
        _dpad.ChangeFocus(direction);
        if (_dpad._pFocusElement != before) _navigationMoves++;
    }

    private void StepByTab()
    {
        if (!Input.GetKeyDown(Key.Tab) || !Takes(Key.Tab)) return;
        _isFocusShown = true;
        bool back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        var elements = ReadingOrder();
        int n = elements.Count;
        if (n == 0) return;
        int at = _dpad._pFocusElement is { } f ? IndexOf(elements, f) : -1;
        int next = at < 0 ? (back ? n - 1 : 0) : (at + (back ? -1 : 1) + n) % n;
        _dpad._pFocusElement = elements[next];
        _navigationMoves++;
    }

    private readonly List<DpadUI.IElement> _tabOrder = new();

    /// <summary>
    /// The targetable elements as they are read: rows from the top (elements whose middles lie within
    /// <see cref="TAB_ROW_TOLERANCE"/> pixels of a row's first share it), each row from the left.
    /// </summary>
    internal IReadOnlyList<DpadUI.IElement> ReadingOrder()
    {
        _tabOrder.Clear();
        foreach (var e in _dpad._pActiveElements)
            if (_dpad.IsElementTargetable(e)) _tabOrder.Add(e);
        _tabOrder.Sort((a, b) => a._pRect.Center.Y.CompareTo(b._pRect.Center.Y));
        // Rows by their first (topmost) member, then left to right within each.
        var rows = new List<(float y, DpadUI.IElement e)>(_tabOrder.Count);
        float rowY = float.NegativeInfinity;
        foreach (var e in _tabOrder)
        {
            float y = e._pRect.Center.Y;
            if (y - rowY > TAB_ROW_TOLERANCE) rowY = y;
            rows.Add((rowY, e));
        }
        rows.Sort((a, b) => a.y != b.y ? a.y.CompareTo(b.y) : a.e._pRect.X.CompareTo(b.e._pRect.X));
        _tabOrder.Clear();
        foreach (var (_, e) in rows) _tabOrder.Add(e);
        return _tabOrder;
    }

    /// <summary>How far apart (pixels) the middles of two elements may lie for Tab to read them as one row.</summary>
    public const float TAB_ROW_TOLERANCE = 40f;

    private static int IndexOf(IReadOnlyList<DpadUI.IElement> list, DpadUI.IElement e)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == e) return i;
        return -1;
    }

    /// <summary>A press goes to the focused element; its release goes to the same element, wherever the focus is by then.</summary>
    private void Press()
    {
        if (_pressed != null)
        {
            bool released = _pressButton != GamepadButton.None ? !Gamepad.GetButton(_pressButton) : !Input.GetKey(_pressKey);
            if (!released) return;
            var element = _pressed;
            _pressed = null;
            element.OnReleased();
            return;
        }
        Key key = Key.None;
        GamepadButton button = GamepadButton.None;
        foreach (var k in PressKeys)
            if (Input.GetKeyDown(k) && Takes(k)) key = k;
        if (key == Key.None && Gamepad.GetButtonDown(GamepadButton.South)) button = GamepadButton.South;
        if (key == Key.None && button == GamepadButton.None) return;
        _isFocusShown = true;
        if (_dpad._pFocusElement is not IDpadElement focused) return;
        _pressed = focused;
        (_pressKey, _pressButton) = (key, button);
        focused.OnPressed();
        // A tap shorter than a frame is down and up in the same frame.
        if (button != GamepadButton.None ? Gamepad.GetButtonUp(button) || !Gamepad.GetButton(button) : !Input.GetKey(key))
        {
            _pressed = null;
            focused.OnReleased();
        }
    }

    // ---- Ring --------------------------------------------------------------------------------------------------

    private void PlaceRing()
    {
        if (_focusRing == null) return;
        var focus = _dpad._pFocusElement;
        bool show = _isFocusShown && focus != null && (focus is not IDpadElement e || e._pShowsFocusRing);
        if (_focusRing.SceneObject.ActiveSelf != show) _focusRing.SceneObject.SetActive(show);
        if (!show || _focusRing.Canvas?.RootCanvas is not { } canvas) return;
        focus!.RefreshRect();
        var r = focus._pRect;
        // Pixels have y down; the canvas has y up from its bottom-left corner.
        var min = canvas.ScreenToCanvas(new Vector2(r.X, r.YMax)) - new Vector2(_focusRingMargin);
        var max = canvas.ScreenToCanvas(new Vector2(r.XMax, r.Y)) + new Vector2(_focusRingMargin);
        _focusRing.Place(Vector2.Zero, min, max - min);
    }
}
