using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// The loading screen of the boot scene: a title, a progress bar that follows the start-up queue
/// (<see cref="InitialisationFacade._pProgress"/>, never moving back when a job joins late), the jobs still
/// running, and the build's version. It draws in the window's interface; headless it updates the same way.
/// </summary>
public sealed class LoadingScreen : Component
{
    /// <summary>The screen's colours and texts.</summary>
    public sealed record Style(Color Background, Color Title, Color BarTrack, Color BarFill, Color Text, string TitleText);

    public Image? _barFill;
    public Label? _statusLabel;
    public Label? _versionLabel;

    private float _shownProgress;

    /// <summary>The progress the bar shows, 0 to 1.</summary>
    public float _pShownProgress => _shownProgress;

    /// <summary>Builds the screen on its own canvas in the scene being built.</summary>
    public static LoadingScreen Build(Style style)
    {
        var canvas = UiBuilder.Canvas("LoadingScreen", sortOrder: 100);
        var screen = canvas.SceneObject.AddComponent<LoadingScreen>();
        UiBuilder.Image(UiBuilder.Stretched("Background", canvas), style.Background);
        UiBuilder.Label(UiBuilder.Element("Title", canvas, new Vector2(0.5f, 0.58f), Vector2.Zero, new Vector2(900, 120)),
            style.TitleText, 84, style.Title);

        var track = UiBuilder.Element("Bar", canvas, new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(640, 28));
        UiBuilder.Image(track, style.BarTrack, UiSprites.RoundedRect(12), ImageType.Sliced);
        var fill = UiBuilder.Image(UiBuilder.Stretched("Fill", track, 4), style.BarFill);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        screen._barFill = fill;

        screen._statusLabel = UiBuilder.Label(UiBuilder.Element("Status", canvas, new Vector2(0.5f, 0.35f), Vector2.Zero, new Vector2(900, 40)),
            "Starting", 24, style.Text);
        screen._versionLabel = UiBuilder.Label(UiBuilder.Element("Version", canvas, new Vector2(1f, 0f), new Vector2(-24, 20), new Vector2(700, 32)),
            "", 20, style.Text, TextAlignment.MiddleRight);
        return screen;
    }

    protected override void Start()
    {
        if (_versionLabel != null) _versionLabel.Text = VersionText();
        Refresh();
    }

    // After every update of the frame, so the bar shows the queue as the facade left it this frame.
    protected override void LateUpdate() => Refresh();

    /// <summary>"Version 0.1.0 (1f915ce4d74a)" from the build info.</summary>
    public static string VersionText()
    {
        string commit = QuarnBuildInfo._pCommit;
        return "Version " + QuarnBuildInfo._pVersion + (commit.Length > 0 ? " (" + commit[..Math.Min(12, commit.Length)] + ")" : "");
    }

    private void Refresh()
    {
        var facade = InitialisationFacade._pExists ? InitialisationFacade._pInstance : null;
        if (facade == null) return;
        _shownProgress = Math.Max(_shownProgress, facade._pHasFinished ? 1f : facade._pProgress);
        if (_barFill != null) _barFill.FillAmount = _shownProgress;
        if (_statusLabel != null) _statusLabel.Text = StatusText(facade);
    }

    private static string StatusText(InitialisationFacade facade)
    {
        if (facade._pHasFinished) return "Ready";
        var manager = facade._pJobManager;
        if (manager == null) return "Starting";
        var running = new List<string>();
        foreach (var job in manager._pJobs)
        {
            var state = manager.GetJobState(job);
            if (state is JobManager.EJobState.RUNNING or JobManager.EJobState.WAITING_TO_FINISH) running.Add(job._pName);
        }
        return running.Count == 0 ? "Starting" : "Starting: " + string.Join(", ", running);
    }
}
