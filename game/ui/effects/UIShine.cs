using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// A highlight that sweeps across a button again and again while the button wants attention. The component sits
/// on the shine's holder, which it switches on and off; the moving child is <see cref="_shineTransform"/>.
/// </summary>
public sealed class UIShine : Component
{
    [Tuning("Sweeps per second", Min = 0, Max = 100)]
    internal float _speed = 0.25f;
    [Tuning("Where a sweep starts, local position", Min = -10000, Max = 10000)]
    internal Vector3 _startOffset = new(-100f, 0f, 0f);
    [Tuning("Where a sweep ends, local position", Min = -10000, Max = 10000)]
    internal Vector3 _endOffset = new(100f, 0f, 0f);
    internal Transform? _shineTransform;

    private float _timer;

    public bool _pIsActive => SceneObject.ActiveSelf;

    internal float _pTimer => _timer;

    protected override void Update()
    {
        _timer = (_timer + GameTime.DeltaTime * _speed) % 1f;
        if (_shineTransform != null) _shineTransform.LocalPosition = Vector3.Lerp(_startOffset, _endOffset, _timer);
    }

    /// <summary>Switches the sweep on or off; asking again for the current state leaves the sweep where it is.</summary>
    public void SetActive(bool active)
    {
        if (SceneObject.ActiveSelf == active) return;
        SceneObject.SetActive(active);
        if (_shineTransform != null) _shineTransform.LocalPosition = _startOffset;
        _timer = 0f;
    }
}
