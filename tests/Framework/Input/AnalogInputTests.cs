/*
 * Checks the chain that turns key and stick input into analog values: a direction pad with a press
 * threshold, a button core that ramps over time, the curve parameters, and the button component.
 * The pad is mostly fed through two fields in place of real axes, and the core through explicit
 * time steps, so no scene is needed there. Where engine input or the component is tested, a host
 * is stepped first and the result read after it.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;
using EngineInput = Isleforge.Engine.Input;

namespace Isleforge.Tests.Framework.Input;

public class AnalogInputTests
{
    /// <summary>
    /// Axis values the pad reads on its next update; a test sets them and then updates the pad.
    /// </summary>
    private float _h, _v;

    /// <summary>
    /// Any name other than the default horizontal axis is answered with the vertical value.
    /// </summary>
    private AnalogDpad Dpad() => new(readAxis: name => name == AnalogDpad.HORZ_AXIS_DEFAULT ? _h : _v);

    /// <summary>
    /// The threshold of 0.9 is inclusive and applies to each axis alone: (-0.89, -0.89) is about
    /// 1.26 long yet presses nothing. Positive vertical values mean up.
    /// </summary>
    [Theory]
    [InlineData(0.89f, 0f, "")]
    [InlineData(0.9f, 0f, "R")]
    [InlineData(-0.9f, 0f, "L")]
    [InlineData(0f, 0.95f, "U")]
    [InlineData(0f, -1f, "D")]
    [InlineData(-0.89f, -0.89f, "")]
    [InlineData(0.92f, -0.93f, "DR")]   // a diagonal beyond the threshold presses both
    public void Directions_ArePressedFromTheThresholdOn(float h, float v, string expected)
    {
        var pad = Dpad();
        (_h, _v) = (h, v);
        pad.OnUpdate();
        string pressed = (pad._pIsPressedUp ? "U" : "") + (pad._pIsPressedDown ? "D" : "") + (pad._pIsPressedLeft ? "L" : "") + (pad._pIsPressedRight ? "R" : "");
        Assert.Equal(expected, pressed);
    }

    /// <summary>
    /// The direction stays pressed through 0.95 and 0.9 and is released at 0.5. The last update, at
    /// 0, clears the released flag again, because the flags hold for one update only. The left
    /// handler must not fire at all.
    /// </summary>
    [Fact]
    public void HoldingADirection_RaisesOneEdgeEachWay()
    {
        var pad = Dpad();
        var events = new List<string>();
        pad._pOnJustPressedUp += () => events.Add("up pressed");
        pad._pOnJustReleasedUp += () => events.Add("up released");
        pad._pOnJustPressedLeft += () => events.Add("left pressed");

        var justPressed = new List<bool>();
        foreach (var v in new[] { 1f, 1f, 0.95f, 0.9f, 0.5f, 0f })
        {
            _v = v;
            pad.OnUpdate();
            justPressed.Add(pad._pIsJustPressedUp);
            if (v == 0.5f) Assert.True(pad._pIsJustReleasedUp);
        }

        Assert.Equal(new[] { "up pressed", "up released" }, events);
        Assert.Equal(new[] { true, false, false, false, false, false }, justPressed);
        Assert.False(pad._pIsJustReleasedUp);
    }

    /// <summary>
    /// Input is injected, the host stepped so that the engine takes it in, and only then is the pad
    /// updated.
    /// </summary>
    [Fact]
    public void ByDefault_ReadsTheEngineAxes_KeysAndTheGamepadStick()
    {
        using var host = TestHost.Create(build: _ => { });
        var pad = new AnalogDpad();

        EngineInput.InjectKey(Key.Left, true);
        host.Step();
        pad.OnUpdate();
        Assert.True(pad._pIsJustPressedLeft);

        // Key and stick change within the same frame, so one update must report both a release and
        // a press.
        EngineInput.InjectKey(Key.Left, false);
        EngineInput.SetGamepadStick(new Vector2(0, 0.95f));
        host.Step();
        pad.OnUpdate();
        Assert.True(pad._pIsJustReleasedLeft);
        Assert.True(pad._pIsJustPressedUp);
    }

    /// <summary>
    /// The up curve ends at 0.5 and the down curve at 1, so a value shows which of the two was
    /// read.
    /// </summary>
    private static AnalogButtonParams Params(float down, float up) => new()
    {
        _downTime = down,
        _upTime = up,
        _downCurve = Curve.Linear(0, 0, 1, 1),
        _upCurve = Curve.Linear(0, 0, 1, 0.5f),
    };

    /// <summary>
    /// With a down time of 0.5, each step of 0.1 adds 0.2, and the sixth stays at 1.
    /// </summary>
    [Fact]
    public void Core_RampsOverTheDownTime_AndFallsFromWhereThePressReached()
    {
        var core = new AnalogButtonCore();
        core.SetParams(Params(0.5f, 1f));
        var times = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            core.Update(true, 0.1f);
            // Rounded because repeated addition of 0.1 is not exact in floating point.
            times.Add(MathF.Round(core._pCurrTime, 4));
        }
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1f, 1f }, times);
        Assert.Equal(1f, core._pValue, 4);

        // A short tap: up two frames, then the up curve is read from 0.4 back toward 0.
        core.SetFullyUp();
        core.Update(true, 0.1f);
        core.Update(true, 0.1f);
        Assert.Equal(0.4f, core._pValue, 4);
        // The up time is 1, so this step moves from 0.4 to 0.3; the up curve gives half of that,
        // 0.15.
        core.Update(false, 0.1f);
        Assert.Equal(0.3f * 0.5f, core._pValue, 4);

        // Times of zero must finish the ramp within a single update, in both directions.
        var instant = new AnalogButtonCore();
        instant.SetParams(Params(0f, 0f));
        instant.Update(true, 0.01f);
        Assert.Equal(1f, instant._pCurrTime);
        instant.Update(false, 0.01f);
        Assert.Equal(0f, instant._pCurrTime);
    }

    [Fact]
    public void Params_CopyFrom_CopiesTheCurvesKeys()
    {
        var src = Params(0.3f, 0.7f);
        var dst = new AnalogButtonParams();
        dst.CopyFrom(src);
        // Added to the source after the copy, so a shared curve would show three keys in the copy.
        src._downCurve.AddKey(0.5f, 9f);
        Assert.Equal((0.3f, 0.7f), (dst._pDownTime, dst._pUpTime));
        Assert.Equal(2, dst._pDownCurve.Length);   // its own keys, not the source's list
        Assert.Equal(0.5f, dst._pUpCurve.Evaluate(1f));
    }

    /// <summary>
    /// At 0.1 seconds a frame, five frames complete a ramp of 0.5 seconds.
    /// </summary>
    [Fact]
    public void Buttons_Toggle_AndOppositesDropAtOnce()
    {
        AnalogButton left = null!, right = null!, toggle = null!;
        using var host = TestHost.Create(frameDt: 0.1, build: _ =>
        {
            var obj = new SceneObject("Buttons");
            left = obj.AddComponent<AnalogButton>();
            right = obj.AddComponent<AnalogButton>();
            toggle = obj.AddComponent<AnalogButton>();
            left._params = Params(0.5f, 1f);
            right._params = Params(0.5f, 1f);
            toggle._params = Params(0f, 0f);
            toggle._isToggle = true;
            // Linked both ways after both buttons exist, so whichever is pressed drops the other.
            left._oppositeButton = right;
            right._oppositeButton = left;
        });
        host.Step();

        // Press and release fall before the same step; a toggle ignores the release and stays down
        // until the next press.
        toggle.OnPressed();
        toggle.OnReleased();
        host.Step();
        Assert.True(toggle._pIsButtonDown);
        Assert.Equal(1f, toggle._pValue);
        toggle.OnPressed();
        host.Step();
        Assert.Equal(0f, toggle._pValue);

        left.OnPressed();
        host.StepFrames(5);
        Assert.Equal(1f, left._pValue, 3);
        left.OnReleased();
        host.Step();
        // One frame of release takes the time from 1 to 0.9, which the up curve turns into 0.45.
        Assert.True(left._pValue > 0.3f);       // falling along its up curve
        right.OnPressed();
        host.Step();
        Assert.Equal(0f, left._pValue);          // the opposite is held: fully up at once
        Assert.True(right._pValue > 0f);
    }
}
