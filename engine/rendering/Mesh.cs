using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// Triangle mesh data: positions, normals, texture coordinates, per-vertex colours (floats, so signed values
/// survive for shaders that read them as data) and triangle indices. Every change bumps <see cref="Version"/>,
/// which tells the renderer to re-upload and a mesh collider that it was edited.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public int Version { get; private set; }

    /// <summary>Bumped by changes of shape (positions, normals, coordinates, triangles), not of colours.</summary>
    public int GeometryVersion { get; private set; }

    public int VertexCount => _vertices.Length;

    /// <summary>A copy of the positions; assign an array to replace them.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set { _vertices = (Vector3[])value.Clone(); Changed(geometry: true); }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = (Vector3[])value.Clone(); Changed(geometry: true); }
    }

    public Vector2[] UV
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = (Vector2[])value.Clone(); Changed(geometry: true); }
    }

    /// <summary>One colour per vertex, or empty for white.</summary>
    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set { _colors = (Color[])value.Clone(); Changed(); }
    }

    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set { _triangles = (int[])value.Clone(); Changed(geometry: true); }
    }

    // Read-only views for the renderer and colliders, without copies.
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;
    public ReadOnlySpan<Vector3> NormalSpan => _normals;
    public ReadOnlySpan<Vector2> UVSpan => _uv;
    public ReadOnlySpan<Color> ColorSpan => _colors;
    public ReadOnlySpan<int> TriangleSpan => _triangles;

    /// <summary>Copies positions in without allocating (same vertex count).</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length != _vertices.Length) _vertices = new Vector3[vertices.Length];
        vertices.CopyTo(_vertices);
        Changed(geometry: true);
    }

    /// <summary>Copies colours in without allocating (same vertex count).</summary>
    public void SetColors(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != _colors.Length) _colors = new Color[colors.Length];
        colors.CopyTo(_colors);
        Changed();
    }

    public Bounds Bounds { get; private set; }

    /// <summary>Smooth normals: each vertex gets the normalised sum of the area-weighted normals of its triangles.</summary>
    public void RecalculateNormals()
    {
        if (_normals.Length != _vertices.Length) _normals = new Vector3[_vertices.Length];
        else Array.Clear(_normals);
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // Front faces wind clockwise as seen from the front in our left-handed world; for such a triangle
            // (b − a) × (c − a) points towards the viewer. Its length is twice the area, which weights the sum.
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            _normals[a] += n; _normals[b] += n; _normals[c] += n;
        }
        for (int i = 0; i < _normals.Length; i++)
        {
            float len = _normals[i].Length();
            _normals[i] = len > 1e-12f ? _normals[i] / len : Vector3.UnitY;
        }
        Changed(geometry: true);
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>A deep copy with its own arrays.</summary>
    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name + " (instance)")
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[])_colors.Clone(),
            _triangles = (int[])_triangles.Clone(),
            Bounds = Bounds,
        };
        return m;
    }

    private void Changed(bool geometry = false)
    {
        Version++;
        if (geometry) GeometryVersion++;
        RecalculateBoundsIfCheap();
    }

    private void RecalculateBoundsIfCheap()
    {
        if (_vertices.Length <= 4096) RecalculateBounds();
    }
}
