using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>A short sideways shake of an element (a price the player cannot pay), in real time, back to where it was.</summary>
public sealed class UIShake : Component
{
    internal float _duration = 0.4f;
    internal float _amplitude = 10f;
    internal float _frequency = 9f;

    private RectTransform? _rect;
    private Vector2 _rest;
    private float _left;

    internal bool _pIsShaking => _left > 0f;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    public void Shake()
    {
        if (_rect == null) return;
        if (_left <= 0f) _rest = _rect.AnchoredPosition;
        _left = _duration;
    }

    protected override void Update()
    {
        if (_left <= 0f || _rect == null) return;
        _left = MathF.Max(0f, _left - GameTime.UnscaledDeltaTime);
        float fade = _left / _duration;
        float x = MathF.Sin((_duration - _left) * _frequency * MathF.Tau) * _amplitude * fade;
        _rect.AnchoredPosition = _rest + new Vector2(_left > 0f ? x : 0f, 0f);
    }
}
