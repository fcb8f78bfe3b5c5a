using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;
using Xunit;
using static Isleforge.Tests.Game.Life.LifeFixture;

namespace Isleforge.Tests.Game.Life;

public sealed class SpawnPoolTests
{
    /// <summary>
    /// The members come in pairs, one on the accepted side of a limit and one on the refused side.
    /// </summary>
    public enum Spot
    {
        SpacingExactlyOneOverDensity,
        SpacingJustUnder,
        DensityExactlyMinimum,
        DensityJustAbove,
        NormalYEqualToLimit,
        NormalYJustUnderLimit,
        GroundJustAboveMinusOne,
        GroundBelowMinusOne,
    }

    /// <summary>
    /// Spacing and slope accept a value equal to their limit, whereas density has to be greater
    /// than its minimum.
    /// </summary>
    [Theory]
    [InlineData(Spot.SpacingExactlyOneOverDensity, true)]
    [InlineData(Spot.SpacingJustUnder, false)]
    [InlineData(Spot.DensityExactlyMinimum, false)]
    [InlineData(Spot.DensityJustAbove, true)]
    [InlineData(Spot.NormalYEqualToLimit, true)]
    [InlineData(Spot.NormalYJustUnderLimit, false)]
    [InlineData(Spot.GroundJustAboveMinusOne, true)]
    [InlineData(Spot.GroundBelowMinusOne, false)]
    public void SpotTest_FollowsDensitySlopeSpacingAndDepth(Spot spot, bool accepted)
    {
        BushPool pool = null!;
        // Both tops lie 0.01 from the limit at height -1 and well below the sea at 1, so being
        // under water does not by itself refuse a spot.
        float groundTop = spot switch
        {
            Spot.GroundJustAboveMinusOne => -0.99f,
            Spot.GroundBelowMinusOne => -1.01f,
            _ => 2f,
        };
        float density = spot switch
        {
            Spot.DensityExactlyMinimum => SpawnPool.MIN_DENSITY,
            Spot.DensityJustAbove => 0.0101f,
            _ => 0.5f,
        };
        bool tilted = spot is Spot.NormalYEqualToLimit or Spot.NormalYJustUnderLimit;
        using var host = Create(() =>
        {
            if (tilted) Slab(new Vector3(0f, 2f, 0f), new Vector3(60f, 2f, 60f), rotation: Rotation.Euler(0f, 0f, 30f));
            else Ground(groundTop);
            pool = Pool<BushPool, Bush>(density: Curve.Constant(-100f, 100f, density), searches: 0);
        });
        host.Step();

        var p = new Vector2(6f, 3f);
        if (tilted)
        {
            // From height 100 a ray of length 101 reaches down to -1.
            Assert.True(Physics.Raycast(new Vector3(p.X, 100f, p.Y), -Vector3.UnitY, out var hit, 101f, GlobalValues.Layers.MASK_STATIC_GEOMETRY));
            // The limit is taken from the measured normal, not from cos 30 (about 0.866), because
            // rounding could spoil an exact comparison. BitIncrement gives the next larger float,
            // which leaves the normal short by the smallest possible step.
            pool._minNormalY = spot == Spot.NormalYEqualToLimit ? hit.Normal.Y : MathF.BitIncrement(hit.Normal.Y);
        }
        if (spot is Spot.SpacingExactlyOneOverDensity or Spot.SpacingJustUnder)
        {
            // A living bush 1 / 0.5 = 2 units (or a hair less) from the tried point.
            float dx = spot == Spot.SpacingExactlyOneOverDensity ? 2f : 1.999f;
            SpawnAt<Bush>(pool, new Vector3(p.X + dx, groundTop, p.Y));
        }

        Assert.Equal(accepted, pool.TestLocation(p, out var found));
        // On the tilted slab the height depends on the point, so only flat ground has a known
        // height to compare.
        if (accepted && !tilted) Assert.Equal(groundTop, found.Y, 3);
    }

    [Fact]
    public void LockedItem_NeverSpawns_ButItsLivingSpawnablesGoOn()
    {
        BushPool pool = null!;
        using var host = Create(() =>
        {
            Ground(2f);
            pool = Pool<BushPool, Bush>();
        });
        // The lock is set before the first step, so no timed spawn can slip in ahead of it.
        Links._lockedItems.Add(UnlockItem.eUnlockType.BUSHES);
        host.Step();
        // Placing a life directly does not ask for the lock, which is how a bush can live while
        // its item is locked.
        var bush = SpawnAt<Bush>(pool, new Vector3(3f, 2f, 3f));

        StepSeconds(host, 3f);

        // About 30 intervals of 0.1 s have passed on ground where bushes can grow, and the count
        // is still the one placed by hand.
        Assert.Equal(1, pool._pNumActive);
        Assert.True(bush._pStateTimer > 2.9f, "the living bush is still updated");
        Assert.Equal(1, pool._pClonesMade);
    }

    [Fact]
    public void ZeroSearches_NeverSpawns()
    {
        BushPool pool = null!;
        using var host = Create(() =>
        {
            Ground(2f);
            // The searches are the points tried in one spawn step, so with none even good ground
            // is never found.
            pool = Pool<BushPool, Bush>(searches: 0);
        });
        StepSeconds(host, 3f);
        Assert.Equal(0, pool._pNumActive);
        Assert.Equal(0, pool._pClonesMade);
    }

    [Fact]
    public void FullPool_StillUsesUpEachInterval()
    {
        BushPool pool = null!;
        using var host = Create(() =>
        {
            Ground(2f);
            pool = Pool<BushPool, Bush>(maxCount: 2, interval: new Vector2(0.5f, 0.5f));
        });
        StepUntil(host, () => pool._pNumActive == 2, 5f, "the pool fills");
        // Taken once the pool is full, so a later change can only come from a step that had no
        // room to spawn.
        float next = pool._pNextSpawnTime;
        StepUntil(host, () => pool._pNextSpawnTime > next, 1f, "a new interval starts although the pool is full");
        // The step runs in the first frame at or after the due time.
        Assert.InRange(pool._pNextSpawnTime - next, 0.5f, 0.5f + (float)StepDt + 1e-4f);
        Assert.Equal(2, pool._pClonesMade);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void NoSpawning_DuringAnEnvironmentChange_OrWhereTheKindCannotLive(bool transitioning, bool hostile)
    {
        BushPool pool = null!;
        using var host = Create(() =>
        {
            Ground(2f);
            pool = Pool<BushPool, Bush>();
        });
        // The pool lists only TROPICAL, the fixture's default, so snow alone makes the island
        // hostile to it.
        Links._isTransitioning = transitioning;
        if (hostile) Links._environmentType = EnvironmentController.eEnvironmentType.SNOW;
        StepSeconds(host, 2f);
        Assert.Equal(0, pool._pNumActive);
        // A blocked pool leaves its schedule untouched, unlike a full one, which keeps using up
        // intervals. The spawn is therefore already due when the environment settles.
        Assert.Equal(0f, pool._pNextSpawnTime);

        Links._isTransitioning = false;
        Links._environmentType = EnvironmentController.eEnvironmentType.TROPICAL;
        StepUntil(host, () => pool._pNumActive > 0, 1f, "spawning resumes once the environment settles");
    }

    [Fact]
    public void NoSpawning_WhileTheIslandSinks()
    {
        BushPool pool = null!;
        using var host = Create(() =>
        {
            new SceneObject("GameState").AddComponent<GameStateController>();
            Ground(2f);
            pool = Pool<BushPool, Bush>();
        });
        // Half a second of normal running comes first, so the schedule has moved on before it is
        // frozen.
        StepSeconds(host, 0.5f);
        // A ball far up keeps the island sinking for a few seconds.
        HoveringMagma(new Vector3(0f, 8f, 0f));
        host.Step();
        GameStateController._pInstance!.SetState(GameStateController.eState.ISLAND_SINKING);
        // Both values are read after the state change and before the next step, so any spawn step
        // made while sinking would show.
        int clones = pool._pClonesMade;
        float next = pool._pNextSpawnTime;
        StepSeconds(host, 2f);
        // If the sinking had ended early, the checks below would no longer be about a sinking
        // island.
        Assert.Equal(GameStateController.eState.ISLAND_SINKING, GameStateController._pInstance._pState);
        Assert.Equal(next, pool._pNextSpawnTime);
        Assert.Equal(clones, pool._pClonesMade);
    }

    [Fact]
    public void RefusedBird_GoesToDisabled_AndIsReusedFirst()
    {
        NestingBirdPool pool = null!;
        var walls = new List<BoxCollider>();
        using var host = Create(() =>
        {
            Ground(2f);
            // A closed room around the spot: every route ray hits a wall or the roof.
            walls.Add(Slab(new Vector3(5f, 22f, 8f), new Vector3(8f, 20f, 1f)));
            walls.Add(Slab(new Vector3(5f, 22f, 2f), new Vector3(8f, 20f, 1f)));
            walls.Add(Slab(new Vector3(8f, 22f, 5f), new Vector3(1f, 20f, 8f)));
            walls.Add(Slab(new Vector3(2f, 22f, 5f), new Vector3(1f, 20f, 8f)));
            // The roof spans heights 11 to 12, inside walls that reach from 2 to 22, so the room
            // has no gap at the top.
            walls.Add(Slab(new Vector3(5f, 12f, 5f), new Vector3(8f, 1f, 8f)));
            pool = Pool<NestingBirdPool, NestingBird>(searches: 0);
        });
        host.Step();

        // The pool is called directly because SpawnAt throws on a refusal. The clone is made
        // before the bird refuses, so it counts as made and waits in the disabled list.
        Assert.Null(pool.SpawnAtSpot(new Vector3(5f, 2f, 5f)));
        Assert.Equal(1, pool._pClonesMade);
        var refused = Assert.Single(pool._pDisabled);
        Assert.False(refused.GetSceneObject().ActiveSelf);

        // The walls must be gone before the second try, or the bird would find no route and refuse
        // again.
        foreach (var w in walls) SceneObject.DestroyImmediate(w.SceneObject);
        host.Step();
        var bird = pool.SpawnAtSpot(new Vector3(5f, 2f, 5f));
        // The same object comes back, which shows that the disabled list is used before a new
        // clone is made.
        Assert.Same(refused, bird);
        Assert.Equal(1, pool._pClonesMade);
        Assert.Empty(pool._pDisabled);
    }

    [Fact]
    public void ManyLivesAndDeaths_NeverMakeMoreClonesThanTheCount_AndEveryCloneIsInOneList()
    {
        BushPool pool = null!;
        using var host = Create(() =>
        {
            Ground(2f);
            // The times are short so that bushes can grow and die within a round of 150 frames:
            // dying takes at most 0.5 s of delay plus 0.3 s.
            pool = Pool<BushPool, Bush>(density: Curve.Constant(-100f, 100f, 1f), maxCount: 6,
                tune: b => { b._growTime = 0.2f; b._environmentDieDelayRange = new Vector2(0.1f, 0.5f); b._environmentDieTime = 0.3f; });
        });
        for (int round = 0; round < 6; round++)
        {
            // Bushes grow in tropical light and die in the snow, over and over.
            Links._environmentType = round % 2 == 0 ? EnvironmentController.eEnvironmentType.TROPICAL : EnvironmentController.eEnvironmentType.SNOW;
            for (int i = 0; i < 150; i++)
            {
                host.Step();
                // Checked after every step, since a clone held in two lists, or in none, for a
                // single frame would be missed at the end of a round.
                AssertPoolInvariants(pool);
            }
        }
        // At most 6 clones can exist, so a seventh life has to reuse one of them.
        Assert.True(pool._pLivesStarted > pool._maxCount, "lives were reused");
        Assert.Equal(pool._maxCount, pool._pClonesMade);
    }

    [Fact]
    public void Manager_WithNoPools_HasNothingActive_AndNoValue()
    {
        using var host = Create(() => new SceneObject("Spawnables").AddComponent<SpawnablesManager>());
        host.Step();
        var manager = SpawnablesManager._pInstance!;
        Assert.False(manager.IsAnySpawnableActive());
        Assert.Equal(0, manager.CalculateTotalValue());
    }

    [Fact]
    public void Manager_AddsUpTheSellValueOfTheLiving_AndResetsEveryPool()
    {
        BushPool pool = null!;
        using var host = Create(() =>
        {
            Ground(2f);
            pool = Pool<BushPool, Bush>(searches: 0);
        });
        host.Step();
        // The price applies per living spawnable, so two bushes at 7 make 14.
        Links._sellValue = 7;
        SpawnAt<Bush>(pool, new Vector3(2f, 2f, 2f));
        SpawnAt<Bush>(pool, new Vector3(-2f, 2f, 2f));
        var manager = SpawnablesManager._pInstance!;
        Assert.Equal(14, manager.CalculateTotalValue());
        Assert.True(manager.IsAnySpawnableActive());

        // No step follows the reset, so the pools have to be emptied within the call itself. The
        // clones are kept as disabled for later lives.
        manager.OnReset();
        Assert.False(manager.IsAnySpawnableActive());
        Assert.Equal(2, pool._pDisabled.Count);
        Assert.All(pool._pDisabled, s => Assert.False(s.GetSceneObject().ActiveSelf));
    }
}
