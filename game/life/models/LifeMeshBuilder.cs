using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Builds the low-poly, flat-shaded meshes of plants and animals from simple solids, each face with its own
/// normal and colour. Closed solids face outward from their centre; thin parts (leaves, wings) get both sides.
/// Front faces follow the mesh convention: (b − a) × (c − a) points out of the front.
/// </summary>
public sealed class LifeMeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colours = new();
    private readonly List<int> _triangles = new();

    public int TriangleCount => _triangles.Count / 3;

    /// <summary>A triangle facing the side where (b − a) × (c − a) points.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color colour)
    {
        var n = Vector3.Cross(b - a, c - a);
        float length = n.Length();
        if (!(length > 1e-12f)) return;
        n /= length;
        int i = _positions.Count;
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        _normals.Add(n); _normals.Add(n); _normals.Add(n);
        _colours.Add(colour); _colours.Add(colour); _colours.Add(colour);
        _triangles.Add(i); _triangles.Add(i + 1); _triangles.Add(i + 2);
    }

    /// <summary>A triangle of a closed solid, turned to face away from the solid's centre.</summary>
    public void OutwardTriangle(Vector3 centre, Vector3 a, Vector3 b, Vector3 c, Color colour)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, (a + b + c) / 3f - centre) < 0f) (b, c) = (c, b);
        Triangle(a, b, c, colour);
    }

    /// <summary>A triangle seen from both sides.</summary>
    public void TwoSidedTriangle(Vector3 a, Vector3 b, Vector3 c, Color colour)
    {
        Triangle(a, b, c, colour);
        Triangle(a, c, b, colour);
    }

    public void TwoSidedQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color colour)
    {
        TwoSidedTriangle(a, b, c, colour);
        TwoSidedTriangle(a, c, d, colour);
    }

    /// <summary>A box of the given size around a centre, turned by a rotation.</summary>
    public void Box(Vector3 centre, Vector3 size, Quaternion rotation, Color colour)
    {
        var h = size * 0.5f;
        Vector3 Corner(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        var c = new Vector3[8];
        for (int i = 0; i < 8; i++) c[i] = Corner((i & 1) != 0 ? 1 : -1, (i & 2) != 0 ? 1 : -1, (i & 4) != 0 ? 1 : -1);
        int[][] faces = { new[] { 0, 1, 3, 2 }, new[] { 4, 5, 7, 6 }, new[] { 0, 1, 5, 4 }, new[] { 2, 3, 7, 6 }, new[] { 0, 2, 6, 4 }, new[] { 1, 3, 7, 5 } };
        foreach (var f in faces)
        {
            OutwardTriangle(centre, c[f[0]], c[f[1]], c[f[2]], colour);
            OutwardTriangle(centre, c[f[0]], c[f[2]], c[f[3]], colour);
        }
    }

    public void Box(Vector3 centre, Vector3 size, Color colour) => Box(centre, size, Quaternion.Identity, colour);

    /// <summary>
    /// A tapered prism from <paramref name="from"/> to <paramref name="to"/> with the given end radii (0 for a point)
    /// and number of sides; the ends are capped unless hidden inside something else.
    /// </summary>
    public void Frustum(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, int sides, Color colour, bool caps = true, float twistDegrees = 0f)
    {
        var axis = to - from;
        if (axis.LengthSquared() < 1e-12f || sides < 3) return;
        var basis = Rotation.LookRotation(axis, MathF.Abs(Vector3.Normalize(axis).Y) > 0.99f ? Rotation.Forward : Rotation.Up);
        var centre = (from + to) * 0.5f;
        var a = new Vector3[sides];
        var b = new Vector3[sides];
        float twist = twistDegrees * MathX.Deg2Rad;
        for (int i = 0; i < sides; i++)
        {
            float angle = MathF.Tau * i / sides + twist;
            var ring = Vector3.Transform(new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f), basis);
            a[i] = from + ring * radiusFrom;
            b[i] = to + ring * radiusTo;
        }
        // With a zero radius an end is a point and the sides close into a cone.
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            if (radiusFrom > 0f) OutwardTriangle(centre, a[i], a[j], b[j], colour);
            if (radiusTo > 0f) OutwardTriangle(centre, a[i], b[j], b[i], colour);
            if (caps && radiusFrom > 0f) OutwardTriangle(centre, from, a[i], a[j], colour);
            if (caps && radiusTo > 0f) OutwardTriangle(centre, to, b[i], b[j], colour);
        }
    }

    /// <summary>A low-poly ellipsoid: <paramref name="stacks"/> bands of <paramref name="slices"/> facets, turned by a rotation.</summary>
    public void Ellipsoid(Vector3 centre, Vector3 radii, int stacks, int slices, Quaternion rotation, Color colour, float jitter = 0f, int seed = 0)
    {
        var random = new RandomSource(seed);
        var rings = new Vector3[stacks + 1][];
        for (int s = 0; s <= stacks; s++)
        {
            float polar = MathF.PI * s / stacks;
            rings[s] = new Vector3[slices];
            for (int k = 0; k < slices; k++)
            {
                float azimuth = MathF.Tau * (k + (s % 2) * 0.5f) / slices;
                var unit = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                // Lumps make a blob of leaves or a rock look hand-made; the poles stay put so the solid stays closed.
                float bump = s == 0 || s == stacks ? 1f : 1f + random.Range(-jitter, jitter);
                rings[s][k] = centre + Vector3.Transform(unit * radii * bump, rotation);
            }
        }
        for (int s = 0; s < stacks; s++)
        {
            for (int k = 0; k < slices; k++)
            {
                int k1 = (k + 1) % slices;
                if (s == 0)
                    OutwardTriangle(centre, rings[0][0], rings[1][k], rings[1][k1], colour);
                else if (s == stacks - 1)
                    OutwardTriangle(centre, rings[stacks][0], rings[s][k], rings[s][k1], colour);
                else
                {
                    // Staggered rings: each band is a strip of triangles.
                    int kn = s % 2 == 0 ? k : k1;
                    OutwardTriangle(centre, rings[s][k], rings[s][k1], rings[s + 1][kn], colour);
                    int kp = s % 2 == 0 ? (k + slices - 1) % slices : k;
                    OutwardTriangle(centre, rings[s + 1][kp], rings[s + 1][(kp + 1) % slices], rings[s][k], colour);
                }
            }
        }
    }

    public void Ellipsoid(Vector3 centre, Vector3 radii, int stacks, int slices, Color colour, float jitter = 0f, int seed = 0) =>
        Ellipsoid(centre, radii, stacks, slices, Quaternion.Identity, colour, jitter, seed);

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = _positions.ToArray(),
            Normals = _normals.ToArray(),
            Colors = _colours.ToArray(),
            UV = new Vector2[_positions.Count],
            Triangles = _triangles.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
