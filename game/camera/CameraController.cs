using System.Numerics;
using Isleforge.Engine;
using Isleforge.Framework.Ads;

namespace Isleforge.Game;

/// <summary>
/// The main camera: it orbits a fixed pivot above the island's centre at a fixed pitch. In normal mode (building)
/// it holds one of four yaws 90° apart, turned by the two camera buttons; in sell mode it pulls back and orbits
/// slowly; in sinking mode it holds its yaw, stays back and shakes hard. A shake also builds up while the volcano
/// charges. Everything moves once per frame after all updates, so it sees the state the frame left. While a banner
/// advert shows along the bottom, the picture slides up to centre the island in the part of the window left clear,
/// and a grown island that would reach past that part (or past the window) draws the camera back until it fits.
/// </summary>
[SceneEssential]
public sealed class CameraController : Component, IReportSource
{
    public enum eState
    {
        NORMAL = 0,
        SELL = 1,
        SINKING = 2,
    }

    /// <summary>Screens wider than this (width / height) count as 3:4 and use the farther distances.</summary>
    public const float ASPECT_3BY4_THRESHOLD = 0.7f;

    private const float SINKING_SHAKE = 2f;

    // Designer-tuned values, in the order the scene sets them.
    [Tuning("Pitch of the camera below the horizontal, degrees", Min = 0, Max = 89)] // straight down leaves no up direction to look along
    internal float _xAngle = 45f;
    [Tuning("Largest turn of the yaw per second, degrees", Positive = true, Max = 3600)]
    internal float _turnSpeed = 180f;
    [Tuning("Rate per second at which the orientation follows its target", Positive = true, Max = 1000)]
    internal float _smoothing = 5f;
    [Tuning("The point the camera looks at", Min = -1000, Max = 1000)]
    internal Vector3 _finalOffset = new(0f, 10f, 0f);
    [Tuning("Distance from that point on narrow screens", Positive = true, Max = 1000)]
    internal float _mainScreenDistance = 47f;
    [Tuning("Distance while selling on narrow screens", Positive = true, Max = 1000)]
    internal float _sellScreenDistance = 60f;
    [Tuning("Distance on wide screens", Positive = true, Max = 1000)]
    internal float _mainScreenDistance3By4 = 57f;
    [Tuning("Distance while selling on wide screens", Positive = true, Max = 1000)]
    internal float _sellScreenDistance3By4 = 67f;
    [Tuning("Rate per second at which the distance follows its target", Positive = true, Max = 1000)]
    internal float _distanceSmoothing = 1f;
    [Tuning("Size of the shake at full magnitude", Min = 0, Max = 100)]
    internal float _shakeDistance = 1f;
    [Tuning("Largest change of the shake magnitude per second", Positive = true, Max = 100)]
    internal float _shakeSpeedUp = 1f;
    [Tuning("Decay of the shake target per second", Min = 0, Max = 100)]
    internal float _shakeSlowDown = 0.5f;
    [Tuning("Frequency factor of the shake", Min = 0, Max = 100)]
    internal float _shakeSpeed = 1f;
    [Tuning("Shake targets below this are taken as 0", Min = 0, Max = 1)]
    internal float _noShakeThreshold = 0.5f;
    [Tuning("Degrees per second the camera turns while selling", Min = 0, Max = 3600)]
    internal float _sellModeTurnSpeed = 45f;

    /// <summary>
    /// The narrowest the view may be across, as a width-to-height ratio of the designed (vertical) field of view:
    /// in a window narrower than this the vertical field of view widens, so that the build circle and a grown
    /// island still fit from side to side in a portrait window.
    /// </summary>
    internal float _minViewAspect = 1f;

    private static CameraController? _instance;

    private eState _state;
    private float _angle;
    private float _targetAngle;
    private float _distance;
    private float _targetDistance;
    private float _shakeMagnitude;
    private float _shakeTargetMagnitude;
    private Camera? _camera;
    private float _designedFieldOfView;

    // The grown island's box (its finished rock), kept from the volcano's list when it changes; frozen while it sinks.
    private (Vector3 min, Vector3 max)? _islandBounds;
    private float _islandRadius;
    private int _boundsVersion = -1;
    private float _fitDistance;

    /// <summary>Share of the clear part's half-size kept free around a framed island.</summary>
    public const float FRAME_MARGIN = 0.12f;

    public static CameraController? _pInstance => _instance;

    internal eState _pState => _state;
    internal float _pAngle => _angle;
    internal float _pTargetAngle => _targetAngle;
    internal float _pDistance => _distance;
    internal float _pTargetDistance => _targetDistance;

    /// <summary>The distance at which the grown island fits the clear part of the window (0 before any rock).</summary>
    internal float _pFitDistance => _fitDistance;

    internal (Vector3 min, Vector3 max)? _pIslandBounds => _islandBounds;
    internal float _pShakeMagnitude => _shakeMagnitude;
    internal float _pShakeTargetMagnitude => _shakeTargetMagnitude;

    /// <summary>The aspect test, afresh on every call: a portrait 3:4 screen (0.75) passes, 0.7 and 9:16 do not.</summary>
    internal static bool _pIs3By4 => Screen.Width / (float)Screen.Height > ASPECT_3BY4_THRESHOLD;

    private float _pMainDistance => _pIs3By4 ? _mainScreenDistance3By4 : _mainScreenDistance;

    private float _pSellDistance => _pIs3By4 ? _sellScreenDistance3By4 : _sellScreenDistance;

    protected override void Awake()
    {
        _instance = this;
        _camera = GetComponent<Camera>();
        _designedFieldOfView = _camera?.FieldOfView ?? 0f;
        // The camera starts at its normal distance without zooming in.
        _distance = _pMainDistance;
        OnNormalMode();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The left camera button: a quarter turn one way.</summary>
    public void OnTurnLeft()
    {
        IslandRecorder._pInstance?.OnCameraTurn(left: true);
        _targetAngle = MathX.Remainder(_targetAngle + 90f, 360f);
    }

    /// <summary>The right camera button: a quarter turn the other way.</summary>
    public void OnTurnRight()
    {
        IslandRecorder._pInstance?.OnCameraTurn(left: false);
        _targetAngle = MathX.Remainder(_targetAngle - 90f, 360f);
    }

    /// <summary>Faces the island from this angle at once (a rebuilt island starts where its camera stood).</summary>
    internal void JumpToAngle(float angle) => _angle = _targetAngle = MathX.Remainder(angle, 360f);

    /// <summary>Building: the target yaw snaps to the nearest quarter turn (halves to even) at the main distance.</summary>
    public void OnNormalMode()
    {
        _state = eState.NORMAL;
        _targetAngle = MathX.Remainder(90f * MathX.RoundToInt(_targetAngle / 90f), 360f);
        _targetDistance = _pMainDistance;
    }

    public void OnSellMode()
    {
        _state = eState.SELL;
        _targetDistance = _pSellDistance;
    }

    public void OnSinkMode()
    {
        _state = eState.SINKING;
        _targetDistance = _pSellDistance;
    }

    /// <summary>The volcano's charge level (0 to 1) as a shake target; values under the threshold count as 0.</summary>
    public void SetShakeTargetMagnitude(float magnitude) =>
        _shakeTargetMagnitude = magnitude < _noShakeThreshold ? 0f : magnitude;

    protected override void LateUpdate()
    {
        float dt = GameTime.DeltaTime;
        float t = GameTime.Time;

        if (_state == eState.SINKING) _shakeTargetMagnitude = SINKING_SHAKE;
        else if (_state == eState.SELL) _targetAngle = MathX.Remainder(_targetAngle - _sellModeTurnSpeed * dt, 360f);

        _shakeTargetMagnitude = MathF.Max(0f, _shakeTargetMagnitude - dt * _shakeSlowDown);
        _shakeMagnitude = MathX.MoveTowards(_shakeMagnitude, _shakeTargetMagnitude, dt * _shakeSpeedUp);
        var shake = ShakeOffset(t) * (_shakeDistance * _shakeMagnitude);

        _angle = TurnTowards(_angle, _targetAngle, dt * _turnSpeed);
        var targetRotation = Rotation.Euler(_xAngle, _angle, 0f);
        RefreshIslandBounds();
        float aspect = Screen.Width / (float)Math.Max(1, Screen.Height);
        float fieldOfView = FieldOfViewFor(_designedFieldOfView, aspect, _minViewAspect);
        float bannerShift = BannerLensShift(ProjectAdFacade._pIsBannerShowing, Screen.Width, Screen.Height);
        float centre = 0f;
        _fitDistance = 0f;
        if (_islandBounds is { } box && _camera != null)
            (_fitDistance, centre) = Frame(targetRotation, _finalOffset, _islandRadius, box.min.Y, box.max.Y, fieldOfView, aspect, bannerShift,
                FRAME_MARGIN, _targetDistance);
        float wanted = MathF.Max(_targetDistance, _fitDistance);
        _distance += (wanted - _distance) * MathF.Min(1f, _distanceSmoothing * dt);

        var transform = Transform;
        transform.Rotation = Rotation.Nlerp(transform.Rotation, targetRotation, MathF.Min(1f, dt * _smoothing));
        transform.Position = _finalOffset - transform.Forward * _distance + shake;
        if (_camera != null)
        {
            _camera.FieldOfView = fieldOfView;
            // The island's middle in the middle of the clear part.
            var shift = new Vector2(0f, bannerShift - centre);
            _camera.LensShift = Vector2.Lerp(_camera.LensShift, shift, MathF.Min(1f, GameTime.UnscaledDeltaTime * LENS_SHIFT_SPEED));
        }
    }

    /// <summary>An island's photo comes no nearer than this share of the building view's distance (a small island stays in its sea).</summary>
    public const float PHOTO_NEAREST = 0.55f;

    /// <summary>
    /// Places the camera for a photo of the island at a size of its own: the view's angle, near enough that the
    /// finished rock fills the picture less the frame's margin, no banner and no shake. Returns what puts the camera
    /// back exactly as it was, or null when there is no island to frame.
    /// </summary>
    internal Action? StagePhoto(int width, int height)
    {
        if (_camera is not { } camera || _islandBounds is not { } box) return null;
        var transform = Transform;
        var (position, rotation, lensShift, fieldOfView) = (transform.Position, transform.Rotation, camera.LensShift, camera.FieldOfView);
        float aspect = width / (float)Math.Max(1, height);
        float photoFieldOfView = FieldOfViewFor(_designedFieldOfView, aspect, _minViewAspect);
        var view = Rotation.Euler(_xAngle, _angle, 0f);
        float nearest = PHOTO_NEAREST * _mainScreenDistance;
        var (fit, centre) = Frame(view, _finalOffset, _islandRadius, box.min.Y, box.max.Y, photoFieldOfView, aspect, 0f, FRAME_MARGIN, nearest);
        transform.Rotation = view;
        transform.Position = _finalOffset - transform.Forward * MathF.Max(fit, nearest);
        camera.FieldOfView = photoFieldOfView;
        camera.LensShift = new Vector2(0f, -centre);
        return () =>
        {
            transform.Position = position;
            transform.Rotation = rotation;
            camera.FieldOfView = fieldOfView;
            camera.LensShift = lensShift;
        };
    }

    /// <summary>How quickly the picture slides when a banner comes or goes (per second, of the distance left).</summary>
    public const float LENS_SHIFT_SPEED = 6f;

    /// <summary>
    /// The lens shift that centres the picture above a banner along the bottom: half the banner's height up, in
    /// normalised device units (the banner's height over the window's).
    /// </summary>
    internal static float BannerLensShift(bool bannerShowing, int width, int height) =>
        bannerShowing && height > 0 ? ProjectAdFacade.GetBottomBannerProportionOfWidth() * width / height : 0f;

    /// <summary>The box around the finished rock, afresh whenever the volcano's list of it changed; kept while it sinks.</summary>
    private void RefreshIslandBounds()
    {
        var volcano = VolcanoManager._pInstance;
        if (volcano == null || _state == eState.SINKING) return;
        if (volcano._pCompleteVersion == _boundsVersion) return;
        _boundsVersion = volcano._pCompleteVersion;
        var balls = volcano._pCompleteMagmas;
        if (balls.Count == 0)
        {
            _islandBounds = null;
            return;
        }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        float radiusSquared = 0f;
        for (int i = 0; i < balls.Count; i++)
        {
            var p = balls[i]._pPosition;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            radiusSquared = MathF.Max(radiusSquared, new Vector2(p.X - _finalOffset.X, p.Z - _finalOffset.Z).LengthSquared());
        }
        _islandRadius = MathF.Sqrt(radiusSquared) + MagmaBall.RADIUS;
        var radius = new Vector3(MagmaBall.RADIUS);
        // The ground under the rock starts at the sea floor.
        _islandBounds = (Vector3.Min(min - radius, min with { Y = 0f }), max + radius);
    }

    /// <summary>
    /// How far from the pivot the island fits the part of the view left clear, and where it then sits. The island is
    /// taken as the upright cylinder round the pivot's axis that holds it (<paramref name="radius"/>, from
    /// <paramref name="bottom"/> to <paramref name="top"/>), so the answer does not change as the camera turns or
    /// orbits. It fits when it spans at most 1 − margin of the view across and of the clear part's height (the view
    /// less a banner strip of 2 × <paramref name="bannerShift"/> in normalised units). <c>distance</c> is the least
    /// such distance; <c>centre</c>, the island's vertical middle in normalised units at <paramref name="atLeast"/>
    /// or that distance, whichever is farther (the lens shift that centres it is then bannerShift − centre).
    /// </summary>
    internal static (float distance, float centre) Frame(Quaternion rotation, Vector3 pivot, float radius, float bottom, float top,
        float fieldOfView, float aspect, float bannerShift, float margin, float atLeast)
    {
        Span<Vector3> points = stackalloc Vector3[16];
        var toCamera = Quaternion.Conjugate(rotation);
        var ahead = Vector3.Transform(Vector3.UnitZ, rotation) with { Y = 0f };
        float yaw = ahead.LengthSquared() > 1e-8f ? MathF.Atan2(ahead.X, ahead.Z) : 0f;
        for (int i = 0; i < 8; i++)
        {
            float a = yaw + i * MathF.PI / 4f;
            var side = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * radius;
            points[2 * i] = Vector3.Transform(side + new Vector3(0f, bottom - pivot.Y, 0f), toCamera);
            points[2 * i + 1] = Vector3.Transform(side + new Vector3(0f, top - pivot.Y, 0f), toCamera);
        }
        float tanY = MathF.Tan(fieldOfView * MathX.Deg2Rad * 0.5f);
        float tanX = tanY * MathF.Max(aspect, 1e-3f);
        float height = 2f * MathF.Max(1e-3f, 1f - bannerShift) * (1f - margin), width = 1f - margin;

        // The spans only shrink with distance: halve the interval between a distance too near and one far enough.
        float near = 0f, far = MathF.Max(atLeast, 1f);
        while (!Fits(points, far, tanX, tanY, width, height, out _) && far < 1e5f) far *= 2f;
        if (Fits(points, near, tanX, tanY, width, height, out _)) far = near;
        for (int i = 0; i < 24 && far - near > 0.01f; i++)
        {
            float mid = (near + far) / 2f;
            if (Fits(points, mid, tanX, tanY, width, height, out _)) far = mid;
            else near = mid;
        }
        Fits(points, MathF.Max(far, atLeast), tanX, tanY, width, height, out float middle);
        return (far, middle);
    }

    /// <summary>Whether the points (camera-space offsets from the pivot) fit at distance d, and their vertical middle.</summary>
    private static bool Fits(ReadOnlySpan<Vector3> points, float d, float tanX, float tanY, float width, float height, out float centre)
    {
        float lo = float.MaxValue, hi = float.MinValue, across = 0f;
        foreach (var q in points)
        {
            float z = q.Z + d;
            if (z <= 1e-3f)
            {
                centre = 0f;
                return false;
            }
            float ny = q.Y / (z * tanY);
            lo = MathF.Min(lo, ny);
            hi = MathF.Max(hi, ny);
            across = MathF.Max(across, MathF.Abs(q.X) / (z * tanX));
        }
        centre = (lo + hi) / 2f;
        return hi - lo <= height && across <= width;
    }

    /// <summary>
    /// What the window shows: the banner's rectangle (while one is on screen), the rectangle left clear for the game,
    /// and the grown island's bounds on screen, all in window pixels (x right, y down).
    /// </summary>
    public void AddToReport(IDictionary<string, object?> report)
    {
        float strip = ProjectAdFacade._pIsBannerShowing ? ProjectAdFacade.GetBottomBannerProportionOfWidth() * Screen.Width : 0f;
        var clear = new Rect(0f, 0f, Screen.Width, Screen.Height - strip);
        Rect? island = null;
        var balls = VolcanoManager._pInstance?._pCompleteMagmas;
        if (balls is { Count: > 0 } && _camera != null)
        {
            // Each ball's top, bottom and sides, and the sea floor under it.
            Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
            foreach (var ball in balls)
            {
                var c = ball._pPosition;
                foreach (var point in stackalloc[] { c + new Vector3(0f, MagmaBall.RADIUS, 0f), c with { Y = MathF.Min(0f, c.Y) },
                    c + _camera.Transform.Right * MagmaBall.RADIUS, c - _camera.Transform.Right * MagmaBall.RADIUS })
                {
                    var p = _camera.WorldToScreenPoint(point);
                    lo = Vector2.Min(lo, new Vector2(p.X, p.Y));
                    hi = Vector2.Max(hi, new Vector2(p.X, p.Y));
                }
            }
            island = Rect.MinMax(lo, hi);
        }
        report["view"] = new Dictionary<string, object?>
        {
            ["window"] = new[] { Screen.Width, Screen.Height },
            ["banner"] = AdOverlay._pInstance?._pBannerScreenRect is { } banner ? RectJson(banner) : null,
            ["clear"] = RectJson(clear),
            ["island"] = island is { } r ? RectJson(r) : null,
            ["islandInsideClear"] = island is { } i2 ? i2.X >= clear.X && i2.Y >= clear.Y && i2.XMax <= clear.XMax && i2.YMax <= clear.YMax : null,
            ["distance"] = Math.Round(_distance, 2),
        };
    }

    private static double[] RectJson(Rect r) => new[] { Math.Round(r.X, 1), Math.Round(r.Y, 1), Math.Round(r.Width, 1), Math.Round(r.Height, 1) };

    /// <summary>The vertical field of view that keeps at least the designed one across a view of <paramref name="minAspect"/>.</summary>
    internal static float FieldOfViewFor(float designed, float aspect, float minAspect)
    {
        if (aspect >= minAspect || aspect <= 0f) return designed;
        float halfTan = MathF.Tan(designed * MathX.Deg2Rad * 0.5f) * minAspect / aspect;
        return 2f * MathF.Atan(halfTan) * MathX.Rad2Deg;
    }

    /// <summary>Three Perlin values of about 0 to 1: not centred, so the shake leans towards +x, +y and +z.</summary>
    internal Vector3 ShakeOffset(float t) => new(
        Perlin.Noise(t * 0.25f, t * 0.24f * _shakeSpeed),
        Perlin.Noise(t * 0.23f, t * 0.22f * _shakeSpeed),
        Perlin.Noise(t * 0.21f, t * 0.2f * _shakeSpeed));

    /// <summary>
    /// Moves a yaw toward a target by at most a step along the shorter way (the difference taken into (−180, 180]);
    /// lands on the target exactly when it is closer than the step. The result may leave (−360, 360) on the way.
    /// </summary>
    internal static float TurnTowards(float angle, float target, float step)
    {
        float delta = MathX.DeltaAngle(angle, target);
        if (MathF.Abs(delta) < step) return target;
        return angle + MathF.Sign(delta) * step;
    }
}
