using System.Numerics;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Isleforge.Game;
using Xunit;

namespace Isleforge.Tests.Game.Volcanoes;

public class MagmaBallTests
{
    private const int StepsPerSecond = TestHost.StepsPerSecond;

    [Theory]
    // Straight up at the limit: untouched.
    [InlineData(0f, 10f, 0f, 10f, 1f)]
    // Sideways at 3 along x with a limit of 2.5 along x and z: the whole velocity scales by 2.5 / 3.
    [InlineData(3f, 10f, 0f, 10f, 2.5f / 3f)]
    [InlineData(0f, -12f, 0f, 10f, 10f / 12f)]
    // The tightest of the three limits wins.
    [InlineData(3f, 12f, -4f, 10f, 2.5f / 4f)]
    public void VelocityClamp_ScalesTheWholeVelocityToTheTightestLimit(float x, float y, float z, float max, float k)
    {
        Assert.Equal(k, MagmaBall.VelocityClampFactor(new Vector3(x, y, z), max, max * 0.25f), 5);
    }

    [Fact]
    public void Flight_ClampsTheBallsVelocity_KeepingItsDirection()
    {
        using var host = Island.VolcanoAndGround();
        var ball = Island.SpawnBall(new Vector3(2f, 10f, 2f), new Vector3(3f, 10f, 0f), gravity: false);
        host.Step();
        // Clamped to (2.5, 8.33, 0) before the step, then the step's drag: v / (1 + drag × dt).
        var v = ball._pRigidbody!.Velocity;
        float drag = 1f / (1f + 1f / StepsPerSecond);
        Assert.Equal(2.5f * drag, v.X, 3);
        Assert.Equal(10f * 2.5f / 3f * drag, v.Y, 3);
    }

    [Theory]
    // In water (centre below 1.5) the timer runs four times as fast: a 4 s life is over after 1 s.
    [InlineData(0.5f, true, 1f)]
    // Dry and within 3 units of the ground: freezes when its life is over.
    [InlineData(2f, false, 4f)]
    // Hovering 5 above the ground: flies on until the timer passes 10 s.
    [InlineData(5f, false, 10f)]
    public void Flight_EndsInFreezing_WhenLifeIsOverAndLowEnough_OrAfterTenSeconds(float height, bool gravity, float seconds)
    {
        using var host = Island.VolcanoAndGround();
        var ball = Island.SpawnBall(new Vector3(2.3f, height, 2.7f), life: 4f, gravity: gravity);
        int due = (int)(seconds * StepsPerSecond);
        host.StepFrames(due - 3);
        Assert.Equal(MagmaBall.eState.DYNAMIC, ball._pState);
        host.StepFrames(6);
        Assert.Equal(MagmaBall.eState.FREEZING, ball._pState);
        Assert.Contains(ball, Island.Volcano._pActiveMagmas);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 2f, 0f, 1f, 1.75f)]
    // On its side a ball does not sink along its own axis, and does not spread.
    [InlineData(1f, 0f, 0f, 2f, 0f, 1.5f, 1f)]
    [InlineData(0f, 1f, 0f, 6f, 4f, 5f, 1.75f)]
    public void SettleEnd_DropsByHalfAlongTheUpAxisAndAQuarterOfTheHeight(float ux, float uy, float uz, float y, float ground, float endY, float spread)
    {
        var up = new Vector3(ux, uy, uz);
        var end = MagmaBall.SettleEnd(new Vector3(3f, y, 4f), ground, up);
        Assert.Equal(endY, end.Y, 5);
        Assert.Equal(3f - 0.5f * uy * ux, end.X, 5);
        Assert.Equal(new Vector3(spread, 1f, spread), MagmaBall.SettleScale(up));
    }

    [Fact]
    public void ABallAtRest_ShowsItsGlowCoolToRockWithinTwoSeconds_WhileItsStateRunsOnAsBefore()
    {
        using var host = Island.VolcanoAndGround();
        // A long life: by the rules it is still in flight for eight seconds, though it lies still.
        var resting = Island.SpawnBall(new Vector3(2f, 2f, 2f), life: 8f, freeze: 5f, gravity: false);
        var flying = Island.SpawnBall(new Vector3(-4f, 6f, 0f), new Vector3(0f, 8f, 0f), life: 8f, gravity: false);
        host.StepFrames(StepsPerSecond);
        Assert.InRange(resting._pShownHeat, 0.1f, 0.9f);
        Assert.Equal(1f, flying._pShownHeat);
        Assert.True(resting.GetComponent<MeshRenderer>()!.InstanceColor!.Value.R < 0.9f, "the drawn colour carries the shown heat");
        host.StepFrames(StepsPerSecond + StepsPerSecond / 5);
        Assert.Equal(MagmaBall.eState.DYNAMIC, resting._pState);
        Assert.Equal(0f, resting._pShownHeat);
        // Thrown up again by an eruption, it glows afresh.
        resting.Revive(4f);
        Assert.Equal(1f, resting._pShownHeat);
    }

    [Fact]
    public void UprightBall_FreezesSettlesAndSurfaces_EndingOnLayer9AsStaticRockThatRaisedTheGround()
    {
        using var host = Island.VolcanoAndGround();
        var volcano = Island.Volcano;
        var ball = Island.SpawnBall(new Vector3(2f, 2f, 2f), life: 0.1f, freeze: 0.2f, gravity: false);
        Island.StepUntil(host, () => ball._pState == MagmaBall.eState.SETTLING, StepsPerSecond, "settling");
        Assert.Contains(ball, volcano._pSettlingMagmas);
        Assert.Equal(GlobalValues.Layers.STATIC_GEO_PARTICLE, ball.SceneObject.Layer);
        Assert.Null(ball._pRigidbody);
        Assert.Equal(1f, ball._pSettlePositionEnd.Y, 4);

        Island.StepUntil(host, () => ball._pState == MagmaBall.eState.ROCK_TO_SURFACE, 6 * StepsPerSecond, "surfacing");
        Assert.Contains(ball, volcano._pSurfacingMagmas);
        Assert.Equal(1f, ball._pPosition.Y, 4);
        Assert.Equal(new Vector3(1.75f, 1f, 1.75f), ball.Transform.LocalScale);
        Assert.False(ball.GetComponent<Rigidbody>()!.IsSimulated);
        Assert.Equal(volcano._pRockToSurfaceMaterial, ball.GetComponent<MeshRenderer>()!.SharedMaterial);
        // Settling raised the grid point under the ball to one below where settling began.
        var tile = Island.Ground._pGroundMeshes[55];
        var (i, j) = tile.PositionToGridCoord(new Vector3(2f, 0f, 2f));
        Assert.Equal(1f, tile._pVertexGrid[i, j]._worldPosition.Y);

        Island.StepUntil(host, () => ball._pState == MagmaBall.eState.COMPLETE, 6 * StepsPerSecond, "complete");
        Assert.Contains(ball, volcano._pCompleteMagmas);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), ball.GetComponent<MeshRenderer>()!.InstanceColor);
        // The rock is static geometry for queries against settled magma.
        host.Step();
        Assert.True(Physics.Raycast(new Vector3(2f, 20f, 2f), -Vector3.UnitY, out var hit, 40f, GlobalValues.Layers.MASK_GEO_PARTICLES));
        Assert.Same(ball.SceneObject, hit.SceneObject);
    }

    [Fact]
    public void VertexColours_CarryHeatAndTheSmoothedSignedVelocity()
    {
        using var host = Island.VolcanoAndGround();
        var ball = Island.SpawnBall(new Vector3(2.3f, 8f, 2.7f), new Vector3(0f, -10f, 0f), gravity: false);
        var colors = ball.GetComponent<MeshFilter>()!.SharedMesh!.ColorSpan;
        // Pushed at once on spawn: heat 1 and the velocity × 0.2, capped at length 1.
        Assert.Equal(new Color(1f, 0f, -1f, 0f), colors[0]);
        Assert.Equal(new Color(1f, 0f, -1f, 0f), colors[^1]);
        Assert.NotSame(Island.Volcano._pMagmaBase!.GetComponent<MeshFilter>()!.SharedMesh, ball.GetComponent<MeshFilter>()!.SharedMesh);
    }

    public static TheoryData<float, bool> BurialCases => new() { { 1f, true }, { 0.99f, false } };

    [Theory]
    [MemberData(nameof(BurialCases))]
    public void CompleteBall_IsBuried_WhenItsTileRisesToOneAboveItsCentre(float above, bool buried)
    {
        using var host = Island.VolcanoAndGround();
        var volcano = Island.Volcano;
        var ball = Island.SpawnBall(new Vector3(2f, 2.9f, 2f), life: 0.1f, freeze: 0.2f, gravity: false);
        Island.StepUntil(host, () => ball._pState == MagmaBall.eState.COMPLETE, 12 * StepsPerSecond, "complete");
        float centre = ball._pPosition.Y;

        Island.Ground.UpdateHeight(new Vector3(2f, centre + above + 1f, 2f));
        var tile = Island.Ground._pGroundMeshes[55];
        Island.StepUntil(host, () => !tile._pIsDirty, StepsPerSecond + 2, "tile refresh");
        Assert.Equal(centre + above, Island.Ground.GetHeight(ball._pPosition), 4);

        Assert.Equal(buried, volcano._pDisabledMagmas.Contains(ball));
        Assert.Equal(!buried, volcano._pCompleteMagmas.Contains(ball));
        Assert.Equal(!buried, ball.SceneObject.ActiveInHierarchy);
        Island.AssertListsPartitionTheBalls(volcano);
    }
}
