/*
 * Tests the visual helpers of the interface with fixed frame lengths, so that each count of frames
 * stands for a known time. Coins builds a canvas with a FlyingImageManager and two end points for
 * the burst and flight tests. The remaining tests build what they need themselves: a pulse and a
 * shine on a button, the pure smoothing functions, and a ScalePopper on a bare object. Callback
 * counters show when a burst or a pop has finished.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Game;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Game.Ui;

public class EffectsTests
{
    /// <summary>
    /// The manager and the end points are created in the build callback and handed out through
    /// captured locals. The end points lie 400 apart on x at the same height, so a change in y
    /// during a flight can come from moving the target. The caller must dispose of the host.
    /// </summary>
    private static (HeadlessHost host, FlyingImageManager manager, RectTransform from, RectTransform to) Coins(int pool, double frameDt)
    {
        FlyingImageManager? manager = null;
        RectTransform? from = null, to = null;
        var host = TestHost.Create(build: _ =>
        {
            var canvas = UiBuilder.Canvas();
            from = UiBuilder.Element("From", canvas, Vector2.Zero, new Vector2(100f, 100f), new Vector2(10f, 10f));
            to = UiBuilder.Element("To", canvas, Vector2.Zero, new Vector2(500f, 100f), new Vector2(10f, 10f));
            var root = UiBuilder.Stretched("Manager", canvas);
            manager = root.SceneObject.AddComponent<FlyingImageManager>();
            manager._maxImages = pool;
            manager._flyingImageConfig = new[] { new FlyingImageManager.FlyingImageConfig(FlyingImageManager.eType.BUY_UNLOCK_COIN, null, 1f, null, null, null, null) };
            UiBuilder.Image(UiBuilder.Element("Image", root), Color.White).SceneObject.AddComponent<FlyingImage>();
        }, frameDt: frameDt);
        return (host, manager!, from!, to!);
    }

    [Fact]
    public void Burst_LaunchesAtItsRate_ALateFrameLaunchesEverythingDue_AndTheLastCarriesTheAllCompleteCallback()
    {
        var (host, manager, from, to) = Coins(pool: 50, frameDt: 0.02);
        using var _ = host;
        host.Step();
        int each = 0, all = 0;
        var burst = manager.SpawnBurst(FlyingImageManager.eType.BUY_UNLOCK_COIN, from.Transform, Vector3.Zero, to.Transform, Vector3.Zero,
            10, 20f, () => each++, () => all++);
        // At 20 a second one image falls due every 0.05 s: two frames of 0.02 s reach only 0.04,
        // and the third reaches 0.06.
        host.StepFrames(2);
        Assert.Equal(0, burst._pCount);
        host.StepFrames(1);
        Assert.Equal(1, burst._pCount);
        // A frame of 0.1 s (the longest) launches the two now due at once.
        host.Runtime.Step(0.1);
        // The burst is now 0.16 s old, and 0.16 / 0.05 = 3.2 gives three launches in total.
        Assert.Equal(3, burst._pCount);
        Island.StepUntil(host, () => manager._pActiveBursts.Count == 0, 40, "all launched");
        Island.StepUntil(host, () => manager._pActiveImages.Count == 0, 80, "all landed");
        // Of ten images, nine run the per-image callback; the last runs the all-complete callback
        // in its place.
        Assert.Equal((9, 1), (each, all));
    }

    [Fact]
    public void Flight_FollowsAMovingTarget_AndAnEmptyPoolSkipsImagesButNeverTheLastCallback()
    {
        var (host, manager, from, to) = Coins(pool: 2, frameDt: 0.05);
        using var _ = host;
        host.Step();
        var image = manager.Spawn(FlyingImageManager.eType.BUY_UNLOCK_COIN, from.Transform, Vector3.Zero, to.Transform, Vector3.Zero, null)!;
        host.StepFrames(9);
        float before = image.Transform.Position.Y;
        to.AnchoredPosition = new Vector2(500f, 400f);
        host.Step();
        // The target jumped 300 up just before this one frame, so such a rise needs the target's
        // position to be read during the flight and not only at launch.
        Assert.True(image.Transform.Position.Y > before + 100f, "the flight bends toward the moved target");

        int each = 0, all = 0;
        // Five launches at 100 a second fall due within about one 0.05 s frame, more than a pool
        // of two can carry. Skipped images drop their per-image callback, but the all-complete
        // callback must still run once.
        manager.SpawnBurst(FlyingImageManager.eType.BUY_UNLOCK_COIN, from.Transform, Vector3.Zero, to.Transform, Vector3.Zero, 5, 100f, () => each++, () => all++);
        host.StepFrames(40);
        Assert.Equal(1, each);
        Assert.Equal(1, all);
    }

    [Fact]
    public void Pulse_FadesOutOverHalfASecond_AndShineKeepsItsSweepOnARepeatedSwitch()
    {
        UIPulse? pulse = null;
        UIShine? shine = null;
        using var host = TestHost.Create(build: _ =>
        {
            var canvas = UiBuilder.Canvas();
            var button = UiBuilder.Element("Button", canvas);
            pulse = button.SceneObject.AddComponent<UIPulse>();
            var holder = UiBuilder.Stretched("Shine", button);
            shine = holder.SceneObject.AddComponent<UIShine>();
            shine._shineTransform = UiBuilder.Element("Bar", holder).Transform;
            // The holder starts inactive, so switching the shine on must also get it running; the
            // timer check below proves that it does.
            holder.SceneObject.SetActive(false);
        }, frameDt: 0.05);
        host.Step();
        pulse!.SetActive(true);
        shine!.SetActive(true);
        host.StepFrames(20);
        Assert.Equal(1f, pulse._pPulseMagnitude);
        float timer = shine._pTimer;
        Assert.True(timer > 0f);
        shine.SetActive(true);
        // Switching on what is already on must not restart the sweep, so the timer keeps its exact
        // value.
        Assert.Equal(timer, shine._pTimer);

        pulse.SetActive(false);
        host.StepFrames(5);
        // Five frames are 0.25 s, halfway through the fade; five more complete the half second,
        // where the magnitude must be exactly 0.
        Assert.True(pulse._pPulseMagnitude > 0f);
        host.StepFrames(5);
        Assert.Equal(0f, pulse._pPulseMagnitude);
        shine.SetActive(false);
        Assert.False(shine._pIsActive);
    }

    [Theory]
    [InlineData(SmoothedTransform.ESmoothingType.EXP, 0.5f, 10f, 0f, 5f)]
    [InlineData(SmoothedTransform.ESmoothingType.NO_SMOOTH, 0f, 10f, 3f, 3f)]
    [InlineData(SmoothedTransform.ESmoothingType.IGNORE, 0f, 10f, 3f, 10f)]
    [InlineData(SmoothedTransform.ESmoothingType.LAMBDA, 0.1f, 8f, 0f, 4f)]
    public void Smoothing_ByType(SmoothedTransform.ESmoothingType type, float param, float current, float target, float expected)
    {
        // LAMBDA halves the distance every 0.1 s; the step here is 0.1 s.
        Assert.Equal(expected, SmoothedTransform.Smooth(current, target, new SmoothedTransform.SmoothingSpec(type, param), 0.1f), 3);
    }

    [Fact]
    public void Smoothing_TakesAngleDifferencesTheShortWay_AndThePopReturnsToItsBaseScale()
    {
        // EXP takes its fraction per call: the step of 0.02 s passed below does not change the
        // half.
        var exp = new SmoothedTransform.SmoothingSpec(SmoothedTransform.ESmoothingType.EXP, 0.5f);
        // 350° away is −10°: half of it leaves 355° (−5°).
        Assert.Equal(-5f, SmoothedTransform.SmoothAngle(350f, 0f, exp, 0.02f), 3);
        // Halfway through, the sine ease-in has covered 1 - cos(45°), about 0.293, and not 0.5.
        Assert.Equal(EaseAt(0.5f), Easing.Ease(Easing.EaseType.EaseInSine, 0.5f, 1f, 0f, 1f), 5);

        SceneObject? obj = null;
        using var host = TestHost.Create(build: _ => obj = new SceneObject("popped"), frameDt: 0.05);
        host.Step();
        int ended = 0;
        var popper = ScalePopper.Pop(obj!, 2f, 0.1f, 0.2f, Easing.EaseType.EaseInSine, Easing.EaseType.EaseInSine, () => ended++);
        // Two frames of 0.05 s match the 0.1 s rise towards a scale of 2.
        host.StepFrames(2);
        Assert.True(obj!.Transform.LocalScale.X > 1.5f);
        // That makes 0.5 s in all, well past the 0.1 s up and 0.2 s down, so the popper has called
        // back once, destroyed itself and left the scale at 1.
        host.StepFrames(8);
        Assert.Equal(1, ended);
        Assert.True(popper.IsDestroyed);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// Computes the expected sine ease-in from its formula, independently of Easing, for u from 0
    /// to 1.
    /// </summary>
    private static float EaseAt(float u) => 1f - MathF.Cos(u * MathF.PI / 2f);
}
