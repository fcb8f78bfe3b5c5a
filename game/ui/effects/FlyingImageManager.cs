using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The pool of flying images (coins) and the bursts that launch them: the selling screen's count-up and the shop's
/// purchase feedback. The first <see cref="FlyingImage"/> below the manager is the template; the pool holds
/// <see cref="_maxImages"/> images in all.
/// </summary>
[SceneEssential]
public sealed class FlyingImageManager : Component
{
    public enum eType
    {
        NULL = -1,
        SELL_ISLAND_COIN = 0,
        BUY_MAGMA_COIN = 1,
        BUY_UNLOCK_COIN = 2,
    }

    /// <summary>The look and flight of one image type; the curves run over the normalised flight time.</summary>
    public sealed class FlyingImageConfig
    {
        [Tuning("Which coin this configures")]
        internal eType _type = eType.NULL;
        internal Sprite? _sprite;
        [Tuning("Seconds of flight", Positive = true, Max = 60)]
        internal float _duration = 1f;
        [Tuning("Alpha, move fraction, scale and turn (degrees) by normalised flight time")]
        internal Curve? _alphaCurve, _moveCurve, _scaleCurve, _rotateCurve;

        public FlyingImageConfig() { }

        public FlyingImageConfig(eType type, Sprite? sprite, float duration, Curve? alpha, Curve? move, Curve? scale, Curve? rotate)
        {
            _type = type;
            _sprite = sprite;
            _duration = duration;
            _alphaCurve = alpha;
            _moveCurve = move;
            _scaleCurve = scale;
            _rotateCurve = rotate;
        }
    }

    [Tuning("Size of the image pool", Min = 1, Max = 1000)]
    internal int _maxImages = 50;
    [Tuning("One entry per kind of coin")]
    internal FlyingImageConfig[] _flyingImageConfig = Array.Empty<FlyingImageConfig>();

    private static FlyingImageManager? _instance;

    private readonly List<FlyingImage> _activeImages = new();
    private readonly List<FlyingImage> _inactiveImages = new();
    private readonly List<FlyingImageBurst> _activeBursts = new();

    public static FlyingImageManager? _pInstance => _instance;

    internal IReadOnlyList<FlyingImage> _pActiveImages => _activeImages;

    internal IReadOnlyList<FlyingImage> _pInactiveImages => _inactiveImages;

    internal IReadOnlyList<FlyingImageBurst> _pActiveBursts => _activeBursts;

    protected override void Awake()
    {
        _instance = this;
        var template = GetComponentInChildren<FlyingImage>(includeInactive: true);
        if (template == null) return;
        template.Initialise();
        for (int i = 1; i < _maxImages; i++)
            SceneObject.Instantiate(template, template.Transform.Parent).Initialise();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public FlyingImageBurst SpawnBurst(eType type, Transform startTrans, Vector3 startPosRandom, Transform endTrans, Vector3 endPosRandom,
        int count, float rate, Action? onImageComplete, Action? onAllComplete)
    {
        var burst = new FlyingImageBurst(type, startTrans, startPosRandom, endTrans, endPosRandom, count, rate, onImageComplete, onAllComplete);
        _activeBursts.Add(burst);
        return burst;
    }

    /// <summary>Flies the first free image, or returns none (and the image is skipped) when the pool is empty.</summary>
    public FlyingImage? Spawn(eType type, Transform startTrans, Vector3 startOffset, Transform endTrans, Vector3 endOffset, Action? onComplete)
    {
        if (_inactiveImages.Count == 0) return null;
        var image = _inactiveImages[0];
        FlyingImageConfig? config = null;
        foreach (var c in _flyingImageConfig)
            if (c._type == type) { config = c; break; }
        if (config == null) Log.Warning($"[FlyingImageManager] No configuration for {type}.");
        image.Spawn(config?._sprite, startTrans, startOffset, endTrans, endOffset, config?._duration ?? 1f,
            config?._alphaCurve, config?._moveCurve, config?._scaleCurve, config?._rotateCurve, onComplete);
        return image;
    }

    public void SetFlyingImageActive(FlyingImage image, bool active)
    {
        _activeImages.Remove(image);
        _inactiveImages.Remove(image);
        (active ? _activeImages : _inactiveImages).Add(image);
    }

    protected override void Update()
    {
        for (int i = 0; i < _activeBursts.Count;)
        {
            _activeBursts[i].UpdateSpawn(out bool complete);
            if (complete) _activeBursts.RemoveAt(i);
            else i++;
        }
        // An image that lands leaves the active list during its update; the index only passes images still flying.
        for (int i = 0; i < _activeImages.Count;)
        {
            var image = _activeImages[i];
            image.ManualUpdate();
            if (i < _activeImages.Count && ReferenceEquals(_activeImages[i], image)) i++;
        }
    }
}
