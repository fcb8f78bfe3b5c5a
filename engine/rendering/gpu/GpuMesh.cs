/*
 * Keeps one mesh's vertex and index data in GL buffers and tells the draw code how to issue its
 * call. EnsureUploaded is the entry point: when the mesh's version has changed it checks the
 * triangles, substitutes missing attributes, measures a bounding sphere and lets Store overwrite
 * or recreate the buffers. The remaining properties describe the latest upload, so callers run
 * EnsureUploaded first and check Drawable before drawing. Substitute data lives in static arrays
 * shared by all instances, so two uploads must not overlap.
 */
using System.Numerics;
using Raylib_cs;

namespace Isleforge.Engine;

/// <summary>
/// A mesh's GPU copy: a vertex array with positions (0), uvs (1), normals (2) and float colours (bound to 3 per
/// draw, unless the instance colour takes that slot), and 16-bit indices. Meshes beyond 65,535 vertices are drawn
/// without indices. Re-uploaded when the mesh's version changes, in place when the sizes stay.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private uint _vao, _positions, _uvs, _normals, _colors, _indices;
    /// <summary>
    /// Element counts the current buffers were created for; -1 matches no real count, so the next
    /// Store allocates.
    /// </summary>
    private int _uploadedVertices = -1, _uploadedIndices = -1;
    private int _uploads;
    private bool _warned;

    public GpuMesh(Mesh mesh) => Mesh = mesh;

    public Mesh Mesh { get; }

    public int Version { get; private set; } = int.MinValue;

    public int LastUsedFrame { get; set; }

    /// <summary>False when the mesh is empty or its triangles point past its vertices.</summary>
    public bool Drawable { get; private set; }

    public bool Indexed { get; private set; }

    /// <summary>Indices drawn when indexed, vertices otherwise.</summary>
    public int ElementCount { get; private set; }

    public int TriangleCount => ElementCount / 3;

    public Vector3 BoundsCenter { get; private set; }

    public float BoundsRadius { get; private set; }

    public uint Vao => _vao;

    public uint ColorBuffer => _colors;

    public void EnsureUploaded()
    {
        if (Version == Mesh.Version) return;
        // Recorded before the upload, so a mesh rejected below is not examined again until its
        // version changes.
        Version = Mesh.Version;
        Upload();
    }

    private void Upload()
    {
        var verts = Mesh.VertexSpan;
        var tris = Mesh.TriangleSpan;
        int n = verts.Length;
        // Drops a trailing partial triangle: 8 indices give 8 - 8 % 3 = 6.
        int triCount = tris.Length - tris.Length % 3;
        // Stays false through the early returns below; buffers from an earlier upload remain
        // allocated, but callers skip them.
        Drawable = false;
        if (n == 0 || triCount == 0) return;
        for (int i = 0; i < triCount; i++)
        {
            // The unsigned comparison also catches negative indices: -1 becomes 4294967295, which
            // is above any vertex count.
            if ((uint)tris[i] >= (uint)n)
            {
                if (!_warned) Log.Error($"Mesh '{Mesh.Name}' has a triangle index {tris[i]} outside its {n} vertices; it is not drawn.");
                _warned = true;
                return;
            }
        }

        // An attribute counts only with exactly one entry per vertex; otherwise normals are
        // derived from the triangles, uvs become zero and colours white.
        var normals = Mesh.NormalSpan.Length == n ? Mesh.NormalSpan : ComputeNormals(verts, tris[..triCount]);
        ReadOnlySpan<Vector2> uvs = Mesh.UVSpan.Length == n ? Mesh.UVSpan : Scratch.Uvs(n);
        ReadOnlySpan<Color> colors = Mesh.ColorSpan.Length == n ? Mesh.ColorSpan : Scratch.White(n);
        ComputeBounds(verts);

        _uploads++;
        // The first upload creates static buffers; buffers recreated by a later upload are
        // dynamic, since the mesh has shown that it changes.
        bool dynamic = _uploads > 1;
        if (n <= ushort.MaxValue)
        {
            var idx = Scratch.Indices(triCount);
            for (int i = 0; i < triCount; i++) idx[i] = (ushort)tris[i];
            Store(verts, uvs, normals, colors, idx, true, dynamic);
            Indexed = true;
            ElementCount = triCount;
        }
        else
        {
            // Too many vertices for 16-bit indices: one vertex per triangle corner.
            var p = new Vector3[triCount]; var u = new Vector2[triCount]; var nn = new Vector3[triCount]; var c = new Color[triCount];
            // Triangle (5, 2, 9) becomes three consecutive vertices copied from 5, 2 and 9, so
            // drawing them in order needs no index buffer.
            for (int i = 0; i < triCount; i++)
            {
                int k = tris[i];
                p[i] = verts[k]; u[i] = uvs[k]; nn[i] = normals[k]; c[i] = colors[k];
            }
            Store(p, u, nn, c, default, false, dynamic);
            Indexed = false;
            ElementCount = triCount;
        }
        Drawable = true;
    }

    private void Store(ReadOnlySpan<Vector3> p, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Vector3> nrm, ReadOnlySpan<Color> col, ReadOnlySpan<ushort> idx, bool indexed, bool dynamic)
    {
        int vCount = p.Length;
        int iCount = idx.Length;
        // Equal counts mean the existing buffers fit exactly and keep their ids and attribute
        // layout, so only the contents are replaced. Byte sizes are floats times 4: 12 for a
        // Vector3, 8 for a Vector2, 16 for a Color.
        if (_vao != 0 && vCount == _uploadedVertices && iCount == _uploadedIndices)
        {
            fixed (Vector3* pp = p) Rlgl.UpdateVertexBuffer(_positions, pp, vCount * 12, 0);
            fixed (Vector2* pu = uv) Rlgl.UpdateVertexBuffer(_uvs, pu, vCount * 8, 0);
            fixed (Vector3* pn = nrm) Rlgl.UpdateVertexBuffer(_normals, pn, vCount * 12, 0);
            fixed (Color* pc = col) Rlgl.UpdateVertexBuffer(_colors, pc, vCount * 16, 0);
            if (indexed)
            {
                // The index buffer binding belongs to the bound vertex array, so this mesh's array
                // is bound first to keep another's binding intact.
                Rlgl.EnableVertexArray(_vao);
                fixed (ushort* pi = idx) Rlgl.UpdateVertexBufferElements(_indices, pi, iCount * 2, 0);
                Rlgl.DisableVertexArray();
            }
            return;
        }

        Release();
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        // Each attribute pointer captures the vertex buffer bound at that moment, so every load
        // must be followed directly by its own SetVertexAttribute.
        fixed (Vector3* pp = p) _positions = Rlgl.LoadVertexBuffer(pp, vCount * 12, dynamic);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (Vector2* pu = uv) _uvs = Rlgl.LoadVertexBuffer(pu, vCount * 8, dynamic);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        fixed (Vector3* pn = nrm) _normals = Rlgl.LoadVertexBuffer(pn, vCount * 12, dynamic);
        Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        // Float colours, not bytes: shaders read signed data from them.
        fixed (Color* pc = col) _colors = Rlgl.LoadVertexBuffer(pc, vCount * 16, dynamic);
        Rlgl.SetVertexAttribute(3, 4, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        if (indexed)
            fixed (ushort* pi = idx) _indices = Rlgl.LoadVertexBufferElement(pi, iCount * 2, dynamic);
        Rlgl.DisableVertexArray();
        _uploadedVertices = vCount;
        _uploadedIndices = iCount;
    }

    /// <summary>
    /// Centres the sphere on the bounding box and reaches to the farthest vertex. Corners (0,0,0),
    /// (4,0,0) and (0,3,0) give centre (2, 1.5, 0), squared distance 4 + 2.25 = 6.25 and radius
    /// 2.5. Needs at least one vertex.
    /// </summary>
    private void ComputeBounds(ReadOnlySpan<Vector3> verts)
    {
        var min = verts[0];
        var max = verts[0];
        foreach (var v in verts)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        var c = (min + max) * 0.5f;
        float r2 = 0;
        foreach (var v in verts) r2 = MathF.Max(r2, Vector3.DistanceSquared(v, c));
        BoundsCenter = c;
        BoundsRadius = MathF.Sqrt(r2);
    }

    /// <summary>
    /// Adds each face's cross product to its three corners. Its length is twice the triangle's
    /// area, so larger faces weigh more in the shared normal. The result is a view of the scratch
    /// array, valid until the next call.
    /// </summary>
    private static Span<Vector3> ComputeNormals(ReadOnlySpan<Vector3> v, ReadOnlySpan<int> t)
    {
        var n = Scratch.Normals(v.Length);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += f; n[t[i + 1]] += f; n[t[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            // Vertices without a usable triangle, or whose faces cancel out, have no direction to
            // normalise; up avoids dividing by zero.
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        return n;
    }

    /// <summary>
    /// What an upload fills in for a mesh, kept between uploads (meshes are uploaded on the render thread only), so
    /// that a mesh rebuilt while the game runs allocates nothing here.
    /// </summary>
    private static class Scratch
    {
        private static ushort[] _indices = Array.Empty<ushort>();
        private static Vector3[] _normals = Array.Empty<Vector3>();
        private static Vector2[] _uvs = Array.Empty<Vector2>();
        private static Color[] _white = Array.Empty<Color>();

        public static Span<ushort> Indices(int n) => Grown(ref _indices, n).AsSpan(0, n);

        public static Span<Vector3> Normals(int n)
        {
            var s = Grown(ref _normals, n).AsSpan(0, n);
            // ComputeNormals accumulates into this span, so sums left by an earlier mesh must go.
            s.Clear();
            return s;
        }

        public static Span<Vector2> Uvs(int n)
        {
            var s = Grown(ref _uvs, n).AsSpan(0, n);
            s.Clear();
            return s;
        }

        public static ReadOnlySpan<Color> White(int n)
        {
            // Filled only on growth; it is handed out read-only, so the entries stay white.
            if (_white.Length < n)
            {
                _white = new Color[Math.Max(n, _white.Length * 2)];
                Array.Fill(_white, Color.White);
            }
            return _white.AsSpan(0, n);
        }

        private static T[] Grown<T>(ref T[] array, int n)
        {
            // At least doubles, so a slowly growing mesh rarely reallocates: length 100 asked for
            // 120 becomes 200. Old contents are not carried over.
            if (array.Length < n) array = new T[Math.Max(n, array.Length * 2)];
            return array;
        }
    }

    private void Release()
    {
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        Unload(_positions);
        Unload(_uvs);
        Unload(_normals);
        Unload(_colors);
        Unload(_indices);
        // Zeroed ids make a second Release harmless and send the next Store down the allocating
        // path.
        _vao = _positions = _uvs = _normals = _colors = _indices = 0;
        _uploadedVertices = _uploadedIndices = -1;
    }

    private static void Unload(uint buffer)
    {
        if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
    }

    /// <summary>
    /// Version is left as it was, so EnsureUploaded would not rebuild an unchanged mesh; the owner
    /// must drop a disposed copy.
    /// </summary>
    public void Dispose() => Release();
}
