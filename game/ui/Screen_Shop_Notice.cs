using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>A line on the shop screen that says why a press did nothing ("Not enough coins"), then fades.</summary>
public sealed class Screen_Shop_Notice : Component
{
    public const string NOT_ENOUGH_COINS = "Not enough coins";

    internal float _showTime = 1.6f;

    private Label? _text;
    private float _left;

    internal string? _pShowing => _left > 0f ? _text?.Text : null;

    protected override void Awake()
    {
        _text = GetComponent<Label>();
        if (_text != null) _text.Alpha = 0f;
    }

    public void Say(string text)
    {
        if (_text == null) return;
        _text.Text = text;
        _left = _showTime;
    }

    protected override void Update()
    {
        if (_text == null) return;
        _left = MathF.Max(0f, _left - GameTime.UnscaledDeltaTime);
        _text.Alpha = Math.Clamp(_left / 0.4f, 0f, 1f);
    }
}
