using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The main camera: it orbits a fixed pivot above the island's centre at a fixed pitch. In normal mode (building)
/// it holds one of four yaws 90° apart, turned by the two camera buttons; in sell mode it pulls back and orbits
/// slowly; in sinking mode it holds its yaw, stays back and shakes hard. A shake also builds up while the volcano
/// charges. Everything moves once per frame after all updates, so it sees the state the frame left. While a banner
/// advert shows along the bottom, the picture slides up to centre the island in the part of the window left clear.
/// </summary>
[SceneEssential]
public sealed class CameraController : Component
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

    public static CameraController? _pInstance => _instance;

    internal eState _pState => _state;
    internal float _pAngle => _angle;
    internal float _pTargetAngle => _targetAngle;
    internal float _pDistance => _distance;
    internal float _pTargetDistance => _targetDistance;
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
    public void OnTurnLeft() => _targetAngle = MathX.Remainder(_targetAngle + 90f, 360f);

    /// <summary>The right camera button: a quarter turn the other way.</summary>
    public void OnTurnRight() => _targetAngle = MathX.Remainder(_targetAngle - 90f, 360f);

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
        _distance += (_targetDistance - _distance) * MathF.Min(1f, _distanceSmoothing * dt);

        var transform = Transform;
        transform.Rotation = Rotation.Nlerp(transform.Rotation, targetRotation, MathF.Min(1f, dt * _smoothing));
        transform.Position = _finalOffset - transform.Forward * _distance + shake;
        if (_camera != null)
        {
            _camera.FieldOfView = FieldOfViewFor(_designedFieldOfView, Screen.Width / (float)Screen.Height, _minViewAspect);
            var shift = new Vector2(0f, BannerLensShift(ProjectAdFacade._pIsBannerShowing, Screen.Width, Screen.Height));
            _camera.LensShift = Vector2.Lerp(_camera.LensShift, shift, MathF.Min(1f, GameTime.UnscaledDeltaTime * LENS_SHIFT_SPEED));
        }
    }

    /// <summary>How quickly the picture slides when a banner comes or goes (per second, of the distance left).</summary>
    public const float LENS_SHIFT_SPEED = 6f;

    /// <summary>
    /// The lens shift that centres the picture above a banner along the bottom: half the banner's height up, in
    /// normalised device units (the banner's height over the window's).
    /// </summary>
    internal static float BannerLensShift(bool bannerShowing, int width, int height) =>
        bannerShowing && height > 0 ? ProjectAdFacade.GetBottomBannerProportionOfWidth() * width / height : 0f;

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
