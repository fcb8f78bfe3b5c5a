/*
 * Checks how the environment controller blends snow, sun, sky and ground materials between
 * environment types, and how the ocean colour follows it. Tests build a small scene through World,
 * drive the controller with JumpToEnvironment or OnEnvironmentSelected, step the host a counted
 * number of frames, then read the results from materials, light, camera and particles. Frame
 * counts come from progress = frames × Dt × the target record's speed, so changing Dt or a speed
 * means recounting them. The last two tests use the game's own scene data instead of the fixture's
 * records.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;
using Isleforge.Tests.Game.Economy;
using Isleforge.Tests.Support;
using Xunit;
using static Isleforge.Game.EnvironmentController;

namespace Isleforge.Tests.Game.Terrain;

public class EnvironmentTests
{
    // 64 frames a second: every progress step (dt × speed) is exact in binary.
    private const double Dt = 1.0 / 64.0;

    /// <summary>
    /// The red channels, 0 and 0.4, make the sea's blend easy to read: at progress p the expected
    /// red is simply 0.4 × p.
    /// </summary>
    private static readonly Color Summer = new(0f, 0.5f, 1f, 0.7f);
    private static readonly Color Winter = new(0.4f, 0.4f, 0.6f, 0.9f);

    /// <summary>
    /// Looks up the static instance on each use, so a host with an environment has to be built
    /// first. Inside this class the name hides System.Environment.
    /// </summary>
    private static EnvironmentController Environment => _pInstance!;

    /// <summary>
    /// Derives angles and sky colour from the enum's number so that types differ in a predictable
    /// way: number 0 gives sun angles (10, 0, 0) and sky red 0, number 1 gives (20, 20, 0) and 0.1.
    /// The expected values in the tests are worked out from these formulas.
    /// </summary>
    private static EnvironmentSettings Record(eEnvironmentType type, float speed, int snow, float intensity) => new()
    {
        _environmentType = type,
        _transitionSpeed = speed,
        _snowParticleAmount = snow,
        _lightAngles = new Vector3(10f * ((int)type + 1), 20f * (int)type, 0f),
        _lightIntensity = intensity,
        _lightColor = new Color(intensity, 1f, 1f),
        _skyColor = new Color(0.1f * (int)type, 0.5f, 0.5f),
    };

    /// <summary>
    /// Holds the objects the tests inspect. The three null fields are filled by the scene callback
    /// in World, so they are usable only once the host has been created.
    /// </summary>
    private sealed class Fixture
    {
        public readonly Material Surface = new(new Shader("surface", "", ""), "surface");
        public readonly Material Rock = new(new Shader("rock", "", ""), "rock");
        public readonly Material Wake = new(new Shader("wake", "", ""), "wake");
        public readonly Material Open = new(new Shader("open", "", ""), "open");
        public ParticleSystem Snow = null!;
        public Camera Sky = null!;
        public OceanController Ocean = null!;
    }

    /// <summary>An environment (tropical 1/s, snow 0.5/s, alien 0.25/s, underwater 1/s) with its sun, snow and sky, and an ocean.</summary>
    private static HeadlessHost World(out Fixture f, bool withUnderwater = true)
    {
        // A lambda cannot capture an out parameter, so the callback fills this local and f
        // receives it afterwards.
        var fixture = new Fixture();
        var host = TestHost.Create(1, _ =>
        {
            var o = new SceneObject("environment");
            var environment = o.AddComponent<EnvironmentController>();
            environment._surfaceShaderMaterial = fixture.Surface;
            // The rock material stands for the extra materials that must receive the same band
            // vectors as the main surface.
            environment._matchingSurfaceMaterials = new[] { fixture.Rock };
            environment._environmentSettings = new[]
            {
                Record(eEnvironmentType.TROPICAL, 1f, 0, 1f),
                Record(eEnvironmentType.SNOW, 0.5f, 400, 0.5f),
                Record(eEnvironmentType.ALIEN, 0.25f, 0, 2f),
                Record(eEnvironmentType.UNDERWATER, 1f, 0, 1f),
                // Shadowed: lookups take the first record of a type.
                Record(eEnvironmentType.SNOW, 8f, 9999, 9f),
            }.Where(r => withUnderwater || r._environmentType != eEnvironmentType.UNDERWATER).ToArray();
            // The sun is not assigned to any field. The tests read it back through _pLight, so the
            // controller has to find it by itself.
            new SceneObject("sun", o.Transform).AddComponent<Light>();
            fixture.Snow = new SceneObject("snow", o.Transform).AddComponent<ParticleSystem>();
            environment._snowParticles = fixture.Snow;
            fixture.Sky = new SceneObject("camera").AddComponent<Camera>();
            environment._skyCamera = fixture.Sky;

            var sea = new SceneObject("ocean");
            sea.Transform.Position = new Vector3(0f, 1.25f, 0f);
            fixture.Ocean = sea.AddComponent<OceanController>();
            fixture.Ocean._oceanWakeMaterial = fixture.Wake;
            fixture.Ocean._oceanNoWakeMaterial = fixture.Open;
            fixture.Ocean._colorSummer = Summer;
            fixture.Ocean._colorWinter = Winter;
        }, Dt);
        f = fixture;
        return host;
    }

    /// <summary>
    /// Compares channel by channel, alpha included, because blended colours carry rounding error
    /// that exact equality would reject.
    /// </summary>
    private static void AssertColor(Color expected, Color actual, float tolerance = 1e-5f)
    {
        Assert.InRange(actual.R, expected.R - tolerance, expected.R + tolerance);
        Assert.InRange(actual.G, expected.G - tolerance, expected.G + tolerance);
        Assert.InRange(actual.B, expected.B - tolerance, expected.B + tolerance);
        Assert.InRange(actual.A, expected.A - tolerance, expected.A + tolerance);
    }

    [Fact]
    public void OnCreation_ShowsTropical_AndSendsTheBandsWithSandAndGrassOn()
    {
        // Nothing is stepped in this test, so the first record's look must already be applied when
        // the host is created.
        using var host = World(out var f);
        Assert.Equal(eEnvironmentType.TROPICAL, Environment._pEnvironmentType);
        Assert.False(Environment._pIsTransitioning);
        Assert.Equal(0f, Environment._pSnowAmount);
        Assert.Equal((new Vector2(1, 20), new Vector2(0, 1), new Vector2(4, 8)),
            (Environment._pSnowHeightRange, Environment._pSandHeightRange, Environment._pGrassHeightRange));
        foreach (var m in new[] { f.Surface, f.Rock })
        {
            // X and Y carry the height range. W carries the snow amount for snow, 0 here, and 0 or
            // 1 for sand and grass as they are off or on.
            Assert.Equal(new Vector4(1, 20, 1, 0), m.GetVector("_SnowSettings"));
            Assert.Equal(new Vector4(0, 1, 1, 1), m.GetVector("_SandSettings"));
            Assert.Equal(new Vector4(4, 8, 1, 1), m.GetVector("_GrassSettings"));
        }
        var sun = Environment._pLight!;
        Assert.Equal(1f, sun.Intensity);
        // Compares the angle between rotations rather than their components, which tolerates
        // rounding. Tropical has number 0, hence the pitch of 10 and no yaw.
        Assert.True(Rotation.Angle(Rotation.Euler(10f, 0f, 0f), sun.Transform.Rotation) < 0.01f);
        Assert.Equal(0f, f.Snow.RateOverTime);
        AssertColor(new Color(0f, 0.5f, 0.5f), f.Sky.BackgroundColor);
    }

    /// <summary>
    /// The amount equals the progress p when heading to snow, 1 − p when leaving it and 0 when
    /// neither end is snow. At p = 0.25 that gives 0.25, 0.75 and 0.
    /// </summary>
    public static TheoryData<eEnvironmentType, eEnvironmentType, float> SnowAmounts => new()
    {
        // From, to, amount a quarter of the way through the change (a steady environment when both are the same).
        { eEnvironmentType.SNOW, eEnvironmentType.SNOW, 1f },
        { eEnvironmentType.SNOW, eEnvironmentType.UNDERWATER, 0.75f },
        { eEnvironmentType.TROPICAL, eEnvironmentType.SNOW, 0.25f },
        { eEnvironmentType.ALIEN, eEnvironmentType.UNDERWATER, 0f },
        { eEnvironmentType.TROPICAL, eEnvironmentType.TROPICAL, 0f },
    };

    [Theory]
    [MemberData(nameof(SnowAmounts))]
    public void SnowAmount_FollowsTheTable(eEnvironmentType from, eEnvironmentType to, float quarterWay)
    {
        using var host = World(out _);
        // The jump sets the starting environment without a transition, so the selection that
        // follows is free to start one.
        Environment.JumpToEnvironment(from);
        Environment.OnEnvironmentSelected(to);
        // Speeds of 1 and 0.5 reach a quarter in 0.25 s and 0.5 s.
        int frames = to == eEnvironmentType.SNOW ? 32 : 16;
        // The target's speed sets the count: 32 / 64 × 0.5 = 0.25 for snow and 16 / 64 × 1 = 0.25
        // for the others. The steps are exact in binary, which is why the amount can be compared
        // without a tolerance.
        host.StepFrames(frames);
        // Selecting the type already shown starts no change, so the rows with equal ends must stay
        // steady.
        Assert.Equal(from != to, Environment._pIsTransitioning);
        Assert.Equal(quarterWay, Environment._pSnowAmount);
    }

    [Fact]
    public void TropicalToSnow_AtHalfASecondSpeed_TakesTwoSeconds_AndBlendsSnowSunSkyAndSea()
    {
        using var host = World(out var f);
        host.Step();
        Environment.OnEnvironmentSelected(eEnvironmentType.SNOW);
        // The type switches as soon as the selection is made, while the snow amount still starts
        // from 0. Code that needs the visible state has to look at the progress as well.
        Assert.Equal(eEnvironmentType.SNOW, Environment._pEnvironmentType);
        Assert.True(Environment._pIsTransitioning);
        Assert.Equal(0f, Environment._pSnowAmount);

        // Each frame adds 1/64 × 0.5 = 1/128, so frame 128 lands exactly on 1 and is the first
        // frame on which the transition is over.
        for (int frame = 1; frame <= 128; frame++)
        {
            host.Step();
            float p = frame / 128f;
            Assert.Equal(p, Environment._pSnowAmount);
            Assert.Equal(frame < 128, Environment._pIsTransitioning);
            Assert.Equal(p, f.Surface.GetVector("_SnowSettings").W);
            Assert.Equal(p, f.Rock.GetVector("_SnowSettings").W);
            // The ocean may read the amount before or after the environment's update of the frame.
            var c = f.Wake.GetColor("_Color");
            // Allows a lag of one frame. At frame 64 the red may lie between 0.4 × 63/128 = 0.1969
            // and 0.4 × 64/128 = 0.2, widened by the rounding margin.
            Assert.InRange(c.R, Winter.R * (p - 1f / 128f) - 1e-5f, Winter.R * p + 1e-5f);
            if (frame == 64)
            {
                // Halfway values are plain averages of the two records: intensity (1 + 0.5) / 2 =
                // 0.75, particle rate (0 + 400) / 2 = 200 and sky red (0 + 0.1) / 2 = 0.05.
                Assert.Equal(0.75f, Environment._pLight!.Intensity, 5);
                Assert.Equal(200f, f.Snow.RateOverTime, 3);
                AssertColor(new Color(0.05f, 0.5f, 0.5f), f.Sky.BackgroundColor);
                var halfway = Rotation.Nlerp(Rotation.Euler(10f, 0f, 0f), Rotation.Euler(20f, 20f, 0f), 0.5f);
                Assert.True(Rotation.Angle(halfway, Environment._pLight.Transform.Rotation) < 0.01f);
            }
        }
        // One more frame lets the ocean catch up if it read the amount before the last update.
        // Only then can both sea materials be expected to show the full winter colour.
        host.Step();
        Assert.Equal(1f, Environment._pSnowAmount);
        Assert.Equal(400f, f.Snow.RateOverTime);
        AssertColor(Winter, f.Wake.GetColor("_Color"));
        AssertColor(Winter, f.Open.GetColor("_Color"));
    }

    [Fact]
    public void SecondSelections_DuringAChange_AndSelectionsOfTheCurrentOrAMissingType_AreIgnored()
    {
        // Leaving out the underwater record makes that type a missing one, so selecting it below
        // must change nothing.
        using var host = World(out var f, withUnderwater: false);
        host.Step();
        Environment.OnEnvironmentSelected(eEnvironmentType.TROPICAL);
        Environment.OnEnvironmentSelected(eEnvironmentType.UNDERWATER);
        Assert.False(Environment._pIsTransitioning);

        Environment.OnEnvironmentSelected(eEnvironmentType.ALIEN);
        // 32 frames at alien's speed give 32 / 64 × 0.25 = 0.125. The two selections that follow
        // must neither restart this progress nor redirect it.
        host.StepFrames(32);
        Environment.OnEnvironmentSelected(eEnvironmentType.SNOW);
        Environment.OnEnvironmentSelected(eEnvironmentType.ALIEN);
        Assert.Equal(eEnvironmentType.ALIEN, Environment._pEnvironmentType);
        Assert.Equal(0.125f, Environment._pTransitionProgress);
        // Alien's own speed (0.25) runs the change to its end in 4 s.
        host.StepFrames(224);
        // 32 + 224 = 256 frames are 4 seconds, and 4 × 0.25 = 1, so the change ends on the last of
        // them.
        Assert.False(Environment._pIsTransitioning);
        Assert.Equal(2f, Environment._pLight!.Intensity);

        // The first snow record counts; the shadowing one is never used.
        Environment.OnEnvironmentSelected(eEnvironmentType.SNOW);
        // Snow needs 128 frames at speed 0.5, and two more leave room to settle. The shadowed
        // record would instead give a rate of 9999 and an intensity of 9.
        host.StepFrames(130);
        Assert.Equal(400f, f.Snow.RateOverTime);
        Assert.Equal(0.5f, Environment._pLight.Intensity);
    }

    [Fact]
    public void AlienFromSnow_MeltsTheSnowOverTheAlienTransitionTime()
    {
        using var host = World(out _);
        Environment.JumpToEnvironment(eEnvironmentType.SNOW);
        Assert.Equal(1f, Environment._pSnowAmount);
        Environment.OnEnvironmentSelected(eEnvironmentType.ALIEN);
        // The target's speed counts, not that of the environment being left: 128 / 64 × 0.25 =
        // 0.5, where snow's own speed of 0.5 would already have finished the melt.
        host.StepFrames(128);
        Assert.Equal(0.5f, Environment._pSnowAmount);
        host.StepFrames(128);
        Assert.Equal(0f, Environment._pSnowAmount);
        Assert.False(Environment._pIsTransitioning);
    }

    [Fact]
    public void DefaultScene_HasAllFourEnvironments_AndADemoRunStartsInTheChosenOne()
    {
        var records = WorldSceneData.Environments();
        // Both sides are sorted, so the order of the records is free, but a missing or duplicate
        // type fails.
        Assert.Equal(Enum.GetValues<eEnvironmentType>().Order(), records.Select(r => r._environmentType).Order());
        Assert.Equal(0.5f, records.Single(r => r._environmentType == eEnvironmentType.SNOW)._transitionSpeed);
        Assert.All(records, r => Assert.Equal(r._environmentType == eEnvironmentType.SNOW, r._snowParticleAmount > 0));

        using var host = TestHost.Create(1, _ => DefaultScene.Build(effects: false, startEnvironment: eEnvironmentType.SNOW));
        host.Step();
        Assert.Equal(eEnvironmentType.SNOW, Environment._pEnvironmentType);
        Assert.False(Environment._pIsTransitioning);
        Assert.Equal(1f, Environment._pSnowAmount);
        var ocean = OceanController._pInstance!;
        Assert.Equal(WorldSceneData.SEA_LEVEL, ocean._pOceanHeight);
        AssertColor(ocean._colorWinter, ocean._oceanWakeMaterial!.GetColor("_Color"));
        // The surface material must hold the starting amount already, since a run that begins in
        // snow has no transition to bring it there.
        Assert.Equal(Environment._pSnowAmount, Environment._surfaceShaderMaterial!.GetVector("_SnowSettings").W);
        // The volcano's rock material has to be the very same object as the matching one,
        // otherwise settling rock would not receive the ground's bands.
        Assert.Same(VolcanoManager._pInstance!._pRockToSurfaceMaterial, Environment._matchingSurfaceMaterials.Single());
    }

    [Fact]
    public void SandAndGrassBands_FollowTheirUnlocks_AndABoughtOneShowsAtOnce()
    {
        var surface = new Material(new Shader("surface", "", ""), "surface");
        var items = EconomyFixture.Chain(2);
        // Unlike World, this scene has unlocks, so both bands begin switched off, with W at 0.
        using var host = EconomyFixture.Create(items, more: () => WorldSceneData.BuildEnvironment(surface, null, null));
        host.Step();
        Assert.Equal(0f, surface.GetVector("_SandSettings").W);
        Assert.Equal(0f, surface.GetVector("_GrassSettings").W);

        // Enough for both purchases below. No frame is stepped after either of them, so the
        // material must change during the purchase itself.
        EconomyFixture.Currency.SetCurrency(1000);
        Assert.True(EconomyFixture.Unlocks._pSandUnlock!.TryPurchase());
        // The beach: the band starts at the waterline, so bought sand shows on the shore and not on the sea bed.
        var sand = surface.GetVector("_SandSettings");
        Assert.Equal(WorldSceneData.SEA_LEVEL, sand.X);
        Assert.True(sand.Y > sand.X);
        Assert.Equal((1f, 1f), (sand.Z, sand.W));
        Assert.Equal(0f, surface.GetVector("_GrassSettings").W);
        Assert.True(EconomyFixture.Unlocks._pGrassUnlock!.TryPurchase());
        Assert.Equal(new Vector4(4, 8, 1, 1), surface.GetVector("_GrassSettings"));
    }
}
