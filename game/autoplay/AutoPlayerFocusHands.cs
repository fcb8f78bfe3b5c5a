using System.Numerics;
using Isleforge.Engine;
using Isleforge.Framework;

namespace Isleforge.Game;

/// <summary>
/// Presses with the keyboard or a gamepad only, through focus navigation, as a player without a mouse would: it
/// walks the focus to the widget with direction presses (toward the widget, trying the other directions where one
/// does not move the focus, and Tab on a keyboard as a last resort), then presses it. A charge walks the focus to
/// the sea, steers the cursor over the spot with the arrow keys or the stick, and holds Space or the south button.
/// It never touches the pointer.
/// </summary>
internal sealed class AutoPlayerFocusHands : AutoPlayerHands
{
    /// <summary>Direction presses an action may take before it gives up.</summary>
    public const int MAX_MOVES = 40;
    /// <summary>World units from the spot at which the cursor is close enough.</summary>
    public const float AIM_TOLERANCE = 0.4f;
    /// <summary>Seconds of steering after which it charges where the cursor is.</summary>
    public const float STEER_TIME_MAX = 6f;

    private enum eStep { NONE, WALK, PRESS, STEER, HOLD }

    private static readonly Vector2[] Directions = { -Vector2.UnitY, Vector2.UnitX, Vector2.UnitY, -Vector2.UnitX };

    private readonly bool _gamepad;
    private eStep _step;
    private Func<DpadUI.IElement?>? _target;
    private bool _pressAfterWalk;
    private int _moves;
    private DpadUI.IElement? _lastFrom;
    private readonly HashSet<int> _failedDirections = new();
    private int _lastDirection = -1;
    private Key _tappedKey = Key.None;
    private GamepadButton _tappedButton = GamepadButton.None;
    private readonly HashSet<Key> _heldKeys = new();
    private Vector3 _spot;
    private Func<float>? _holdTimeSource;
    private float _timer, _holdTime;
    private int _holdFrames;

    public AutoPlayerFocusHands(RandomSource random, bool gamepad) : base(random) => _gamepad = gamepad;

    public override string _pName => _gamepad ? "gamepad" : "keys";

    private static DpadNavigator? Navigator => DpadNavigator._pInstance;

    public override bool TryClick(Component? widget, Action? onDone)
    {
        if (widget == null || !widget.SceneObject.ActiveInHierarchy) return false;
        return TryWalkTo(() => ElementOf(widget), press: true, onDone);
    }

    /// <summary>The entry's focus element, whether its cell exists now or not: focusing it scrolls it into view.</summary>
    public override bool TryClickShopItem(Screen_Shop_UnlockWindow window, UnlockItem item, Action? onDone) =>
        TryWalkTo(() => window.EntryFor(item), press: true, onDone);

    private bool TryWalkTo(Func<DpadUI.IElement?> target, bool press, Action? onDone)
    {
        if (target() is not { } e || !Reachable(e)) return false;
        StartWalk(target, press);
        Begin(onDone);
        return true;
    }

    public override bool TryBack(Component? background, Action? onDone)
    {
        Tap(Key.Escape, GamepadButton.East);
        _step = eStep.PRESS;
        Begin(onDone);
        return true;
    }

    public override bool TryErupt(Vector3 spot, Func<float> holdTime, Action? onDone)
    {
        var cursor = Screen_Building._pInstance?._seaCursor;
        if (cursor == null) return false;
        _spot = spot;
        _holdTimeSource = holdTime;
        return TryWalkTo(() => cursor, press: false, onDone);
    }

    private void StartWalk(Func<DpadUI.IElement?> target, bool press)
    {
        _target = target;
        _pressAfterWalk = press;
        _moves = 0;
        _failedDirections.Clear();
        _lastFrom = null;
        _lastDirection = -1;
        _step = eStep.WALK;
    }

    protected override bool Continue(float dt)
    {
        // A tapped key or button goes up the frame after it went down, so each tap is one press.
        if (ReleaseTap()) return false;
        switch (_step)
        {
            case eStep.WALK:
                return Walk();
            case eStep.PRESS:
                return true;
            case eStep.STEER:
                return Steer(dt);
            case eStep.HOLD:
                return Hold(dt);
            default:
                return true;
        }
    }

    // ---- Walking the focus ---------------------------------------------------------------------------------------

    private bool Walk()
    {
        var navigator = Navigator;
        var target = _target?.Invoke();
        if (navigator == null || target == null || !Reachable(target) || _moves >= MAX_MOVES) return true;
        var focus = navigator._pFocusElement;
        if (focus == target)
        {
            if (!_pressAfterWalk)
            {
                _step = eStep.STEER;
                _timer = 0f;
                return false;
            }
            // Space presses the focused element on every screen; Enter is some screens' own shortcut while the ring is hidden.
            Tap(Key.Space, GamepadButton.South);
            _step = eStep.PRESS;
            return false;
        }
        if (focus == null) return true;

        // The last press did not move the focus: that way is closed from here.
        if (focus == _lastFrom && _lastDirection >= 0) _failedDirections.Add(_lastDirection);
        else if (focus != _lastFrom) _failedDirections.Clear();
        _lastFrom = focus;

        _moves++;
        if (!navigator._pIsFocusShown && !_gamepad)
        {
            // The first key shows the ring; Tab does that on any screen without being one of its shortcuts.
            _lastDirection = -1;
            Tap(Key.Tab, GamepadButton.None);
            return false;
        }
        int dir = ChooseDirection(focus._pRect.Center, target._pRect.Center);
        _lastDirection = dir;
        if (dir < 0)
        {
            if (_gamepad) return true;
            Tap(Key.Tab, GamepadButton.None);
            return false;
        }
        var d = Directions[dir];
        // W A S D always move the focus; the arrow keys steer a focused cursor instead.
        bool steers = focus is Screen_Building_SeaCursor;
        Key key = d.Y < 0 ? (steers ? Key.W : Key.Up) : d.Y > 0 ? (steers ? Key.S : Key.Down) : d.X < 0 ? (steers ? Key.A : Key.Left) : (steers ? Key.D : Key.Right);
        var button = d.Y < 0 ? GamepadButton.DpadUp : d.Y > 0 ? GamepadButton.DpadDown : d.X < 0 ? GamepadButton.DpadLeft : GamepadButton.DpadRight;
        Tap(key, button);
        return false;
    }

    /// <summary>The way toward the target along its main axis first, then the other axis, then the rest; −1 when all failed.</summary>
    private int ChooseDirection(Vector2 from, Vector2 to)
    {
        var delta = to - from;
        int horizontal = delta.X >= 0 ? 1 : 3, vertical = delta.Y >= 0 ? 2 : 0;
        Span<int> order = stackalloc int[4];
        bool mainIsX = MathF.Abs(delta.X) >= MathF.Abs(delta.Y);
        order[0] = mainIsX ? horizontal : vertical;
        order[1] = mainIsX ? vertical : horizontal;
        order[2] = (order[1] + 2) % 4;
        order[3] = (order[0] + 2) % 4;
        foreach (int d in order)
            if (!_failedDirections.Contains(d)) return d;
        return -1;
    }

    // ---- Steering and holding ------------------------------------------------------------------------------------

    private bool Steer(float dt)
    {
        var cursor = Screen_Building._pInstance?._seaCursor;
        var camera = Camera.Main;
        if (cursor == null || camera == null || Navigator?._pFocusElement != (DpadUI.IElement)cursor) return StopSteering(true);
        _timer += dt;
        var d = new Vector2(_spot.X, _spot.Z) - cursor._pAim;
        // In the camera's frame, as the cursor moves: x along its right, y along its forward.
        var right = Vector2.Normalize(new Vector2(camera.Transform.Right.X, camera.Transform.Right.Z));
        var forward = Vector2.Normalize(new Vector2(camera.Transform.Forward.X, camera.Transform.Forward.Z));
        var local = new Vector2(Vector2.Dot(d, right), Vector2.Dot(d, forward));
        if (local.Length() <= AIM_TOLERANCE || _timer >= STEER_TIME_MAX) return StopSteering(false);
        if (_gamepad)
        {
            // Slower near the spot, so it does not overshoot.
            Gamepad.SetAxis(GamepadAxis.LeftX, Math.Clamp(local.X / 1.5f, -1f, 1f));
            Gamepad.SetAxis(GamepadAxis.LeftY, Math.Clamp(local.Y / 1.5f, -1f, 1f));
            var stick = new Vector2(Gamepad.GetAxis(GamepadAxis.LeftX), Gamepad.GetAxis(GamepadAxis.LeftY));
            if (stick.Length() < 0.25f) SetStick(Vector2.Normalize(local) * 0.25f);
            return false;
        }
        HoldKey(Key.Right, local.X > AIM_TOLERANCE / 2f);
        HoldKey(Key.Left, local.X < -AIM_TOLERANCE / 2f);
        HoldKey(Key.Up, local.Y > AIM_TOLERANCE / 2f);
        HoldKey(Key.Down, local.Y < -AIM_TOLERANCE / 2f);
        return false;
    }

    private static void SetStick(Vector2 v)
    {
        Gamepad.SetAxis(GamepadAxis.LeftX, v.X);
        Gamepad.SetAxis(GamepadAxis.LeftY, v.Y);
    }

    /// <summary>Lets go of the stick and the arrow keys; then charges, unless the cursor went away.</summary>
    private bool StopSteering(bool abort)
    {
        SetStick(Vector2.Zero);
        foreach (var k in _heldKeys) Input.InjectKey(k, false);
        _heldKeys.Clear();
        if (abort) return true;
        var volcano = VolcanoManager._pInstance;
        if (volcano == null || volcano._pCoolDownTimer > 0f || volcano._pNumMagmaBalls < 1) return true;
        _holdTime = _holdTimeSource?.Invoke() ?? 0.5f;
        _timer = 0f;
        _holdFrames = 0;
        Press(Key.Space, GamepadButton.South, true);
        _step = eStep.HOLD;
        return false;
    }

    private bool Hold(float dt)
    {
        _timer += dt;
        _holdFrames++;
        // The press reaches the volcano a frame after it was made: only then does "not charging" mean it ended.
        if (_holdFrames <= 2 || (_timer < _holdTime && VolcanoManager._pInstance is { _pIsVolcanoCharging: true })) return false;
        Press(Key.Space, GamepadButton.South, false);
        return true;
    }

    private void HoldKey(Key key, bool down)
    {
        if (down == _heldKeys.Contains(key)) return;
        Input.InjectKey(key, down);
        if (down)
        {
            _heldKeys.Add(key);
            _pPresses++;
        }
        else _heldKeys.Remove(key);
    }

    // ---- Keys and buttons ------------------------------------------------------------------------------------------

    private void Tap(Key key, GamepadButton button)
    {
        if (_gamepad && button == GamepadButton.None) return;
        Press(key, button, true);
        _tappedKey = _gamepad ? Key.None : key;
        _tappedButton = _gamepad ? button : GamepadButton.None;
    }

    private bool ReleaseTap()
    {
        if (_tappedKey == Key.None && _tappedButton == GamepadButton.None) return false;
        Press(_tappedKey, _tappedButton, false);
        _tappedKey = Key.None;
        _tappedButton = GamepadButton.None;
        return true;
    }

    private void Press(Key key, GamepadButton button, bool down)
    {
        if (_gamepad) Gamepad.InjectButton(button, down);
        else Input.InjectKey(key, down);
        if (down) _pPresses++;
    }

    // ---- Finding elements ------------------------------------------------------------------------------------------

    private static DpadUI.IElement? ElementOf(Component widget) =>
        widget.SceneObject.GetComponentInParent<DpadScreen>()?.ElementFor(widget);

    private static bool Reachable(DpadUI.IElement e) =>
        Navigator is { } n && n._pDpadUI._pActiveElements.Contains(e) && n._pDpadUI.IsElementTargetable(e);
}
