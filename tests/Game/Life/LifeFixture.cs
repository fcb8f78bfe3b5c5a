using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;
using Isleforge.Tests.Support;

namespace Isleforge.Tests.Game.Life;

/// <summary>
/// Small islands for the life tests: hosts stepping one physics step per frame, flat ground and rock made of
/// static boxes, hovering magma balls, and a stand-in for the environment and the unlocks.
/// </summary>
internal static class LifeFixture
{
    public const double StepDt = 1.0 / TestHost.StepsPerSecond;

    /// <summary>A host with the volcano (no effects), a sea at height 1, the link stand-in and what <paramref name="build"/> adds.</summary>
    public static HeadlessHost Create(Action build, int seed = 1) =>
        TestHost.Create(seed, _ =>
        {
            DefaultScene.BuildVolcano(effects: false).SetMaxMagma(1000);
            var ocean = new SceneObject("Ocean");
            ocean.Transform.Position = new Vector3(0f, SeaLevel, 0f);
            ocean.AddComponent<OceanController>();
            new SceneObject("Links").AddComponent<LifeLinkStandIn>();
            build();
        }, StepDt);

    public const float SeaLevel = 1f;

    public static LifeLinkStandIn Links => LifeLinkStandIn._pInstance!;

    public static VolcanoManager Volcano => VolcanoManager._pInstance!;

    /// <summary>A flat slab of static geometry whose top is centred on <paramref name="centreOfTop"/> (ground on layer 10, rock on 9).</summary>
    public static BoxCollider Slab(Vector3 centreOfTop, Vector3 size, int layer = GlobalValues.Layers.STATIC_TERRAIN_MESH, Quaternion? rotation = null)
    {
        var o = new SceneObject(layer == GlobalValues.Layers.STATIC_GEO_PARTICLE ? "rock" : "ground") { Layer = layer };
        var r = rotation ?? Quaternion.Identity;
        o.Transform.Rotation = r;
        o.Transform.Position = centreOfTop - Vector3.Transform(new Vector3(0f, size.Y * 0.5f, 0f), r);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>Ground over the whole build disc with its top at the given height.</summary>
    public static BoxCollider Ground(float top) => Slab(new Vector3(0f, top, 0f), new Vector3(60f, 2f, 60f));

    public static BoxCollider Rock(Vector3 centreOfTop, Vector3 size) =>
        Slab(centreOfTop, size, GlobalValues.Layers.STATIC_GEO_PARTICLE);

    /// <summary>A pool of one kind with its template (no model), under a manager, with the given tuning.</summary>
    public static TPool Pool<TPool, TSpawnable>(Curve? density = null, int maxCount = 50, int searches = 10,
        EnvironmentController.eEnvironmentType[]? environments = null, Vector2? interval = null, Action<TSpawnable>? tune = null)
        where TPool : SpawnPool, new() where TSpawnable : Component, ISpawnable, new()
    {
        var manager = new SceneObject("Spawnables");
        manager.AddComponent<SpawnablesManager>();
        var pool = new SceneObject(typeof(TPool).Name, manager.Transform).AddComponent<TPool>();
        pool._densityByAltitude = density ?? Curve.Constant(-100f, 100f, 0.5f);
        pool._maxCount = maxCount;
        pool._locationSearches = searches;
        pool._environmentTypes = environments ?? new[] { EnvironmentController.eEnvironmentType.TROPICAL };
        pool._spawnInterval = interval ?? new Vector2(0.1f, 0.1f);
        pool._unlockItemType = typeof(TPool) == typeof(GoatPool) ? UnlockItem.eUnlockType.GOAT : UnlockItem.eUnlockType.BUSHES;
        var spawnable = new SceneObject(typeof(TSpawnable).Name, pool.Transform).AddComponent<TSpawnable>();
        tune?.Invoke(spawnable);
        return pool;
    }

    /// <summary>Makes (or reuses) a spawnable of the pool and starts its life at a spot, as the pool's spawn step does.</summary>
    public static T SpawnAt<T>(SpawnPool pool, Vector3 spot) where T : class, ISpawnable
    {
        var spawnable = pool.SpawnAtSpot(spot) ?? throw new Xunit.Sdk.XunitException("the spawnable refused its spot");
        return (T)spawnable;
    }

    /// <summary>A flying ball that hovers where it is put (no gravity, a long life).</summary>
    public static MagmaBall HoveringMagma(Vector3 position)
    {
        var v = Volcano;
        v.SpawnMagma(position, Vector3.Zero, life: 1000f, freezeTime: 5f, maxVelocity: 10f);
        var ball = v._pActiveMagmas[^1];
        ball._pRigidbody!.UseGravity = false;
        return ball;
    }

    /// <summary>A ball that settles into complete rock where it is put; step about 11 s for it to get there.</summary>
    public static MagmaBall SettlingMagma(Vector3 position)
    {
        var v = Volcano;
        v.SpawnMagma(position, Vector3.Zero, life: 0.05f, freezeTime: 0.05f, maxVelocity: 10f);
        var ball = v._pActiveMagmas[^1];
        ball._pRigidbody!.UseGravity = false;
        return ball;
    }

    public static int StepUntil(HeadlessHost host, Func<bool> condition, float maxSeconds, string what)
    {
        int frames = (int)(maxSeconds / StepDt);
        for (int i = 0; i <= frames; i++)
        {
            if (condition()) return i;
            host.Step();
        }
        throw new Xunit.Sdk.XunitException($"Not reached within {maxSeconds} s: {what}");
    }

    public static void StepSeconds(HeadlessHost host, float seconds) => host.StepFrames((int)MathF.Ceiling(seconds / (float)StepDt));

    /// <summary>Every clone the pool made is in exactly one of its lists, and no more than its count were made.</summary>
    public static void AssertPoolInvariants(SpawnPool pool)
    {
        var all = pool._pActive.Concat(pool._pDisabled).ToList();
        Xunit.Assert.Equal(pool._pClonesMade, all.Count);
        Xunit.Assert.Equal(all.Count, all.Distinct().Count());
        Xunit.Assert.True(pool._pClonesMade <= pool._maxCount, $"{pool._pClonesMade} clones for a count of {pool._maxCount}");
        Xunit.Assert.DoesNotContain(pool._pBaseSpawnable, all);
        foreach (var s in pool._pActive) Xunit.Assert.True(s.GetSceneObject().ActiveSelf);
    }
}
