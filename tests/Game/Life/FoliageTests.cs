/*
 * Follows palms through their two ways of dying and the effect of the sinking island on each.
 * Palms builds the shared scene, and the tests then steer it through hovering magma balls, the
 * environment in Links and the game state. The checks read the palm's state, timer and end
 * rotation as well as its transform, so they cover how it falls and not just that it does.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;
using Xunit;
using static Isleforge.Tests.Game.Life.LifeFixture;

namespace Isleforge.Tests.Game.Life;

public sealed class FoliageTests
{
    /// <summary>
    /// The host is returned undisposed inside a tuple, so each caller must take ownership with its
    /// own using declaration.
    /// </summary>
    private static (Isleforge.Engine.HeadlessHost host, PalmTreePool pool) Palms()
    {
        PalmTreePool pool = null!;
        var host = Create(() =>
        {
            new SceneObject("GameState").AddComponent<GameStateController>();
            Ground(2f);
            pool = Pool<PalmTreePool, PalmTree>(searches: 0);
        });
        host.Step();
        return (host, pool);
    }

    [Fact]
    public void MagmaWhileGrowing_TipsThePlantAwayFromTheBall_AtItsPartialSize()
    {
        var (host, pool) = Palms();
        using var owned = host;
        var palm = SpawnAt<PalmTree>(pool, new Vector3(4f, 2f, 4f));
        StepSeconds(host, 1f);
        Assert.Equal(Foliage.eState.GROWING, palm._pState);

        // The ball to the plant's west: it falls east.
        var ball = HoveringMagma(new Vector3(2.5f, 2.5f, 4f));
        StepUntil(host, () => palm._pState == Foliage.eState.MAGMA_DYING, 1f, "the palm starts to fall");
        ball.OnReset();
        float partial = palm.Transform.LocalScale.X;
        // After about a second the palm is under half its full scale, so a jump to full size
        // during the fall would show up below.
        Assert.InRange(partial, 0.1f, palm._pScale * 0.5f);
        // The ball is 1.5 to the west, so away is +x. The trunk ends pointing along (1, -1, 0),
        // turned 135 degrees from upright, with its crown below the horizontal.
        var expectedUp = Vector3.Normalize(new Vector3(1f, -1f, 0f));
        Assert.True(Vector3.Distance(expectedUp, Vector3.Transform(Vector3.UnitY, palm._pDeathEndRotation)) < 1e-4f);
        // The up direction alone would leave the roll about the trunk open; checking the forward
        // axis too pins the whole rotation.
        Assert.True(Vector3.Distance(-Vector3.Normalize(new Vector3(1f, 1f, 0f)), Vector3.Transform(Vector3.UnitZ, palm._pDeathEndRotation)) < 1e-4f);

        StepSeconds(host, 0.5f);
        Assert.Equal(partial, palm.Transform.LocalScale.X, 4);
        StepUntil(host, () => palm._pState == Foliage.eState.INACTIVE, 1f, "the fall ends within the magma fall time");
        Assert.Contains(palm, pool._pDisabled);
    }

    [Fact]
    public void IslandSinking_TurnsAnEnvironmentDeathIntoAQuickFall_ThatSinks_AndLeavesAMagmaFallAlone()
    {
        var (host, pool) = Palms();
        using var owned = host;
        var standing = SpawnAt<PalmTree>(pool, new Vector3(4f, 2f, 4f));
        StepSeconds(host, 6f);
        Links._environmentType = EnvironmentController.eEnvironmentType.SNOW;
        StepUntil(host, () => standing._pState == Foliage.eState.ENVIRONMENT_DYING, 1f, "the snow dooms the palm");
        // Switched back before the second palm is spawned, so that the snow does not doom that one
        // as well.
        Links._environmentType = EnvironmentController.eEnvironmentType.TROPICAL;
        // With at least 2 seconds of delay the first palm is still upright when the sinking
        // starts, as the second is hit within 1 second.
        Assert.InRange(standing._pEnvironmentDieDelay, 2f, 10f);
        var hit = SpawnAt<PalmTree>(pool, new Vector3(-6f, 2f, 4f));

        var ball = HoveringMagma(hit.Transform.Position + new Vector3(0f, 1f, 0f));
        StepUntil(host, () => hit._pState == Foliage.eState.MAGMA_DYING, 1f, "the other palm is hit");
        ball.OnReset();
        // Kept for comparison: the sinking must neither turn nor restart a fall already under way.
        var hitEnd = hit._pDeathEndRotation;
        float hitTimer = hit._pStateTimer;

        // A ball far up keeps the island sinking while the palms fall.
        HoveringMagma(new Vector3(0f, 10f, -12f));
        host.Step();
        GameStateController._pInstance!.SetState(GameStateController.eState.ISLAND_SINKING);
        // No frame is stepped after SetState, so the switch to a fall with a fresh timer has to
        // happen inside that call.
        Assert.Equal(Foliage.eState.MAGMA_DYING, standing._pState);
        Assert.Equal(0f, standing._pStateTimer);
        Assert.Equal(hitEnd, hit._pDeathEndRotation);
        Assert.True(hit._pStateTimer >= hitTimer, "the earlier fall goes on unchanged");

        float y = standing.Transform.Position.Y;
        StepUntil(host, () => standing._pState == Foliage.eState.INACTIVE, 1.1f, "the sinking fall ends within a second");
        // The palm goes down about one unit over its fall of about a second, so it sinks as it
        // tips.
        Assert.InRange(y - standing.Transform.Position.Y, 0.9f, 1.05f);
    }
}
