/*
 * Checks the key, axis, pointer and gamepad state read through the static Input and Gamepad
 * classes. Each test makes its own headless host, injects raw input, calls Step to run a frame and
 * then reads the state back. Down and up edges last one frame, so they must be asserted before the
 * next Step, while held state carries over until a release is injected.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine.Ui;

public class InputTests
{
    [Fact]
    public void Keys_HaveOneFrameEdges_AndAxesCombineKeysAndStick()
    {
        using var host = TestHost.Create(build: _ => { });
        Input.InjectKey(Key.D, true);
        Input.InjectKey(Key.Up, true);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.D) && Input.GetKey(Key.D));
        Assert.Equal((1f, 1f), (Input.GetAxis("Horizontal"), Input.GetAxis("Vertical")));
        host.Step();
        Assert.False(Input.GetKeyDown(Key.D));
        Assert.True(Input.GetKey(Key.D));

        Input.InjectKey(Key.D, false);
        Input.InjectKey(Key.A, true);
        Input.InjectKey(Key.Up, false);
        Input.SetGamepadStick(new Vector2(0.1f, -0.95f));   // x inside the dead zone, y pushed down
        host.Step();
        Assert.True(Input.GetKeyUp(Key.D));
        // A alone gives -1, since D was released in the same frame and the stick's 0.1 adds
        // nothing. With Up released, the stick's y comes through unscaled.
        Assert.Equal((-1f, -0.95f), (Input.GetAxis("Horizontal"), Input.GetAxis("Vertical")));
        Assert.Throws<ArgumentException>(() => Input.GetAxis("Jump"));

        // A tap within one frame still shows as down and up in that frame.
        PointerSimulator.Click(new Vector2(10, 20));
        host.Step();
        Assert.True(Input.GetPointerDown() && Input.GetPointerUp());
        Assert.False(Input.GetPointer());
        Assert.Equal(new Vector2(10, 20), Input.PointerPosition);
    }

    [Fact]
    public void GamepadButtons_HaveOneFrameEdges_AndUnpluggingReleasesThem()
    {
        using var host = TestHost.Create(build: _ => { });
        Assert.False(Gamepad.IsConnected);
        Gamepad.InjectButton(GamepadButton.South, true);
        // Beyond the axis range, so it must read back as 1.
        Gamepad.SetAxis(GamepadAxis.RightTrigger, 1.7f);
        Gamepad.SetAxis(GamepadAxis.LeftX, -0.5f);
        host.Step();
        Assert.True(Gamepad.IsConnected);
        Assert.True(Gamepad.GetButtonDown(GamepadButton.South) && Gamepad.GetButton(GamepadButton.South));
        Assert.Equal((1f, -0.5f), (Gamepad.GetAxis(GamepadAxis.RightTrigger), Gamepad.LeftStick.X));
        Assert.Equal(-0.5f, Input.GetAxis("Horizontal"));
        host.Step();
        Assert.False(Gamepad.GetButtonDown(GamepadButton.South));
        Assert.True(Gamepad.GetButton(GamepadButton.South));

        // Unplugging while South is held must produce an up edge and zero the stick, or the button
        // would stay down.
        Gamepad.SetConnected(false);
        host.Step();
        Assert.True(Gamepad.GetButtonUp(GamepadButton.South));
        Assert.False(Gamepad.IsConnected || Gamepad.GetButton(GamepadButton.South));
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
    }
}
