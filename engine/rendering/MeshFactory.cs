using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// Procedural meshes with normals and texture coordinates. Front faces wind clockwise as seen from outside, the
/// convention of <see cref="Mesh.RecalculateNormals"/> and of the renderer's face culling.
/// </summary>
public static class MeshFactory
{
    /// <summary>
    /// A UV sphere centred on the origin. <paramref name="segments"/> around, <paramref name="rings"/> from pole to
    /// pole: 2 × segments × (rings − 1) triangles (8 × 4 gives the 48 of a cheap ball).
    /// </summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 16, int rings = 12)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder();
        for (int j = 0; j <= rings; j++)
        {
            float theta = MathF.PI * j / rings;
            for (int i = 0; i <= segments; i++)
            {
                float phi = MathF.Tau * i / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * radius, n, new Vector2(i / (float)segments, 1f - j / (float)rings));
            }
        }
        int row = segments + 1;
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = j * row + i, bb = a + 1, c = a + row + 1, d = a + row;
                // Skip the triangle that would collapse onto a pole.
                if (j > 0) b.Triangle(a, bb, c);
                if (j < rings - 1) b.Triangle(a, c, d);
            }
        return b.Build("Sphere");
    }

    /// <summary>A box centred on the origin, with flat faces (24 vertices).</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var b = new Builder();
        b.Face(new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        b.Face(new Vector3(-h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        b.Face(new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, h.X, h.Z);
        b.Face(new Vector3(0, -h.Y, 0), -Vector3.UnitY, -Vector3.UnitZ, h.X, h.Z);
        b.Face(new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        b.Face(new Vector3(0, 0, -h.Z), -Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        return b.Build("Box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A square in the xy plane facing −z (towards a camera that looks along +z), centred on the origin.</summary>
    public static Mesh Quad(float size = 1f)
    {
        var b = new Builder();
        b.Face(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, size * 0.5f, size * 0.5f);
        return b.Build("Quad");
    }

    /// <summary>
    /// A flat grid in the xz plane facing up: (cellsX + 1) × (cellsZ + 1) vertices, one per grid point, row by row
    /// along x (vertex index z × (cellsX + 1) + x), from the origin towards +x and +z, or centred on it.
    /// </summary>
    public static Mesh Grid(int cellsX = 10, int cellsZ = 10, float cellSize = 1f, bool centered = false)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        var origin = centered ? new Vector3(-cellsX * cellSize * 0.5f, 0, -cellsZ * cellSize * 0.5f) : Vector3.Zero;
        var b = new Builder();
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
                b.Vertex(origin + new Vector3(x * cellSize, 0, z * cellSize), Vector3.UnitY, new Vector2(x / (float)cellsX, z / (float)cellsZ));
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int p00 = z * row + x, p10 = p00 + 1, p01 = p00 + row, p11 = p01 + 1;
                b.Triangle(p00, p01, p11);
                b.Triangle(p00, p11, p10);
            }
        return b.Build("Grid");
    }

    /// <summary>A cone standing on the origin with its tip at (0, height, 0).</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 12)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments, am = (a0 + a1) * 0.5f;
            int v0 = b.Vertex(Ring(a0, radius, 0), SlantNormal(a0, radius, height), new Vector2(i / (float)segments, 0));
            int tip = b.Vertex(new Vector3(0, height, 0), SlantNormal(am, radius, height), new Vector2((i + 0.5f) / segments, 1));
            int v1 = b.Vertex(Ring(a1, radius, 0), SlantNormal(a1, radius, height), new Vector2((i + 1) / (float)segments, 0));
            b.Triangle(v0, tip, v1);
        }
        Cap(b, 0f, radius, segments, up: false);
        return b.Build("Cone");
    }

    /// <summary>A cylinder centred on the origin along y.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 12)
    {
        segments = Math.Max(3, segments);
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        var b = new Builder();
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var n = Ring(a, 1f, 0);
            b.Vertex(Ring(a, radius, y0), n, new Vector2(i / (float)segments, 0));
            b.Vertex(Ring(a, radius, y1), n, new Vector2(i / (float)segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int bl = i * 2, tl = bl + 1, br = bl + 2, tr = bl + 3;
            b.Triangle(bl, tl, tr);
            b.Triangle(bl, tr, br);
        }
        Cap(b, y0, radius, segments, up: false);
        Cap(b, y1, radius, segments, up: true);
        return b.Build("Cylinder");
    }

    private static void Cap(Builder b, float y, float radius, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            int v = b.Vertex(Ring(a, radius, y), n, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            if (i > 0)
            {
                if (up) b.Triangle(centre, v, v - 1);
                else b.Triangle(centre, v - 1, v);
            }
        }
    }

    private static Vector3 Ring(float angle, float radius, float y) => new(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);

    private static Vector3 SlantNormal(float angle, float radius, float height) =>
        Vector3.Normalize(new Vector3(MathF.Cos(angle) * height, radius, MathF.Sin(angle) * height));

    private sealed class Builder
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            return _p.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            _t.Add(a);
            _t.Add(b);
            _t.Add(c);
        }

        /// <summary>A rectangle facing <paramref name="normal"/>, with <paramref name="up"/> as its up edge seen from the front.</summary>
        public void Face(Vector3 center, Vector3 normal, Vector3 up, float halfWidth, float halfHeight)
        {
            // Seen from the front the viewer looks along −normal; its right is then normal × up in our left-handed world.
            var right = Vector3.Cross(normal, up);
            int bl = Vertex(center - right * halfWidth - up * halfHeight, normal, new Vector2(0, 0));
            int tl = Vertex(center - right * halfWidth + up * halfHeight, normal, new Vector2(0, 1));
            int tr = Vertex(center + right * halfWidth + up * halfHeight, normal, new Vector2(1, 1));
            int br = Vertex(center + right * halfWidth - up * halfHeight, normal, new Vector2(1, 0));
            Triangle(bl, tl, tr);
            Triangle(bl, tr, br);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name)
            {
                Vertices = _p.ToArray(),
                Normals = _n.ToArray(),
                UV = _uv.ToArray(),
                Triangles = _t.ToArray(),
            };
            m.RecalculateBounds();
            return m;
        }
    }
}
