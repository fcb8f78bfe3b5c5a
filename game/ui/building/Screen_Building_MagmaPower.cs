using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The charge as power, at the press point: a ring that fills clockwise from the top as the volcano charges, from
/// yellow to red, with a mark at the top where it is full; the moment it fills it flashes white and says so. While
/// the press points out of reach the ring is grey and says "Out of reach" (dragging back inside makes it live
/// again); a press let go out of reach fizzles there: the ring swells grey and fades. It shows quickly at low charge
/// (alpha follows the fourth root) and empties only once it has faded out completely.
/// </summary>
public sealed class Screen_Building_MagmaPower : Component
{
    public const string OUT_OF_REACH = "Out of reach";
    public const string FULL_POWER = "Full power!";

    internal RectTransform? _root;
    internal Image? _fill, _track, _fullMark;
    internal Label? _label;
    [Tuning("Flash rate of the power ring at full charge", Min = 0, Max = 1000)]
    internal float _flashRate = 30f;
    [Tuning("Rate per second at which the ring fades in and out", Positive = true, Max = 1000)]
    internal float _alphaSpeed = 10f;
    [Tuning("Seconds a fizzle takes to swell and fade", Positive = true, Max = 10)]
    internal float _fizzleSeconds = 0.7f;

    private static readonly Color Weak = new(1f, 0.9f, 0.3f), Strong = new(1f, 0.22f, 0.08f), Dead = new(0.62f, 0.64f, 0.68f);

    private float _magnitude, _targetMagnitude, _alpha, _targetAlpha;
    private bool _inReach = true;
    private float _fizzle = -1f;
    private float _fullSince = -1f;

    internal float _pMagnitude => _magnitude;

    internal float _pAlpha => _alpha;

    internal bool _pInReach => _inReach;

    /// <summary>Seconds into a fizzle, or −1 when none shows.</summary>
    internal float _pFizzle => _fizzle;

    internal string _pLabel => _label?.Text ?? "";

    protected override void Awake() => ResetGauge();

    public void SetMagmaPower(float magnitude)
    {
        // The target only grows while a charge lasts.
        _targetMagnitude = MathF.Max(magnitude, _targetMagnitude);
        _targetAlpha = MathF.Pow(MathF.Max(magnitude, 0f), 0.25f);
        if (magnitude > 0f) _fizzle = -1f;
    }

    /// <summary>Where the press points (window pixels) and whether an eruption can start there.</summary>
    public void SetTarget(Vector2 pixel, bool inReach)
    {
        _inReach = inReach;
        Place(pixel);
    }

    /// <summary>The press was let go out of reach: the ring fizzles at that point.</summary>
    public void Fizzle(Vector2 pixel)
    {
        Place(pixel);
        _inReach = false;
        _fizzle = 0f;
        _alpha = 1f;
        _targetAlpha = 0f;
    }

    /// <summary>Empty and hidden at once.</summary>
    public void ResetGauge()
    {
        _magnitude = _targetMagnitude = _alpha = _targetAlpha = 0f;
        _fizzle = _fullSince = -1f;
        _inReach = true;
        Apply(Color.White, 0f, 1f, "");
    }

    protected override void Update()
    {
        float t = GameTime.Time, dt = GameTime.DeltaTime;
        if (_fizzle >= 0f)
        {
            _fizzle += dt;
            float f = MathX.Clamp01(_fizzle / _fizzleSeconds);
            if (f >= 1f)
            {
                ResetGauge();
                return;
            }
            Apply(Dead, 1f - f, 1f + 0.6f * f, OUT_OF_REACH);
            return;
        }
        _alpha = MathX.MoveTowards(_alpha, _targetAlpha, dt * _alphaSpeed);
        if (_alpha <= 0f)
        {
            _magnitude = _targetMagnitude = 0f;
            _fullSince = -1f;
        }
        // The ring is the charge itself: no lag between the hold and what it shows.
        _magnitude = _targetMagnitude;
        bool full = _magnitude >= 1f;
        if (full && _fullSince < 0f) _fullSince = t;
        if (!full) _fullSince = -1f;

        Color colour;
        float scale = 1f;
        string text = "";
        if (!_inReach)
        {
            colour = Dead;
            text = OUT_OF_REACH;
        }
        else if (full)
        {
            // The full-power moment: a white flash and a pop, then a steady flicker.
            float since = t - _fullSince;
            colour = Color.Lerp(Color.White, Strong, MathX.Clamp01(since * 4f));
            colour = Color.Lerp(colour, Color.White, 0.25f + 0.25f * MathF.Sin(t * _flashRate));
            scale = 1f + 0.25f * MathF.Max(0f, 1f - since * 5f);
            text = FULL_POWER;
        }
        else colour = Color.Lerp(Weak, Strong, _magnitude);
        Apply(colour, _alpha, scale, text);
    }

    private void Place(Vector2 pixel)
    {
        if (_root == null) return;
        var canvas = _root.SceneObject.GetComponentInParent<Canvas>();
        if (canvas != null) _root.AnchoredPosition = canvas.ScreenToCanvas(pixel);
    }

    private void Apply(Color colour, float alpha, float scale, string text)
    {
        if (_root != null) _root.Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (_fill != null)
        {
            _fill.Color = colour.WithAlpha(alpha);
            _fill.FillAmount = _fizzle >= 0f ? 1f : _magnitude;
        }
        if (_track != null) _track.Color = new Color(0f, 0f, 0f, 0.45f * alpha);
        if (_fullMark != null) _fullMark.Color = Color.White.WithAlpha(alpha);
        if (_label != null)
        {
            _label.Text = text;
            _label.Color = (_inReach ? Color.White : new Color(1f, 0.85f, 0.8f)).WithAlpha(alpha);
        }
    }
}
