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

    /// <summary>The line that names the saved file.</summary>
    internal UINotice? _confirmation;

    /// <summary>The path of the last picture saved, for tests and the report.</summary>
    internal string? _pLastSaved { get; private set; }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F12)) TakePhoto();
    }

    public void TakePhoto()
    {
        string? path = NewPath(DateTime.Now);
        if (path == null)
        {
            _confirmation?.Say("No pictures folder: there is no home folder");
            return;
        }
        PhotoCapture.Request(path, saved =>
        {
            _pLastSaved = saved;
            _confirmation?.Say(saved != null
                ? $"Saved {Path.GetFileName(saved)} in Pictures/{FOLDER}"
                : PhotoCapture.Available ? "The picture could not be saved" : "Photos need a window");
        });
    }

    /// <summary>island-&lt;date&gt;_&lt;time&gt;.png in the pictures folder, with a number added if that name is taken; null without one.</summary>
    internal static string? NewPath(DateTime now)
    {
        string? pictures = DataPaths.PicturesFolder();
        if (pictures == null) return null;
        string folder = Path.Combine(pictures, FOLDER);
        string stem = "island-" + now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}.png"));
        return path;
    }
}
