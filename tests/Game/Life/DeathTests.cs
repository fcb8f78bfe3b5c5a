/*
 * Runs the same two death checks over seven kinds of plant and animal. BuildPool turns a Kind into
 * its pool, a single spawnable is placed by SpawnAt, and death is seen as the pool's active count
 * falling to 0. Each check first proves survival under a near miss, a ball just out of range or a
 * change still running, and then alters that one condition.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;
using Xunit;
using static Isleforge.Tests.Game.Life.LifeFixture;

namespace Isleforge.Tests.Game.Life;

/// <summary>Every kind dies when flying magma comes within two units, and when the environment turns against it.</summary>
public sealed class DeathTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the theories pass a Kind and BuildPool maps it to
    /// the generic pool and spawnable types.
    /// </summary>
    public enum Kind { Bush, JungleTree, PalmTree, WinterPine, Goat, Turtle, NestingBird }

    private static readonly Vector3 Spot = new(6f, 2f, 4f);

    // A pool of the kind, on ground at height 2; the turtle's sea floor lies deep, and it swims at its height.
    private static SpawnPool BuildPool(Kind kind)
    {
        // Tropical is the one environment given to each pool, which is what makes SNOW hostile
        // below.
        var environments = new[] { EnvironmentController.eEnvironmentType.TROPICAL };
        // The tests wait for the active count to reach 0, so the one placed by SpawnAt has to be
        // alone in the pool.
        return kind switch
        {
            Kind.Bush => Pool<BushPool, Bush>(searches: 0, environments: environments),
            Kind.JungleTree => Pool<JungleTreePool, JungleTree>(searches: 0, environments: environments),
            Kind.PalmTree => Pool<PalmTreePool, PalmTree>(searches: 0, environments: environments),
            Kind.WinterPine => Pool<WinterPinePool, WinterPine>(searches: 0, environments: environments),
            Kind.Goat => Pool<GoatPool, Goat>(searches: 0, environments: environments),
            Kind.Turtle => Pool<TurtlePool, Turtle>(searches: 0, environments: environments,
                tune: t => { t._swimRadius = 50f; t._swimPosCheckRays = 0; }),
            _ => Pool<NestingBirdPool, NestingBird>(searches: 0, environments: environments),
        };
    }

    /// <summary>
    /// The turtle goes in at height 0, two units above its floor at -2; the others start at height
    /// 2, level with their ground.
    /// </summary>
    private static Vector3 SpotFor(Kind kind) => kind == Kind.Turtle ? new Vector3(Spot.X, 0f, Spot.Z) : Spot;

    // Where the spawnable stands for the kill distance: the bird's nest seat, the others' own position.
    private static Vector3 Centre(ISpawnable s) => s.GetPosition();

    [Theory]
    [InlineData(Kind.Bush)]
    [InlineData(Kind.JungleTree)]
    [InlineData(Kind.PalmTree)]
    [InlineData(Kind.WinterPine)]
    [InlineData(Kind.Goat)]
    [InlineData(Kind.Turtle)]
    [InlineData(Kind.NestingBird)]
    public void FlyingMagma_WithinTwoUnits_KillsEveryKind_AndJustBeyondDoesNot(Kind kind)
    {
        SpawnPool pool = null!;
        using var host = Create(() =>
        {
            Ground(kind == Kind.Turtle ? -2f : 2f);
            pool = BuildPool(kind);
        });
        host.Step();
        var s = SpawnAt<ISpawnable>(pool, SpotFor(kind));
        StepSeconds(host, 1.5f);
        var centre = Centre(s);

        // Beside it, sideways, so the ball does not move it: a hair more than two units away.
        var far = HoveringMagma(centre + new Vector3(2.01f, 0f, 0f));
        StepSeconds(host, 1f);
        Assert.Contains(s, pool._pActive);

        // Takes the first ball away, so the death that follows can only come from the second.
        far.OnReset();
        // The position is read afresh, since an animal may have moved during the last second and
        // the margin is only 0.01.
        HoveringMagma(Centre(s) + new Vector3(0f, 0f, 1.99f));
        StepUntil(host, () => pool._pNumActive == 0, 10f, $"the {kind} dies and goes back to its pool");
        Assert.Contains(s, pool._pDisabled);
        Assert.False(s.GetSceneObject().ActiveSelf);
    }

    /// <summary>
    /// The time serves twice: the kind must survive that long while the change runs, then die
    /// within the same time once it ends. It therefore has to be long enough for the slowest death
    /// of that kind, or surviving it would prove nothing.
    /// </summary>
    [Theory]
    [InlineData(Kind.Bush, 16f)]
    [InlineData(Kind.JungleTree, 16f)]
    [InlineData(Kind.PalmTree, 16f)]
    [InlineData(Kind.WinterPine, 16f)]
    [InlineData(Kind.Goat, 3f)]
    [InlineData(Kind.Turtle, 3f)]
    [InlineData(Kind.NestingBird, 12f)]
    public void HostileEnvironment_KillsEveryKind_ButNotWhileTheChangeRuns(Kind kind, float seconds)
    {
        SpawnPool pool = null!;
        using var host = Create(() =>
        {
            Ground(kind == Kind.Turtle ? -2f : 2f);
            pool = BuildPool(kind);
        });
        host.Step();
        var s = SpawnAt<ISpawnable>(pool, SpotFor(kind));
        StepSeconds(host, 1.5f);

        Links._environmentType = EnvironmentController.eEnvironmentType.SNOW;
        Links._isTransitioning = true;
        StepSeconds(host, seconds);
        Assert.Contains(s, pool._pActive);

        Links._isTransitioning = false;
        StepUntil(host, () => pool._pNumActive == 0, seconds, $"the {kind} dies in the snow");
        Assert.Contains(s, pool._pDisabled);
    }
}
