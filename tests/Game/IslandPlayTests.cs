/*
 * Plays a whole seeded island for 45 simulated seconds at 60 frames a second and checks the
 * outcome in bulk. Eruptions start at random spots on the surface, and after every frame the ball
 * lists are checked and each ball's state is recorded. The closing checks use that record, the
 * final lists and the ground heights, with thresholds rather than exact counts.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;
using Xunit;

namespace Isleforge.Tests.Game;

public class IslandPlayTests
{
    [Fact]
    public void SeededIsland_BallsPassEveryStageToComplete_RaiseTheGround_AndTheListsAlwaysPartitionThem()
    {
        using var host = Island.Create(() => DefaultScene.Build(effects: false), frameDt: 1.0 / 60.0, seed: 3);
        var random = new RandomSource(3);
        host.Step();
        var volcano = Island.Volcano;
        Assert.Equal(1000, volcano._pNumMagmaBalls);
        var seen = new Dictionary<MagmaBall, HashSet<MagmaBall.eState>>();
        int eruptions = 0;

        for (int frame = 0; frame < 60 * 45; frame++)
        {
            // Frames 0, 240, 480, 720, 960 and 1200 pass, giving six eruptions four seconds apart.
            // The last starts at 20 seconds, leaving 25 for its balls to come to rest.
            if (frame % 240 == 0 && frame < 60 * 24)
            {
                var u = random.InsideUnitCircle() * 10f;
                // Casting down from height 100 puts the eruption on whatever surface is there by
                // now, including rock from earlier ones.
                Assert.True(Physics.Raycast(new Vector3(u.X, 100f, u.Y), -Vector3.UnitY, out var hit, 200f, GlobalValues.Layers.MASK_STATIC_GEOMETRY));
                Assert.NotNull(volcano.StartEruption(hit.Point, -Vector3.UnitY, random.Range(0.3f, 1f)));
                eruptions++;
            }
            host.Step();
            Island.AssertListsPartitionTheBalls(volcano);
            foreach (var ball in volcano._pActiveMagmas.Concat(volcano._pSettlingMagmas).Concat(volcano._pSurfacingMagmas).Concat(volcano._pCompleteMagmas))
            {
                // Keyed by ball object and sampled once a frame, so a ball gathers the states it
                // is seen in over the whole run.
                if (!seen.TryGetValue(ball, out var states)) seen[ball] = states = new HashSet<MagmaBall.eState>();
                states.Add(ball._pState);
            }
        }

        Assert.Equal(6, eruptions);
        Assert.Empty(volcano._pMagmaSources);
        int spent = 1000 - volcano._pNumMagmaBalls;
        Assert.True(spent > 300, $"only {spent} balls erupted");
        var complete = volcano._pCompleteMagmas;
        Assert.True(complete.Count > spent / 2, $"{complete.Count} of {spent} balls complete");
        var everyStage = new[] { MagmaBall.eState.DYNAMIC, MagmaBall.eState.FREEZING, MagmaBall.eState.SETTLING, MagmaBall.eState.ROCK_TO_SURFACE, MagmaBall.eState.COMPLETE };
        // Superset demands all five stages of every complete ball but permits further states; the
        // next check limits balls with such extras to under a tenth.
        Assert.All(complete, b => Assert.Superset(everyStage.ToHashSet(), seen[b]));
        Assert.True(complete.Count(b => seen[b].SetEquals(everyStage)) > complete.Count * 9 / 10);

        // Rock lies where it landed, on risen ground, settled (layer 9, no body, spread).
        var ground = Island.Ground;
        Assert.All(complete, b =>
        {
            Assert.Equal(GlobalValues.Layers.STATIC_GEO_PARTICLE, b.SceneObject.Layer);
            Assert.Null(b._pRigidbody);
            Assert.True(b._pPosition.Length() < 30f);
        });
        int onRisenGround = complete.Count(b => ground.GetHeight(b._pPosition) > 0f);
        Assert.True(onRisenGround > complete.Count * 3 / 4, $"{onRisenGround} of {complete.Count} balls on risen ground");
        var (highest, sum) = ground._pGroundMeshes.Select(t => t.HeightSummary()).Aggregate((a, b) => (MathF.Max(a.highest, b.highest), a.sum + b.sum));
        Assert.True(highest > 1f && sum > complete.Count * 0.3, $"ground highest {highest}, sum {sum}");
        // Every ball object created must have turned up in one of the four sampled lists.
        Assert.Equal(volcano._pMagmaBallObjectsCreated, seen.Count);
    }
}
