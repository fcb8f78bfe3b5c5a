using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Draws the island: one display mesh per ground tile (<see cref="IslandSurfaceBuilder"/>) made from the heights the
/// tiles last pushed to their colliders, smoothed, with the tile's finished rock baked in. A finished ball stops
/// drawing itself once its tile's mesh holds it; balls still on their way keep their own mesh. A tile's mesh is
/// rebuilt when the tile pushes new heights or its finished rock changes, a few tiles a frame. While the island
/// sinks the meshes stay as they were and the surface shader lowers them smoothly, every frame, by the distance
/// the ground has sunk. Only what is drawn comes from here: the tiles, their colliders and every query are
/// untouched. Headless runs draw nothing, so it builds nothing there.
/// </summary>
public sealed class IslandSurface : Component
{
    /// <summary>The shader property the surface lowers itself by while the island sinks.</summary>
    public const string SINK_OFFSET = "_SinkOffset";

    /// <summary>
    /// The render layer of the island's coarse outline, which only the wake camera draws (it needs no more than
    /// where land stands above the sea); the main camera leaves it out.
    /// </summary>
    public const int SILHOUETTE_LAYER = 11;

    /// <summary>Off only to measure what the surface saves: then nothing is built and every ball draws itself.</summary>
    public static bool Drawing { get; set; } = true;

    /// <summary>Tile meshes rebuilt per frame at most.</summary>
    internal int _rebuildsPerFrame = 3;

    internal Material? _surfaceMaterial;

    /// <summary>Draws the outline for the wake camera; gets the sinking offset too.</summary>
    internal Material? _silhouetteMaterial;

    /// <summary>The outline holds the cells that reach above this height (the sea level).</summary>
    internal float _silhouetteAbove = 1f;

    /// <summary>Build even without a window (tests).</summary>
    internal bool _buildHeadless;

    private static IslandSurface? _instance;

    private readonly List<Tile> _tiles = new();
    private readonly IslandSurfaceBuilder.Workspace _work = new();
    private readonly List<IslandSurfaceBuilder.Rock> _rockScratch = new();
    private GroundHeightField? _field;
    private int _completeVersion = -1;
    private float _sinkOffset;
    private bool _active;
    private int _nextTile;

    private sealed class Tile
    {
        public GroundMesh Ground = null!;
        public Mesh Mesh = null!, Silhouette = null!;
        public Vector2 Min;
        /// <summary>The heights of the tile's samples as last drawn (empty until the first build).</summary>
        public float[] Shown = Array.Empty<float>();
        public int PushVersion = -1;
        public bool Dirty = true;
        /// <summary>Finished balls whose centre lies on this tile, as last baked and as now.</summary>
        public readonly List<MagmaBall> Baked = new(), Owned = new();
        /// <summary>Finished balls that reach onto this tile, as now and as last baked.</summary>
        public readonly List<MagmaBall> Reaching = new(), BakedReaching = new();
    }

    /// <summary>The island's surface while one is drawn (none in headless runs).</summary>
    public static IslandSurface? _pInstance => _instance;

    internal float _pSinkOffset => _sinkOffset;

    internal int _pTileCount => _tiles.Count;

    internal Mesh? TileMesh(int index) => index >= 0 && index < _tiles.Count ? _tiles[index].Mesh : null;

    protected override void Start()
    {
        var render = RenderSystem.For(SceneObject.Runtime);
        _active = Drawing && (_buildHeadless || (render != null && !render.Headless));
        var ground = GroundMeshController._pInstance;
        if (!_active || ground == null || ground._pGroundMeshes.Count == 0) return;

        var size = ground._pMeshSize;
        _instance = this;
        _field = GroundHeightField.ForTiles(ground._pGridDimensions, size, 1f);
        int layer = ground._pGroundMeshes[0].SceneObject.Layer;
        foreach (var g in ground._pGroundMeshes)
        {
            var mesh = AddMesh("Surface", layer, _surfaceMaterial);
            var silhouette = AddMesh("Silhouette", SILHOUETTE_LAYER, _silhouetteMaterial);
            var p = g._pPosition;
            _tiles.Add(new Tile { Ground = g, Mesh = mesh, Silhouette = silhouette, Min = new Vector2(p.X - size.X * 0.5f, p.Z - size.Y * 0.5f) });
        }
        RebuildAll();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// The height the island is drawn at above (x, z), sinking included; false off the tiles or before their first
    /// build. It answers from the samples the meshes were built from, on the same triangles.
    /// </summary>
    public bool TryShownHeight(float x, float z, out float y)
    {
        y = 0f;
        var ground = GroundMeshController._pInstance;
        if (_field == null || ground == null) return false;
        int index = TileIndexAt(ground, x, z);
        if (index < 0) return false;
        var t = _tiles[index];
        int n = IslandSurfaceBuilder.SamplesPerSide(ground._pMeshSize.X);
        if (t.Shown.Length < n * n) return false;
        float gx = Math.Clamp((x - t.Min.X) / IslandSurfaceBuilder.STEP, 0f, n - 1), gz = Math.Clamp((z - t.Min.Y) / IslandSurfaceBuilder.STEP, 0f, n - 1);
        int i = Math.Min((int)gx, n - 2), j = Math.Min((int)gz, n - 2);
        var h = t.Shown;
        y = IslandSurfaceBuilder.CellHeight(h[j * n + i], h[j * n + i + 1], h[(j + 1) * n + i], h[(j + 1) * n + i + 1], gx - i, gz - j) - _sinkOffset;
        return true;
    }

    private Mesh AddMesh(string name, int layer, Material? material)
    {
        var o = new SceneObject(name, Transform) { Layer = layer };
        var mesh = new Mesh("Island" + name);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return mesh;
    }

    private void SetSinkOffset(float offset)
    {
        _sinkOffset = offset;
        _surfaceMaterial?.SetFloat(SINK_OFFSET, offset);
        _silhouetteMaterial?.SetFloat(SINK_OFFSET, offset);
    }

    protected override void LateUpdate()
    {
        if (!_active || _field == null) return;
        if (GameStateController.StateOrBuilding == GameStateController.eState.ISLAND_SINKING)
        {
            // The meshes hold the island as it was; the shader takes it down with the ground.
            SetSinkOffset(_sinkOffset + GameTime.DeltaTime * (VolcanoManager._pInstance?._pIslandSinkSpeed ?? 1f));
            return;
        }
        if (_sinkOffset > 0f)
        {
            // The sale is over and the ground flattened: show the new island at once.
            SetSinkOffset(0f);
            RebuildAll();
            return;
        }
        if (ReadChanges()) RebuildSome(_rebuildsPerFrame);
    }

    /// <summary>Rebuilds every tile now, whatever changed.</summary>
    internal void RebuildAll()
    {
        if (_field == null) return;
        ReadChanges();
        foreach (var t in _tiles) t.Dirty = true;
        RebuildSome(_tiles.Count);
    }

    // Marks the tiles whose pushed heights or finished rock changed; true when any tile is dirty.
    private bool ReadChanges()
    {
        bool pushed = false;
        for (int k = 0; k < _tiles.Count; k++)
        {
            var t = _tiles[k];
            if (t.PushVersion == t.Ground._pPushVersion) continue;
            t.PushVersion = t.Ground._pPushVersion;
            pushed = true;
            // The smoothing reaches across the tile's edges.
            MarkAround(k);
        }
        if (pushed) _field!.ReadTiles(GroundMeshController._pInstance!._pGroundMeshes);

        var volcano = VolcanoManager._pInstance;
        int version = volcano?._pCompleteVersion ?? 0;
        if (version != _completeVersion && volcano != null)
        {
            _completeVersion = version;
            AssignRock(volcano._pCompleteMagmas);
        }
        foreach (var t in _tiles) if (t.Dirty) return true;
        return false;
    }

    private void AssignRock(IReadOnlyList<MagmaBall> complete)
    {
        foreach (var t in _tiles)
        {
            t.Owned.Clear();
            t.Reaching.Clear();
        }
        var ground = GroundMeshController._pInstance!;
        var size = ground._pMeshSize;
        var dims = ground._pGridDimensions;
        var origin = GridOrigin(ground);
        float reach = MagmaBall.RADIUS * 1.75f + 0.5f;
        // By index: enumerating the read-only list would box an enumerator every time.
        for (int k = 0; k < complete.Count; k++)
        {
            var ball = complete[k];
            var p = ball._pPosition;
            int owner = TileIndexAt(ground, p.X, p.Z);
            if (owner >= 0) _tiles[owner].Owned.Add(ball);
            int i0 = (int)MathF.Floor((p.X - reach - origin.X) / size.X), i1 = (int)MathF.Floor((p.X + reach - origin.X) / size.X);
            int j0 = (int)MathF.Floor((p.Z - reach - origin.Y) / size.Y), j1 = (int)MathF.Floor((p.Z + reach - origin.Y) / size.Y);
            for (int i = Math.Max(0, i0); i <= Math.Min(dims.x - 1, i1); i++)
                for (int j = Math.Max(0, j0); j <= Math.Min(dims.y - 1, j1); j++)
                    _tiles[i * dims.y + j].Reaching.Add(ball);
        }
        foreach (var t in _tiles)
            if (!SameBalls(t.Reaching, t.BakedReaching)) t.Dirty = true;
    }

    // The lower corner of the grid of tiles, which is centred on the world's origin.
    private static Vector2 GridOrigin(GroundMeshController ground) =>
        new(-ground._pGridDimensions.x * ground._pMeshSize.X * 0.5f, -ground._pGridDimensions.y * ground._pMeshSize.Y * 0.5f);

    // The tile above (x, z) as an index into the tiles (the ground's own order), or -1 off the grid.
    private static int TileIndexAt(GroundMeshController ground, float x, float z)
    {
        var origin = GridOrigin(ground);
        var size = ground._pMeshSize;
        var dims = ground._pGridDimensions;
        int ci = (int)MathF.Floor((x - origin.X) / size.X), cj = (int)MathF.Floor((z - origin.Y) / size.Y);
        return ci >= 0 && ci < dims.x && cj >= 0 && cj < dims.y ? ci * dims.y + cj : -1;
    }

    private static bool SameBalls(List<MagmaBall> a, List<MagmaBall> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    private void MarkAround(int index)
    {
        var dims = GroundMeshController._pInstance!._pGridDimensions;
        int ci = index / dims.y, cj = index % dims.y;
        for (int i = Math.Max(0, ci - 1); i <= Math.Min(dims.x - 1, ci + 1); i++)
            for (int j = Math.Max(0, cj - 1); j <= Math.Min(dims.y - 1, cj + 1); j++)
                _tiles[i * dims.y + j].Dirty = true;
    }

    // Round-robin over the dirty tiles, so that a busy corner of the island cannot starve the others.
    private void RebuildSome(int budget)
    {
        for (int scanned = 0; scanned < _tiles.Count && budget > 0; scanned++)
        {
            var t = _tiles[_nextTile];
            _nextTile = (_nextTile + 1) % _tiles.Count;
            if (!t.Dirty) continue;
            Rebuild(t);
            budget--;
        }
    }

    private void Rebuild(Tile t)
    {
        t.Dirty = false;
        _rockScratch.Clear();
        foreach (var ball in t.Reaching) _rockScratch.Add(new IslandSurfaceBuilder.Rock(ball.Transform.LocalToWorld));
        var size = GroundMeshController._pInstance!._pMeshSize.X;
        int n = IslandSurfaceBuilder.SamplesPerSide(size);
        if (t.Shown.Length != n * n) t.Shown = new float[n * n];
        IslandSurfaceBuilder.Build(_field!, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_rockScratch), t.Min, size, t.Mesh, _work,
            t.Silhouette, _silhouetteAbove, t.Shown);

        // Balls that left the tile draw themselves again; the tile's own finished balls now live in its mesh.
        foreach (var ball in t.Baked)
            if (ball._pState != MagmaBall.eState.COMPLETE && ball._pMeshRenderer != null) ball._pMeshRenderer.Enabled = true;
        t.Baked.Clear();
        t.Baked.AddRange(t.Owned);
        t.BakedReaching.Clear();
        t.BakedReaching.AddRange(t.Reaching);
        foreach (var ball in t.Baked)
            if (ball._pMeshRenderer != null) ball._pMeshRenderer.Enabled = false;
    }
}
