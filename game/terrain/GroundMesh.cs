using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// One ground tile: a regular grid of vertices whose heights start at 0 (the sea floor) and only rise while the
/// island is built. A raise edits the vertex array and marks the tile dirty; the mesh and collider take the new
/// heights at the next refresh (at most once per <see cref="_updateDelay"/>), so height queries see a raise only
/// after it, and the volcano is then told so that buried magma can recycle itself.
/// </summary>
public sealed class GroundMesh : Component, ITuningCheck
{
    /// <summary>One grid point: world x and z, its current height in y, and the index of its vertex.</summary>
    public struct VertexData
    {
        public Vector3 _worldPosition;
        public int _arrayIndex;
    }

    // Designer-tuned values (on the template tile).
    [Tuning("A tile's extent along x and z", Positive = true, Max = 100)]
    internal Vector2 _meshSize = new(10f, 10f);
    [Tuning("Vertices of a tile along x and along z", Min = 2, Max = 65)]
    internal Vec2i _meshResolution = new(11, 11);
    [Tuning("Spacing of neighbouring vertices", Positive = true, Max = 100)]
    internal float _meshSquareSize = 1f;
    [Tuning("Seconds between refreshes of a tile's mesh and collider", Positive = true, Max = 60)]
    internal float _updateDelay = 1f;

    /// <summary>
    /// The three values describe the tile's mesh, which the scene's code builds: they must agree with it and with
    /// one another. Tiles set wider than their vertices leave holes; narrower ones overlap their neighbours, and
    /// overlapping colliders make every query and step far slower (1-unit tiles over the 10-unit mesh take 20 s to
    /// start).
    /// </summary>
    public string? CheckTuning()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var extent = new Vector2((_meshResolution.x - 1) * _meshSquareSize, (_meshResolution.y - 1) * _meshSquareSize);
        if (!Near(extent, _meshSize))
            return string.Create(inv, $"_meshSize [{_meshSize.X}, {_meshSize.Y}] must be the vertices' extent, (_meshResolution - 1) × _meshSquareSize = [{extent.X}, {extent.Y}]");
        var vertices = GetComponent<MeshFilter>()?.SharedMesh?.Vertices;
        if (vertices == null || vertices.Length == 0) return null;
        if (vertices.Length != _meshResolution.x * _meshResolution.y)
            return string.Create(inv, $"_meshResolution [{_meshResolution.x}, {_meshResolution.y}] does not match the tile's mesh of {vertices.Length} vertices");
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var v in vertices)
        {
            minX = MathF.Min(minX, v.X);
            maxX = MathF.Max(maxX, v.X);
            minZ = MathF.Min(minZ, v.Z);
            maxZ = MathF.Max(maxZ, v.Z);
        }
        var meshExtent = new Vector2(maxX - minX, maxZ - minZ);
        return Near(meshExtent, _meshSize) ? null
            : string.Create(inv, $"_meshSize [{_meshSize.X}, {_meshSize.Y}] does not match the tile's mesh, [{meshExtent.X}, {meshExtent.Y}] across");
    }

    private static bool Near(Vector2 a, Vector2 b) =>
        MathF.Abs(a.X - b.X) <= 1e-3f * MathF.Max(1f, b.X) && MathF.Abs(a.Y - b.Y) <= 1e-3f * MathF.Max(1f, b.Y);


    private const float EDGE_NUDGE = 1e-4f;

    private MeshFilter? _meshFilter;
    private Mesh? _mesh;
    private MeshCollider? _meshCollider;
    private Vector3[] _vertexPositions = Array.Empty<Vector3>();
    private bool _isDirty;
    private float _updateTimer;
    private Vector2 _lowerBoundsPlusRadius;
    private Vector2 _upperBoundsPlusRadius;
    private VertexData[,] _vertexGrid = new VertexData[0, 0];
    private Vector2 _minLocalVertexPosition2D;
    private Vector3 _tilePosition;
    private float _pushedMaxHeight;
    private int _pushVersion;

    public Vector2 _pMeshSize => _meshSize;

    public Vector2 _pLowerBoundsPlusRadius => _lowerBoundsPlusRadius;

    public Vector2 _pUpperBoundsPlusRadius => _upperBoundsPlusRadius;

    /// <summary>The tile's centre (its world position).</summary>
    public Vector3 _pPosition => _tilePosition;

    /// <summary>Counts the pushes of heights to mesh and collider (the displayed surface follows them).</summary>
    internal int _pPushVersion => _pushVersion;

    internal bool _pIsDirty => _isDirty;
    internal float _pUpdateTimer => _updateTimer;
    internal ReadOnlySpan<Vector3> _pVertexPositions => _vertexPositions;
    internal VertexData[,] _pVertexGrid => _vertexGrid;

    /// <summary>Sets the tile up at a world position (y = 0, so local vertex heights are world heights).</summary>
    public void Initialise(Vector3 position)
    {
        Transform.Position = position;
        _tilePosition = position;
        _meshFilter = GetComponent<MeshFilter>();
        _mesh = _meshFilter?.Mesh;
        _vertexPositions = _mesh?.Vertices ?? Array.Empty<Vector3>();
        _vertexGrid = new VertexData[_meshResolution.x, _meshResolution.y];

        var min = new Vector2(float.MaxValue, float.MaxValue);
        foreach (var v in _vertexPositions) min = Vector2.Min(min, new Vector2(v.X, v.Z));
        _minLocalVertexPosition2D = _vertexPositions.Length > 0 ? min : Vector2.Zero;

        for (int k = 0; k < _vertexPositions.Length; k++)
        {
            var w = _vertexPositions[k] + position;
            var (gx, gz) = PositionToGridCoord(w);
            // Where two vertices share a grid point the later one wins.
            _vertexGrid[gx, gz] = new VertexData { _worldPosition = new Vector3(w.X, 0f, w.Z), _arrayIndex = k };
        }

        _meshCollider = GetComponent<MeshCollider>();
        _isDirty = false;
        // Staggered so that the tiles do not all rebuild in the same step.
        _updateTimer = Rand.Value * _updateDelay;

        var size = GroundMeshController._pInstance?._pMeshSize ?? _meshSize;
        _lowerBoundsPlusRadius = new Vector2(position.X - size.X * 0.5f - MagmaBall.RADIUS, position.Z - size.Y * 0.5f - MagmaBall.RADIUS);
        _upperBoundsPlusRadius = new Vector2(position.X + size.X * 0.5f + MagmaBall.RADIUS, position.Z + size.Y * 0.5f + MagmaBall.RADIUS);
    }

    /// <summary>The grid point nearest a world position (halves to even), clamped into the grid.</summary>
    public (int x, int z) PositionToGridCoord(Vector3 p)
    {
        int gx = MathX.RoundToInt((p.X - _tilePosition.X - _minLocalVertexPosition2D.X) / _meshSquareSize);
        int gz = MathX.RoundToInt((p.Z - _tilePosition.Z - _minLocalVertexPosition2D.Y) / _meshSquareSize);
        return (Math.Clamp(gx, 0, _meshResolution.x - 1), Math.Clamp(gz, 0, _meshResolution.y - 1));
    }

    /// <summary>Raises the grid points within half a unit of <paramref name="p"/> to one unit below it; never lowers.</summary>
    public void UpdateHeight(Vector3 p)
    {
        var (gx, gz) = PositionToGridCoord(p);
        float d = p.Y - 1f;
        for (int i = gx - 1; i <= gx + 1; i++)
        {
            if (i < 0 || i >= _meshResolution.x) continue;
            for (int j = gz - 1; j <= gz + 1; j++)
            {
                if (j < 0 || j >= _meshResolution.y) continue;
                ref var point = ref _vertexGrid[i, j];
                float dx = p.X - point._worldPosition.X, dz = p.Z - point._worldPosition.Z;
                if (dx * dx + dz * dz > MagmaBall.RADIUS_SQR) continue;
                if (!(d > point._worldPosition.Y)) continue;
                point._worldPosition.Y = d;
                _vertexPositions[point._arrayIndex].Y = d;
                _isDirty = true;
            }
        }
    }

    /// <summary>The height of the tile's collider under a position, or 0 where the ray misses it.</summary>
    public float GetHeight(Vector3 p)
    {
        if (_meshCollider == null) return 0f;
        if (CastDown(p, out var hit)) return hit.Point.Y;
        // The physics layer's rays slip through exactly along a shared edge or vertex of the mesh (every whole
        // unit of the grid). On the tile, cast a hair beside the point, toward the tile's centre, and carry the
        // hit triangle's plane back to the point: the surface is continuous across the edge.
        if (!IsOnTile(p)) return 0f;
        var toCentre = _tilePosition - p;
        var beside = p + new Vector3(MathF.CopySign(EDGE_NUDGE, toCentre.X), 0f, MathF.CopySign(2f * EDGE_NUDGE, toCentre.Z));
        if (!CastDown(beside, out hit)) return 0f;
        var n = hit.Normal;
        if (n.Y < 1e-3f) return hit.Point.Y;
        return hit.Point.Y - (n.X * (p.X - hit.Point.X) + n.Z * (p.Z - hit.Point.Z)) / n.Y;
    }

    private bool CastDown(Vector3 p, out RaycastHit hit)
    {
        // From just above the highest pushed vertex rather than from far up: the same surface, and a hit point
        // accurate to the float precision of the island's heights instead of a thousand units'.
        float top = _pushedMaxHeight + 1f;
        var ray = new Ray(new Vector3(p.X, top, p.Z), -Vector3.UnitY);
        return _meshCollider!.Raycast(ray, out hit, top + 1f);
    }

    private bool IsOnTile(Vector3 p) =>
        MathF.Abs(p.X - _tilePosition.X) <= _meshSize.X * 0.5f && MathF.Abs(p.Z - _tilePosition.Z) <= _meshSize.Y * 0.5f;

    /// <summary>
    /// False when the tile's surface under <paramref name="p"/> certainly lies below <paramref name="height"/>: the
    /// surface between grid points never rises above the highest of the cell's corners. Only valid while the vertex
    /// array equals the collider's shape, as right after a refresh.
    /// </summary>
    internal bool MayReach(Vector3 p, float height)
    {
        if (height <= 0f) return true;
        float x = (p.X - _tilePosition.X - _minLocalVertexPosition2D.X) / _meshSquareSize;
        float z = (p.Z - _tilePosition.Z - _minLocalVertexPosition2D.Y) / _meshSquareSize;
        int last = _meshResolution.x - 1, lastZ = _meshResolution.y - 1;
        // Off the tile the ray misses and the height is 0.
        if (x < -1e-3f || z < -1e-3f || x > last + 1e-3f || z > lastZ + 1e-3f) return false;
        int i0 = Math.Clamp((int)MathF.Floor(x), 0, last), j0 = Math.Clamp((int)MathF.Floor(z), 0, lastZ);
        int i1 = Math.Min(i0 + 1, last), j1 = Math.Min(j0 + 1, lastZ);
        float max = MathF.Max(MathF.Max(HeightAt(i0, j0), HeightAt(i1, j0)), MathF.Max(HeightAt(i0, j1), HeightAt(i1, j1)));
        return max >= height - 1e-3f;
    }

    private float HeightAt(int i, int j) => _vertexPositions[_vertexGrid[i, j]._arrayIndex].Y;

    /// <summary>The refresh: at most once per update delay, a dirty tile pushes its heights to mesh and collider.</summary>
    protected override void FixedUpdate()
    {
        _updateTimer -= GameTime.DeltaTime;
        if (_updateTimer > 0f) return;
        _updateTimer = _updateDelay;
        if (!_isDirty) return;
        PushHeights();
        _isDirty = false;
        if (GameStateController.StateOrBuilding != GameStateController.eState.ISLAND_SINKING)
            VolcanoManager._pInstance?.OnGroundMeshUpdated(this);
    }

    /// <summary>While the island sinks every vertex moves toward 0; each refresh shows the progress.</summary>
    protected override void Update()
    {
        if (GameStateController.StateOrBuilding != GameStateController.eState.ISLAND_SINKING) return;
        float step = GameTime.DeltaTime * (VolcanoManager._pInstance?._pIslandSinkSpeed ?? 1f);
        bool changed = false;
        for (int k = 0; k < _vertexPositions.Length; k++)
        {
            float y = _vertexPositions[k].Y;
            if (y <= 0f) continue;
            _vertexPositions[k].Y = MathF.Max(0f, y - step);
            changed = true;
        }
        // A flat tile has nothing to show; skipping it saves rebuilding all the sea floor every second.
        if (changed) _isDirty = true;
    }

    /// <summary>An island begins: the refresh falls at a fresh point of its period, from the island's random source.</summary>
    internal void OnIslandBegins()
    {
        _isDirty = false;
        _updateTimer = Rand.Value * _updateDelay;
    }

    /// <summary>Flattens the tile at once (mesh and collider too); the refresh timer and the dirty flag stay.</summary>
    public void OnReset()
    {
        for (int k = 0; k < _vertexPositions.Length; k++) _vertexPositions[k].Y = 0f;
        for (int i = 0; i < _vertexGrid.GetLength(0); i++)
            for (int j = 0; j < _vertexGrid.GetLength(1); j++)
                _vertexGrid[i, j]._worldPosition.Y = 0f;
        PushHeights();
    }

    private void PushHeights()
    {
        if (_mesh == null) return;
        float max = 0f;
        foreach (var v in _vertexPositions) max = MathF.Max(max, v.Y);
        _pushedMaxHeight = max;
        _pushVersion++;
        _mesh.SetVertices(_vertexPositions);
        _mesh.RecalculateNormals();
        if (_meshFilter != null) _meshFilter.Mesh = _mesh;
        if (_meshCollider != null) _meshCollider.SharedMesh = _mesh;
    }

    /// <summary>The highest vertex and the sum of all vertex heights (for reports).</summary>
    internal (float highest, double sum) HeightSummary()
    {
        float highest = 0f;
        double sum = 0;
        foreach (var v in _vertexPositions)
        {
            highest = MathF.Max(highest, v.Y);
            sum += v.Y;
        }
        return (highest, sum);
    }
}
