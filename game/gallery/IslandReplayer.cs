using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Builds an island again from its log, in a scene of its own that touches no progress: each frame is stepped with
/// the recorded delta, and each recorded input goes to the same method of the volcano, the camera, the environment,
/// the game state or the unlocks that the screens called, at the same place in its frame. At the sale the island is
/// compared with how the recorded one stood; a difference (a log from other rules) ends the replay with a mismatch.
/// </summary>
public sealed class IslandReplayer : Component
{
    private static IslandReplayer? _instance;

    private IslandLog? _log;
    private double[] _deltas = Array.Empty<double>();
    private int _frame;
    private int _nextInput;
    private bool _begun;

    public static IslandReplayer? _pInstance => _instance;

    public IslandLog? _pLog => _log;

    /// <summary>Frames stepped so far, and in all.</summary>
    public int _pFrame => _frame;

    public int _pFrameCount => _deltas.Length;

    /// <summary>The outcome once the replay has reached the sale (or run out of frames); null until then.</summary>
    public IslandReplayResult? _pResult { get; private set; }

    public bool _pDone => _pResult != null;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Rebuilds an island as fast as it goes, in a headless runtime of its own with settings in memory; the outcome.</summary>
    public static IslandReplayResult RebuildHeadless(IslandLog log)
    {
        using var host = new HeadlessHost(new HostOptions { Seed = log.Seed, InMemorySettings = true, FixedStepsPerSecond = GlobalValues.Physics.STEPS_PER_SECOND });
        IslandReplayer? replayer = null;
        host.Load(DefaultScene.Name, _ => replayer = DefaultScene.BuildReplay());
        // Every component starts before the island begins.
        host.Step();
        replayer!.Play(log);
        while (replayer.StepFrame()) { }
        var result = replayer._pResult!;
        host.Runtime.Shutdown();
        return result;
    }

    /// <summary>The log to replay; the replay begins at the next frame stepped through <see cref="StepFrame"/>.</summary>
    public void Play(IslandLog log)
    {
        _log = log;
        _deltas = log.FrameDeltas().ToArray();
        _frame = 0;
        _nextInput = 0;
        _begun = false;
        _pResult = log.RulesVersion == IslandLog.RULES_VERSION
            ? null
            : new IslandReplayResult(false, log.End, null, $"the island was built by other rules (version {log.RulesVersion}, these are {IslandLog.RULES_VERSION})");
    }

    /// <summary>The delta of the next frame to step (0 once done).</summary>
    public double _pNextDelta => _frame < _deltas.Length ? _deltas[_frame] : 0;

    /// <summary>Steps the runtime by one recorded frame; false once the replay is done.</summary>
    public bool StepFrame()
    {
        if (_log == null || _pDone) return false;
        if (_frame >= _deltas.Length)
        {
            Finish("the log ends before the sale");
            return false;
        }
        var runtime = SceneObject.Runtime;
        if (!_begun)
        {
            _begun = true;
            runtime.Post(Begin);
        }
        runtime.Post(ApplyEarlyInputs);
        runtime.Step(_deltas[_frame]);
        _frame++;
        return !_pDone;
    }

    // The island's first frame, as the game began it: its clocks, what was in force, its random source.
    private void Begin()
    {
        var log = _log!;
        var runtime = SceneObject.Runtime;
        runtime.RestoreClock(log.Clock);
        var unlocks = UnlockManager._pInstance;
        if (unlocks != null)
        {
            foreach (var type in log.Unlocks) unlocks.GetUnlockItemForType(type)?.Grant();
            var levels = unlocks._pUnlockMagmas;
            for (int i = 0; i < levels.Count && i < log.MagmaLevel; i++) levels[i].Grant();
        }
        EnvironmentController._pInstance?.JumpToEnvironment(log.Environment);
        CameraController._pInstance?.JumpToAngle(log.CameraAngle);
        if (VolcanoManager._pInstance is { } volcano)
        {
            // The capacity as it was, whatever this copy's magma levels hold.
            volcano.SetMaxMagma(log.MaxMagma);
            volcano.SetMagmaBalls(log.Magma);
            volcano._recordedReleaseRays = new Queue<Ray>(log.Inputs
                .Where(i => i.Kind == IslandInput.eKind.RELEASE)
                .Select(i => new Ray(i.Position, i.Direction)));
        }
        IslandStart.Begin(log.Seed);
    }

    private void ApplyEarlyInputs() => ApplyInputs(late: false);

    protected override void Update()
    {
        if (_log != null && _begun && !_pDone) ApplyInputs(late: true);
    }

    private void ApplyInputs(bool late)
    {
        var inputs = _log!.Inputs;
        while (_nextInput < inputs.Count && !_pDone)
        {
            var input = inputs[_nextInput];
            if (input.Frame > _frame || (input.Frame == _frame && input.Late != late)) return;
            _nextInput++;
            Apply(input);
        }
    }

    private void Apply(IslandInput input)
    {
        var volcano = VolcanoManager._pInstance;
        switch (input.Kind)
        {
            case IslandInput.eKind.PRESS:
                volcano?.OnPointerDown(input.Position);
                break;
            case IslandInput.eKind.DRAG:
                volcano?.OnPointerDrag(input.Position);
                break;
            case IslandInput.eKind.RELEASE:
                // A release the volcano made by itself it makes again by itself; the ray comes from the log either way.
                if (input.Code == 0) volcano?.OnPointerUp(input.Position, input.Seconds);
                break;
            case IslandInput.eKind.CAMERA:
                if (input.Code > 0) CameraController._pInstance?.OnTurnLeft();
                else CameraController._pInstance?.OnTurnRight();
                break;
            case IslandInput.eKind.ENVIRONMENT:
                EnvironmentController._pInstance?.OnEnvironmentSelected((EnvironmentController.eEnvironmentType)input.Code);
                break;
            case IslandInput.eKind.STATE:
                GameStateController._pInstance?.SetState((GameStateController.eState)input.Code);
                break;
            case IslandInput.eKind.UNLOCK_ITEM:
                UnlockManager._pInstance?.GetUnlockItemForType((UnlockItem.eUnlockType)input.Code)?.Grant();
                break;
            case IslandInput.eKind.UNLOCK_MAGMA:
                UnlockManager._pInstance?._pUnlockMagmas.FirstOrDefault(m => m._pSaveID == input.Code)?.Grant();
                volcano?.ApplyCapacity(input.Amount);
                break;
            case IslandInput.eKind.SALE:
                Finish(null);
                break;
        }
    }

    private void Finish(string? failure)
    {
        var actual = IslandFingerprint.Take();
        var expected = _log!.End;
        if (failure == null && expected == null) failure = "the log has no record of how the island ended";
        bool matched = failure == null && expected == actual;
        if (!matched && failure == null) failure = $"the rebuilt island differs: recorded {expected}, rebuilt {actual}";
        _pResult = new IslandReplayResult(matched, expected, actual, failure);
        if (!matched) Log.Warning($"[IslandReplayer] The replay stopped: {failure}.");
    }
}
