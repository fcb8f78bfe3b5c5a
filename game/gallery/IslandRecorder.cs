using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Writes down, while an island is built, everything that shapes it (<see cref="IslandLog"/>): it starts a log when
/// an island begins, adds each frame's delta and each input the game's screens pass to the volcano, the camera, the
/// environment, the game state and the shop, and closes the log when the sale is decided. The closed log, with the
/// island's figures, goes to <see cref="IslandSold"/> (the gallery keeps it).
/// </summary>
public sealed class IslandRecorder : Component
{
    private static IslandRecorder? _instance;

    private IslandLog? _log;
    private IslandLog? _ended;
    private int _firstFrame;
    private int _eruptions;

    public static IslandRecorder? _pInstance => _instance;

    /// <summary>The log of the island being built, or null between a sale and the next island.</summary>
    public IslandLog? _pLog => _log;

    /// <summary>A sale was decided: the island's closed log, what the sale pays and the island's other figures.</summary>
    public event Action<IslandLog, IslandSale>? IslandSold;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// An island begins (the start of a frame): its seed is drawn, what is in force noted, and the island's start
    /// made the same as a replay's (<see cref="IslandStart"/>).
    /// </summary>
    public void BeginIsland()
    {
        var runtime = SceneObject.Runtime;
        var unlocks = UnlockManager._pInstance;
        var log = new IslandLog
        {
            Seed = Rand.Range(int.MinValue, int.MaxValue),
            Clock = runtime.CaptureClock(),
            Environment = EnvironmentController._pInstance?._pEnvironmentType ?? EnvironmentController.eEnvironmentType.TROPICAL,
            MagmaLevel = unlocks?.GetMagmaUnlockLevel() ?? 0,
            CameraAngle = CameraController._pInstance?._pTargetAngle ?? 0f,
            MaxMagma = VolcanoManager._pInstance?._pMaxMagmaBalls ?? 0,
            Magma = VolcanoManager._pInstance?._pNumMagmaBalls ?? 0,
        };
        if (unlocks != null)
            foreach (var item in unlocks._pUnlockItems)
                if (item._pIsUnlocked) log.Unlocks.Add(item._pUnlockType);
        _log = log;
        _ended = null;
        _firstFrame = runtime.FrameCount;
        _eruptions = 0;
        IslandStart.Begin(log.Seed);
    }

    protected override void Update() => _log?.AddFrame(SceneObject.Runtime.FrameDeltaTime);

    // ---- Inputs, as the game's code passes them on ---------------------------------------------------------

    public void OnPress(Vector3 screenPosition) => Add(IslandInput.eKind.PRESS, position: screenPosition);

    public void OnDrag(Vector3 screenPosition) => Add(IslandInput.eKind.DRAG, position: screenPosition);

    /// <summary>A charge released along a ray; <paramref name="automatic"/> when the volcano let go by itself.</summary>
    public void OnRelease(Ray ray, float heldSeconds, bool automatic, bool erupted)
    {
        if (erupted) _eruptions++;
        Add(IslandInput.eKind.RELEASE, ray.Origin, ray.Direction, heldSeconds, automatic ? 1 : 0);
    }

    public void OnCameraTurn(bool left) => Add(IslandInput.eKind.CAMERA, code: left ? 1 : -1);

    public void OnEnvironmentSelected(EnvironmentController.eEnvironmentType type) => Add(IslandInput.eKind.ENVIRONMENT, code: (int)type);

    /// <summary>A change of mode; the change to sinking is the sale (the island ends as it stands before it sinks).</summary>
    public void OnStateRequested(GameStateController.eState state)
    {
        if (state == GameStateController.eState.ISLAND_SINKING) EndIsland();
        else Add(IslandInput.eKind.STATE, code: (int)state);
    }

    public void OnItemBought(UnlockItem.eUnlockType type) => Add(IslandInput.eKind.UNLOCK_ITEM, code: (int)type);

    public void OnMagmaBought(int saveId, int capacity) => Add(IslandInput.eKind.UNLOCK_MAGMA, code: saveId, amount: capacity);

    /// <summary>The sale is decided for <paramref name="amount"/>: the island's log goes to the gallery.</summary>
    public void OnSaleDecided(bool rewarded, int amount)
    {
        EndIsland();
        var log = _ended;
        if (log?.End is not { } end) return;
        _ended = null;
        var sale = new IslandSale(amount, rewarded, DateTime.Now, end, _eruptions,
            EnvironmentController._pInstance?._pEnvironmentType ?? log.Environment,
            UnlockManager._pInstance?.GetMagmaUnlockLevel() ?? log.MagmaLevel, CurrentUnlocks());
        IslandSold?.Invoke(log, sale);
    }

    // The island ends at the sale, as it stands then: whichever of the sinking and the sale's bookkeeping comes first.
    private void EndIsland()
    {
        var log = _log;
        if (log == null) return;
        Add(IslandInput.eKind.SALE);
        // The frame of the sale is part of the island even when its update has not run yet.
        if (log.FrameCount <= SceneObject.Runtime.FrameCount - _firstFrame) log.AddFrame(SceneObject.Runtime.FrameDeltaTime);
        log.End = IslandFingerprint.Take();
        _log = null;
        _ended = log;
    }

    private static List<UnlockItem.eUnlockType> CurrentUnlocks()
    {
        var list = new List<UnlockItem.eUnlockType>();
        if (UnlockManager._pInstance is { } unlocks)
            foreach (var item in unlocks._pUnlockItems)
                if (item._pIsUnlocked) list.Add(item._pUnlockType);
        return list;
    }

    private void Add(IslandInput.eKind kind, Vector3 position = default, Vector3 direction = default, float seconds = 0f, int code = 0, int amount = 0)
    {
        if (_log == null) return;
        var runtime = SceneObject.Runtime;
        bool late = runtime.Phase is FramePhase.Update or FramePhase.EndFrame;
        _log.Inputs.Add(new IslandInput(runtime.FrameCount - _firstFrame, late, kind, position, direction, seconds, code, amount));
    }
}
