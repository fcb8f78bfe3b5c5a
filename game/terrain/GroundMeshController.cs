using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The island's ground: a square grid of equal tiles centred on the world origin, made from one template tile on
/// creation. Routes raises to every tile they touch (edge vertices are shared by neighbouring tiles, and each tile
/// keeps its own copy) and answers height and normal queries for the magma.
/// </summary>
[SceneEssential]
public sealed class GroundMeshController : Component, IReportSource
{
    [Tuning("Ground tiles along x and along z", Min = 1, Max = 32)] // every tile is a mesh and a collider: 32 a side starts in seconds within 200 MB, 64 takes 20 s and 540 MB
    internal Vec2i _gridDimensions = new(10, 10);

    private const float NORMAL_SAMPLE_DISTANCE = 2f;

    private static GroundMeshController? _instance;

    private GroundMesh[] _groundMeshes = Array.Empty<GroundMesh>();
    private Vector2 _meshSize;
    private Vector2 _halfMeshSize;
    private Vector2 _halfMeshSizePlusRadius;

    public static GroundMeshController? _pInstance => _instance;

    public Vector2 _pMeshSize => _meshSize;

    internal IReadOnlyList<GroundMesh> _pGroundMeshes => _groundMeshes;

    internal Vec2i _pGridDimensions => _gridDimensions;

    protected override void Awake()
    {
        _instance = this;
        _groundMeshes = new GroundMesh[_gridDimensions.x * _gridDimensions.y];
        var template = GetComponentInChildren<GroundMesh>(includeInactive: true);
        if (template == null)
        {
            _groundMeshes = Array.Empty<GroundMesh>();
            return;
        }
        _meshSize = template._pMeshSize;
        var offset = new Vector3(
            _meshSize.X * 0.5f - _meshSize.X * _gridDimensions.x * 0.5f,
            0f,
            _meshSize.Y * 0.5f - _meshSize.Y * _gridDimensions.y * 0.5f);
        // Clones are made inactive and placed before their colliders enter the world: a hundred static meshes
        // piled on the template's spot would cost the physics broad phase seconds to sort out.
        bool templateActive = template.SceneObject.ActiveSelf;
        template.SceneObject.SetActive(false);
        for (int i = 0; i < _gridDimensions.x; i++)
        {
            for (int j = 0; j < _gridDimensions.y; j++)
            {
                var tile = i == 0 && j == 0 ? template : SceneObject.Instantiate(template, template.Transform.Parent);
                tile.Initialise(offset + new Vector3(_meshSize.X * i, 0f, _meshSize.Y * j));
                _groundMeshes[i * _gridDimensions.y + j] = tile;
            }
        }
        foreach (var tile in _groundMeshes) tile.SceneObject.SetActive(templateActive);
        _halfMeshSize = _meshSize * 0.5f;
        _halfMeshSizePlusRadius = _halfMeshSize + new Vector2(MagmaBall.RADIUS, MagmaBall.RADIUS);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Raises the ground at a position in every tile whose centre is within half a tile plus a ball radius.</summary>
    public void UpdateHeight(Vector3 position)
    {
        foreach (var tile in _groundMeshes)
        {
            var c = tile._pPosition;
            if (MathF.Abs(position.X - c.X) <= _halfMeshSizePlusRadius.X && MathF.Abs(position.Z - c.Z) <= _halfMeshSizePlusRadius.Y)
                tile.UpdateHeight(position);
        }
    }

    /// <summary>The ground height under a position; 0 where no tile covers it.</summary>
    public float GetHeight(Vector3 position) => FindTile(position)?.GetHeight(position) ?? 0f;

    /// <summary>The ground's upward normal from four samples two units away; straight up where no tile covers it.</summary>
    public Vector3 GetNormal(Vector3 position)
    {
        var tile = FindTile(position);
        if (tile == null) return Vector3.UnitY;
        float front = tile.GetHeight(position + new Vector3(0f, 0f, NORMAL_SAMPLE_DISTANCE));
        float back = tile.GetHeight(position - new Vector3(0f, 0f, NORMAL_SAMPLE_DISTANCE));
        float left = tile.GetHeight(position - new Vector3(NORMAL_SAMPLE_DISTANCE, 0f, 0f));
        float right = tile.GetHeight(position + new Vector3(NORMAL_SAMPLE_DISTANCE, 0f, 0f));
        var a = new Vector3(0f, front - back, 2f * NORMAL_SAMPLE_DISTANCE);
        var b = new Vector3(2f * NORMAL_SAMPLE_DISTANCE, right - left, 0f);
        return Vector3.Normalize(Vector3.Cross(a, b));
    }

    /// <summary>An island begins: every tile's refresh timer drawn afresh, in array order.</summary>
    internal void OnIslandBegins()
    {
        foreach (var tile in _groundMeshes) tile.OnIslandBegins();
    }

    /// <summary>Flattens every tile, in array order.</summary>
    public void OnReset()
    {
        foreach (var tile in _groundMeshes) tile.OnReset();
    }

    // The first tile in array order whose centre is within half a tile of the position on both axes.
    private GroundMesh? FindTile(Vector3 position)
    {
        foreach (var tile in _groundMeshes)
        {
            var c = tile._pPosition;
            if (MathF.Abs(position.X - c.X) <= _halfMeshSize.X && MathF.Abs(position.Z - c.Z) <= _halfMeshSize.Y) return tile;
        }
        return null;
    }

    public void AddToReport(IDictionary<string, object?> report)
    {
        float highest = 0f;
        double sum = 0;
        foreach (var tile in _groundMeshes)
        {
            var (h, s) = tile.HeightSummary();
            highest = MathF.Max(highest, h);
            sum += s;
        }
        report["ground"] = new Dictionary<string, object?>
        {
            ["tiles"] = _groundMeshes.Length,
            ["highestVertex"] = Math.Round(highest, 4),
            ["summedHeights"] = Math.Round(sum, 3),
        };
    }
}
