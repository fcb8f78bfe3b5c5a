using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Draws a plant or an animal standing on the ground as it is drawn. Life stands where the rules put it, on the
/// ground's colliders, which keep the tiles' exact grid; the drawn ground is smoothed from the same heights and
/// lies lower on crests and needles, so life there would float. Only the drawing moves: the transform, and the
/// rules that read it, stay where they are.
/// </summary>
public sealed class StandsOnShownGround : Component
{
    /// <summary>Furthest life is drawn below its place (a needle's top, drawn as a low mound).</summary>
    public const float MAX_DROP = 3f;

    /// <summary>Furthest life is drawn above its place (where a finished ball is drawn over the grid it raised).</summary>
    public const float MAX_RISE = 3f;

    private List<MeshRenderer> _renderers = new();
    private bool _found;
    private float _applied;

    internal float _pApplied => _applied;

    protected override void LateUpdate()
    {
        var p = Transform.Position;
        float offset = 0f;
        if (IslandSurface._pInstance is { } surface && surface.TryShownHeight(p.X, p.Z, out float shown))
            offset = Math.Clamp(shown - p.Y, -MAX_DROP, MAX_RISE);
        if (offset == _applied) return;
        _applied = offset;
        if (!_found)
        {
            SceneObject.GetComponentsInChildren(includeInactive: true, _renderers);
            _found = true;
        }
        var shift = new Vector3(0f, offset, 0f);
        foreach (var r in _renderers) r.DrawOffset = shift;
    }

    protected override void OnCloned(Component template)
    {
        _renderers = new List<MeshRenderer>(); // the copy shares the template's list until here
        _found = false;
        _applied = 0f;
    }
}
