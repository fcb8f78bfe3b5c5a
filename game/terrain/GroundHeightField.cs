using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The heights the ground tiles last pushed to their colliders, gathered into one grid over the whole ground (the
/// tiles' shared edge points once), and a smoothed copy of it for display. Each settling ball raises only the one
/// grid point nearest it, so the raw grid is a field of needles and steps; the displayed ground follows the
/// smoothed copy instead. Queries and colliders keep the raw grid.
/// </summary>
public sealed class GroundHeightField
{
    private float[] _raw = Array.Empty<float>();
    private float[] _smooth = Array.Empty<float>();
    private float[] _scratch = Array.Empty<float>();

    /// <summary>Grid points along x and along z.</summary>
    public int Width { get; private set; }

    public int Depth { get; private set; }

    /// <summary>World x and z of grid point (0, 0).</summary>
    public Vector2 Origin { get; private set; }

    public float Spacing { get; private set; } = 1f;

    public GroundHeightField(int width, int depth, Vector2 origin, float spacing)
    {
        Width = Math.Max(1, width);
        Depth = Math.Max(1, depth);
        Origin = origin;
        Spacing = spacing;
        _raw = new float[Width * Depth];
        _smooth = new float[Width * Depth];
        _scratch = new float[Width * Depth];
    }

    /// <summary>A field that covers a grid of tiles of <paramref name="tileSize"/> with <paramref name="spacing"/> between points.</summary>
    public static GroundHeightField ForTiles(Vec2i tiles, Vector2 tileSize, float spacing)
    {
        int w = (int)MathF.Round(tiles.x * tileSize.X / spacing) + 1;
        int d = (int)MathF.Round(tiles.y * tileSize.Y / spacing) + 1;
        var origin = new Vector2(-tiles.x * tileSize.X * 0.5f, -tiles.y * tileSize.Y * 0.5f);
        return new GroundHeightField(w, d, origin, spacing);
    }

    public float Raw(int x, int z) => _raw[Math.Clamp(z, 0, Depth - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public float Smooth(int x, int z) => _smooth[Math.Clamp(z, 0, Depth - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>Reads the pushed heights of every tile (where two tiles share a point, the higher copy) and smooths them.</summary>
    public void ReadTiles(IReadOnlyList<GroundMesh> tiles)
    {
        Array.Clear(_raw);
        foreach (var tile in tiles)
        {
            var mesh = tile.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh == null) continue;
            var position = tile._pPosition;
            foreach (var v in mesh.VertexSpan) Raise(v.X + position.X, v.Z + position.Z, v.Y);
        }
        SmoothHeights();
    }

    /// <summary>Sets the raw height at the grid point nearest a world position, if higher (tests and tools).</summary>
    public void Raise(float worldX, float worldZ, float height)
    {
        int x = (int)MathF.Round((worldX - Origin.X) / Spacing), z = (int)MathF.Round((worldZ - Origin.Y) / Spacing);
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return;
        ref float h = ref _raw[z * Width + x];
        if (height > h) h = height;
    }

    /// <summary>
    /// Two passes of a 3 × 3 binomial filter: a lone needle becomes a low mound and a cliff a slope over a few
    /// units, while the island's shape at the scale of several balls stays.
    /// </summary>
    public void SmoothHeights()
    {
        Array.Copy(_raw, _smooth, _raw.Length);
        for (int pass = 0; pass < 2; pass++)
        {
            // Along x, then along z, clamping at the borders.
            for (int z = 0; z < Depth; z++)
                for (int x = 0; x < Width; x++)
                {
                    int row = z * Width;
                    float l = _smooth[row + Math.Max(0, x - 1)], c = _smooth[row + x], r = _smooth[row + Math.Min(Width - 1, x + 1)];
                    _scratch[row + x] = (l + 2f * c + r) * 0.25f;
                }
            for (int z = 0; z < Depth; z++)
                for (int x = 0; x < Width; x++)
                {
                    float b = _scratch[Math.Max(0, z - 1) * Width + x], c = _scratch[z * Width + x], f = _scratch[Math.Min(Depth - 1, z + 1) * Width + x];
                    _smooth[z * Width + x] = (b + 2f * c + f) * 0.25f;
                }
        }
    }

    /// <summary>The smoothed height at a world position, bilinear between grid points (0 beyond the field).</summary>
    public float SmoothAt(float worldX, float worldZ)
    {
        float fx = (worldX - Origin.X) / Spacing, fz = (worldZ - Origin.Y) / Spacing;
        if (fx < 0f || fz < 0f || fx > Width - 1 || fz > Depth - 1) return 0f;
        int x0 = Math.Min((int)fx, Width - 2 < 0 ? 0 : Width - 2), z0 = Math.Min((int)fz, Depth - 2 < 0 ? 0 : Depth - 2);
        float tx = fx - x0, tz = fz - z0;
        float a = Smooth(x0, z0), b = Smooth(x0 + 1, z0), c = Smooth(x0, z0 + 1), d = Smooth(x0 + 1, z0 + 1);
        return MathX.Lerp(MathX.Lerp(a, b, tx), MathX.Lerp(c, d, tx), tz);
    }
}
