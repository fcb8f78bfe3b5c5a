/*
 * Draws every camera's view with instanced GL calls and owns the GPU resources this takes.
 * RenderFrame runs the cameras with target textures first, then the main camera and the overlays;
 * each view goes through RenderCamera, which collects visible items, uploads their instance data
 * and draws them. GPU copies are made on first use through the Mesh, Texture and Program lookups,
 * and meshes and textures left unused are evicted. Cached GL state (program, material, blend,
 * culling) skips redundant calls, so it must be reset wherever raylib's own drawing may have
 * changed the real state.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Isleforge.Engine;

/// <summary>
/// The GL side of the renderer: GPU copies of meshes, programs and textures, and the camera pass. A pass collects
/// the visible renderers (frustum-culled) into groups of one mesh and one material, writes every instance of the
/// pass into one persistent instance buffer with a single upload, then draws the opaque groups (one instanced call
/// each, sorted by shader and material), and finally transparent renderers and particle systems back to front.
/// The world is left-handed: the projection keeps +x on the right, so front faces wind clockwise on screen and
/// the pass culls GL's counter-clockwise "front" faces.
/// </summary>
internal sealed unsafe class GpuScene : IDisposable
{
    private const int EvictAfterFrames = 600;
    private const int CullFaceFront = 0, CullFaceBack = 1;
    /// <summary>
    /// One less than the 16 ids BindTextures has room for, leaving a unit for the default white
    /// texture.
    /// </summary>
    private const int MaxTextureUnits = 15;

    private readonly RenderSystem _system;
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A null value records that neither the shader nor the error program compiled, so it is not
    /// tried again; several failed shaders can share the error program.
    /// </summary>
    private readonly Dictionary<Shader, GpuProgram?> _programs = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The flag is part of the key because it decides where attribute 3 is read from, which is
    /// fixed for a whole draw call.
    /// </summary>
    private readonly Dictionary<(GpuMesh, Material, bool), DrawGroup> _groups = new();
    private readonly List<DrawGroup> _active = new();
    /// <summary>
    /// Reusable one-renderer groups for when instancing is switched off.
    /// </summary>
    private readonly List<DrawGroup> _singles = new();
    private readonly List<TransparentItem> _transparent = new();
    private readonly HashSet<object> _warned = new(ReferenceEqualityComparer.Instance);
    private readonly GlBuffer _instanceBuffer = new(), _particleBuffer = new();
    private readonly Material _defaultMaterial = new(Shader.Lit, "Default");
    private readonly Mesh _quadMesh = MeshFactory.Quad(1f);
    private InstanceData[] _instances = new InstanceData[1024];
    private ParticleInstance[] _particleData = new ParticleInstance[1024];
    /// <summary>
    /// These three scratch arrays are indexed together in FillParticles and must grow together.
    /// </summary>
    private float[] _sortKeys = new float[256];
    private int[] _sortIndex = new int[256];
    private Vector3[] _scratchPositions = new Vector3[256];
    private bool _disposed;
    private RenderTexture2D _sceneTarget;

    /// <summary>
    /// Null means the bound program is unknown, so the next Use binds its own.
    /// </summary>
    private GpuProgram? _current;
    private Material? _boundMaterial;
    private int _boundMaterialVersion;
    private bool _cullingOn;
    private BlendMode _blend = BlendMode.Alpha;
    /// <summary>
    /// The frame number ages GPU copies for eviction; the pass number marks which groups and
    /// programs are already prepared for the current camera.
    /// </summary>
    private int _frame, _pass;

    // This pass's camera and lighting.
    private Matrix4x4 _viewProj;
    private Vector3 _camPos, _camForward, _camRight, _camUp, _sunDir, _sunColor, _ambient, _groundAmbient, _fogColor;
    private Vector2 _fogRange;
    private float _time;

    // This frame's figures.
    private int _drawCalls, _objects, _culled, _particles, _passes;
    private long _triangles;

    public GpuScene(RenderSystem system) => _system = system;

    public void RenderFrame(int width, int height)
    {
        if (_disposed) return;
        // Tested before the increment below, so it holds only on the first frame drawn.
        if (_frame == 0) SetGenericValuesOnce();
        _frame++;
        _drawCalls = _objects = _culled = _particles = _passes = 0;
        _triangles = 0;

        // Texture cameras run before the main one, so surfaces in the main view that sample their
        // targets show this frame's picture.
        var requests = _system.TakeRequests();
        for (int i = 0; i < requests.Count; i++)
            if (!requests[i].IsDestroyed) RenderToTexture(requests[i]);
        for (int i = 0; i < _system.Cameras.Count; i++)
        {
            var cam = _system.Cameras[i];
            // On-demand cameras are drawn only through the requests above.
            if (!cam.RenderOnDemand && cam.TargetTexture != null) RenderToTexture(cam);
        }

        var main = _system.MainCamera;
        // At 1 the main camera draws straight to the window; 0.5 on a 1920×1080 window draws
        // 960×540 and stretches it.
        float scale = Math.Clamp(_system.ResolutionScale, 0.25f, 1f);
        if (main != null && scale < 1f)
        {
            // The world at a lower resolution, stretched over the window; the interface stays sharp on top.
            int w = Math.Max(1, (int)(width * scale)), h = Math.Max(1, (int)(height * scale));
            // The target is kept between frames and rebuilt only when its size changes; id 0 means
            // none has been made yet.
            if (_sceneTarget.Id == 0 || _sceneTarget.Texture.Width != w || _sceneTarget.Texture.Height != h)
            {
                if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
                _sceneTarget = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
            }
            Raylib.BeginTextureMode(_sceneTarget);
            Raylib.ClearBackground(ToRaylib(main.BackgroundColor));
            RenderCamera(main, w, h);
            Raylib.EndTextureMode();
            // The negative source height flips the picture, because a render texture's rows start
            // at the bottom.
            Raylib.DrawTexturePro(_sceneTarget.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height),
                Vector2.Zero, 0f, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)255));
            main.CountRender();
        }
        else if (main != null)
        {
            Raylib.ClearBackground(ToRaylib(main.BackgroundColor));
            RenderCamera(main, Math.Max(1, width), Math.Max(1, height));
            main.CountRender();
        }
        else Raylib.ClearBackground(new Raylib_cs.Color((byte)40, (byte)60, (byte)90, (byte)255));

        var overlays = _system.Overlays;
        for (int i = 0; i < overlays.Count; i++) overlays[i].Render(_system.Runtime, width, height);
        // Flush 2D drawing now, so that a screenshot taken before the frame ends sees it.
        Rlgl.DrawRenderBatchActive();

        _system.LastFrame = new RenderStats(_drawCalls, _objects, _triangles, _culled, _particles, _passes);
        // Checking every 300 frames lets an unused copy live 601 to 900 frames: last used in frame
        // 299 it goes at frame 900, last used in frame 300 it stays until frame 1200.
        if (_frame % 300 == 0) Evict();
    }

    /// <summary>
    /// Sets the generic vertex values once, as raylib's own mesh upload does (texture coordinates 0, normal 1, colour
    /// white, the next inputs 0). Every array the programs read is enabled, so nothing drawn changes (the pictures are
    /// the same to the pixel), but the software rasteriser (llvmpipe, Mesa 22) draws the same frames faster once they
    /// are set: the island at 1920×1080 took 11.4–12.7 ms a frame before, 9.0–9.5 ms after. Why was not found.
    /// </summary>
    private static unsafe void SetGenericValuesOnce()
    {
        float* zero = stackalloc float[4] { 0f, 0f, 0f, 0f };
        float* one = stackalloc float[4] { 1f, 1f, 1f, 1f };
        Rlgl.SetVertexAttributeDefault(1, zero, (int)ShaderAttributeDataType.Vec2, 2);
        Rlgl.SetVertexAttributeDefault(2, one, (int)ShaderAttributeDataType.Vec3, 3);
        Rlgl.SetVertexAttributeDefault(3, one, (int)ShaderAttributeDataType.Vec4, 4);
        Rlgl.SetVertexAttributeDefault(4, zero, (int)ShaderAttributeDataType.Vec4, 4);
        Rlgl.SetVertexAttributeDefault(5, zero, (int)ShaderAttributeDataType.Vec2, 2);
    }

    /// <summary>
    /// The main camera's view alone (no interface) drawn off screen at a size of its own, read back as RGBA rows from
    /// the top; null without a main camera.
    /// </summary>
    public Picture? CaptureMain(int width, int height)
    {
        // Runs a full pass outside RenderFrame: it advances the pass number but not the frame
        // number, and what it adds to the counters is cleared when the next frame starts.
        var main = _system.MainCamera;
        if (_disposed || main == null) return null;
        var target = Raylib.LoadRenderTexture(width, height);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(ToRaylib(main.BackgroundColor));
            RenderCamera(main, width, height);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // Forces four bytes per pixel, which the width * height * 4 copy below relies on.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var rgba = new byte[width * height * 4];
                unsafe { new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba); }
                // A render texture's rows start at the bottom.
                return Picture.FlippedRows(width, height, rgba);
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    private void RenderToTexture(Camera cam)
    {
        var target = cam.TargetTexture;
        if (target == null)
        {
            // The set keeps this to one warning per camera, though the render is still counted
            // each time.
            if (_warned.Add(cam)) Log.Warning($"{cam} was asked to render but has no target texture; nothing is drawn.");
            cam.CountRender();
            return;
        }
        // Looked up before texture mode begins, because the lookup creates and syncs the GPU copy
        // whose target is then bound.
        var gpu = Texture(target);
        Raylib.BeginTextureMode(gpu.Target);
        Raylib.ClearBackground(ToRaylib(cam.BackgroundColor));
        RenderCamera(cam, target.Width, target.Height);
        Raylib.EndTextureMode();
        cam.CountRender();
    }

    /// <summary>
    /// Draws one camera into whatever target is bound. The order is fixed: camera values first,
    /// since culling and depths use them, then Collect, then Upload, which assigns the offsets the
    /// draws read. Height must be above zero for the aspect ratio.
    /// </summary>
    private void RenderCamera(Camera cam, int width, int height)
    {
        // A new number makes every group and program stamp stale, so groups are emptied and engine
        // uniforms re-sent on first use in this pass.
        _pass++;
        _passes++;
        // Pending 2D drawing is flushed before the GL state changes under it, and the cached state
        // is then reset, as raylib may have bound other programs and textures since the last pass.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _blend = BlendMode.Alpha;
        _current = null;
        _boundMaterial = null;

        float aspect = width / (float)height;
        // Vectors are rows here, so the view matrix comes first and the projection second.
        _viewProj = cam.WorldToCameraMatrix * cam.ProjectionMatrix(aspect);
        var t = cam.Transform;
        _camPos = t.Position;
        _camForward = t.Forward;
        _camRight = t.Right;
        _camUp = t.Up;
        var sun = _system.Sun;
        // Without a sun the direction is only a valid placeholder; the zero colour on the next
        // line removes its light.
        _sunDir = sun != null ? sun.Transform.Forward : new Vector3(0, -1, 0);
        _sunColor = sun != null ? ToVector3(sun.Color) * sun.Intensity : Vector3.Zero;
        _ambient = ToVector3(RenderSettings.AmbientColor);
        // Unset ground light is half the ambient: 0.4 gives 0.2 in each channel.
        _groundAmbient = RenderSettings.GroundAmbientColor is { } bounce ? ToVector3(bounce) : _ambient * 0.5f;
        // Without a fog colour of its own, the scene fades into the camera's background.
        _fogColor = ToVector3(RenderSettings.FogColor ?? cam.BackgroundColor);
        _fogRange = new Vector2(RenderSettings.FogStart, RenderSettings.FogEnd);
        _time = (float)_system.Runtime.GameTime;

        Collect(cam, new Frustum(_viewProj));
        Upload();

        // Opaque state: depth tested and written, no blending. These calls bypass SetCulling, so
        // _cullingOn is set by hand to match.
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFaceFront);
        _cullingOn = true;

        // Identity hashes only bring equal shaders, then equal materials, next to each other to
        // save state changes. A hash collision costs extra switches, not a wrong picture, because
        // DrawMesh checks the material itself.
        _active.Sort(static (a, b) =>
        {
            int c = RuntimeHelpers.GetHashCode(a.Material.Shader).CompareTo(RuntimeHelpers.GetHashCode(b.Material.Shader));
            return c != 0 ? c : RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
        });
        foreach (var g in _active) DrawMesh(g.Mesh, g.Material, g.InstanceColor, g.Offset, g.Items.Count);

        if (_transparent.Count > 0)
        {
            // Larger depth is farther, so this puts the farthest first. Sorting after Upload is
            // fine because each item carries its own offset into the buffers.
            CollectionsMarshal.AsSpan(_transparent).Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            Rlgl.EnableColorBlend();
            SetBlend(BlendMode.Alpha);
            // Transparent items are still hidden by opaque ones but write no depth, so they cannot
            // cut holes in those drawn after them.
            Rlgl.DisableDepthMask();
            foreach (var item in _transparent)
            {
                if (item.Particles != null) DrawParticles(item);
                else DrawMesh(item.Mesh!, item.Material!, item.InstanceColor, item.Offset, 1);
            }
        }

        // Hands GL back in the state raylib's 2D drawing expects: nothing bound, texture unit 0
        // active, no depth test, back faces culled and blending on. Overlays and the scaled scene
        // picture are drawn right after.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullFaceBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        SetBlend(BlendMode.Alpha);
        _current = null;
        _boundMaterial = null;
    }

    /// <summary>
    /// Sorts what this camera sees into _active (opaque groups) and _transparent (single items).
    /// The checks run cheapest first, and nothing is drawn here.
    /// </summary>
    private void Collect(Camera cam, Frustum frustum)
    {
        _active.Clear();
        _transparent.Clear();
        int singlesUsed = 0;
        bool instancing = _system.InstancingEnabled;
        bool culling = _system.FrustumCulling;
        int mask = cam.CullingMask;
        var renderers = _system.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // One bit per layer: layer 3 tests bit 8, so a mask of 9 shows layers 0 and 3.
            if ((mask & (1 << r.SceneObject.Layer)) == 0) continue;
            if (r.HiddenInPhotos && _system.DrawingPhoto) continue;
            var mesh = r.CurrentMesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            // The lookup comes before culling because the bounds are measured during upload. It
            // also marks the mesh as used, so objects merely off screen keep their GPU copy.
            var gm = Mesh(mesh);
            if (!gm.Drawable) continue;
            var material = r.SharedMaterial ?? _defaultMaterial;
            var model = r.RenderMatrix();
            var center = Vector3.Transform(gm.BoundsCenter, model);
            // Scaled by the longest axis so that the sphere still covers the mesh under uneven
            // scaling: radius 2 at scale (1, 3, 1) becomes 6.
            float radius = gm.BoundsRadius * MaxScale(model);
            if (culling && !frustum.Intersects(center, radius))
            {
                _culled++;
                continue;
            }
            bool instanceColor = r.InstanceColor.HasValue;
            var inst = new InstanceData { Model = model, Color = instanceColor ? r.InstanceColor!.Value.ToVector4() : Vector4.One };
            if (material.Transparent)
            {
                // Not grouped, since blending needs back-to-front order across meshes and
                // materials. Depth is measured along the view direction, not as distance from the
                // camera.
                _transparent.Add(new TransparentItem
                {
                    Depth = Vector3.Dot(center - _camPos, _camForward),
                    Mesh = gm, Material = material, InstanceColor = instanceColor, Instance = inst,
                });
                continue;
            }
            DrawGroup g;
            if (instancing)
            {
                var key = (gm, material, instanceColor);
                if (!_groups.TryGetValue(key, out g!))
                {
                    g = new DrawGroup { Mesh = gm, Material = material, InstanceColor = instanceColor };
                    _groups[key] = g;
                }
            }
            else
            {
                // The pool grows to the largest number needed and is reused from the start in each
                // pass.
                if (singlesUsed == _singles.Count) _singles.Add(new DrawGroup());
                g = _singles[singlesUsed++];
                g.Mesh = gm; g.Material = material; g.InstanceColor = instanceColor;
            }
            // The first renderer to reach a group in this pass empties it and lists it once.
            // Groups nobody reaches keep old items but stay out of _active, so they are not drawn.
            if (g.PassStamp != _pass)
            {
                g.PassStamp = _pass;
                g.LastUsedFrame = _frame;
                g.Items.Clear();
                _active.Add(g);
            }
            g.Items.Add(inst);
        }

        // A system is one item, placed by its transform's position and not frustum-culled; its
        // particles are ordered among themselves in FillParticles.
        var systems = _system.Particles;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.ParticleCount == 0 || (mask & (1 << ps.SceneObject.Layer)) == 0) continue;
            _transparent.Add(new TransparentItem { Depth = Vector3.Dot(ps.Transform.Position - _camPos, _camForward), Particles = ps });
        }
    }

    /// <summary>
    /// Lays out the pass in the two instance arrays, opaque groups first and then transparent
    /// meshes. Groups of 3 and 2 instances plus one transparent mesh get offsets 0, 3 and 5.
    /// </summary>
    private void Upload()
    {
        int total = 0;
        foreach (var g in _active) total += g.Items.Count;
        int particleTotal = 0;
        foreach (var item in _transparent)
        {
            if (item.Particles != null) particleTotal += item.Particles.ParticleCount;
            else total++;
        }
        // Sized in full before anything is written, because growing replaces the array without
        // copying it.
        if (_instances.Length < total) _instances = new InstanceData[Math.Max(total, _instances.Length * 2)];
        if (_particleData.Length < particleTotal) _particleData = new ParticleInstance[Math.Max(particleTotal, _particleData.Length * 2)];

        int k = 0;
        foreach (var g in _active)
        {
            g.Offset = k;
            CollectionsMarshal.AsSpan(g.Items).CopyTo(_instances.AsSpan(k));
            k += g.Items.Count;
        }
        int p = 0;
        var items = CollectionsMarshal.AsSpan(_transparent);
        for (int i = 0; i < items.Length; i++)
        {
            // Taken by reference so that Offset and Count land in the list's own elements, which
            // the draw loop reads later.
            ref var item = ref items[i];
            if (item.Particles != null)
            {
                item.Offset = p;
                item.Count = FillParticles(item.Particles, p);
                p += item.Count;
            }
            else
            {
                item.Offset = k;
                _instances[k++] = item.Instance;
            }
        }
        // Only the filled part is sent; entries beyond it are left over from larger passes.
        _instanceBuffer.Upload<InstanceData>(_instances.AsSpan(0, k));
        _particleBuffer.Upload<ParticleInstance>(_particleData.AsSpan(0, p));
    }

    /// <summary>Writes a system's particles, farthest first unless additive (where order does not matter).</summary>
    private int FillParticles(ParticleSystem ps, int at)
    {
        int n = ps.ParticleCount;
        if (_sortKeys.Length < n)
        {
            _sortKeys = new float[n * 2];
            _sortIndex = new int[n * 2];
            _scratchPositions = new Vector3[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            var pos = ps.WorldPosition(i);
            _scratchPositions[i] = pos;
            // Negated so that an ascending sort puts the farthest first: depths 2, 9, 5 give keys
            // -2, -9, -5, which sort to -9, -5, -2 and the index order 1, 2, 0.
            _sortKeys[i] = -Vector3.Dot(pos - _camPos, _camForward);
            _sortIndex[i] = i;
        }
        if (!ps.Additive) Array.Sort(_sortKeys, _sortIndex, 0, n);
        for (int j = 0; j < n; j++)
        {
            int i = _sortIndex[j];
            // Read back through the sorted index, so each world position is computed only once.
            var pos = _scratchPositions[i];
            _particleData[at + j] = new ParticleInstance
            {
                CenterSize = new Vector4(pos, ps.SizeAt(i)),
                Color = ps.ColorAt(i).ToVector4(),
            };
        }
        _particles += n;
        return n;
    }

    /// <summary>
    /// Draws count consecutive instances starting at offset in the shared buffer. The draw call
    /// takes no first instance, so the attribute pointers are moved to that byte position instead.
    /// </summary>
    private void DrawMesh(GpuMesh gm, Material material, bool instanceColor, int offset, int count)
    {
        if (count <= 0 || !BindMaterial(material)) return;
        SetCulling(!material.DoubleSided);
        gm.LastUsedFrame = _frame;
        Rlgl.EnableVertexArray(gm.Vao);
        // SetVertexAttribute captures the buffer bound here, so this must come before the pointers
        // are set.
        Rlgl.EnableVertexBuffer(_instanceBuffer.Id);
        int b = offset * InstanceData.Stride;
        // The model matrix fills attributes 4 to 7, one row of 16 bytes each; divisor 1 advances
        // them once per instance instead of once per vertex.
        for (uint c = 0; c < 4; c++)
        {
            Rlgl.SetVertexAttribute(4 + c, 4, Rlgl.FLOAT, false, InstanceData.Stride, b + (int)c * 16);
            Rlgl.SetVertexAttributeDivisor(4 + c, 1);
            Rlgl.EnableVertexAttribute(4 + c);
        }
        if (instanceColor)
        {
            // The colour follows the 4 × 16 = 64 bytes of the matrix.
            Rlgl.SetVertexAttribute(3, 4, Rlgl.FLOAT, false, InstanceData.Stride, b + 64);
            Rlgl.SetVertexAttributeDivisor(3, 1);
        }
        else
        {
            // The vertex array remembers attribute 3 from its last draw, which may have used an
            // instance colour, so both the pointer and the divisor are put back to the mesh's own
            // colours.
            Rlgl.EnableVertexBuffer(gm.ColorBuffer);
            Rlgl.SetVertexAttribute(3, 4, Rlgl.FLOAT, false, 0, 0);
            Rlgl.SetVertexAttributeDivisor(3, 0);
        }
        Rlgl.EnableVertexAttribute(3);
        if (gm.Indexed) Rlgl.DrawVertexArrayElementsInstanced(0, gm.ElementCount, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, gm.ElementCount, count);
        _drawCalls++;
        _objects += count;
        // Widened before multiplying, so large instance counts do not overflow an int.
        _triangles += (long)gm.TriangleCount * count;
    }

    private void DrawParticles(in TransparentItem item)
    {
        var ps = item.Particles!;
        if (item.Count <= 0) return;
        var program = Program(Shader.Particle);
        if (program == null) return;
        // Must precede Use: a blend change forgets the current program, which Use then binds
        // again.
        SetBlend(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
        Use(program);
        SetCulling(false);
        var quad = Mesh(_quadMesh);
        quad.LastUsedFrame = _frame;
        Rlgl.EnableVertexArray(quad.Vao);
        Rlgl.EnableVertexBuffer(_particleBuffer.Id);
        int b = item.Offset * ParticleInstance.Stride;
        // Attribute 4 holds the centre in xyz and the size in w; the colour starts 16 bytes later
        // and takes attribute 3 in place of the quad's vertex colours.
        Rlgl.SetVertexAttribute(4, 4, Rlgl.FLOAT, false, ParticleInstance.Stride, b);
        Rlgl.SetVertexAttributeDivisor(4, 1);
        Rlgl.EnableVertexAttribute(4);
        Rlgl.SetVertexAttribute(3, 4, Rlgl.FLOAT, false, ParticleInstance.Stride, b + 16);
        Rlgl.SetVertexAttributeDivisor(3, 1);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.DrawVertexArrayElementsInstanced(0, quad.ElementCount, null, item.Count);
        // DrawMesh does not choose a blend mode, so transparent meshes drawn next rely on alpha
        // being restored here.
        SetBlend(BlendMode.Alpha);
        _drawCalls++;
        _triangles += 2L * item.Count;
    }

    /// <summary>Raylib's blend switch flushes its own batch, which may rebind programs: forget which one is current.</summary>
    private void SetBlend(BlendMode mode)
    {
        if (mode == _blend) return;
        Rlgl.SetBlendMode(mode);
        _blend = mode;
        _current = null;
    }

    private void SetCulling(bool on)
    {
        if (on == _cullingOn) return;
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
        _cullingOn = on;
    }

    /// <summary>
    /// Binds the program, then sends the camera and lighting values once per pass. Binding comes
    /// first because uniforms go to the bound program.
    /// </summary>
    private void Use(GpuProgram program)
    {
        if (program != _current)
        {
            Rlgl.EnableShader(program.Id);
            _current = program;
        }
        if (program.PassStamp != _pass)
        {
            program.PassStamp = _pass;
            program.SetMatrix("matViewProj", _viewProj);
            program.SetVec3("viewPos", _camPos);
            program.SetFloat("_Time", _time);
            program.SetVec3("_SunDirection", _sunDir);
            program.SetVec3("_SunColor", _sunColor);
            program.SetVec3("_AmbientColor", _ambient);
            program.SetVec3("_GroundAmbientColor", _groundAmbient);
            program.SetVec3("_FogColor", _fogColor);
            program.SetVec2("_FogRange", _fogRange);
            program.SetVec3("cameraRight", _camRight);
            program.SetVec3("cameraUp", _camUp);
        }
    }

    /// <summary>Makes the material's program current with its uniforms and textures; false if it cannot be drawn.</summary>
    private bool BindMaterial(Material m)
    {
        var program = Program(m.Shader);
        if (program == null) return false;
        Use(program);
        // Two separate caches: uniforms stay with each program, even across passes, while texture
        // bindings are shared by all programs and so are tracked for the scene and forgotten in
        // each pass.
        if (program.LastMaterial != m || program.LastMaterialVersion != m.Version) SendMaterial(program, m);
        if (_boundMaterial != m || _boundMaterialVersion != m.Version)
        {
            BindTextures(m);
            _boundMaterial = m;
            _boundMaterialVersion = m.Version;
        }
        return true;
    }

    private void SendMaterial(GpuProgram program, Material m)
    {
        // Uniforms that the previous material of this program set and this one lacks go back to zero.
        foreach (var old in program.LastFloats)
            if (!m.FloatTable.ContainsKey(old)) program.SetFloat(old, 0f);
        // A cleared _Color does not stay zero; the white default below overrides it.
        foreach (var old in program.LastVectors)
            if (!m.VectorTable.ContainsKey(old)) program.SetVec4(old, Vector4.Zero);
        foreach (var (name, v) in m.FloatTable) program.SetFloat(name, v);
        foreach (var (name, v) in m.VectorTable) program.SetVec4(name, v);
        // Samplers get units in the table's enumeration order. BindTextures walks the same table
        // with the same limit, and the two must stay in step or samplers read the wrong texture.
        int unit = 0;
        foreach (var (name, _) in m.TextureTable)
        {
            if (unit >= MaxTextureUnits) break;
            program.SetInt(name, unit++);
        }
        // A material without a colour draws white, and the default texture is plain white.
        if (!m.VectorTable.ContainsKey("_Color")) program.SetVec4("_Color", Vector4.One);
        // Takes the unit after the last one used: with two textures on units 0 and 1, _MainTex
        // reads unit 2, where BindTextures puts white.
        if (!m.TextureTable.ContainsKey("_MainTex")) program.SetInt("_MainTex", unit);
        program.Remember(m);
    }

    private void BindTextures(Material m)
    {
        // Upload first: an upload binds and unbinds on the active unit.
        Span<uint> ids = stackalloc uint[MaxTextureUnits + 1];
        uint white = Rlgl.GetTextureIdDefault();
        int count = 0;
        foreach (var (_, tex) in m.TextureTable)
        {
            if (count >= MaxTextureUnits) break;
            // An empty slot still takes a unit, filled with white, so that later textures keep
            // their numbers.
            ids[count++] = tex == null ? white : Texture(tex).Id;
        }
        if (!m.TextureTable.ContainsKey("_MainTex")) ids[count++] = white;
        for (int unit = 0; unit < count; unit++)
        {
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(ids[unit]);
        }
        // Leaves unit 0 active, where later texture uploads and raylib's own drawing do their
        // binding.
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Compiles a shader on first use and caches the outcome, failure included, so a broken shader
    /// is compiled and logged once. The check against Shader.Error stops the recursion when the
    /// error program itself fails.
    /// </summary>
    private GpuProgram? Program(Shader shader)
    {
        if (!_programs.TryGetValue(shader, out var p))
        {
            p = GpuProgram.Compile(shader);
            if (p == null && shader != Shader.Error)
            {
                // Draw the broken shader's objects with the error program instead.
                p = Program(Shader.Error);
            }
            _programs[shader] = p;
        }
        return p;
    }

    private GpuMesh Mesh(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gm))
        {
            gm = new GpuMesh(mesh);
            _meshes[mesh] = gm;
        }
        // A changed mesh keeps its GpuMesh object, so groups keyed by that object remain valid
        // across uploads.
        gm.EnsureUploaded();
        gm.LastUsedFrame = _frame;
        return gm;
    }

    private GpuTexture Texture(Texture texture)
    {
        if (!_textures.TryGetValue(texture, out var gt))
        {
            gt = new GpuTexture();
            _textures[texture] = gt;
        }
        gt.Sync(texture);
        gt.LastUsedFrame = _frame;
        return gt;
    }

    /// <summary>Frees GPU copies of meshes and textures nobody drew for a while (their owners were dropped).</summary>
    private void Evict()
    {
        // Entries may be removed while a dictionary is enumerated (since .NET Core 3), so nothing is copied.
        int cutoff = _frame - EvictAfterFrames;
        foreach (var (mesh, gm) in _meshes)
        {
            // The particle quad belongs to the scene itself and is kept even when no particles are
            // drawn.
            if (gm.LastUsedFrame >= cutoff || mesh == _quadMesh) continue;
            gm.Dispose();
            _meshes.Remove(mesh);
        }
        // Runs after the meshes, so that groups holding a GpuMesh just disposed go too, even if
        // recently used.
        foreach (var (key, g) in _groups)
            if (g.LastUsedFrame < cutoff || !_meshes.ContainsKey(key.Item1.Mesh)) _groups.Remove(key);
        foreach (var (tex, gt) in _textures)
        {
            // A RenderTexture's picture was drawn into its GPU target by a camera, perhaps only
            // once on demand, so dropping the copy would lose it.
            if (gt.LastUsedFrame >= cutoff || tex is RenderTexture) continue;
            gt.Dispose();
            _textures.Remove(tex);
        }
    }

    /// <summary>
    /// Under the row-vector convention the first three rows are the scaled axes. Squared lengths
    /// are compared and one root taken: scale (1, 3, 2) gives 1, 9, 4 and returns 3.
    /// </summary>
    private static float MaxScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private static Vector3 ToVector3(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Colours are floats that may exceed 1; each channel is rounded and clamped, so 0.2 gives 51
    /// and 1.5 gives 255.
    /// </summary>
    internal static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Without a window there is no GL context left to free anything in, so the remaining calls
        // are skipped.
        if (!Raylib.IsWindowReady()) return;
        foreach (var gm in _meshes.Values) gm.Dispose();
        // Shaders that failed share the error program, so Distinct visits each program once; null
        // entries are failures.
        foreach (var p in _programs.Values.Distinct()) p?.Dispose();
        foreach (var t in _textures.Values) t.Dispose();
        _instanceBuffer.Dispose();
        _particleBuffer.Dispose();
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        _meshes.Clear();
        _programs.Clear();
        _textures.Clear();
    }
}
