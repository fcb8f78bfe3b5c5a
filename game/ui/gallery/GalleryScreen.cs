using System.Diagnostics;
using System.Globalization;
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Framework.Ads;

namespace Isleforge.Game;

/// <summary>
/// The island gallery over the game (from the pause menu and the shop): the kept islands newest first, as a grid of
/// thumbnails with the amount each was sold for and its date, in the framework's pooled scrolling list (one list row
/// holds a row of the grid); keys and pads move through it with the focus ring. Choosing an island shows its photo
/// and figures, with a replay, a time-lapse and deleting it. A replay and a time-lapse run in a window of their own
/// (the program started again with <c>--replay</c> or <c>--export-timelapse</c>), so the island being built here
/// and the stored progress are never touched; the game waits under the gallery meanwhile. Game time stands still
/// while the gallery is open.
/// </summary>
public sealed class GalleryScreen : Component, ScrollingPooledListBase.IOwner
{
    public const int COLUMNS = 3;

    private static GalleryScreen? _instance;

    // Scene references.
    internal SceneObject? _panel, _detail;
    internal VerticalScrollingPooledList? _list;
    /// <summary>The grid's focus settings: its cells come and go as it scrolls, so it collects them again.</summary>
    internal DpadScreen? _dpad;
    internal Label? _emptyText, _detailTitle, _detailFigures, _detailStatus;
    internal Image? _detailPhoto;
    internal Button? _backButton, _replayButton, _timelapseButton, _deleteButton, _detailBackButton;

    private List<GalleryEntry> _entries = new();
    private readonly Dictionary<string, Sprite?> _thumbnails = new(StringComparer.Ordinal);
    private GalleryEntry? _shown;
    private bool _deleteArmed;
    private Process? _child;
    private string? _childDone;

    public static GalleryScreen? _pInstance => _instance;

    public static bool _pIsOpen => _instance?._panel?.ActiveSelf == true;

    /// <summary>Open, or closed during this frame: the frame's keys were the gallery's.</summary>
    public static bool _pHasTheKeys => _pIsOpen || _instance?._closedOnFrame == GameTime.FrameCount;

    private int _closedOnFrame = -1;

    public IReadOnlyList<GalleryEntry> _pEntries => _entries;

    public GalleryEntry? _pShown => _shown;

    private static GalleryStore? Store => IslandGallery._pInstance?._pStore;

    protected override void Awake()
    {
        _instance = this;
        _panel?.SetActive(false);
    }

    protected override void Start()
    {
        if (IslandGallery._pInstance is { } gallery) gallery.EntryAdded += _ => { if (_pIsOpen) Reload(); };
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void Open()
    {
        if (_panel == null || _pIsOpen) return;
        if (PauseMenu._pIsOpen) PauseMenu._pInstance?.Close();
        _panel.SetActive(true);
        SceneObject.Runtime.TimeScale = 0;
        // The gallery takes the whole window: no advert over or under it.
        AdOverlay._pInstance?.HoldBanner(true);
        ShowDetail(null);
        Reload();
        UISounds.Play_Click();
    }

    public void Close()
    {
        if (_panel == null || !_pIsOpen) return;
        _panel.SetActive(false);
        _closedOnFrame = GameTime.FrameCount;
        SceneObject.Runtime.TimeScale = 1;
        AdOverlay._pInstance?.HoldBanner(false);
        UISounds.Play_Click();
    }

    /// <summary>Back: from an island to the grid, from the grid out of the gallery.</summary>
    public void OnBack()
    {
        if (_shown != null) ShowDetail(null);
        else Close();
    }

    protected override void Update()
    {
        if (!_pIsOpen) return;
        if (Input.GetKeyDown(Key.Escape)) OnBack();
        if (_child is { HasExited: true } child)
        {
            _child = null;
            SetStatus(child.ExitCode == 0 ? _childDone ?? "Done" : "It did not work out: see the log");
        }
    }

    private void Reload()
    {
        _entries = Store?.List() ?? new List<GalleryEntry>();
        _emptyText?.SceneObject.SetActive(_entries.Count == 0);
        _list?.OnElementCountChanged();
    }

    // ---- The grid (the list's owner) -------------------------------------------------------------------------

    public int _pElementCount => (_entries.Count + COLUMNS - 1) / COLUMNS;

    public void InitialiseElementUI(SceneObject elementUI, int elementIdx)
    {
        var cells = elementUI.GetComponentsInChildren<GalleryCell>(includeInactive: true);
        for (int c = 0; c < cells.Count; c++)
        {
            int i = elementIdx * COLUMNS + c;
            var entry = i < _entries.Count ? _entries[i] : null;
            cells[c].Show(entry, entry != null ? Thumbnail(entry) : null);
        }
        _dpad?.RefreshElements();
    }

    public void UninitialiseElementUI(SceneObject elementUI, int elementIdx) => _dpad?.RefreshElements();

    private Sprite? Thumbnail(GalleryEntry entry)
    {
        if (_thumbnails.TryGetValue(entry.Id, out var sprite)) return sprite;
        sprite = LoadSprite(Store?.ThumbnailPath(entry.Id));
        _thumbnails[entry.Id] = sprite;
        return sprite;
    }

    private static Sprite? LoadSprite(string? path)
    {
        if (path == null || !File.Exists(path)) return null;
        var texture = UiTexture.LoadPng(path);
        return texture != null ? new Sprite(texture) : null;
    }

    /// <summary>A cell was chosen.</summary>
    internal void OnCell(GalleryCell cell)
    {
        if (cell._pEntry is { } entry) ShowDetail(entry);
    }

    // ---- One island ------------------------------------------------------------------------------------------

    public void ShowDetail(GalleryEntry? entry)
    {
        _shown = entry;
        _deleteArmed = false;
        _detail?.SetActive(entry != null);
        SetStatus("");
        if (entry == null) return;
        if (_detailTitle != null) _detailTitle.Text = $"{MoneyText.Format(entry.Amount)}  ·  {entry.DateText}";
        if (_detailFigures != null) _detailFigures.Text = Figures(entry);
        if (_detailPhoto != null)
        {
            var photo = LoadSprite(Store?.PhotoPath(entry.Id));
            _detailPhoto.Sprite = photo;
            _detailPhoto.Color = photo != null ? Color.White : new Color(0.2f, 0.3f, 0.45f);
        }
    }

    internal static string Figures(GalleryEntry e) => string.Create(CultureInfo.InvariantCulture,
        $"{(e.Rewarded ? "Sold with the advert's bonus" : "Sold")} for {MoneyText.Format(e.Amount)} (island value {MoneyText.Format(e.IslandValue)})\n"
        + $"{EnvironmentName(e.Environment)}, magma level {e.MagmaLevel}, {e.Unlocks.Count} unlocks\n"
        + $"{e.SettledBalls:n0} balls of rock from {e.Eruptions} eruptions, {e.Frames / 60.0 / 60.0:0.0} minutes of building");

    private static string EnvironmentName(EnvironmentController.eEnvironmentType type)
    {
        string name = type.ToString().ToLowerInvariant();
        return char.ToUpperInvariant(name[0]) + name[1..];
    }

    public void OnReplay()
    {
        if (_shown is { } e) StartChild(new[] { "--replay", e.Id }, "The replay has ended");
    }

    public void OnTimelapse()
    {
        if (_shown is not { } e) return;
        string? pictures = DataPaths.PicturesFolder();
        if (pictures == null)
        {
            SetStatus("No pictures folder: there is no home folder");
            return;
        }
        string folder = Path.Combine(pictures, PhotoMode.FOLDER);
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, $"island-{e.Id}{(SystemTools.IsInstalled("ffmpeg") ? ".mp4" : ".png")}");
        StartChild(new[] { "--export-timelapse", e.Id, file }, $"Saved {Path.GetFileName(file)} in Pictures/{PhotoMode.FOLDER}");
    }

    public void OnDelete()
    {
        if (_shown is not { } e) return;
        if (!_deleteArmed)
        {
            _deleteArmed = true;
            SetStatus("Press Delete again to delete this island");
            return;
        }
        Store?.Delete(e.Id);
        _thumbnails.Remove(e.Id);
        ShowDetail(null);
        Reload();
    }

    private void StartChild(string[] args, string done)
    {
        if (_child != null)
        {
            SetStatus("Wait for the window that is open to finish");
            return;
        }
        var psi = SelfStart();
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataPaths.PersistentFolder);
        try
        {
            _child = Process.Start(psi);
            _childDone = done;
            SetStatus(args[0] == "--replay" ? "The replay plays in its own window" : "Making the time-lapse…");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"[Gallery] The program could not be started again: {ex.Message}.");
            SetStatus("The replay could not be started");
        }
    }

    /// <summary>This program again: the executable, or the runtime with the program's assembly when it runs as one.</summary>
    private static ProcessStartInfo SelfStart()
    {
        string? exe = Environment.ProcessPath;
        string entry = System.Reflection.Assembly.GetEntryAssembly()?.Location ?? "";
        var psi = new ProcessStartInfo(exe ?? "dotnet") { UseShellExecute = false };
        if (exe != null && Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase) && entry.Length > 0) psi.ArgumentList.Add(entry);
        return psi;
    }

    private void SetStatus(string text)
    {
        if (_detailStatus != null) _detailStatus.Text = text;
    }
}
