using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;
using Xunit;
using static Isleforge.Tests.Game.Life.LifeFixture;

namespace Isleforge.Tests.Game.Life;

public sealed class GoatTests
{
    private static readonly Vector3 Home = new(6f, 2f, 6f);

    // A goat standing on a small pillar of rock at Home, on ground at height 0, with rock around as asked.
    private static (Isleforge.Engine.HeadlessHost host, GoatPool pool, Goat goat) GoatOnRock(Action rock, int rays = 5)
    {
        GoatPool pool = null!;
        var host = Create(() =>
        {
            Ground(0f);
            Rock(Home, new Vector3(0.6f, 2f, 0.6f));
            rock();
            pool = Pool<GoatPool, Goat>(searches: 0, tune: g =>
            {
                g._hopAltitudePreference = Curve.Linear(0f, 0f, 10f, 1f);
                g._maxHopRays = rays;
            });
        });
        host.Step();
        var goat = SpawnAt<Goat>(pool, Home);
        LifeFixture.StepSeconds(host, 1.1f);
        Assert.Equal(Goat.eState.STANDING, goat._pState);
        return (host, pool, goat);
    }

    [Fact]
    public void HopSearch_PicksTheBestLikedRockWithinTheHeightStep()
    {
        // East: higher rock the goat likes more; west: lower rock; beyond reach up: rock 1.01 higher to the north.
        var (host, _, goat) = GoatOnRock(() =>
        {
            Rock(Home + new Vector3(2.5f, 0.8f, 0f), new Vector3(3.4f, 2f, 8f));
            Rock(Home + new Vector3(-2.5f, -0.5f, 0f), new Vector3(3.4f, 2f, 8f));
        }, rays: 64);
        using var owned = host;
        Assert.True(goat.FindHopSpot(out var best));
        Assert.Equal(Home.Y + 0.8f, best.Y, 3);
        Assert.True(best.X > Home.X + 0.7f, "the higher, eastern rock wins");
        Assert.True(Vector3.Distance(best, Home) <= 2f + 1e-4f);
    }

    [Theory]
    [InlineData(1.01f, false)]
    [InlineData(-1.01f, false)]
    [InlineData(1f, true)]
    public void HopSearch_RefusesAStepOfMoreThanOneUnit(float rise, bool found)
    {
        // A wide slab around the goat's pillar, its top a step above or below the goat's feet.
        var (host, _, goat) = GoatOnRock(() => Rock(Home + new Vector3(0f, rise, 0f), new Vector3(8f, 2f, 8f)), rays: 64);
        using var owned = host;
        Assert.Equal(found, goat.FindHopSpot(out var spot));
        if (found) Assert.Equal(Home.Y + rise, spot.Y, 3);
    }

    [Fact]
    public void WithoutRock_TheGoatNeverHops_TheGroundDoesNotCount()
    {
        var (host, _, goat) = GoatOnRock(() => Ground(2f));
        using var owned = host;
        LifeFixture.StepSeconds(host, 8f);
        Assert.Equal(Goat.eState.STANDING, goat._pState);
        Assert.Equal(Home.X, goat.Transform.Position.X, 4);
        Assert.Equal(Home.Z, goat.Transform.Position.Z, 4);
    }

    [Theory]
    [InlineData(2f, 0f, 1f)]
    [InlineData(1.5f, 1f, 1.75f)]
    public void Hop_ArcsToTheApexTheDistanceAsks_AndLandsExactlyOnTheSpot(float distance, float rise, float apexAboveStart)
    {
        var (host, _, goat) = GoatOnRock(() => { });
        using var owned = host;
        var horizontal = MathF.Sqrt(distance * distance - rise * rise);
        var end = Home + new Vector3(horizontal, rise, 0f);
        goat.Hop(end);
        Assert.Equal(Goat.eState.HOPPING, goat._pState);
        float g = Physics.Gravity.Y;
        float u = goat._pHopVelocity.Y;
        Assert.Equal(apexAboveStart, -u * u / (2f * g), 3);

        float top = float.MinValue;
        int frames = StepUntil(host, () =>
        {
            top = MathF.Max(top, goat.Transform.Position.Y);
            return goat._pState != Goat.eState.HOPPING;
        }, 3f, "the goat lands");
        Assert.Equal(Goat.eState.STANDING, goat._pState);
        Assert.Equal(end, goat.Transform.Position);
        // Position steps before velocity, so the flight peaks a little above the exact arc.
        Assert.InRange(top - Home.Y, apexAboveStart - 0.01f, apexAboveStart + 0.06f);
        Assert.True(frames > 10);
    }

    [Fact]
    public void GoatsOnRock_HopAboutAndFaceTheirHops_AndAFreshCloneFacesItsSpawnYaw()
    {
        var (host, pool, goat) = GoatOnRock(() => Rock(Home, new Vector3(10f, 2f, 10f)));
        using var owned = host;
        // The first life: the facing target is the spawn orientation, never an unset rotation.
        var fresh = SpawnAt<Goat>(pool, Home + new Vector3(3f, 0f, 3f));
        var spawnYaw = fresh.Transform.Rotation;
        fresh._pHopCheckTimer = 100f;
        // Grown after a second, it stands at least a second before it picks a new facing.
        LifeFixture.StepSeconds(host, 1.5f);
        Assert.Equal(Goat.eState.STANDING, fresh._pState);
        Assert.True(Rotation.Angle(spawnYaw, fresh.Transform.Rotation) < 1e-3f, "it keeps facing its spawn yaw");

        var start = goat.Transform.Position;
        bool hopped = false;
        for (int i = 0; i < 600 && !hopped; i++)
        {
            host.Step();
            hopped = goat._pState == Goat.eState.HOPPING;
        }
        Assert.True(hopped, "a goat on open rock hops within a few seconds");
        var end = goat._pHopEndPosition;
        var along = Vector3.Normalize(new Vector3(end.X - start.X, 0f, end.Z - start.Z));
        StepUntil(host, () => goat._pState == Goat.eState.STANDING, 3f, "the hop ends");
        Assert.True(Vector3.Dot(goat.Transform.Forward, along) > 0.99f, "it faces the way it hopped");
    }
}
