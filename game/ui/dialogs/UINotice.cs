using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// A short line that says what a press did or why it did nothing ("Not enough coins", the photo's file name), then
/// fades over its last 0.4 s. The text is the first label on the object or below it; a group-alpha control on the
/// object fades its backing too. It runs on real time, so it shows while the game is paused as well.
/// </summary>
public sealed class UINotice : Component
{
    public const string NOT_ENOUGH_COINS = "Not enough coins";

    internal float _showTime = 1.6f;

    /// <summary>A line in the same place (a hint) that gives way while the notice shows, or null.</summary>
    internal CanvasGroup? _standsInFor;

    private Label? _text;
    private CanvasGroup? _group;
    private float _left;

    /// <summary>The text on show, or null once it has faded.</summary>
    internal string? _pShowing => _left > 0f ? _text?.Text : null;

    protected override void Awake()
    {
        _text = GetComponentInChildren<Label>(includeInactive: true);
        _group = GetComponent<CanvasGroup>();
        SetAlpha(0f);
    }

    public void Say(string text)
    {
        if (_text == null) return;
        _text.Text = text;
        _left = _showTime;
        SetAlpha(1f);
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left = MathF.Max(0f, _left - GameTime.UnscaledDeltaTime);
        SetAlpha(Math.Clamp(_left / 0.4f, 0f, 1f));
    }

    private void SetAlpha(float alpha)
    {
        if (_standsInFor != null) _standsInFor.Alpha = 1f - alpha;
        if (_group != null) _group.Alpha = alpha;
        else if (_text != null) _text.Alpha = alpha;
    }
}
