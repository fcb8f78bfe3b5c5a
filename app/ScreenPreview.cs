using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Game;

namespace Isleforge.App;

/// <summary>
/// Takes the game to one screen and keeps it there (<c>--screen</c>, for screenshots). With the autoplayer it waits
/// until the player gets there by itself, then stops the player; without it, it opens the screen once the
/// building screen is up. "menu" opens the pause menu over building (with the autoplayer once its magma is spent);
/// "gallery" opens the island gallery over building (without the autoplayer). "sinking" (with the autoplayer)
/// holds the game still a moment into the first sinking. "building" lets the
/// autoplayer play on, so the island grows; a player of keys or a pad is stopped once its island is built and its
/// focus ring is on a button.
/// </summary>
public sealed class ScreenPreview : Component
{
    public GameStateController.eState Target = GameStateController.eState.BUILDING;

    /// <summary>Open the pause menu once there.</summary>
    public bool Menu;

    /// <summary>Open the island gallery once there.</summary>
    public bool Gallery;

    private bool _done;
    private float _sinkingFor = -1f;

    public static GameStateController.eState StateFor(string screen) => screen.ToLowerInvariant() switch
    {
        "selling" => GameStateController.eState.SELLING,
        "shop" => GameStateController.eState.SHOP,
        "sinking" => GameStateController.eState.ISLAND_SINKING,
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
            if (Menu) PauseMenu._pInstance?.Open();
            if (Gallery) GalleryScreen._pInstance?.Open();
            _done = true;
            return;
        }
        if (Menu)
        {
            if (state._pState != GameStateController.eState.BUILDING || VolcanoManager._pInstance is not { _pNumMagmaBalls: <= 0 }) return;
            player.Enabled = false;
            PauseMenu._pInstance?.Open();
            _done = true;
            return;
        }
        if (Target == GameStateController.eState.ISLAND_SINKING)
        {
            if (state._pState != Target) return;
            // A moment in, with coins in the air and the countdown running; then everything holds still.
            _sinkingFor = _sinkingFor < 0f ? 0f : _sinkingFor + GameTime.DeltaTime;
            if (_sinkingFor < 0.45f) return;
            SceneObject.Runtime.TimeScale = 0;
            _done = true;
            return;
        }
        if (Target == GameStateController.eState.BUILDING && player._pInput != AutoPlayer.eInput.POINTER)
        {
            bool ringOnButton = DpadNavigator._pInstance is { _pIsFocusShown: true, _pFocusElement: DpadButtonElement };
            if (VolcanoManager._pInstance is not { _pNumMagmaBalls: <= 0 } || !ringOnButton) return;
            player.Enabled = false;
            _done = true;
            return;
        }
        // The building screen is where the player already is: it keeps playing, so the island grows.
        if (Target == GameStateController.eState.BUILDING)
        {
            _done = true;
            return;
        }
        // Stopped as soon as it gets there, before it can press anything on that screen.
        if (state._pState != Target) return;
        player.Enabled = false;
        _done = true;
    }
}
