namespace Isleforge.Engine;

/// <summary>Renderers of one mesh and one material drawn in one instanced call this pass.</summary>
internal sealed class DrawGroup
{
    public GpuMesh Mesh = null!;
    public Material Material = null!;

    /// <summary>The per-instance colour replaces the mesh's vertex colours.</summary>
    public bool InstanceColor;

    public readonly List<InstanceData> Items = new();

    /// <summary>Index of the group's first instance in the pass's instance buffer.</summary>
    public int Offset;

    /// <summary>The camera pass that last collected into this group, and the frame.</summary>
    public int PassStamp = -1;
    public int LastUsedFrame;
}
