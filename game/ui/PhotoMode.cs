using System.Globalization;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Photo mode: F12 or the camera button saves the island without the interface, at the window's size, as
/// Pictures/Isleforge/island-&lt;time&gt;.png, and a short line on screen names the file (or says it failed).
/// </summary>
public sealed class PhotoMode : Component
{
    public const string FOLDER = "Isleforge";

    /// <summary>Seconds the confirmation stays up (real time: it shows while the game is paused too).</summary>
    internal float _confirmationTime = 3f;

    internal Label? _confirmation;

    /// <summary>What shows and hides with the confirmation (its backing); the label's own object when none.</summary>
    internal SceneObject? _confirmationPanel;

    private float _confirmationLeft;

    /// <summary>The path of the last picture saved, for tests and the report.</summary>
    internal string? _pLastSaved { get; private set; }

    protected override void Awake() => ShowConfirmation(null);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F12)) TakePhoto();
        if (_confirmationLeft <= 0f || _confirmation == null) return;
        _confirmationLeft -= GameTime.UnscaledDeltaTime;
        _confirmation.Color = _confirmation.Color.WithAlpha(Math.Clamp(_confirmationLeft / 0.5f, 0f, 1f));
        if (_confirmationLeft <= 0f) ShowConfirmation(null);
    }

    public void TakePhoto()
    {
        string path = NewPath(DateTime.Now);
        PhotoCapture.Request(path, saved =>
        {
            _pLastSaved = saved;
            ShowConfirmation(saved != null
                ? $"Saved {Path.GetFileName(saved)} in Pictures/{FOLDER}"
                : PhotoCapture.Available ? "The picture could not be saved" : "Photos need a window");
        });
    }

    /// <summary>island-&lt;date&gt;_&lt;time&gt;.png in the pictures folder, with a number added if that name is taken.</summary>
    internal static string NewPath(DateTime now)
    {
        string folder = Path.Combine(DataPaths.PicturesFolder(), FOLDER);
        string stem = "island-" + now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}.png"));
        return path;
    }

    private void ShowConfirmation(string? text)
    {
        if (_confirmation == null) return;
        (_confirmationPanel ?? _confirmation.SceneObject).SetActive(text != null);
        if (text == null) return;
        _confirmation.Text = text;
        _confirmation.Color = _confirmation.Color.WithAlpha(1f);
        _confirmationLeft = _confirmationTime;
    }
}
