using System.Numerics;
using Isleforge.Engine;
using Isleforge.Framework.Ads;
using Isleforge.Game;
using Isleforge.Tests.Support;
using Xunit;
using static Isleforge.Game.CameraController;

namespace Isleforge.Tests.Game.Cameras;

public class CameraTests
{
    // 64 frames a second: 180°/s and 45°/s make exact steps of 2.8125° and 0.703125°.
    private const double Dt = 1.0 / 64.0;

    private static CameraController Controller => _pInstance!;

    /// <summary>A main camera with the controller, on a screen of the given size, and whatever <paramref name="more"/> adds.</summary>
    private static HeadlessHost Orbit(int width = 1280, int height = 720, Action? more = null)
    {
        var host = TestHost.Create(1, frameDt: Dt);
        Screen.SetSize(width, height);
        host.Load("camera", _ =>
        {
            // The scene's camera, with the controller's own shake defaults.
            var controller = WorldSceneData.BuildMainCamera().GetComponent<CameraController>()!;
            controller._shakeSpeed = 1f;
            controller._shakeDistance = 1f;
            more?.Invoke();
        });
        return host;
    }

    [Fact]
    public void WhileABannerShows_ThePictureSlidesUpByHalfItsHeight_AndBackWhenItGoes()
    {
        using var host = Orbit(800, 600);
        var camera = Camera.Main!;
        host.StepFrames(5);
        Assert.Equal(Vector2.Zero, camera.LensShift);
        ProjectAdFacade._pIsBannerShowing = true;
        try
        {
            host.StepFrames(8);
            float partWay = camera.LensShift.Y;
            host.StepFrames(120);
            // Half of the banner's strip, in device units over the height: a leaderboard at 800 / 1280 of its size.
            float shift = 90f * 800f / 1280f / 600f;
            Assert.InRange(partWay, 0.01f, shift - 0.01f);
            Assert.Equal(shift, camera.LensShift.Y, 3);
        }
        finally { ProjectAdFacade._pIsBannerShowing = false; }
        host.StepFrames(120);
        Assert.Equal(0f, camera.LensShift.Y, 3);
    }

    // A grown island that spread well past the build ring and 10 high, in the windows players use most.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    [InlineData(800, 600)]
    public void AGrownIsland_IsDrawnBackInto_ThePartOfTheWindowLeftClearOfTheBanner(int width, int height)
    {
        using var host = Isleforge.Tests.Game.Ui.GameFixture.Create(width: width, height: height);
        host.Step();
        ProjectAdFacade._pIsBannerShowing = true;
        try
        {
            for (int i = 0; i < 24; i++)
            {
                float a = i * MathF.PI / 12f;
                Isleforge.Tests.Game.Economy.EconomyFixture.CompleteBall(new Vector3(24f * MathF.Cos(a), 0.5f, 24f * MathF.Sin(a)), 1f);
            }
            Isleforge.Tests.Game.Economy.EconomyFixture.CompleteBall(new Vector3(0f, 10f, 0f), 1f);
            host.StepFrames(60 * 8);

            var report = new Dictionary<string, object?>();
            Controller.AddToReport(report);
            var view = (Dictionary<string, object?>)report["view"]!;
            var clear = (double[])view["clear"]!;
            var island = (double[])view["island"]!;
            Assert.True(view["islandInsideClear"] is true, $"island {string.Join(",", island)} outside the clear part {string.Join(",", clear)}");
            // Drawn back only as far as it takes: the island fills the clear part one way or the other.
            Assert.True(Controller._pDistance > Controller._pTargetDistance);
            Assert.True(island[2] > 0.7 * clear[2] || island[3] > 0.7 * clear[3], $"island {string.Join(",", island)} is small in {string.Join(",", clear)}");
            Assert.Equal(height - BannerStrip.StripHeight(width, height), clear[3], 0);
        }
        finally { ProjectAdFacade._pIsBannerShowing = false; }
    }

    // The gallery's photo is framed on the island whatever the window shows, and leaves the camera as it found it.
    [Theory]
    [InlineData(1280, 720, 4f)]
    [InlineData(720, 1280, 24f)]
    public void AnIslandsPhoto_FillsItsOwnPicture_AndPutsTheCameraBack(int width, int height, float spread)
    {
        using var host = Isleforge.Tests.Game.Ui.GameFixture.Create(width: width, height: height);
        host.Step();
        var rock = new List<Vector3> { new(0f, 6f, 0f) };
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6f;
            rock.Add(new Vector3(spread * MathF.Cos(a), 0.5f, spread * MathF.Sin(a)));
        }
        foreach (var p in rock) Isleforge.Tests.Game.Economy.EconomyFixture.CompleteBall(p, 1f);
        host.StepFrames(60 * 4);
        Controller.OnSellMode();
        host.StepFrames(60);

        var camera = Controller.GetComponent<Camera>()!;
        var t = camera.Transform;
        var before = (t.Position, t.Rotation, camera.FieldOfView, camera.LensShift);
        var restore = Controller.StagePhoto(1280, 720);
        Assert.NotNull(restore);
        // Where the rock shows in a 16:9 picture, in normalised device units.
        float lo = float.MaxValue, hi = float.MinValue, across = 0f;
        var toClip = camera.WorldToCameraMatrix * camera.ProjectionMatrix(16f / 9f);
        foreach (var p in rock)
        {
            var clip = Vector4.Transform(new Vector4(p, 1f), toClip);
            float x = clip.X / clip.W, y = clip.Y / clip.W;
            Assert.True(MathF.Abs(x) < 1f && MathF.Abs(y) < 1f, $"{p} is outside the photo at ({x}, {y})");
            lo = MathF.Min(lo, y);
            hi = MathF.Max(hi, y);
            across = MathF.Max(across, MathF.Abs(x));
        }
        Assert.True(hi - lo > 0.5f || across > 0.5f, $"the island is small in its photo: {hi - lo} high, {across} across");
        restore!();
        Assert.Equal(before, (t.Position, t.Rotation, camera.FieldOfView, camera.LensShift));
    }

    [Fact]
    public void Turns_KeepTheTargetYawInRange_WithTheSignOfTheDividend()
    {
        using var host = Orbit();
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            Controller.OnTurnLeft();
            seen.Add(Controller._pTargetAngle);
        }
        Assert.Equal(new[] { 90f, 180f, 270f, 0f }, seen);
        Controller.OnTurnRight();
        Assert.Equal(-90f, Controller._pTargetAngle);
        Controller.OnTurnRight();
        Controller.OnTurnRight();
        Controller.OnTurnRight();
        Assert.Equal(0f, Controller._pTargetAngle);

        // Sell mode sweeps the target the negative way and wraps it at −360 to −0, never to +360.
        Controller.OnSellMode();
        for (int frame = 0; frame < 9 * 64; frame++)
        {
            host.Step();
            Assert.InRange(Controller._pTargetAngle, -359.999f, 0f);
        }
        Assert.Equal(-45f, Controller._pTargetAngle, 3);
    }

    [Theory]
    // Quarter turns to the left, then seconds of sell-mode sweep (−45°/s), then back to building.
    [InlineData(2, 1, 135f, 180f)]      // 1.5 goes to 2
    [InlineData(3, 1, 225f, 180f)]      // 2.5 goes to 2
    [InlineData(0, 1, -45f, 0f)]        // −0.5 goes to 0
    [InlineData(-1, 1, -135f, -180f)]   // −1.5 goes to −2
    [InlineData(1, 2, 0f, 0f)]
    [InlineData(0, 7, -315f, 0f)]       // −3.5 goes to −4: −360 remainder 360 is 0
    public void NormalMode_SnapsTheTargetYawToTheNearestQuarterTurn_HalvesToEven(int leftTurns, int sellSeconds, float before, float after)
    {
        using var host = Orbit();
        for (int i = 0; i < Math.Abs(leftTurns); i++)
        {
            if (leftTurns > 0) Controller.OnTurnLeft();
            else Controller.OnTurnRight();
        }
        Controller.OnSellMode();
        host.StepFrames(64 * sellSeconds);
        Assert.Equal(before, Controller._pTargetAngle, 3);
        Controller.OnNormalMode();
        Assert.Equal(after, Controller._pTargetAngle);
        Assert.Equal(eState.NORMAL, Controller._pState);
    }

    [Theory]
    [InlineData(700, 1000, false)]   // exactly 0.7: narrow
    [InlineData(750, 1000, true)]    // portrait 3:4
    [InlineData(1080, 1920, false)]  // portrait 9:16
    [InlineData(1280, 720, true)]
    public void AspectTest_PicksTheDistances_WhenAModeIsEntered(int width, int height, bool wide)
    {
        using var host = Orbit(width, height);
        float main = wide ? 57f : 47f, sell = wide ? 67f : 60f;
        Assert.Equal(wide, _pIs3By4);
        // The camera starts at its normal distance without zooming.
        Assert.Equal(main, Controller._pDistance);
        Assert.Equal(main, Controller._pTargetDistance);
        Controller.OnSellMode();
        Assert.Equal(sell, Controller._pTargetDistance);

        // A screen of the other shape shows only at the next mode change.
        if (wide) Screen.SetSize(1080, 1920);
        else Screen.SetSize(1280, 720);
        Assert.Equal(sell, Controller._pTargetDistance);
        Controller.OnSinkMode();
        Assert.Equal(wide ? 60f : 67f, Controller._pTargetDistance);
    }

    [Fact]
    public void Yaw_TurnsTowardTheTarget_TheShortWay_AtTheTurnSpeed_AndTheCameraOrbitsThePivot()
    {
        using var host = Orbit();
        Controller.OnTurnRight();
        host.StepFrames(16);
        Assert.Equal(-45f, Controller._pAngle);
        host.StepFrames(16);
        Assert.Equal(-90f, Controller._pAngle);

        // From −90 a target of 270 is no turn at all: the yaw lands on it at once.
        for (int i = 0; i < 3; i++) Controller.OnTurnRight();
        for (int i = 0; i < 3; i++) Controller.OnTurnLeft();
        Assert.Equal(270f, Controller._pTargetAngle);
        host.Step();
        Assert.Equal(270f, Controller._pAngle);

        // From 270 to 0 is a quarter turn the positive way: the yaw passes 360 and only then lands on 0.
        Controller.OnTurnLeft();
        for (int frame = 1; frame <= 33; frame++)
        {
            host.Step();
            float expected = frame <= 32 ? 270f + 2.8125f * frame : 0f;
            Assert.Equal(expected, Controller._pAngle);
        }

        // Settled: the camera looks at the pivot from the normal distance, 45° down at yaw 0.
        host.StepFrames(200);
        var t = Controller.Transform;
        Assert.True(Rotation.Angle(Rotation.Euler(45f, 0f, 0f), t.Rotation) < 0.01f);
        var pivot = new Vector3(0f, 10f, 0f);
        Assert.True(Vector3.Distance(pivot - t.Forward * 57f, t.Position) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0f, 10f + 57f * MathF.Sqrt(0.5f), -57f * MathF.Sqrt(0.5f)), t.Position) < 0.01f);
    }

    [Fact]
    public void Shake_IgnoresTargetsUnderTheThreshold_BuildsAndDiesAwaySmoothly_AndOffsetsThePosition()
    {
        using var host = Orbit();
        Controller.SetShakeTargetMagnitude(0.49f);
        Assert.Equal(0f, Controller._pShakeTargetMagnitude);
        Controller.SetShakeTargetMagnitude(0.5f);
        Assert.Equal(0.5f, Controller._pShakeTargetMagnitude);

        // A target of 1 decays at 0.5 a second; the magnitude climbs at most 1 a second to meet it at 2/3.
        Controller.SetShakeTargetMagnitude(1f);
        float peak = 0f, previous = 0f;
        for (int frame = 1; frame <= 2 * 64; frame++)
        {
            host.Step();
            float m = Controller._pShakeMagnitude;
            Assert.True(MathF.Abs(m - previous) <= 1f / 64f + 1e-6f);
            Assert.True(m <= Controller._pShakeTargetMagnitude + 1f / 64f);
            peak = MathF.Max(peak, m);
            previous = m;

            // The shake is a plain positional offset from the orbit: noise of about 0 to 1 per axis, times the magnitude.
            var t = Controller.Transform;
            var offset = t.Position - (new Vector3(0f, 10f, 0f) - t.Forward * Controller._pDistance);
            var expected = Controller.ShakeOffset(GameTime.Time) * m;
            Assert.True(Vector3.Distance(expected, offset) < 1e-3f);
        }
        Assert.InRange(peak, 0.64f, 0.68f);
        Assert.Equal(0f, Controller._pShakeTargetMagnitude);
        Assert.Equal(0f, Controller._pShakeMagnitude, 5);

        // Sinking holds the target at 2, and each frame's decay leaves the magnitude just under it.
        Controller.OnSinkMode();
        host.StepFrames(3 * 64);
        Assert.Equal(2f - 0.5f / 64f, Controller._pShakeMagnitude);
    }

    [Fact]
    public void GameStateAndVolcano_DriveTheModesAndTheShake()
    {
        using var host = Orbit(more: () =>
        {
            new SceneObject("state").AddComponent<GameStateController>();
            DefaultScene.BuildVolcano(effects: false).SetMaxMagma(1000);
            // The wake's fade keeps the sale from finishing at once.
            new SceneObject("ocean").AddComponent<OceanController>();
        });
        host.Step();
        var state = GameStateController._pInstance!;
        state.SetState(GameStateController.eState.SELLING);
        Assert.Equal((eState.SELL, 67f), (Controller._pState, Controller._pTargetDistance));
        host.StepFrames(32);
        Assert.Equal(-22.5f, Controller._pTargetAngle, 3);
        state.SetState(GameStateController.eState.ISLAND_SINKING);
        Assert.Equal((eState.SINKING, 67f), (Controller._pState, Controller._pTargetDistance));
        host.StepFrames(8);
        Assert.Equal(-22.5f, Controller._pTargetAngle, 3);
        Assert.True(Controller._pShakeMagnitude > 0f);
        state.SetState(GameStateController.eState.BUILDING);
        Assert.Equal((eState.NORMAL, 57f, 0f), (Controller._pState, Controller._pTargetDistance, Controller._pTargetAngle));
        Controller.SetShakeTargetMagnitude(0f);
        host.StepFrames(64);
        Assert.Equal(0f, Controller._pShakeMagnitude);

        // A held charge reports its level: after the threshold the camera starts to shake.
        var volcano = VolcanoManager._pInstance!;
        volcano.OnPointerDown(new Vector3(640f, 360f, 0f));
        host.StepFrames(24);
        Assert.Equal(0f, Controller._pShakeTargetMagnitude);
        host.StepFrames(16);
        Assert.True(volcano._pIsVolcanoCharging);
        Assert.InRange(Controller._pShakeTargetMagnitude, 0.5f, 0.63f);
        Assert.True(Controller._pShakeMagnitude > 0f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    public void TheBuildCircleAndAGrownIsland_FitInTheWindow_LandscapeOrPortrait(int width, int height)
    {
        using var host = Orbit(width, height);
        for (int i = 0; i < 400; i++) host.Step();
        var camera = Controller.GetComponent<Camera>()!;
        // The build circle on the sea, and the top of a grown island's flanks.
        for (int k = 0; k < 16; k++)
        {
            float a = MathF.Tau * k / 16f;
            foreach (var p in new[] { new Vector3(MathF.Cos(a) * 16f, 1f, MathF.Sin(a) * 16f), new Vector3(MathF.Cos(a) * 10f, 12f, MathF.Sin(a) * 10f) })
            {
                var s = camera.WorldToScreenPoint(p);
                Assert.True(s.X > 0 && s.X < width && s.Y > 0 && s.Y < height, $"{p} shows at {s} in {width}×{height}");
            }
        }
        // Landscape keeps the designed view.
        if (width > height) Assert.Equal(45f, camera.FieldOfView);
    }
}
