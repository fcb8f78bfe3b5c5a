namespace Isleforge.Engine;

/// <summary>
/// Draws the object's <see cref="MeshFilter"/> mesh with a shared material. Renderers of one mesh and material
/// are drawn together in one instanced call; <see cref="InstanceColor"/> is the per-instance colour those draws pass.
/// </summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The material asset; changing its properties changes every renderer that uses it.</summary>
    public Material? SharedMaterial;

    /// <summary>
    /// When set, an instanced draw uses this colour for every vertex instead of the mesh's vertex colours
    /// (objects whose vertices all share one colour).
    /// </summary>
    public Color? InstanceColor;

    public bool CastShadows = true;
}
