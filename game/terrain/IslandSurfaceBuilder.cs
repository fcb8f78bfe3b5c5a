using System.Numerics;
using System.Runtime.InteropServices;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Builds the displayed surface of one ground tile: a height field sampled every <see cref="STEP"/> units that
/// follows the smoothed ground and, on top of it, the upper skins of the tile's finished rock, each ball blended
/// into the ground and its neighbours by a smooth maximum. Rock under the displayed ground and the hidden faces of
/// stacked balls never become triangles; blocks of the tile that are flat collapse into two triangles. Normals come
/// from the sampled heights (smooth shading), and the red vertex colour carries ambient occlusion baked from them
/// (hollows darker). Vertices are in world space.
/// </summary>
public static class IslandSurfaceBuilder
{
    public const float STEP = 0.625f;

    /// <summary>Flat blocks collapse into two triangles (off only to measure what that saves).</summary>
    public static bool CollapseFlatBlocks { get; set; } = true;

    /// <summary>Cells per side of a block that may collapse when flat.</summary>
    private const int BLOCK = 4;

    /// <summary>Extra samples around the tile for normals and occlusion at its edges.</summary>
    private const int MARGIN = 3;

    /// <summary>Width of the fillet where rock meets ground or other rock.</summary>
    private const float BLEND = 0.35f;

    private const float FLAT_TOLERANCE = 1e-4f;

    /// <summary>How far a sample may stand above the mean of its neighbours.</summary>
    private const float NEEDLE = 0.4f;

    /// <summary>A finished ball as the surface sees it: its world-to-ball transform and the square it covers.</summary>
    public readonly struct Rock
    {
        internal readonly Matrix4x4 WorldToLocal;
        internal readonly Vector3 Up;
        internal readonly float UpSquared;
        public readonly float MinX, MaxX, MinZ, MaxZ;

        public Rock(Matrix4x4 localToWorld)
        {
            Matrix4x4.Invert(localToWorld, out WorldToLocal);
            Up = Vector3.TransformNormal(Vector3.UnitY, WorldToLocal);
            UpSquared = Vector3.Dot(Up, Up);
            var c = localToWorld.Translation;
            float reach = MagmaBall.RADIUS * MathF.Max(
                new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length(),
                MathF.Max(new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length(),
                    new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).Length()));
            MinX = c.X - reach;
            MaxX = c.X + reach;
            MinZ = c.Z - reach;
            MaxZ = c.Z + reach;
        }

        /// <summary>The height of the ball's upper surface above a world point, or false where the vertical misses it.</summary>
        public bool Top(float x, float z, out float y)
        {
            var a = Vector3.Transform(new Vector3(x, 0f, z), WorldToLocal);
            float ab = Vector3.Dot(a, Up);
            float disc = ab * ab - UpSquared * (Vector3.Dot(a, a) - MagmaBall.RADIUS_SQR);
            if (disc < 0f || UpSquared <= 0f)
            {
                y = 0f;
                return false;
            }
            y = (-ab + MathF.Sqrt(disc)) / UpSquared;
            return true;
        }
    }

    /// <summary>Scratch arrays reused from build to build.</summary>
    public sealed class Workspace
    {
        internal float[] Heights = Array.Empty<float>();
        internal readonly List<Vector3> Vertices = new();
        internal readonly List<Vector3> Normals = new();
        internal readonly List<Color> Colors = new();
        internal readonly List<int> Triangles = new();
        internal int[] Index = Array.Empty<int>();
    }

    /// <summary>The samples per side of a tile of <paramref name="size"/>.</summary>
    public static int SamplesPerSide(float size) => (int)MathF.Round(size / STEP) + 1;

    /// <summary>
    /// Writes the surface of the tile whose lower corner is <paramref name="min"/> into <paramref name="mesh"/> and,
    /// when given, its outline above <paramref name="silhouetteAbove"/> into <paramref name="silhouette"/>: the same
    /// surface a unit apart, only the cells that reach above that height (what the wake camera sees). When
    /// <paramref name="shown"/> is given it receives the heights of the tile's samples, row by row (z), as drawn.
    /// </summary>
    public static void Build(GroundHeightField ground, ReadOnlySpan<Rock> rocks, Vector2 min, float size, Mesh mesh, Workspace work,
        Mesh? silhouette = null, float silhouetteAbove = 0f, float[]? shown = null)
    {
        int n = SamplesPerSide(size);
        int nn = n + 2 * MARGIN;
        if (work.Heights.Length < nn * nn) work.Heights = new float[nn * nn];
        var h = work.Heights;
        float x0 = min.X - MARGIN * STEP, z0 = min.Y - MARGIN * STEP;

        for (int j = 0; j < nn; j++)
            for (int i = 0; i < nn; i++)
                h[j * nn + i] = ground.SmoothAt(x0 + i * STEP, z0 + j * STEP);
        foreach (var rock in rocks)
        {
            int i0 = Math.Max(0, (int)MathF.Ceiling((rock.MinX - x0) / STEP)), i1 = Math.Min(nn - 1, (int)MathF.Floor((rock.MaxX - x0) / STEP));
            int j0 = Math.Max(0, (int)MathF.Ceiling((rock.MinZ - z0) / STEP)), j1 = Math.Min(nn - 1, (int)MathF.Floor((rock.MaxZ - z0) / STEP));
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                    if (rock.Top(x0 + i * STEP, z0 + j * STEP, out float top))
                        h[j * nn + i] = SmoothMax(h[j * nn + i], top, BLEND);
        }

        TrimNeedles(h, nn);
        if (shown != null)
            for (int z = 0; z < n; z++)
                for (int x = 0; x < n; x++)
                    shown[z * n + x] = Sample(h, nn, x, z);

        work.Vertices.Clear();
        work.Normals.Clear();
        work.Colors.Clear();
        work.Triangles.Clear();
        if (work.Index.Length < n * n) work.Index = new int[n * n];
        if (CollapseFlatBlocks && IsFlat(h, nn, MARGIN, MARGIN, n - 1))
        {
            // A flat tile (the open sea floor): one square.
            float y = h[MARGIN * nn + MARGIN];
            int a = AddVertex(work, new Vector3(min.X, y, min.Y), Vector3.UnitY, 1f);
            int b = AddVertex(work, new Vector3(min.X + size, y, min.Y), Vector3.UnitY, 1f);
            int c = AddVertex(work, new Vector3(min.X, y, min.Y + size), Vector3.UnitY, 1f);
            int d = AddVertex(work, new Vector3(min.X + size, y, min.Y + size), Vector3.UnitY, 1f);
            Quad(work, a, b, c, d);
        }
        else
        {
            Array.Fill(work.Index, -1, 0, n * n);
            int cells = n - 1;
            for (int bz = 0; bz < cells; bz += BLOCK)
                for (int bx = 0; bx < cells; bx += BLOCK)
                {
                    int span = Math.Min(BLOCK, Math.Min(cells - bx, cells - bz));
                    if (CollapseFlatBlocks && IsFlat(h, nn, MARGIN + bx, MARGIN + bz, span))
                    {
                        Quad(work, Vertex(work, h, nn, n, bx, bz, x0, z0), Vertex(work, h, nn, n, bx + span, bz, x0, z0),
                            Vertex(work, h, nn, n, bx, bz + span, x0, z0), Vertex(work, h, nn, n, bx + span, bz + span, x0, z0));
                        continue;
                    }
                    for (int z = bz; z < bz + span; z++)
                        for (int x = bx; x < bx + span; x++)
                            Quad(work, Vertex(work, h, nn, n, x, z, x0, z0), Vertex(work, h, nn, n, x + 1, z, x0, z0),
                                Vertex(work, h, nn, n, x, z + 1, x0, z0), Vertex(work, h, nn, n, x + 1, z + 1, x0, z0));
                }
        }
        Store(work, mesh);
        if (silhouette != null) BuildSilhouette(h, nn, n, x0, z0, silhouetteAbove, silhouette, work);
    }

    private static void BuildSilhouette(float[] h, int nn, int n, float x0, float z0, float above, Mesh silhouette, Workspace work)
    {
        work.Vertices.Clear();
        work.Normals.Clear();
        work.Colors.Clear();
        work.Triangles.Clear();
        Array.Fill(work.Index, -1, 0, n * n);
        const int stride = 2;
        for (int z = 0; z + stride < n; z += stride)
            for (int x = 0; x + stride < n; x += stride)
            {
                float top = MathF.Max(MathF.Max(Sample(h, nn, x, z), Sample(h, nn, x + stride, z)),
                    MathF.Max(Sample(h, nn, x, z + stride), Sample(h, nn, x + stride, z + stride)));
                if (top <= above) continue;
                Quad(work, Coarse(work, h, nn, n, x, z, x0, z0), Coarse(work, h, nn, n, x + stride, z, x0, z0),
                    Coarse(work, h, nn, n, x, z + stride, x0, z0), Coarse(work, h, nn, n, x + stride, z + stride, x0, z0));
            }
        Store(work, silhouette);
    }

    private static float Sample(float[] h, int nn, int x, int z) => h[(z + MARGIN) * nn + x + MARGIN];

    private static int Coarse(Workspace work, float[] h, int nn, int n, int x, int z, float x0, float z0)
    {
        ref int index = ref work.Index[z * n + x];
        if (index < 0) index = AddVertex(work, new Vector3(x0 + (x + MARGIN) * STEP, Sample(h, nn, x, z), z0 + (z + MARGIN) * STEP), Vector3.UnitY, 1f);
        return index;
    }

    private static void Store(Workspace work, Mesh mesh)
    {
        // No coordinates: the surface's look is worked out from world positions.
        mesh.SetGeometry(CollectionsMarshal.AsSpan(work.Vertices), CollectionsMarshal.AsSpan(work.Normals), ReadOnlySpan<Vector2>.Empty,
            CollectionsMarshal.AsSpan(work.Colors), CollectionsMarshal.AsSpan(work.Triangles));
        mesh.RecalculateBounds();
    }

    /// <summary>
    /// Balls stacked on balls make towers one ball wide: no sample may stand more than <see cref="NEEDLE"/> above
    /// the mean of its four neighbours, so towers round off into knolls while the bumps of single balls stay.
    /// </summary>
    private static void TrimNeedles(float[] h, int nn)
    {
        for (int pass = 0; pass < 3; pass++)
            for (int j = 1; j < nn - 1; j++)
                for (int i = 1; i < nn - 1; i++)
                {
                    int k = j * nn + i;
                    float mean = (h[k - 1] + h[k + 1] + h[k - nn] + h[k + nn]) * 0.25f;
                    if (h[k] > mean + NEEDLE) h[k] = mean + NEEDLE;
                }
    }

    /// <summary>A maximum with a rounded crease of width <paramref name="k"/> where the two surfaces meet.</summary>
    public static float SmoothMax(float a, float b, float k)
    {
        float d = MathF.Abs(a - b);
        if (d >= k) return MathF.Max(a, b);
        float t = (k - d) / k;
        return MathF.Max(a, b) + t * t * k * 0.25f;
    }

    // The tile sample (x, z) as a vertex, made once.
    private static int Vertex(Workspace work, float[] h, int nn, int n, int x, int z, float x0, float z0)
    {
        ref int index = ref work.Index[z * n + x];
        if (index >= 0) return index;
        int i = x + MARGIN, j = z + MARGIN;
        float y = h[j * nn + i];
        float dx = h[j * nn + i + 1] - h[j * nn + i - 1];
        float dz = h[(j + 1) * nn + i] - h[(j - 1) * nn + i];
        var normal = Vector3.Normalize(new Vector3(-dx, 2f * STEP, -dz));
        index = AddVertex(work, new Vector3(x0 + i * STEP, y, z0 + j * STEP), normal, Occlusion(h, nn, i, j));
        return index;
    }

    // How far the sample lies below the mean of the surface around it: hollows between balls and at the foot of
    // slopes get less of the sky.
    private static float Occlusion(float[] h, int nn, int i, int j)
    {
        float sum = 0f;
        int count = 0;
        for (int dj = -MARGIN; dj <= MARGIN; dj++)
            for (int di = -MARGIN; di <= MARGIN; di++)
            {
                sum += h[(j + dj) * nn + i + di];
                count++;
            }
        float depth = sum / count - h[j * nn + i];
        return Math.Clamp(1f - 0.6f * depth, 0.45f, 1f);
    }

    private static bool IsFlat(float[] h, int nn, int i0, int j0, int span)
    {
        float y = h[j0 * nn + i0];
        // One sample beyond the block too, so that its edge vertices' normals are straight up as well.
        for (int j = j0 - 1; j <= j0 + span + 1; j++)
            for (int i = i0 - 1; i <= i0 + span + 1; i++)
                if (MathF.Abs(h[j * nn + i] - y) > FLAT_TOLERANCE) return false;
        return true;
    }

    private static int AddVertex(Workspace work, Vector3 position, Vector3 normal, float occlusion)
    {
        work.Vertices.Add(position);
        work.Normals.Add(normal);
        work.Colors.Add(new Color(occlusion, 1f, 1f, 1f));
        return work.Vertices.Count - 1;
    }

    /// <summary>
    /// The drawn height at (fx, fz) inside the cell whose corner samples are a (x, z), b (x + 1, z), c (x, z + 1) and
    /// d (x + 1, z + 1), fx and fz from 0 to 1: on the same two triangles <see cref="Quad"/> makes of the cell.
    /// </summary>
    public static float CellHeight(float a, float b, float c, float d, float fx, float fz) =>
        fx + fz <= 1f ? a + fx * (b - a) + fz * (c - a) : d + (1f - fx) * (c - d) + (1f - fz) * (b - d);

    // Corners a (x0, z0), b (x1, z0), c (x0, z1), d (x1, z1): two triangles facing up (clockwise from above).
    private static void Quad(Workspace work, int a, int b, int c, int d)
    {
        var t = work.Triangles;
        t.Add(a); t.Add(c); t.Add(b);
        t.Add(b); t.Add(c); t.Add(d);
    }
}
