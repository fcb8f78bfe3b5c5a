/*
 * Tests the game's state machine, first alone and then through a whole sale. The sale test builds
 * an island with flying and settled magma, a running eruption and one bush, then sells it. Three
 * things hold the sinking open: the selling screen's animation, the living bush and the ocean's
 * wake. The test releases them one at a time and expects the payout and the return to building
 * only after the last.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;
using Xunit;
using static Isleforge.Game.GameStateController;

namespace Isleforge.Tests.Game;

public class GameStateTests
{
    /// <summary>
    /// Reads the static instance on each use, so a host with the controller must exist first.
    /// </summary>
    private static GameStateController State => _pInstance!;

    [Fact]
    public void FirstFrame_EntersBuilding_AndARequestForTheCurrentStateChangesNothing()
    {
        using var host = Island.Create(() => new SceneObject("state").AddComponent<GameStateController>());
        Assert.Equal(eState.NULL, State._pState);
        host.Step();
        Assert.Equal(eState.BUILDING, State._pState);
        Assert.Equal(eState.NULL, State._pPreviousState);

        State.SetState(eState.SELLING);
        // If this repeat counted as a change, the previous state would become SELLING; the check
        // below expects BUILDING.
        State.SetState(eState.SELLING);
        Assert.Equal(eState.SELLING, State._pState);
        Assert.Equal(eState.BUILDING, State._pPreviousState);

        State.SetState(eState.NULL);
        // NULL is also the state before the first frame, yet these frames must not enter BUILDING
        // again.
        host.StepFrames(3);
        Assert.Equal(eState.NULL, State._pState);
        Assert.Equal(eState.SELLING, State._pPreviousState);
    }

    [Fact]
    public void Sale_SinksTheIsland_WaitsForEveryStandIn_ThenClearsItOnceAndReturnsToBuilding()
    {
        // The extra objects are made after the volcano and ground, inside the same scene build.
        using var host = Island.VolcanoAndGround(supply: 120, more: () =>
        {
            new SceneObject("state").AddComponent<GameStateController>();
            new SceneObject("selling").AddComponent<Screen_Selling>();
            // A pool that never spawns on its own: the test puts its one bush on the island.
            var spawnables = new SceneObject("spawnables");
            spawnables.AddComponent<SpawnablesManager>();
            var bushes = new SceneObject("bushes", spawnables.Transform).AddComponent<BushPool>();
            bushes._locationSearches = 0;
            new SceneObject("bush", bushes.Transform).AddComponent<Bush>();
            new SceneObject("ocean").AddComponent<OceanController>();
        });
        var volcano = Island.Volcano;
        var ground = Island.Ground;
        host.Step();
        // Some magma on the island: flying, and one settled.
        var settled = Island.SpawnBall(new Vector3(2f, 1.2f, 2f), life: 0.05f, freeze: 0.1f, gravity: false);
        // Waits for the ball to turn to rock, so the island holds more than flying balls when it
        // is sold.
        Island.StepUntil(host, () => settled._pState == MagmaBall.eState.ROCK_TO_SURFACE, 600, "surfacing");
        for (int i = 0; i < 5; i++) Island.SpawnBall(new Vector3(i - 2f, 1f, -3f), gravity: false);
        // Kept so the end of the test can check that clearing the island destroys the eruption's
        // source.
        var source = volcano.StartEruption(new Vector3(-3f, 0f, 3f), -Vector3.UnitY, 0.3f)!;
        host.StepFrames(30);
        // Spawned balls have been taken from the supply of 120, so the full supply checked at the
        // end must come from a refill.
        Assert.True(volcano._pNumMagmaBalls < 120);
        // The ground has risen where the ball settled, which gives the later check for height 0
        // something to prove.
        Assert.True(Island.Ground.GetHeight(new Vector3(2f, 0f, 2f)) > 0f);

        State.SetState(eState.SELLING);
        var selling = Screen_Selling._pInstance!;
        // The animation flag and the wake below are set by hand before the sale, so neither can
        // end before the test clears it.
        selling._isAnimating = true;
        OceanController._pInstance!._wakeIntensity = 1f;
        selling.OnSale(fromRewardAd: true);
        // Come up after the sinking began, the bush lives on until it is taken away.
        Assert.NotNull(BushPool._pInstance!.SpawnAtSpot(new Vector3(20f, 0f, 20f)));
        Assert.Equal(eState.ISLAND_SINKING, State._pState);
        Assert.True(selling._pIsSaleFromRewardButton);
        Assert.True(volcano._pIsIslandSinking);
        // No frame has run since OnSale, so the lists must be emptied within the call itself.
        Assert.Empty(volcano._pActiveMagmas);
        Assert.Empty(volcano._pSurfacingMagmas);
        // The eruption in progress keeps spawning into the active list.
        host.StepFrames(3);
        Assert.NotEmpty(volcano._pActiveMagmas);

        // Balls sink to below −0.25 at one unit a second and stop there.
        Island.StepUntil(host, () => !volcano._pIsIslandSinking, 4 * 75, "magma under water");
        // The limit of −0.3 leaves room for a ball to pass −0.25 by one step's travel.
        Assert.All(volcano._pIslandSinkingMagmas, b => Assert.True(b._pHasSunk && b._pPosition.Y > -0.3f));
        // Taken once the balls are under water; it must stay the same until the payout, which
        // shows that nothing is handed back early.
        int supply = volcano._pNumMagmaBalls;

        // Each stand-in in turn holds the payout back.
        host.StepFrames(10);
        selling._isAnimating = false;
        host.StepFrames(10);
        BushPool._pInstance!.OnReset();
        host.StepFrames(10);
        // Checked once for both releases: had either ended the wait, the state would already be
        // BUILDING. Only the wake still holds it.
        Assert.Equal(eState.ISLAND_SINKING, State._pState);
        Assert.Equal(supply, volcano._pNumMagmaBalls);

        OceanController._pInstance!._wakeIntensity = 0f;
        // A single step must be enough once the last hold is gone.
        host.Step();
        Assert.Equal(eState.BUILDING, State._pState);
        Assert.Equal(eState.ISLAND_SINKING, State._pPreviousState);
        Assert.Equal(volcano._pMaxMagmaBalls, volcano._pNumMagmaBalls);
        Assert.Equal(0, volcano.CountAllMagmas());
        Assert.Empty(volcano._pMagmaSources);
        // Every ball object ever created is back in the disabled list, ready for reuse.
        Assert.Equal(volcano._pMagmaBallObjectsCreated, volcano._pDisabledMagmas.Count);
        Assert.Equal(0f, ground.GetHeight(new Vector3(2f, 0f, 2f)));
        Assert.True(source.IsDestroyed);

        // Back to normal: the next island starts from an empty, flat sea floor.
        host.StepFrames(5);
        Assert.Equal(eState.BUILDING, State._pState);
        // A full supply after five more frames shows that no leftover eruption is still spending
        // magma.
        Assert.Equal(volcano._pMaxMagmaBalls, volcano._pNumMagmaBalls);
    }
}
