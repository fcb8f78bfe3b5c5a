using Isleforge.Engine;
using Isleforge.Game;

namespace Isleforge.App;

/// <summary>
/// Takes the game to one screen and keeps it there (<c>--screen</c>, for screenshots). With the autoplayer it waits
/// until the player gets there by itself, then stops the player; without it, it opens the screen once the
/// building screen is up.
/// </summary>
public sealed class ScreenPreview : Component
{
    public GameStateController.eState Target = GameStateController.eState.BUILDING;

    private bool _done;

    public static GameStateController.eState StateFor(string screen) => screen.ToLowerInvariant() switch
    {
        "selling" => GameStateController.eState.SELLING,
        "shop" => GameStateController.eState.SHOP,
        _ => GameStateController.eState.BUILDING,
    };

    protected override void Update()
    {
        if (_done) return;
        var state = GameStateController._pInstance;
        if (state == null) return;
        var player = SceneObject.Runtime.FindObjectsOfType<AutoPlayer>().FirstOrDefault();
        if (player == null)
        {
            if (Screen_Building._pInstance is not { _pCanInteract: true }) return;
            state.SetState(Target);
            _done = true;
            return;
        }
        // Stopped as soon as it gets there, before it can press anything on that screen.
        if (state._pState != Target) return;
        player.Enabled = false;
        _done = true;
    }
}
