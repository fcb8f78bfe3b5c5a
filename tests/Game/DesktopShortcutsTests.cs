/*
 * Taps keys and gamepad buttons in a running game and checks that they act on the environment and
 * camera as the building screen's buttons would. It is one continuous sequence: each expected
 * value builds on the environment, yaw and screen left by the taps before it.
 */
using Isleforge.Engine;
using Isleforge.Game;
using Xunit;
using static Isleforge.Game.EnvironmentController;
using static Isleforge.Tests.Game.Ui.GameFixture;
using static Isleforge.Tests.Support.Press;

namespace Isleforge.Tests.Game;

public class DesktopShortcutsTests
{
    [Fact]
    public void Keys_PressTheBuildingScreensEnvironmentAndCameraButtons_OnlyWhileItTakesInput()
    {
        // Winter and the deep sea bought; the alien world not.
        using var host = Create(tune: Catalogue((items, _) =>
        {
            foreach (var item in items)
                if (item._unlockType is UnlockItem.eUnlockType.WINTER_MODE or UnlockItem.eUnlockType.UNDERWATER_MODE) item._isUnlocked = true;
        }));
        host.Step();
        StepUntilActive(host, Building);
        var environment = EnvironmentController._pInstance!;
        var camera = CameraController._pInstance!;

        Tap(host, Key.Alpha2);
        Assert.Equal(eEnvironmentType.SNOW, environment._pEnvironmentType);
        // The next tap proves something only while this change is still running.
        Assert.True(environment._pIsTransitioning);
        // Ignored during the change, as a tap on the button is.
        Tap(host, Key.Alpha4);
        Assert.Equal(eEnvironmentType.SNOW, environment._pEnvironmentType);
        // Without this wait the tap on 3 would be ignored because of the change, not because the
        // world is locked.
        Island.StepUntil(host, () => !environment._pIsTransitioning, 600, "the change to snow");
        // The alien world's button is hidden: not bought.
        Tap(host, Key.Alpha3);
        Assert.Equal(eEnvironmentType.SNOW, environment._pEnvironmentType);
        Tap(host, Key.Alpha4);
        Assert.Equal(eEnvironmentType.UNDERWATER, environment._pEnvironmentType);

        Tap(host, Key.Q);
        Assert.Equal(90f, camera._pTargetAngle);
        Tap(host, GamepadButton.RightShoulder);
        Tap(host, Key.E);
        // Both inputs turn right by a quarter: 90 to 0 by the shoulder button, then to −90 by E.
        Assert.Equal(-90f, camera._pTargetAngle);
        Tap(host, GamepadButton.LeftShoulder);
        Assert.Equal(0f, camera._pTargetAngle);

        // In the shop the building screen's keys do nothing.
        Tap(host, Key.B);
        Assert.Equal(GameStateController.eState.SHOP, State._pState);
        Tap(host, Key.Q);
        // On the building screen Q would have made this 90.
        Assert.Equal(0f, camera._pTargetAngle);
    }
}
