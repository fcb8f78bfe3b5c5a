using System.Globalization;
using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// What a replay shows over the rebuilt island: its speed (1×, 4× or 16×: the keys 1, 2 and 3, or the pad's
/// shoulder buttons), how far it has come, and how it ended: matched, or stopped where the rebuilt island differs.
/// It drives the frames: each drawn frame steps as many recorded frames as the speed says. Escape (or the pad's
/// east button) ends it.
/// </summary>
public sealed class ReplayView : Component
{
    public static readonly int[] SPEEDS = { 1, 4, 16 };

    private IslandReplayer? _replayer;
    private Label? _title, _status;
    private Image? _bar;
    private int _speed = 1;
    private static ReplayView? _instance;

    public static ReplayView? _pInstance => _instance;

    public int _pSpeed => _speed;

    /// <summary>A line shown instead of the keys' hint while the replay runs (a time-lapse being made).</summary>
    public string? _pStatusOverride { get; set; }

    protected override void Awake() => _instance = this;

    /// <summary>Frames of the replay to step per drawn frame; the nearest of the offered speeds.</summary>
    public void SetSpeed(int speed) => _speed = SPEEDS.MinBy(s => Math.Abs(s - speed));

    /// <summary>The view over a replay scene, driving its runtime's frames from now on.</summary>
    public static ReplayView Build(IslandReplayer replayer, int speed)
    {
        var canvas = UiBuilder.Canvas("ReplayView", sortOrder: 10);
        var view = canvas.SceneObject.AddComponent<ReplayView>();
        view._replayer = replayer;
        view.SetSpeed(speed);
        var top = new Vector2(0.5f, 1f);
        var pill = UiBuilder.Element("Banner", canvas, top, new Vector2(0f, -16f), new Vector2(720f, 96f));
        UiBuilder.Image(pill, Color.White, UiArt.Panel(new Color(0.05f, 0.07f, 0.13f, 0.82f), UiArt.Gold), ImageType.Sliced);
        view._title = UiBuilder.Label(UiBuilder.Element("Title", pill, top, new Vector2(0f, -6f), new Vector2(680f, 40f)), "", 28f, UiArt.Gold);
        view._status = UiBuilder.Label(UiBuilder.Element("Status", pill, new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(680f, 30f)), "", 20f,
            new Color(0.86f, 0.9f, 0.98f));
        var track = UiBuilder.Element("Track", pill, new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(660f, 10f));
        UiBuilder.Image(track, new Color(0.2f, 0.24f, 0.34f));
        var fill = UiBuilder.Stretched("Fill", track);
        view._bar = UiBuilder.Image(fill, UiArt.MagmaColor);
        view._bar.Type = ImageType.Filled;
        view._bar.FillAmount = 0f;
        replayer.SceneObject.Runtime.FrameDriver = view.Drive;
        return view;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        var runtime = SceneObject.Runtime;
        if (runtime.FrameDriver == Drive) runtime.FrameDriver = null;
    }

    // Several recorded frames per drawn one; once the replay is over the island stands still and the view stays.
    private void Drive(double hostDeltaTime)
    {
        var runtime = SceneObject.Runtime;
        var replayer = _replayer;
        if (replayer == null || replayer._pDone)
        {
            runtime.TimeScale = 0;
            runtime.Step(hostDeltaTime);
            return;
        }
        for (int i = 0; i < _speed && replayer.StepFrame(); i++) { }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Alpha1)) SetSpeed(1);
        if (Input.GetKeyDown(Key.Alpha2) || Gamepad.GetButtonDown(GamepadButton.LeftShoulder)) SetSpeed(4);
        if (Input.GetKeyDown(Key.Alpha3) || Gamepad.GetButtonDown(GamepadButton.RightShoulder)) SetSpeed(16);
        if (Input.GetKeyDown(Key.Escape) || Gamepad.GetButtonDown(GamepadButton.East)) WindowSettings.Window?.RequestClose();
        Refresh();
    }

    internal void Refresh()
    {
        var replayer = _replayer;
        if (replayer == null) return;
        int total = Math.Max(1, replayer._pFrameCount);
        if (_bar != null) _bar.FillAmount = Math.Clamp(replayer._pFrame / (float)total, 0f, 1f);
        if (_title != null) _title.Text = string.Create(CultureInfo.InvariantCulture, $"Replay  ·  {_speed}×");
        if (_status == null) return;
        var result = replayer._pResult;
        _status.Text = result == null
            ? _pStatusOverride ?? "1, 2, 3: speed 1×, 4×, 16×   ·   Esc: back"
            : result.Matched
                ? $"Rebuilt exactly: {result.Actual!.Value.SettledBalls} balls, ${result.Actual.Value.IslandValue:n0}   ·   Esc: back"
                : $"Stopped: this island was built by other rules   ·   Esc: back";
    }
}
