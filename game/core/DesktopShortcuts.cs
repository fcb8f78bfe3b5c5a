using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Keyboard shortcuts for the building screen's buttons, through the same operations the buttons call: 1 to 4 pick
/// the environment (tropical, snow, alien, underwater), Q or the left arrow turns the camera left, E or the right
/// arrow turns it right. Like the buttons they act only while building, and an environment only when it differs
/// from the current one and no change runs.
/// </summary>
public sealed class DesktopShortcuts : Component
{
    private static readonly (Key key, EnvironmentController.eEnvironmentType type)[] EnvironmentKeys =
    {
        (Key.Alpha1, EnvironmentController.eEnvironmentType.TROPICAL),
        (Key.Alpha2, EnvironmentController.eEnvironmentType.SNOW),
        (Key.Alpha3, EnvironmentController.eEnvironmentType.ALIEN),
        (Key.Alpha4, EnvironmentController.eEnvironmentType.UNDERWATER),
    };

    protected override void Update()
    {
        if (GameStateController.StateOrBuilding != GameStateController.eState.BUILDING) return;

        var camera = CameraController._pInstance;
        if (camera != null)
        {
            if (Input.GetKeyDown(Key.Q) || Input.GetKeyDown(Key.Left)) camera.OnTurnLeft();
            if (Input.GetKeyDown(Key.E) || Input.GetKeyDown(Key.Right)) camera.OnTurnRight();
        }

        var environment = EnvironmentController._pInstance;
        if (environment == null || environment._pIsTransitioning) return;
        foreach (var (key, type) in EnvironmentKeys)
        {
            if (Input.GetKeyDown(key) && type != environment._pEnvironmentType)
            {
                environment.OnEnvironmentSelected(type);
                return;
            }
        }
    }
}
