using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Tells the player, over every screen, when progress cannot be saved and why, in one line; the game keeps playing
/// with its progress in memory while the store retries, and the banner goes once a save succeeds again. (A store
/// that refuses to replace a file it could not read never retries; the banner says so.)
/// </summary>
public sealed class SaveStatusBanner : Component
{
    internal SceneObject? _banner;
    internal Label? _text;

    private string? _shownError;

    public const string MESSAGE_PREFIX = "Progress cannot be saved: ";

    public bool _pIsShowing => _banner is { ActiveSelf: true };

    protected override void Start() => _banner?.SetActive(false);

    protected override void Update()
    {
        string? error = StoredSettings.SaveError;
        if (error == _shownError) return;
        _shownError = error;
        if (_text != null && error != null)
            _text.Text = MESSAGE_PREFIX + error + (StoredSettings.Store.SavesRefused ? ". This session's progress will not be kept." : ". Retrying…");
        _banner?.SetActive(error != null);
    }
}
