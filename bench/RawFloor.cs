using System.Numerics;
using Isleforge.Engine;
using Raylib_cs;
using Color = Isleforge.Engine.Color;

namespace Isleforge.Bench;

/// <summary>
/// The floor the game's drawing is measured against: a minimal raylib program that draws the same triangles as a
/// captured frame of the game (every mesh the camera passes drew, with the same model matrices and the same
/// frustum culling; the particles as the same number of camera-facing quads), each with one plain
/// sun-and-ambient shader through raylib's DrawMesh, the transparent ones blended back to front, the wake
/// camera's picture into a texture of its size as often as the game draws it, and the interface through the same
/// raylib 2D batch. Nothing of the engine runs while it draws.
/// </summary>
public sealed unsafe class RawFloor : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 matModel;
        uniform mat4 viewProj;
        out vec3 normal;
        void main()
        {
            normal = mat3(matModel) * vertexNormal;
            gl_Position = viewProj * (matModel * vec4(vertexPosition, 1.0));
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 normal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        out vec4 finalColor;
        void main()
        {
            float d = max(dot(normalize(normal), -sunDirection), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.35 + 0.65 * d), colDiffuse.a);
        }
        """;

    internal sealed record Item(Raylib_cs.Mesh Mesh, Matrix4x4 Model, Raylib_cs.Color Colour, bool Transparent, float Depth);

    /// <summary>One camera pass: what it drew and how it looks at the world.</summary>
    public sealed class Pass
    {
        internal readonly List<Item> Opaque = new(), Transparent = new();
        internal Matrix4x4 ViewProj;
        internal Raylib_cs.Color Background;
        public long Triangles;

        /// <summary>Triangles by material name (particles under "particles").</summary>
        public readonly SortedDictionary<string, long> ByMaterial = new(StringComparer.Ordinal);
    }

    private readonly Dictionary<Engine.Mesh, Raylib_cs.Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Raylib_cs.Mesh> _owned = new();
    private readonly Raylib_cs.Shader _shader;
    private Raylib_cs.Material _material;
    private readonly int _viewProjLoc, _sunLoc;
    private RenderTexture2D _wakeTarget;

    public RawFloor()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _viewProjLoc = Raylib.GetShaderLocation(_shader, "viewProj");
        _sunLoc = Raylib.GetShaderLocation(_shader, "sunDirection");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>What <paramref name="camera"/> draws now, as the game's renderer would collect it.</summary>
    public Pass Capture(RenderSystem render, Camera camera, int width, int height)
    {
        var pass = new Pass();
        float aspect = camera.TargetTexture != null ? camera.Aspect : width / (float)Math.Max(1, height);
        pass.ViewProj = camera.WorldToCameraMatrix * camera.ProjectionMatrix(aspect);
        pass.Background = ToRaylib(camera.BackgroundColor);
        var frustum = new Frustum(pass.ViewProj);
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        foreach (var r in render.Renderers)
        {
            if ((camera.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            var mesh = r.CurrentMesh;
            if (mesh == null || mesh.VertexCount == 0 || mesh.VertexCount > ushort.MaxValue) continue;
            var model = r.RenderMatrix();
            mesh.RecalculateBounds();
            var centre = Vector3.Transform(mesh.Bounds.Center, model);
            float radius = mesh.Bounds.Extents.Length() * MaxScale(model);
            if (!frustum.Intersects(centre, radius)) continue;
            var material = r.SharedMaterial;
            var colour = (r.InstanceColor ?? material?.Color ?? Color.White) with { A = material?.Transparent == true ? 0.7f : 1f };
            var item = new Item(Upload(mesh), model, ToRaylib(colour), material?.Transparent == true, Vector3.Dot(centre - eye, forward));
            (item.Transparent ? pass.Transparent : pass.Opaque).Add(item);
            pass.Triangles += mesh.TriangleSpan.Length / 3;
            string key = material?.Name ?? "default";
            pass.ByMaterial[key] = pass.ByMaterial.GetValueOrDefault(key) + mesh.TriangleSpan.Length / 3;
        }
        var quads = ParticleQuads(render, camera);
        if (quads != null)
        {
            pass.Transparent.Add(new Item(quads.Value, Matrix4x4.Identity, new Raylib_cs.Color(230, 230, 235, 140), true, 0f));
            pass.Triangles += quads.Value.TriangleCount;
            pass.ByMaterial["particles"] = quads.Value.TriangleCount;
        }
        pass.Transparent.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        return pass;
    }

    /// <summary>Draws a captured main pass into the window (between BeginDrawing and EndDrawing).</summary>
    public void DrawMain(Pass pass, Vector3 sunDirection)
    {
        Raylib.ClearBackground(pass.Background);
        DrawPass(pass, sunDirection);
    }

    /// <summary>Draws a captured pass into a texture of the given size (the wake camera's picture).</summary>
    public void DrawToTexture(Pass pass, Vector3 sunDirection, int size)
    {
        if (_wakeTarget.Id == 0) _wakeTarget = Raylib.LoadRenderTexture(size, size);
        Raylib.BeginTextureMode(_wakeTarget);
        Raylib.ClearBackground(pass.Background);
        DrawPass(pass, sunDirection);
        Raylib.EndTextureMode();
    }

    private void DrawPass(Pass pass, Vector3 sunDirection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // The world is left-handed: the front faces wind the other way round on screen.
        Rlgl.SetCullFace(0);
        var viewProj = Matrix4x4.Transpose(pass.ViewProj);
        Raylib.SetShaderValueMatrix(_shader, _viewProjLoc, viewProj);
        Raylib.SetShaderValue(_shader, _sunLoc, sunDirection, ShaderUniformDataType.Vec3);
        foreach (var item in pass.Opaque) Draw(item);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        foreach (var item in pass.Transparent) Draw(item);
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
    }

    private void Draw(Item item)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Colour;
        Raylib.DrawMesh(item.Mesh, _material, Matrix4x4.Transpose(item.Model));
    }

    private Raylib_cs.Mesh Upload(Engine.Mesh source)
    {
        if (_meshes.TryGetValue(source, out var m)) return m;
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
        _meshes[source] = m;
        _owned.Add(m);
        return m;
    }

    // The particles as one mesh of camera-facing quads at their positions, sizes as the game draws them.
    private Raylib_cs.Mesh? ParticleQuads(RenderSystem render, Camera camera)
    {
        var positions = new List<(Vector3 p, float size)>();
        foreach (var ps in render.Particles)
        {
            if ((camera.CullingMask & (1 << ps.SceneObject.Layer)) == 0) continue;
            for (int i = 0; i < ps.ParticleCount; i++) positions.Add((ps.WorldPosition(i), ps.SizeAt(i)));
        }
        if (positions.Count == 0 || positions.Count * 4 > ushort.MaxValue) return null;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var m = new Raylib_cs.Mesh(positions.Count * 4, positions.Count * 2);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocIndices();
        var pv = m.VerticesAs<Vector3>();
        var pn = m.NormalsAs<Vector3>();
        var pi = m.IndicesAs<ushort>();
        for (int k = 0; k < positions.Count; k++)
        {
            var (p, s) = positions[k];
            var rx = right * (s * 0.5f);
            var uy = up * (s * 0.5f);
            pv[4 * k] = p - rx - uy;
            pv[4 * k + 1] = p + rx - uy;
            pv[4 * k + 2] = p - rx + uy;
            pv[4 * k + 3] = p + rx + uy;
            for (int j = 0; j < 4; j++) pn[4 * k + j] = -camera.Transform.Forward;
            ushort b = (ushort)(4 * k);
            pi[6 * k] = b;
            pi[6 * k + 1] = (ushort)(b + 2);
            pi[6 * k + 2] = (ushort)(b + 1);
            pi[6 * k + 3] = (ushort)(b + 1);
            pi[6 * k + 4] = (ushort)(b + 2);
            pi[6 * k + 5] = (ushort)(b + 3);
        }
        Raylib.UploadMesh(ref m, false);
        _owned.Add(m);
        return m;
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f), 0, 255));

    public void Dispose()
    {
        foreach (var m in _owned) Raylib.UnloadMesh(m);
        _owned.Clear();
        _meshes.Clear();
        if (_wakeTarget.Id != 0) Raylib.UnloadRenderTexture(_wakeTarget);
        Raylib.UnloadShader(_shader);
    }
}
