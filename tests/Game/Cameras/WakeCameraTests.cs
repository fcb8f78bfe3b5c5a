using Isleforge.Engine;
using Isleforge.Game;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Game.Cameras;

public class WakeCameraTests
{
    private const double Dt = 1.0 / 64.0;

    [Fact]
    public void WakeCamera_RendersOnCreation_ThenAtItsRates_AndNeverOnItsOwn_WithTheShoreCameraInTheSameFrames()
    {
        WakeCameraController wake = null!;
        Camera shore = null!;
        using var host = TestHost.Create(3, _ =>
        {
            new SceneObject("state").AddComponent<GameStateController>();
            // A slow wake fade keeps the sale going for 2 s.
            new SceneObject("ocean").AddComponent<OceanController>()._wakeIntensityTransitionSpeed = 0.5f;
            // The scene forgot to make it on demand: the controller does.
            var o = new SceneObject("wake camera");
            o.AddComponent<Camera>();
            wake = o.AddComponent<WakeCameraController>();
            shore = new SceneObject("shore camera", o.Transform).AddComponent<Camera>();
            wake._shoreCamera = shore;
        }, Dt);
        var camera = wake._pCamera!;
        Assert.True(camera.RenderOnDemand && shore.RenderOnDemand);
        Assert.InRange(wake._pNextUpdateTime, 0f, 0.25f);

        // Frames at which a render happened, over 2 s of building, then 1 s of sinking.
        var renders = new List<int>();
        int last = 0;
        for (int frame = 1; frame <= 3 * 64; frame++)
        {
            if (frame == 2 * 64) GameStateController._pInstance!.SetState(GameStateController.eState.ISLAND_SINKING);
            host.Step();
            Assert.InRange(camera.RenderCount - last, 0, 1);
            // The shore cover is made from each new picture, in the frame of the picture.
            Assert.Equal(camera.RenderCount, shore.RenderCount);
            if (camera.RenderCount > last) renders.Add(frame);
            last = camera.RenderCount;
        }
        // Once on creation (counted at the end of the first frame), once more within the first quarter second.
        Assert.Equal(1, renders[0]);
        Assert.InRange(renders[1], 1, 17);
        static IEnumerable<int> Gaps(List<int> frames) => frames.Zip(frames.Skip(1), (a, b) => b - a);
        var building = renders.Skip(1).Where(f => f <= 2 * 64).ToList();
        var sinking = renders.Where(f => f > 2 * 64).ToList();
        // 0.25 s is 16 frames; 0.05 s rounds up to 4 frames of 1/64 s (after the render already scheduled).
        Assert.All(Gaps(building), g => Assert.Equal(16, g));
        Assert.All(Gaps(sinking), g => Assert.Equal(4, g));
        Assert.Equal(GameStateController.eState.ISLAND_SINKING, GameStateController._pInstance!._pState);
        Assert.InRange(renders.Count, 1 + 8 + 12, 1 + 8 + 16);
    }
}
