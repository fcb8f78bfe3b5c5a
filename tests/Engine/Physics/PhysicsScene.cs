/*
 * Builds the scene objects and meshes that the physics tests share. Create makes a host whose
 * frames match the physics step, so a test can count frames as steps; Tile, StaticBall and Ball
 * are then called inside its build callback to fill the scene. The default layers are 8 for balls,
 * 9 for static balls and 10 for tiles, and tests that pass layer masks depend on those numbers.
 */
using System.Numerics;
using Isleforge.Engine;
using Isleforge.Tests.Support;

namespace Isleforge.Tests.Engine.Physics;

/// <summary>Small physics fixtures: terrain tiles, balls and a host stepping one physics step per frame.</summary>
internal static class PhysicsScene
{
    public const double StepDt = 1.0 / TestHost.StepsPerSecond;

    /// <summary>A host whose frames are exactly one fixed step long.</summary>
    public static HeadlessHost Create(Action<Scene> build) => TestHost.Create(build: build, frameDt: StepDt);

    /// <summary>A flat grid of n × n vertices one unit apart, from (0, 0, 0) to (n − 1, 0, n − 1), facing up.</summary>
    public static Mesh Grid(int n = 11, Func<int, int, float>? height = null)
    {
        var vertices = new Vector3[n * n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                vertices[i * n + j] = new Vector3(i, height?.Invoke(i, j) ?? 0f, j);
        var triangles = new List<int>();
        for (int i = 0; i < n - 1; i++)
            for (int j = 0; j < n - 1; j++)
            {
                // With n = 11 the first cell has corners 0, 1, 11 and 12 and gives triangles (0,
                // 1, 11) and (11, 1, 12). This order makes the cross product of the edges point
                // up; reversing it would turn the ground over.
                int v00 = i * n + j, v01 = v00 + 1, v10 = v00 + n, v11 = v10 + 1;
                triangles.AddRange(new[] { v00, v01, v10, v10, v01, v11 });
            }
        var mesh = new Mesh("grid") { Vertices = vertices, Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    public static MeshCollider Tile(Vector3 position, Mesh? mesh = null, int layer = 10)
    {
        var o = new SceneObject("tile") { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<MeshCollider>();
        // Without a mesh the tile gets a new grid of its own, so editing one tile's vertices
        // cannot change another's.
        c.SharedMesh = mesh ?? Grid();
        return c;
    }

    /// <summary>
    /// Has no Rigidbody, unlike Ball, so it stays an obstacle.
    /// </summary>
    public static SphereCollider StaticBall(Vector3 position, int layer = 9, float radius = 0.5f)
    {
        var o = new SceneObject("rock") { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    public static Rigidbody Ball(Vector3 position, Vector3 velocity = default, float drag = 0f, int layer = 8)
    {
        var o = new SceneObject("ball") { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>();
        var rb = o.AddComponent<Rigidbody>();
        rb.Drag = drag;
        // Damps spin so strongly that a ball slides or settles instead of rolling away.
        rb.AngularDrag = 10000f;
        rb.Velocity = velocity;
        return rb;
    }
}
