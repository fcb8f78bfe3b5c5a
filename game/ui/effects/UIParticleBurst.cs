/*
 * Play builds the sparks on its first call, then gives each a fresh direction, speed and spin and
 * sets the shared clock to zero. Update places the sparks from that clock alone until the duration
 * has passed, then hides them for the next Play to reuse. Count, sprite and size are read only
 * while building, so later changes to them have no effect.
 */
using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// A burst of sparks drawn in the interface: on <see cref="Play"/> a ring of small images flies out from the
/// element's centre, spinning, shrinking and fading. The sale and the purchases play one as their effect.
/// </summary>
public sealed class UIParticleBurst : Component
{
    internal int _count = 14;
    internal Sprite? _sprite;
    internal Color _color = new(1f, 0.85f, 0.3f);
    internal float _duration = 0.7f;
    internal Vector2 _speedRange = new(220f, 420f);
    internal float _size = 26f;

    private readonly List<(RectTransform rt, Image image, Vector2 velocity, float spin)> _sparks = new();
    /// <summary>
    /// Starts past any duration, so nothing plays before the first Play.
    /// </summary>
    private float _time = float.MaxValue;
    private bool _built;

    public bool _pIsPlaying => _time < _duration;

    public void Play()
    {
        if (!_built) Build();
        _time = 0f;
        for (int i = 0; i < _sparks.Count; i++)
        {
            var (rt, image, _, _) = _sparks[i];
            // One equal slot per spark, shifted by up to 0.3 of a slot: with 14 sparks, slots are
            // about 25.7° and neighbours stay at least 10° apart.
            float angle = MathF.Tau * (i + Rand.Cosmetic.Range(-0.3f, 0.3f)) / _sparks.Count;
            var velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Rand.Cosmetic.Range(_speedRange.X, _speedRange.Y);
            _sparks[i] = (rt, image, velocity, Rand.Cosmetic.Range(-360f, 360f));
            rt.AnchoredPosition = Vector2.Zero;
            rt.SceneObject.SetActive(true);
        }
    }

    private void Build()
    {
        _built = true;
        for (int i = 0; i < _count; i++)
        {
            var rt = UiBuilder.Element("Spark", this, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(_size, _size));
            var image = UiBuilder.Image(rt, _color, _sprite);
            // Keeps sparks flying over a button from catching its clicks.
            image.RaycastTarget = false;
            rt.SceneObject.SetActive(false);
            _sparks.Add((rt, image, Vector2.Zero, 0f));
        }
    }

    protected override void Update()
    {
        if (_time >= _duration) return;
        _time += GameTime.DeltaTime;
        float p = MathX.Clamp01(_time / _duration);
        foreach (var (rt, image, velocity, spin) in _sparks)
        {
            // The frame that reaches the end hides every spark; later frames return at the top.
            if (p >= 1f)
            {
                rt.SceneObject.SetActive(false);
                continue;
            }
            // Fast out, slowing down: the distance eases towards velocity × duration ÷ 2.
            float travel = _duration * (p - p * p / 2f);
            rt.AnchoredPosition = velocity * travel;
            // Shrinks evenly from full size to 0.4.
            float s = 1f - 0.6f * p;
            rt.Transform.LocalScale = new Vector3(s, s, 1f);
            rt.Transform.LocalRotation = Rotation.Euler(0f, 0f, spin * _time);
            // The squared term holds the fade back: halfway through, three quarters of the alpha
            // remains.
            image.Color = _color.WithAlpha(_color.A * (1f - p * p));
        }
    }
}
