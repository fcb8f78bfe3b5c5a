using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The one authority on the game's mode: building, selling, watching the island sink, or shopping. Each mode has an
/// enter hook (camera framing, visible screen) and a per-frame hook; the sinking mode waits for everything to go
/// under, then pays out, clears the island and returns to building. Nothing of a run is saved.
/// </summary>
[SceneEssential]
public sealed class GameStateController : Component, IReportSource
{
    public enum eState
    {
        NULL = -1,
        BUILDING = 0,
        SELLING = 1,
        ISLAND_SINKING = 2,
        SHOP = 3,
    }

    private static GameStateController? _instance;

    private eState _state = eState.NULL;
    private eState _previousState = eState.NULL;

    public static GameStateController? _pInstance => _instance;

    public eState _pState => _state;

    public eState _pPreviousState => _previousState;

    /// <summary>The current state, or BUILDING where no controller exists (components tested on their own).</summary>
    public static eState StateOrBuilding => _instance != null ? _instance._state : eState.BUILDING;

    private double _sessionStart;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Start()
    {
        if (_state != eState.BUILDING) Transition(eState.BUILDING);
        PostIslandBegins();
        _sessionStart = SceneObject.Runtime.RealtimeSinceStartup;
        ProjectAnalytics.SessionStart(CurrencyController._pInstance?._pCurrency ?? 0);
    }

    protected override void OnApplicationQuit()
    {
        var currency = CurrencyController._pInstance;
        ProjectAnalytics.SessionEnd(SceneObject.Runtime.RealtimeSinceStartup - _sessionStart, currency?._pIslandsSold ?? 0, currency?._pCurrency ?? 0);
    }

    protected override void Update()
    {
        switch (_state)
        {
            case eState.BUILDING:
            case eState.SELLING:
            case eState.SHOP:
                CurrencyController._pInstance?.UpdateIslandValue();
                break;
            case eState.ISLAND_SINKING:
                CheckSinkingComplete();
                break;
        }
    }

    /// <summary>Requests a transition; a request for the current state does nothing.</summary>
    public void SetState(eState newState)
    {
        if (newState == _state) return;
        IslandRecorder._pInstance?.OnStateRequested(newState);
        Transition(newState);
    }

    private void Transition(eState newState)
    {
        _previousState = _state;
        _state = newState;
        var camera = CameraController._pInstance;
        switch (newState)
        {
            case eState.BUILDING:
                camera?.OnNormalMode();
                Show(Screen_Building._pInstance);
                break;
            case eState.SELLING:
                camera?.OnSellMode();
                Show(Screen_Selling._pInstance);
                break;
            case eState.ISLAND_SINKING:
                camera?.OnSinkMode();
                // The selling screen stays up while the island sinks.
                Show(Screen_Selling._pInstance);
                VolcanoManager._pInstance?.OnIslandSinking();
                SpawnablesManager._pInstance?.OnIslandSinking();
                break;
            case eState.SHOP:
                Show(Screen_Shop._pInstance);
                break;
        }
    }

    private static void Show(Screen_Base? screen)
    {
        var controller = ScreenController._pInstance;
        if (controller != null && screen != null) controller.ShowScreen(screen);
    }

    private void CheckSinkingComplete()
    {
        var selling = Screen_Selling._pInstance;
        if (selling != null && selling._pIsAnimating) return;
        var volcano = VolcanoManager._pInstance;
        if (volcano != null && volcano._pIsIslandSinking) return;
        var spawnables = SpawnablesManager._pInstance;
        if (spawnables != null && spawnables.IsAnySpawnableActive()) return;
        var ocean = OceanController._pInstance;
        if (ocean != null && !ocean._pIsWakeSettled) return;

        // The payout happens now, at the end of the sinking, not when the sale was chosen.
        CurrencyController._pInstance?.OnSellIsland(selling != null && selling._pIsSaleFromRewardButton);
        volcano?.ResetMagmaBalls();
        GroundMeshController._pInstance?.OnReset();
        volcano?.OnReset();
        spawnables?.OnReset();
        CameraController._pInstance?.SetShakeTargetMagnitude(0f);
        SetState(eState.BUILDING);
        PostIslandBegins();
    }

    /// <summary>
    /// The next island begins at the start of the next frame: a frame's edge, where a replay can begin it the same way
    /// (see <see cref="IslandStart"/>).
    /// </summary>
    private void PostIslandBegins() => SceneObject.Runtime.Post(() => IslandRecorder._pInstance?.BeginIsland());

    public void AddToReport(IDictionary<string, object?> report)
    {
        report["gameState"] = _state.ToString();
        report["previousGameState"] = _previousState.ToString();
    }
}
