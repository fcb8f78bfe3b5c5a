using Isleforge.Engine;
using Isleforge.Game;
using Isleforge.Tests.Support;
using Xunit;
using static Isleforge.Game.EnvironmentController;

namespace Isleforge.Tests.Game;

public class DesktopShortcutsTests
{
    private static void Tap(HeadlessHost host, Key key)
    {
        Input.InjectKey(key, true);
        host.Step();
        Input.InjectKey(key, false);
        host.Step();
    }

    [Fact]
    public void Keys_PickEnvironmentsAndTurnTheCamera_LikeTheButtons_OnlyWhileBuilding()
    {
        using var host = TestHost.Create(1, _ =>
        {
            new SceneObject("state").AddComponent<GameStateController>();
            WorldSceneData.BuildMainCamera();
            WorldSceneData.BuildEnvironment(null, null, null);
            new SceneObject("shortcuts").AddComponent<DesktopShortcuts>();
        });
        host.Step();
        var environment = EnvironmentController._pInstance!;
        var camera = CameraController._pInstance!;

        Tap(host, Key.Alpha2);
        Assert.Equal(eEnvironmentType.SNOW, environment._pEnvironmentType);
        Assert.True(environment._pIsTransitioning);
        Tap(host, Key.Alpha3);
        Assert.Equal(eEnvironmentType.SNOW, environment._pEnvironmentType);
        host.StepFrames(150);
        Tap(host, Key.Alpha4);
        Assert.Equal(eEnvironmentType.UNDERWATER, environment._pEnvironmentType);

        Tap(host, Key.Q);
        Assert.Equal(90f, camera._pTargetAngle);
        Tap(host, Key.Right);
        Tap(host, Key.E);
        Assert.Equal(-90f, camera._pTargetAngle);
        Tap(host, Key.Left);
        Assert.Equal(0f, camera._pTargetAngle);

        GameStateController._pInstance!.SetState(GameStateController.eState.SHOP);
        Tap(host, Key.Q);
        host.StepFrames(200);
        Tap(host, Key.Alpha1);
        Assert.Equal(0f, camera._pTargetAngle);
        Assert.Equal(eEnvironmentType.UNDERWATER, environment._pEnvironmentType);
    }
}
