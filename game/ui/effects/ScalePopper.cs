/*
 * Scales its object up and back by a clock that TriggerPop restarts and Update advances. Update
 * writes base scale times current factor each frame, popping or not, so a scale set on the
 * transform from elsewhere is overwritten. Callbacks wait in a list until the shrink reaches 1,
 * then run once. Pop wraps this for a single use, queuing the component's removal as such a
 * callback.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Framework;

namespace Isleforge.Game;

/// <summary>A quick scale pop: up to <see cref="_popScale"/> and back to the base scale, with easing both ways.</summary>
public sealed class ScalePopper : Component
{
    public const string LOG_TAG = "[ScalePopper] ";

    [Tuning("Scale at the top of a pop", Positive = true, Max = 100)]
    internal float _popScale = 2f;
    [Tuning("Seconds of growing", Min = 0, Max = 60)]
    internal float _popTime;
    [Tuning("Seconds of shrinking back", Min = 0, Max = 60)]
    internal float _unpopTime = 0.2f;
    [Tuning("Easing of the growth")]
    internal Easing.EaseType _popEasing = Easing.EaseType.EaseInSine;
    [Tuning("Easing of the shrinking")]
    internal Easing.EaseType _unpopEasing = Easing.EaseType.EaseInSine;

    private Vector3 _baseScale = Vector3.One;
    private float _currentScale = 1f;
    private float _popClock;
    private bool _isPopping;
    private readonly List<Action> _onNextPopEnd = new();

    internal bool _pIsPopping => _isPopping;

    internal float _pCurrentScale => _currentScale;

    protected override void Awake() => _baseScale = Transform.LocalScale;

    protected override void Update()
    {
        float scale = 1f;
        if (_isPopping)
        {
            _popClock += GameTime.DeltaTime;
            if (_popClock < _popTime) scale = Easing.Ease(_popEasing, _popClock, _popTime, 1f, _popScale);
            else
            {
                // With times of 0.1 and 0.2, a clock at 0.15 is 0.05 into the shrink.
                scale = Easing.Ease(_unpopEasing, _popClock - _popTime, _unpopTime, _popScale, 1f);
                if (scale <= 1f)
                {
                    _isPopping = false;
                    // Copied and cleared first, so a callback may call TriggerPop: what it queues
                    // waits for the next end.
                    var pending = _onNextPopEnd.ToArray();
                    _onNextPopEnd.Clear();
                    foreach (var a in pending) a();
                }
            }
            // Cuts off any easing overshoot. The bounds are ordered because Math.Clamp throws when
            // min exceeds max, as a pop scale below 1 would cause.
            scale = Math.Clamp(scale, MathF.Min(1f, _popScale), MathF.Max(1f, _popScale));
        }
        _currentScale = scale;
        // A callback run above may have destroyed this component.
        if (!IsDestroyed) Transform.LocalScale = _baseScale * scale;
    }

    public void TriggerPop(Action? onEnd)
    {
        _isPopping = true;
        // A pop under way starts over from 1, and callbacks already queued wait for the new end.
        _popClock = 0f;
        if (onEnd != null) _onNextPopEnd.Add(onEnd);
    }

    /// <summary>Adds a popper to <paramref name="obj"/> for one pop; it removes itself when the pop ends.</summary>
    public static ScalePopper Pop(SceneObject obj, float popScale, float popTime, float unpopTime, Easing.EaseType popEasing,
        Easing.EaseType unpopEasing, Action? onEndPop)
    {
        var popper = obj.AddComponent<ScalePopper>();
        popper._popScale = popScale;
        popper._popTime = popTime;
        popper._unpopTime = unpopTime;
        popper._popEasing = popEasing;
        popper._unpopEasing = unpopEasing;
        popper.TriggerPop(() =>
        {
            Destroy(popper);
            onEndPop?.Invoke();
        });
        return popper;
    }
}
