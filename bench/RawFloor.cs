/*
 * Takes a snapshot of what a game camera would draw and replays it with bare raylib calls, so the
 * two costs can be compared. Capture culls the renderers, sorts the survivors into opaque and
 * transparent items, and uploads geometry for all three kinds of drawing into a Pass. DrawMain and
 * DrawToTexture then replay that Pass through DrawPass, which varies only the opaque part by kind.
 * Meshes, shaders and buffers belong to the RawFloor object, so a Pass can be drawn only until
 * Dispose. Construction, capture, drawing and disposal all need raylib's graphics context to be
 * open.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Isleforge.Engine;
using Raylib_cs;
using Color = Isleforge.Engine.Color;

namespace Isleforge.Bench;

/// <summary>
/// The floor the game's drawing is measured against: minimal raylib programs that draw the same triangles as a
/// captured frame of the game (every mesh the camera passes drew, with the same model matrices and the same
/// frustum culling; the particles as the same number of camera-facing quads) with one plain sun-and-ambient
/// shader, the transparent ones blended back to front, the wake camera's picture into a texture of its size as
/// often as the game draws it, and the interface through the same raylib 2D batch. Nothing of the engine runs while
/// it draws. Three programs draw the opaque part, each the way a raw program might (see <see cref="Kind"/>); the
/// fastest of them is the floor.
/// </summary>
public sealed unsafe class RawFloor : IDisposable
{
    /// <summary>How a floor program draws the opaque meshes.</summary>
    public enum Kind
    {
        /// <summary>One DrawMesh call per object.</summary>
        PerObject,

        /// <summary>One instanced call per mesh, the model matrix and colour per instance from one buffer.</summary>
        Instanced,

        /// <summary>Every object's triangles baked into world space, one mesh per material (split at 65,535 vertices).</summary>
        Merged,
    }

    /// <summary>
    /// Expects sunDirection to point the way the light travels, hence the minus sign. A surface
    /// facing the sun gets 0.35 + 0.65 = 1.0 of its colour, one facing away 0.35. It reads the
    /// sunDirection uniform, so it must be spliced in after that declaration.
    /// </summary>
    private const string Lighting = """
        vec3 Lit(vec3 colour, vec3 normal)
        {
            float d = max(dot(normalize(normal), -sunDirection), 0.0);
            return colour * (0.35 + 0.65 * d);
        }
        """;

    // The per-object meshes carry no colours; the merged ones carry each object's colour in their vertices.
    private static string PlainVertex(bool vertexColours) => (vertexColours ? "#version 330\nin vec4 vertexColor;\n" : "#version 330\n") + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 matModel;
        uniform mat4 viewProj;
        out vec3 normal;
        out vec4 colour;
        void main()
        {
            normal = mat3(matModel) * vertexNormal;
            colour = COLOUR;
            gl_Position = viewProj * (matModel * vec4(vertexPosition, 1.0));
        }
        """.Replace("COLOUR", vertexColours ? "vertexColor" : "vec4(1.0)");

    /// <summary>
    /// The locations are a contract with DrawInstanced: colour at 3, and the matrix from 4, where a
    /// mat4 takes four slots, 4 to 7. Positions at 0 and normals at 2 are where raylib's mesh
    /// upload puts them.
    /// </summary>
    private const string InstancedVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 instanceColour;
        layout(location = 4) in mat4 instanceModel;
        uniform mat4 viewProj;
        out vec3 normal;
        out vec4 colour;
        void main()
        {
            normal = mat3(instanceModel) * vertexNormal;
            colour = instanceColour;
            gl_Position = viewProj * (instanceModel * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// Shared by all three vertex shaders, so each of them must output normal and colour. The final
    /// tint is colDiffuse times colour: the per-object path varies the first, the other two vary
    /// the second.
    /// </summary>
    private const string Fragment = "#version 330\nin vec3 normal;\nin vec4 colour;\nuniform vec4 colDiffuse;\nuniform vec3 sunDirection;\nout vec4 finalColor;\n" +
        Lighting + """

        void main()
        {
            vec4 c = colDiffuse * colour;
            finalColor = vec4(Lit(c.rgb, normal), c.a);
        }
        """;

    /// <summary>
    /// Model is in the row-vector form of System.Numerics. Depth is the distance of the bounds'
    /// centre along the camera's forward axis, not the straight-line distance, and only the
    /// transparent list is sorted by it.
    /// </summary>
    internal sealed record Item(Engine.Mesh Mesh, Matrix4x4 Model, Raylib_cs.Color Colour, string Material, bool Transparent, float Depth);

    /// <summary>
    /// Copied byte for byte into the vertex buffer, so field order and sizes must match the offsets
    /// in DrawInstanced. Each matrix row of 16 bytes is read as one GLSL column, which does the
    /// work of a transpose.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Instance
    {
        /// <summary>
        /// 64 bytes of matrix plus 16 of colour.
        /// </summary>
        public const int Stride = 80;
        public Matrix4x4 Model;
        public Vector4 Colour;
    }

    /// <summary>
    /// Offset and Count are in instances, not bytes: they mark the run of Pass.Instances that
    /// belongs to Mesh.
    /// </summary>
    internal readonly record struct Batch(Raylib_cs.Mesh Mesh, int Offset, int Count);

    /// <summary>One camera pass: what it drew and how it looks at the world, ready for each kind of floor.</summary>
    public sealed class Pass
    {
        /// <summary>
        /// Opaque keeps the renderers' order; Transparent is ordered far to near by the end of
        /// Capture.
        /// </summary>
        internal readonly List<Item> Opaque = new(), Transparent = new();
        internal readonly List<Batch> Instanced = new();
        /// <summary>
        /// Instances of one mesh lie next to each other, so a single Batch can cover them.
        /// </summary>
        internal Instance[] Instances = Array.Empty<Instance>();
        /// <summary>
        /// Already in world space, so they are drawn with an identity matrix. The RawFloor frees
        /// them, not the pass.
        /// </summary>
        internal readonly List<Raylib_cs.Mesh> Merged = new();
        /// <summary>
        /// Row-vector form, world to camera to clip space; DrawPass transposes it for raylib.
        /// </summary>
        internal Matrix4x4 ViewProj;
        internal Raylib_cs.Color Background;
        /// <summary>
        /// Opaque, transparent and particle triangles together.
        /// </summary>
        public long Triangles;

        /// <summary>Triangles by material name (particles under "particles").</summary>
        public readonly SortedDictionary<string, long> ByMaterial = new(StringComparer.Ordinal);
    }

    // Each kind uploads its own copies: the instanced one adds per-instance attributes to its vertex arrays.
    private readonly Dictionary<Engine.Mesh, Raylib_cs.Mesh> _plainMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Mesh, Raylib_cs.Mesh> _instancedMeshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Each uploaded mesh goes in once, whether it is cached or merged, so Dispose can free from
    /// this list alone.
    /// </summary>
    private readonly List<Raylib_cs.Mesh> _owned = new();
    private readonly Raylib_cs.Shader _plain, _merged, _instanced;
    /// <summary>
    /// The per-object material is shared by all such draws; its colour is overwritten before each
    /// one.
    /// </summary>
    private Raylib_cs.Material _material, _mergedMaterial;
    private readonly int _plainViewProj, _plainSun, _mergedViewProj, _mergedSun, _instancedViewProj, _instancedSun, _instancedDiffuse;
    private uint _instanceBuffer;
    /// <summary>
    /// In bytes, not instances.
    /// </summary>
    private int _instanceCapacity;
    private RenderTexture2D _wakeTarget;

    public RawFloor()
    {
        _plain = Raylib.LoadShaderFromMemory(PlainVertex(false), Fragment);
        _plainViewProj = Raylib.GetShaderLocation(_plain, "viewProj");
        _plainSun = Raylib.GetShaderLocation(_plain, "sunDirection");
        _merged = Raylib.LoadShaderFromMemory(PlainVertex(true), Fragment);
        _mergedViewProj = Raylib.GetShaderLocation(_merged, "viewProj");
        _mergedSun = Raylib.GetShaderLocation(_merged, "sunDirection");
        _instanced = Raylib.LoadShaderFromMemory(InstancedVertex, Fragment);
        _instancedViewProj = Raylib.GetShaderLocation(_instanced, "viewProj");
        _instancedSun = Raylib.GetShaderLocation(_instanced, "sunDirection");
        // Needed only here because the instanced path bypasses DrawMesh, which would otherwise
        // fill in colDiffuse from the material.
        _instancedDiffuse = Raylib.GetShaderLocation(_instanced, "colDiffuse");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _plain;
        _mergedMaterial = Raylib.LoadMaterialDefault();
        _mergedMaterial.Shader = _merged;
    }

    /// <summary>What <paramref name="camera"/> draws now, as the game's renderer would collect it.</summary>
    public Pass Capture(RenderSystem render, Camera camera, int width, int height)
    {
        var pass = new Pass();
        // A camera that renders to a texture brings its own aspect; otherwise the window's is
        // used, with a height of 0 counted as 1 to avoid dividing by zero.
        float aspect = camera.TargetTexture != null ? camera.Aspect : width / (float)Math.Max(1, height);
        pass.ViewProj = camera.WorldToCameraMatrix * camera.ProjectionMatrix(aspect);
        pass.Background = ToRaylib(camera.BackgroundColor);
        var frustum = new Frustum(pass.ViewProj);
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        foreach (var r in render.Renderers)
        {
            // Each layer is one bit of the mask: layer 3 is tested against the value 8.
            if ((camera.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            var mesh = r.CurrentMesh;
            // Indices are uploaded as 16-bit values, so a mesh with more than 65,535 vertices is
            // left out of both the drawing and the triangle counts.
            if (mesh == null || mesh.VertexCount == 0 || mesh.VertexCount > ushort.MaxValue) continue;
            var model = r.RenderMatrix();
            // Refreshed first because the culling sphere below is built from these bounds.
            mesh.RecalculateBounds();
            var centre = Vector3.Transform(mesh.Bounds.Center, model);
            // The largest axis scale keeps the sphere big enough under uneven scaling: extents (1,
            // 2, 2) have length 3, and a largest scale of 2 gives a radius of 6.
            float radius = mesh.Bounds.Extents.Length() * MaxScale(model);
            if (!frustum.Intersects(centre, radius)) continue;
            var material = r.SharedMaterial;
            // The renderer's own colour wins over the material's, then white. Alpha is replaced in
            // either case: 0.7 for transparent materials, 1 for the rest.
            var colour = (r.InstanceColor ?? material?.Color ?? Color.White) with { A = material?.Transparent == true ? 0.7f : 1f };
            string key = material?.Name ?? "default";
            var item = new Item(mesh, model, ToRaylib(colour), key, material?.Transparent == true, Vector3.Dot(centre - eye, forward));
            (item.Transparent ? pass.Transparent : pass.Opaque).Add(item);
            // Uploading now fills the cache, so DrawPass only looks the mesh up and no upload
            // falls within the drawing.
            Upload(mesh, _plainMeshes);
            pass.Triangles += mesh.TriangleSpan.Length / 3;
            pass.ByMaterial[key] = pass.ByMaterial.GetValueOrDefault(key) + mesh.TriangleSpan.Length / 3;
        }
        var quads = ParticleQuads(render, camera);
        if (quads != null)
        {
            // The quads are already in world space, hence the identity matrix. Depth 0 puts them
            // after everything whose centre is in front of the camera.
            pass.Transparent.Add(new Item(quads.Value.Source, Matrix4x4.Identity, new Raylib_cs.Color(230, 230, 235, 140), "particles", true, 0f));
            pass.Triangles += quads.Value.Mesh.TriangleCount;
            pass.ByMaterial["particles"] = quads.Value.Mesh.TriangleCount;
        }
        // Descending depth, so depths 5, 12 and 0 are drawn as 12, 5, 0 and nearer surfaces blend
        // over farther ones.
        pass.Transparent.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        PrepareInstanced(pass);
        PrepareMerged(pass);
        return pass;
    }

    /// <summary>Draws a captured main pass into the window (between BeginDrawing and EndDrawing).</summary>
    public void DrawMain(Pass pass, Kind kind, Vector3 sunDirection)
    {
        Raylib.ClearBackground(pass.Background);
        DrawPass(pass, kind, sunDirection);
    }

    /// <summary>Draws a captured pass into a texture of the given size (the wake camera's picture).</summary>
    public void DrawToTexture(Pass pass, Kind kind, Vector3 sunDirection, int size)
    {
        // Created on the first call, at that call's size, and reused by later calls.
        if (_wakeTarget.Id == 0) _wakeTarget = Raylib.LoadRenderTexture(size, size);
        Raylib.BeginTextureMode(_wakeTarget);
        Raylib.ClearBackground(pass.Background);
        DrawPass(pass, kind, sunDirection);
        Raylib.EndTextureMode();
    }

    private void DrawPass(Pass pass, Kind kind, Vector3 sunDirection)
    {
        // Flushes raylib's pending 2D batch first; otherwise those shapes would be drawn later,
        // under the depth and culling state set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // The world is left-handed: the front faces wind the other way round on screen.
        Rlgl.SetCullFace(0);
        // System.Numerics multiplies row vectors, while raylib and the shaders expect column
        // vectors, so matrices are transposed on the way out.
        var viewProj = Matrix4x4.Transpose(pass.ViewProj);
        // Set for all kinds, because the transparent items below go through the plain shader
        // whichever way the opaque ones are drawn.
        Raylib.SetShaderValueMatrix(_plain, _plainViewProj, viewProj);
        Raylib.SetShaderValue(_plain, _plainSun, sunDirection, ShaderUniformDataType.Vec3);
        switch (kind)
        {
            case Kind.PerObject:
                foreach (var item in pass.Opaque) Draw(Upload(item.Mesh, _plainMeshes), item.Model, item.Colour);
                break;
            case Kind.Instanced:
                DrawInstanced(pass, viewProj, sunDirection);
                break;
            case Kind.Merged:
                Raylib.SetShaderValueMatrix(_merged, _mergedViewProj, viewProj);
                Raylib.SetShaderValue(_merged, _mergedSun, sunDirection, ShaderUniformDataType.Vec3);
                foreach (var mesh in pass.Merged) Raylib.DrawMesh(mesh, _mergedMaterial, Matrix4x4.Identity);
                break;
        }
        // Transparent surfaces show both sides. They are still tested against the opaque depth but
        // do not write their own, so one cannot cut out another drawn after it.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        foreach (var item in pass.Transparent) Draw(Upload(item.Mesh, _plainMeshes), item.Model, item.Colour);
        Raylib.EndBlendMode();
        // Puts back the state raylib's 2D drawing expects. The depth mask matters for the next
        // frame too: with it off, clearing would leave the old depth values in place.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
    }

    private void Draw(Raylib_cs.Mesh mesh, Matrix4x4 model, Raylib_cs.Color colour)
    {
        // DrawMesh passes the albedo map's colour to the shader as colDiffuse, so it has to be set
        // before each call.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(model));
    }

    private void DrawInstanced(Pass pass, Matrix4x4 viewProj, Vector3 sunDirection)
    {
        if (pass.Instances.Length == 0) return;
        // The instances go up once a frame, as a program whose objects move would send them.
        int bytes = pass.Instances.Length * Instance.Stride;
        // The buffer only grows: 100 instances need 8,000 bytes, and a later pass with 60 reuses
        // the same buffer. Replacing it is harmless to the vertex arrays because their instance
        // attributes are set again below on each draw.
        if (bytes > _instanceCapacity)
        {
            if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
            _instanceBuffer = Rlgl.LoadVertexBuffer(null, bytes, true);
            _instanceCapacity = bytes;
        }
        fixed (Instance* p = pass.Instances) Rlgl.UpdateVertexBuffer(_instanceBuffer, p, bytes, 0);
        Raylib.SetShaderValueMatrix(_instanced, _instancedViewProj, viewProj);
        Raylib.SetShaderValue(_instanced, _instancedSun, sunDirection, ShaderUniformDataType.Vec3);
        // The colour comes from the instance here, so the material tint must be one; an unset
        // uniform is zero and would turn everything black.
        Raylib.SetShaderValue(_instanced, _instancedDiffuse, Vector4.One, ShaderUniformDataType.Vec4);
        Rlgl.EnableShader(_instanced.Id);
        foreach (var batch in pass.Instanced)
        {
            Rlgl.EnableVertexArray(batch.Mesh.VaoId);
            // Must be bound before the attribute calls, since each of them records the buffer
            // bound at that moment.
            Rlgl.EnableVertexBuffer(_instanceBuffer);
            // Start of the batch in bytes: for Offset 3 it is 240, so the matrix is read from 240,
            // 256, 272 and 288, and the colour from 304.
            int at = batch.Offset * Instance.Stride;
            for (uint c = 0; c < 4; c++)
            {
                Rlgl.SetVertexAttribute(4 + c, 4, Rlgl.FLOAT, false, Instance.Stride, at + (int)c * 16);
                // A divisor of 1 advances the attribute once per instance instead of once per
                // vertex.
                Rlgl.SetVertexAttributeDivisor(4 + c, 1);
                Rlgl.EnableVertexAttribute(4 + c);
            }
            Rlgl.SetVertexAttribute(3, 4, Rlgl.FLOAT, false, Instance.Stride, at + 64);
            Rlgl.SetVertexAttributeDivisor(3, 1);
            Rlgl.EnableVertexAttribute(3);
            Rlgl.DrawVertexArrayElementsInstanced(0, batch.Mesh.TriangleCount * 3, null, batch.Count);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Reorders the opaque items so that those sharing a mesh object are adjacent. Items using
    /// meshes A, B, A become instances A, A, B with batches (A, 0, 2) and (B, 2, 1).
    /// </summary>
    private void PrepareInstanced(Pass pass)
    {
        var byMesh = pass.Opaque.GroupBy(i => i.Mesh, ReferenceEqualityComparer.Instance).ToList();
        pass.Instances = new Instance[pass.Opaque.Count];
        int k = 0;
        foreach (var group in byMesh)
        {
            var mesh = Upload((Engine.Mesh)group.Key!, _instancedMeshes);
            int start = k;
            foreach (var item in group)
                pass.Instances[k++] = new Instance
                {
                    Model = item.Model,
                    Colour = new Vector4(item.Colour.R, item.Colour.G, item.Colour.B, item.Colour.A) / 255f,
                };
            pass.Instanced.Add(new Batch(mesh, start, k - start));
        }
    }

    /// <summary>
    /// Bakes the opaque items into world-space meshes, grouped by material name. Colour is stored
    /// per vertex, so objects of different colours can share one mesh.
    /// </summary>
    private void PrepareMerged(Pass pass)
    {
        foreach (var material in pass.Opaque.GroupBy(i => i.Material))
        {
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var colours = new List<Raylib_cs.Color>();
            var indices = new List<ushort>();
            foreach (var item in material)
            {
                var verts = item.Mesh.VertexSpan;
                // Starts a new mesh when this object would push the vertex count past 65,535: with
                // 60,000 gathered, an object of 8,000 opens the next one. Objects are not split;
                // Capture has already limited each to what a 16-bit index can reach.
                if (positions.Count + verts.Length > ushort.MaxValue) Flush();
                var source = item.Mesh.NormalSpan;
                var tris = item.Mesh.TriangleSpan;
                // Read after the possible flush, because the object's indices are shifted by the
                // number of vertices already in the current mesh.
                int first = positions.Count;
                for (int i = 0; i < verts.Length; i++)
                {
                    positions.Add(Vector3.Transform(verts[i], item.Model));
                    // A mesh without one normal per vertex is lit as if it faced straight up.
                    var n = source.Length == verts.Length ? source[i] : Vector3.UnitY;
                    normals.Add(Vector3.TransformNormal(n, item.Model));
                    colours.Add(item.Colour);
                }
                // Leftover indices that do not make a whole triangle are dropped: of 10, 9 are
                // used.
                for (int i = 0; i < tris.Length - tris.Length % 3; i++) indices.Add((ushort)(first + tris[i]));
            }
            Flush();

            void Flush()
            {
                if (indices.Count == 0) return;
                var m = new Raylib_cs.Mesh(positions.Count, indices.Count / 3);
                m.AllocVertices();
                m.AllocNormals();
                m.AllocColors();
                m.AllocIndices();
                CollectionsMarshal.AsSpan(positions).CopyTo(m.VerticesAs<Vector3>());
                CollectionsMarshal.AsSpan(normals).CopyTo(m.NormalsAs<Vector3>());
                CollectionsMarshal.AsSpan(colours).CopyTo(m.ColorsAs<Raylib_cs.Color>());
                CollectionsMarshal.AsSpan(indices).CopyTo(m.IndicesAs<ushort>());
                // The upload writes the graphics ids into m. As Mesh is a struct, it must be
                // stored in the lists after this call, or the copies would lack them.
                Raylib.UploadMesh(ref m, false);
                _owned.Add(m);
                pass.Merged.Add(m);
                // The data has been copied into the mesh's own memory, so the lists can be reused
                // for the next one.
                positions.Clear();
                normals.Clear();
                colours.Clear();
                indices.Clear();
            }
        }
    }

    /// <summary>
    /// Returns the cached copy for this mesh object, or builds and uploads one. The cache goes by
    /// identity, so the geometry is taken as it was when the object was first seen. Callers must
    /// keep to 65,535 vertices, because indices are narrowed to 16 bits.
    /// </summary>
    private Raylib_cs.Mesh Upload(Engine.Mesh source, Dictionary<Engine.Mesh, Raylib_cs.Mesh> uploaded)
    {
        if (uploaded.TryGetValue(source, out var m)) return m;
        var verts = source.VertexSpan;
        var normals = source.NormalSpan;
        var tris = source.TriangleSpan;
        m = new Raylib_cs.Mesh(verts.Length, tris.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocIndices();
        var pv = m.VerticesAs<Vector3>();
        var pn = m.NormalsAs<Vector3>();
        var pi = m.IndicesAs<ushort>();
        for (int i = 0; i < verts.Length; i++)
        {
            pv[i] = verts[i];
            pn[i] = normals.Length == verts.Length ? normals[i] : Vector3.UnitY;
        }
        for (int i = 0; i < tris.Length - tris.Length % 3; i++) pi[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref m, false);
        uploaded[source] = m;
        _owned.Add(m);
        return m;
    }

    // The particles as one mesh of camera-facing quads at their positions, sizes as the game draws them.
    private (Engine.Mesh Source, Raylib_cs.Mesh Mesh)? ParticleQuads(RenderSystem render, Camera camera)
    {
        var positions = new List<(Vector3 p, float size)>();
        foreach (var ps in render.Particles)
        {
            if ((camera.CullingMask & (1 << ps.SceneObject.Layer)) == 0) continue;
            for (int i = 0; i < ps.ParticleCount; i++) positions.Add((ps.WorldPosition(i), ps.SizeAt(i)));
        }
        // Four vertices per quad allow at most 16,383 particles (65,532 vertices). Beyond that, or
        // with none, the result is null and the pass has no particles.
        if (positions.Count == 0 || positions.Count * 4 > ushort.MaxValue) return null;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var verts = new Vector3[positions.Count * 4];
        var normals = new Vector3[verts.Length];
        var tris = new int[positions.Count * 6];
        for (int k = 0; k < positions.Count; k++)
        {
            var (p, s) = positions[k];
            // Half the size on each side of the centre, so the quad is as wide and high as the
            // particle's size.
            var rx = right * (s * 0.5f);
            var uy = up * (s * 0.5f);
            verts[4 * k] = p - rx - uy;
            verts[4 * k + 1] = p + rx - uy;
            verts[4 * k + 2] = p - rx + uy;
            verts[4 * k + 3] = p + rx + uy;
            for (int j = 0; j < 4; j++) normals[4 * k + j] = -camera.Transform.Forward;
            int b = 4 * k;
            // Two triangles sharing the edge between corners b + 1 and b + 2.
            tris[6 * k] = b;
            tris[6 * k + 1] = b + 2;
            tris[6 * k + 2] = b + 1;
            tris[6 * k + 3] = b + 1;
            tris[6 * k + 4] = b + 2;
            tris[6 * k + 5] = b + 3;
        }
        // A new source object for each capture, so the cache never returns an earlier capture's
        // particles. The caller puts it in an Item, and drawing finds the upload through it.
        var source = new Engine.Mesh { Vertices = verts, Normals = normals, Triangles = tris };
        return (source, Upload(source, _plainMeshes));
    }

    /// <summary>
    /// The first three rows are the images of the x, y and z axes, so their lengths are the scales.
    /// Squares are compared and one root taken at the end: scales 1, 3 and 2 give 3.
    /// </summary>
    private static float MaxScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    /// <summary>
    /// Fractions are cut off, not rounded, and out-of-range values are clamped: 0.5 becomes 127,
    /// 0.7 becomes 178 and 1.2 becomes 255.
    /// </summary>
    private static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f), 0, 255));

    /// <summary>
    /// Frees meshes through the owned list, which covers both caches and the merged meshes, so none
    /// is unloaded twice. The instance buffer and wake texture are made on demand, and an id of 0
    /// means there is nothing to free. Call it while the graphics context is still open.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in _owned) Raylib.UnloadMesh(m);
        _owned.Clear();
        _plainMeshes.Clear();
        _instancedMeshes.Clear();
        if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
        if (_wakeTarget.Id != 0) Raylib.UnloadRenderTexture(_wakeTarget);
        Raylib.UnloadShader(_plain);
        Raylib.UnloadShader(_merged);
        Raylib.UnloadShader(_instanced);
    }
}
