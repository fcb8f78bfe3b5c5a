namespace Isleforge.Engine;

/// <summary>
/// The engine's renderer. As an engine system it keeps the lists of enabled cameras, lights, mesh renderers and
/// particle systems, simulates particles after every LateUpdate and, headless, counts on-demand camera requests;
/// as the window host's frame renderer it draws: cameras asked to render and cameras with a target texture into
/// their textures first, then the main camera into the window, then the overlays (the interface). Headless it
/// draws nothing and makes no GL call, but particles and camera counters advance exactly as in a window.
/// </summary>
public sealed class RenderSystem : IEngineSystem, IFrameRenderer
{
    private readonly List<MeshRenderer> _renderers = new();
    // Requests fill one list while the other is being served: taking them swaps the two, so nothing is copied.
    private List<Camera> _requests = new(), _taken = new();
    private readonly List<IFrameRenderer> _overlays = new();
    private GpuScene? _gpu;

    internal readonly List<Camera> Cameras = new();
    internal readonly List<Light> Lights = new();
    internal readonly List<ParticleSystem> Particles = new();

    public RenderSystem(Runtime runtime, bool headless)
    {
        Runtime = runtime;
        Headless = headless;
    }

    public Runtime Runtime { get; }

    public bool Headless { get; }

    /// <summary>Draw renderers that share a mesh and material in one call (off only to measure what it saves).</summary>
    public bool InstancingEnabled { get; set; } = true;

    /// <summary>The frame being drawn is a photo: renderers marked <see cref="MeshRenderer.HiddenInPhotos"/> are left out.</summary>
    public bool DrawingPhoto { get; set; }

    public bool FrustumCulling { get; set; } = true;

    /// <summary>
    /// The main camera draws at this fraction of the window's width and height (1: full), and its picture is
    /// stretched over the window before the interface is drawn on top at full size.
    /// </summary>
    public float ResolutionScale { get; set; } = 1f;

    /// <summary>Figures of the last frame drawn (all zero headless).</summary>
    public RenderStats LastFrame { get; internal set; }

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>The first enabled camera that is neither on demand nor drawing into a texture.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Cameras) if (c.IsMainCandidate) return c;
            return null;
        }
    }

    /// <summary>The first enabled light: the sun of the default shaders.</summary>
    public Light? Sun => Lights.Count > 0 ? Lights[0] : null;

    /// <summary>Render requests waiting for the end of the frame.</summary>
    public int PendingRenderRequests => _requests.Count;

    public static RenderSystem? For(Runtime runtime) => runtime.GetSystem<RenderSystem>();

    /// <summary>Something drawn over the 3D picture each frame, in the order added (the interface, debug text).</summary>
    public void AddOverlay(IFrameRenderer overlay)
    {
        if (!_overlays.Contains(overlay)) _overlays.Add(overlay);
    }

    public void RemoveOverlay(IFrameRenderer overlay) => _overlays.Remove(overlay);

    internal IReadOnlyList<IFrameRenderer> Overlays => _overlays;

    internal void AddRenderer(MeshRenderer r)
    {
        if (r._registryIndex >= 0) return;
        r._registryIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void RemoveRenderer(MeshRenderer r)
    {
        int i = r._registryIndex;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r) return;
        int last = _renderers.Count - 1;
        _renderers[i] = _renderers[last];
        _renderers[i]._registryIndex = i;
        _renderers.RemoveAt(last);
        r._registryIndex = -1;
    }

    internal void RequestRender(Camera camera) => _requests.Add(camera);

    /// <summary>
    /// Takes the requests of this frame, leaving the list empty for the next. The list returned is valid until the
    /// next call; a request made while it is served waits for the next frame.
    /// </summary>
    internal List<Camera> TakeRequests()
    {
        (_taken, _requests) = (_requests, _taken);
        _requests.Clear();
        return _taken;
    }

    /// <summary>A window frame that steps the game without drawing: camera requests are counted as done, as headless.</summary>
    public void SkipFrame() => CountRequests();

    void IEngineSystem.EndFrame(float deltaTime)
    {
        for (int i = 0; i < Particles.Count; i++) Particles[i].Simulate(deltaTime);
        if (Headless) CountRequests();
    }

    private void CountRequests()
    {
        var taken = TakeRequests();
        for (int i = 0; i < taken.Count; i++) taken[i].CountRender();
    }

    /// <summary>Draws one frame into the window (between BeginDrawing and EndDrawing); nothing headless.</summary>
    public void Render(Runtime runtime, int width, int height)
    {
        if (Headless) return;
        _gpu ??= new GpuScene(this);
        _gpu.RenderFrame(width, height);
    }

    /// <summary>The world alone at a size of its own (see <see cref="GpuScene.CaptureMain"/>); null headless. Inside a drawn frame.</summary>
    public Picture? CaptureWorld(int width, int height)
    {
        if (Headless) return null;
        _gpu ??= new GpuScene(this);
        // As photo mode takes it: what only guides the player (rings, cursors) stays out.
        bool wasPhoto = DrawingPhoto;
        DrawingPhoto = true;
        try { return _gpu.CaptureMain(width, height); }
        finally { DrawingPhoto = wasPhoto; }
    }

    void IEngineSystem.Shutdown()
    {
        _gpu?.Dispose();
        _gpu = null;
        _requests.Clear();
        _taken.Clear();
    }
}
