using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>The procedural meshes of the default scene. Triangles face the side where (b − a) × (c − a) points, as the renderer, the recomputed normals and the colliders take it.</summary>
public static class MeshFactory
{
    /// <summary>A low-poly UV sphere centred on the origin, with smooth normals.</summary>
    public static Mesh Sphere(float radius, int stacks, int slices, string name = "Sphere")
    {
        var vertices = new List<Vector3> { new(0f, radius, 0f) };
        for (int s = 1; s < stacks; s++)
        {
            float polar = MathF.PI * s / stacks;
            float y = MathF.Cos(polar) * radius, r = MathF.Sin(polar) * radius;
            for (int k = 0; k < slices; k++)
            {
                float a = MathF.Tau * k / slices;
                vertices.Add(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r));
            }
        }
        vertices.Add(new Vector3(0f, -radius, 0f));
        int bottom = vertices.Count - 1;
        int Ring(int s, int k) => 1 + (s - 1) * slices + (k % slices);

        var triangles = new List<int>();
        for (int k = 0; k < slices; k++)
        {
            AddOutward(triangles, vertices, 0, Ring(1, k), Ring(1, k + 1));
            AddOutward(triangles, vertices, bottom, Ring(stacks - 1, k + 1), Ring(stacks - 1, k));
        }
        for (int s = 1; s < stacks - 1; s++)
        {
            for (int k = 0; k < slices; k++)
            {
                AddOutward(triangles, vertices, Ring(s, k), Ring(s + 1, k), Ring(s + 1, k + 1));
                AddOutward(triangles, vertices, Ring(s, k), Ring(s + 1, k + 1), Ring(s, k + 1));
            }
        }

        var mesh = new Mesh(name)
        {
            Vertices = vertices.ToArray(),
            Normals = vertices.Select(v => Vector3.Normalize(v)).ToArray(),
            Colors = Enumerable.Repeat(Color.White, vertices.Count).ToArray(),
            Triangles = triangles.ToArray(),
        };
        return mesh;
    }

    // Adds a triangle of a closed convex shape around the origin, facing outward.
    private static void AddOutward(List<int> triangles, List<Vector3> v, int a, int b, int c)
    {
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(n, v[a] + v[b] + v[c]) < 0f) (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    /// <summary>
    /// A flat grid of <paramref name="resolution"/> vertices spaced <paramref name="spacing"/> apart at height 0,
    /// centred on the origin and facing up; vertex (i, j) is at index i × resolution.y + j.
    /// </summary>
    public static Mesh Grid(Vec2i resolution, float spacing, string name = "Grid")
    {
        var vertices = new Vector3[resolution.x * resolution.y];
        var uv = new Vector2[vertices.Length];
        float x0 = -(resolution.x - 1) * spacing * 0.5f, z0 = -(resolution.y - 1) * spacing * 0.5f;
        for (int i = 0; i < resolution.x; i++)
            for (int j = 0; j < resolution.y; j++)
            {
                int k = i * resolution.y + j;
                vertices[k] = new Vector3(x0 + i * spacing, 0f, z0 + j * spacing);
                uv[k] = new Vector2(i / (float)(resolution.x - 1), j / (float)(resolution.y - 1));
            }

        var triangles = new List<int>((resolution.x - 1) * (resolution.y - 1) * 6);
        for (int i = 0; i + 1 < resolution.x; i++)
            for (int j = 0; j + 1 < resolution.y; j++)
            {
                int v00 = i * resolution.y + j, v01 = v00 + 1, v10 = v00 + resolution.y, v11 = v10 + 1;
                triangles.AddRange(new[] { v00, v01, v10, v10, v01, v11 });
            }

        var mesh = new Mesh(name)
        {
            Vertices = vertices,
            UV = uv,
            Colors = Enumerable.Repeat(Color.White, vertices.Length).ToArray(),
            Triangles = triangles.ToArray(),
        };
        mesh.RecalculateNormals();
        return mesh;
    }
}
