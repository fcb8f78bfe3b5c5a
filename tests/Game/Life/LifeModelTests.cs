/*
 * Checks the shape of the life models and how clones share them. The plant and builder tests read
 * raw mesh data and need no host, while the last two build LifeSceneData in a host, step it once
 * and then reach the pools through SpawnablesManager. Sharing is judged by comparing clones with
 * their pool's template, and the wing and flipper checks read the templates themselves.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Game.Life;

public sealed class LifeModelTests
{
    public static TheoryData<string> Plants => new() { "Bush", "JungleTree", "PalmTree", "WinterPine" };

    /// <summary>
    /// A new name in Plants needs its own arm here, because the last arm takes WinterPine and every
    /// other string.
    /// </summary>
    private static Mesh[] PlantMeshes(string kind) => kind switch
    {
        "Bush" => new[] { LifeModels.BushLeaves(), LifeModels.BushBlossoms() },
        "JungleTree" => new[] { LifeModels.JungleTrunk(), LifeModels.JungleCanopy() },
        "PalmTree" => new[] { LifeModels.PalmTrunk(), LifeModels.PalmFronds() },
        _ => new[] { LifeModels.PineNeedles(), LifeModels.PineTrunkAndSnow() },
    };

    [Theory]
    [MemberData(nameof(Plants))]
    public void Plants_StandOnTheirOrigin(string kind)
    {
        var vertices = PlantMeshes(kind).SelectMany(m => m.Vertices).ToArray();
        // The minimum runs over both meshes of a plant, so a canopy may hang in the air as long as
        // its trunk reaches the ground.
        float lowest = vertices.Min(v => v.Y);
        // Roots may reach a little into the ground, so slopes do not show a gap under them.
        Assert.InRange(lowest, -0.1f, 0.01f);
        // The foot is at the origin: whatever touches the ground is close to it.
        foreach (var v in vertices.Where(v => v.Y < lowest + 0.1f))
            Assert.True(new Vector2(v.X, v.Z).Length() < 0.7f, $"{kind} touches the ground at {v}");
        Assert.True(vertices.Max(v => v.Y) > 0.8f);
    }

    [Fact]
    public void Builder_ClosedSolidsFaceOutward_WithTheRenderersWinding()
    {
        var b = new LifeMeshBuilder();
        // The box has to be added first: its 6 faces of 2 triangles fill the first 36 indices,
        // which the second loop reads.
        b.Box(new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 0.5f), Rotation.Euler(20f, 30f, 40f), Color.White);
        b.Ellipsoid(new Vector3(1f, 2f, 3f), new Vector3(0.6f, 0.3f, 0.9f), 4, 7, Color.White, 0.1f, seed: 5);
        b.Frustum(new Vector3(1f, 0f, 3f), new Vector3(1.5f, 4f, 3f), 0.4f, 0f, 6, Color.White);
        var mesh = b.Build("solids");
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The corners (0,0,0), (1,0,0), (0,1,0) give a front along +Z. A triangle without area
            // fails as well, since normalizing a zero vector gives NaN and NaN is not above 0.999.
            var front = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(Vector3.Normalize(front), n[t[i]]) > 0.999f, "the stored normal is the winding's front");
        }
        // The box's faces all point away from its centre.
        for (int i = 0; i < 36; i += 3)
        {
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // The first loop would still pass if winding and normals were both turned inward. A
            // positive dot with the direction from the box's centre rules that out.
            Assert.True(Vector3.Dot(n[t[i]], centroid - new Vector3(1f, 2f, 3f)) > 0f);
        }
    }

    [Fact]
    public void Kinds_ShareOneMeshAndMaterialPerPart_AndTintPerInstance()
    {
        using var host = TestHost.Create(2, _ =>
        {
            LifeFixture.Ground(2f);
            LifeSceneData.Build();
        });
        host.Step();
        var pools = SpawnablesManager._pInstance!._pSpawnPools;
        foreach (var pool in pools)
        {
            var a = pool.SpawnAtSpot(new Vector3(3f, 2f, 3f));
            var b = pool.SpawnAtSpot(new Vector3(-5f, 2f, 4f));
            Assert.NotNull(a);
            Assert.NotNull(b);
            // Inactive parts are counted because a bird shows its flying and perched models in
            // turn, so a count of active renderers would depend on its state.
            var template = pool._pBaseSpawnable!.GetSceneObject().GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            Assert.NotEmpty(template);
            foreach (var clone in new[] { a!, b! })
            {
                var parts = clone.GetSceneObject().GetComponentsInChildren<MeshRenderer>(includeInactive: true);
                Assert.Equal(template.Count, parts.Count);
                for (int i = 0; i < parts.Count; i++)
                {
                    Assert.Same(template[i].SharedMaterial, parts[i].SharedMaterial);
                    Assert.Same(template[i].GetComponent<MeshFilter>()!.SharedMesh, parts[i].GetComponent<MeshFilter>()!.SharedMesh);
                    // The colour is held per renderer, so clones can differ in tint while the
                    // material stays the same object.
                    Assert.Equal(parts[i].GetComponent<SpawnableTint>() != null, parts[i].InstanceColor.HasValue);
                }
            }
        }
    }

    [Fact]
    public void BirdWings_RiseForAPositiveBeat_AndTurtleFlippersMirror()
    {
        // No ground is needed, as nothing is spawned.
        using var host = TestHost.Create(2, _ => LifeSceneData.Build());
        host.Step();
        var bird = SpawnablesManager._pInstance!._pSpawnPools.OfType<NestingBirdPool>().Single()._pBaseSpawnable as NestingBird;
        foreach (var wing in new[] { bird!._birdLeftWing!, bird._birdRightWing! })
        {
            var mesh = wing.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
            // The wing spans mesh Z, so the vertex farthest along Z is the tip. At unit scale,
            // turning a flat wing of span 0.5 by 40 degrees lifts it by 0.5 * sin 40, about 0.32.
            var tip = mesh.Vertices.MaxBy(p => MathF.Abs(p.Z));
            float flat = wing.TransformPoint(tip).Y;
            bool left = wing == bird._birdLeftWing;
            wing.LocalRotation = Rotation.AngleAxis(left ? 40f : -40f, Rotation.Right);
            Assert.True(wing.TransformPoint(tip).Y > flat + 0.3f, $"the {(left ? "left" : "right")} wing rises");
            Assert.Equal(left, wing.TransformPoint(tip).X < bird._birdParent!.Position.X);
        }

        var turtle = SpawnablesManager._pInstance._pSpawnPools.OfType<TurtlePool>().Single()._pBaseSpawnable as Turtle;
        var frontLeft = turtle!._flipperFrontLeft!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Bounds;
        var frontRight = turtle._flipperFrontRight!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Bounds;
        Assert.True(frontLeft.Center.X < 0f && frontRight.Center.X > 0f);
        Assert.Equal(frontLeft.Center.X, -frontRight.Center.X, 4);
    }
}
