/*
 * Checks the path from pointer to eruption: a press starts charging and the rumble, and a release,
 * or holding too long, casts a ray from the camera through the screen position and erupts where it
 * lands. The tests call the volcano's pointer methods directly with a screen position and, on
 * release, the time held in seconds. A release sets a cool-down that blocks further presses until
 * it has drained. Hosts run at 60 frames a second, so frame counts here stand for times, and a
 * first step comes before any press.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;
using Xunit;

namespace Isleforge.Tests.Game.Volcanoes;

public class VolcanoInputTests
{
    /// <summary>
    /// The frame counts in these tests follow from this length: 60 frames are one second.
    /// </summary>
    private const double FrameDt = 1.0 / 60.0;

    // The volcano with its sounds, the ground, the game state and the orbiting main camera (placed at the end of the first frame).
    private static HeadlessHost Scene(int supply = 1000) => Island.Create(() =>
    {
        DefaultScene.BuildVolcano(effects: true).SetMaxMagma(supply);
        DefaultScene.BuildGround();
        WorldSceneData.BuildMainCamera();
        new SceneObject("state").AddComponent<GameStateController>();
    }, FrameDt);

    private static Vector3 Centre => new(Screen.Width / 2f, Screen.Height / 2f, 0f);

    /// <summary>
    /// The magnitude is the held time in seconds, capped at 1, and the cool-down is that less 0.05,
    /// not below 0. Holding 3 s gives 1 and 0.95; holding 0.02 s gives 0.02 and no cool-down.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.45f)]
    [InlineData(1f, 1f, 0.95f)]
    [InlineData(3f, 1f, 0.95f)]
    [InlineData(0.02f, 0.02f, 0f)]
    public void Release_ErruptsWithTheHeldMagnitude_AndCoolsDownByItLessTheSubtract(float held, float magnitude, float coolDown)
    {
        using var host = Scene();
        // The camera gets its place at the end of this frame; a ray cast before it would start
        // from the wrong spot.
        host.Step();
        var volcano = Island.Volcano;
        volcano.OnPointerDown(Centre);
        Assert.True(volcano._pIsVolcanoCharging);
        Assert.True(volcano._rumbleSound!.IsPlaying);
        // The held time is passed in, so no frames need to run between press and release.
        volcano.OnPointerUp(Centre, held);

        Assert.False(volcano._pIsVolcanoCharging);
        var source = Assert.Single(volcano._pMagmaSources);
        Assert.Equal(magnitude, source._pMagnitude, 5);
        Assert.Equal(coolDown, volcano._pCoolDownTimer, 5);
        // The screen centre looks at the ground 10 units in front of the island's centre; the spawn point backs off
        // toward the camera while it overlaps the ground.
        Assert.InRange(source.Transform.Position.Z, 8.5f, 10f);
    }

    [Fact]
    public void CoolDown_DrainsAtAQuarterPerSecond_AndBlocksPressesUntilEmpty()
    {
        using var host = Scene();
        host.Step();
        var volcano = Island.Volcano;
        volcano.OnPointerDown(Centre);
        volcano.OnPointerUp(Centre, 0.5f);
        // 0.45 at 0.25 a second: 1.8 s.
        host.StepFrames(104);
        // After 104 of the 108 frames 0.45 - 104 / 60 × 0.25 leaves about 0.017, which the wait of
        // up to 8 frames below then sees drained to exactly 0.
        Assert.True(volcano._pCoolDownTimer > 0f);
        float coolDown = volcano._pCoolDownTimer;
        volcano.OnPointerDown(Centre);
        Assert.False(volcano._pIsVolcanoCharging);
        // The press was refused, so its release has nothing to end: it neither erupts nor restarts
        // the cool-down.
        volcano.OnPointerUp(Centre, 1f);
        Assert.Equal(coolDown, volcano._pCoolDownTimer);
        // The first source is still there to be counted: a half-power eruption lasts 2.5 s, and
        // only about 1.7 s have passed.
        Assert.Single(volcano._pMagmaSources);

        Island.StepUntil(host, () => volcano._pCoolDownTimer == 0f, 8, "cooled down");
        // Also passes in a scene that has no circle.
        Assert.True(UICircle._pInstance == null || UICircle._pInstance._pPulseOn);
        volcano.OnPointerDown(Centre);
        Assert.True(volcano._pIsVolcanoCharging);
    }

    [Fact]
    public void WithoutMagma_APressDoesNothing()
    {
        // Charging needs at least some magma, so with a supply of 0 neither the charge nor the
        // rumble starts.
        using var host = Scene(supply: 0);
        host.Step();
        var volcano = Island.Volcano;
        volcano.OnPointerDown(Centre);
        Assert.False(volcano._pIsVolcanoCharging);
        Assert.False(volcano._rumbleSound!.IsPlaying);
    }

    [Fact]
    public void ChargeBiggerThanTheSupply_ReleasesOnTheFirstFrame_NearZero()
    {
        using var host = Scene(supply: 10);
        host.Step();
        var volcano = Island.Volcano;
        volcano.OnPointerDown(Centre);
        host.Step();
        Assert.False(volcano._pIsVolcanoCharging);
        var source = Assert.Single(volcano._pMagmaSources);
        // One frame of charging is 1 / 60 s, a magnitude of about 0.017. That is below the 0.05
        // subtracted for the cool-down, which therefore stays at 0.
        Assert.InRange(source._pMagnitude, 0.001f, 0.02f);
        Assert.Equal(0f, volcano._pCoolDownTimer);
    }

    [Fact]
    public void HoldingPastFullPowerAndTheOverRun_ReleasesAtFullPowerAtTheLastDraggedPosition()
    {
        using var host = Scene();
        host.Step();
        var volcano = Island.Volcano;
        var dragged = Centre + new Vector3(-200f, 60f, 0f);
        volcano.OnPointerDown(Centre);
        volcano.OnPointerDrag(dragged);
        // Full power comes after 1 s and the over-run adds another, so the volcano lets go at 2 s:
        // frame 119 is just before that and frame 121 just after.
        host.StepFrames(119);
        Assert.True(volcano._pIsVolcanoCharging);
        host.StepFrames(2);
        Assert.False(volcano._pIsVolcanoCharging);

        var source = Assert.Single(volcano._pMagmaSources);
        Assert.Equal(1f, source._pMagnitude, 3);
        // Finds the expected spot independently, with a ray through the dragged position. The
        // source sits one unit above it and may have backed off by up to 2 units, hence the
        // tolerance of 2.5.
        Assert.True(Physics.Raycast(Camera.Main!.ScreenPointToRay(new Vector2(dragged.X, dragged.Y)), out var hit, 1000f, GlobalValues.Layers.MASK_STATIC_GEOMETRY));
        Assert.True(Vector3.Distance(hit.Point + Vector3.UnitY, source.Transform.Position) < 2.5f);
        float coolDown = volcano._pCoolDownTimer;
        // The person's own release comes later and does nothing.
        volcano.OnPointerUp(dragged, 2.5f);
        Assert.Single(volcano._pMagmaSources);
        Assert.Equal(coolDown, volcano._pCoolDownTimer);
    }

    [Fact]
    public void LeavingBuildingWhileCharging_StopsTheRumbleAtOnce_WithoutEruptionOrCoolDown()
    {
        using var host = Scene();
        host.Step();
        var volcano = Island.Volcano;
        volcano.OnPointerDown(Centre);
        host.StepFrames(20);
        // The change of state alone must end the charge, within one frame and without a release.
        GameStateController._pInstance!.SetState(GameStateController.eState.SHOP);
        host.Step();
        Assert.False(volcano._pIsVolcanoCharging);
        Assert.False(volcano._rumbleSound!.IsPlaying);
        // The finger is lifted after the charge was dropped, and this must not count as a release.
        volcano.OnPointerUp(Centre, 0.5f);
        Assert.Empty(volcano._pMagmaSources);
        Assert.Equal(0f, volcano._pCoolDownTimer);
    }

    [Theory]
    [InlineData(15.9f, true)]
    [InlineData(16.0f, false)]
    public void ATapOnSettledRock_ErruptsOnlyCloserThanTheBuildRadius(float distance, bool erupts)
    {
        using var host = Island.Create(() =>
        {
            DefaultScene.BuildVolcano(effects: false).SetMaxMagma(100);
            var rock = new SceneObject("rock") { Layer = GlobalValues.Layers.STATIC_GEO_PARTICLE };
            // Puts the top of the rock at height 0, so the ray from straight above hits it at
            // exactly the given distance from the island's centre. No ground is built that could
            // be hit instead.
            rock.Transform.Position = new Vector3(distance, -MagmaBall.RADIUS, 0f);
            rock.AddComponent<SphereCollider>().Radius = MagmaBall.RADIUS;
            var eye = new SceneObject("camera");
            eye.Transform.Position = new Vector3(distance, 30f, 0f);
            // Turned to look straight down, so the screen centre falls on the rock's top.
            eye.Transform.Rotation = Rotation.Euler(90f, 0f, 0f);
            eye.AddComponent<Camera>();
        }, FrameDt);
        host.Step();
        var volcano = Island.Volcano;
        volcano.OnPointerDown(Centre);
        volcano.OnPointerUp(Centre, 0.5f);
        // The limit is exclusive: a hit at 16.0 already counts as too far.
        Assert.Equal(erupts ? 1 : 0, volcano._pMagmaSources.Count);
        // A release that starts no eruption still cools the volcano down.
        Assert.Equal(0.45f, volcano._pCoolDownTimer, 5);
    }
}
