namespace Isleforge.Engine;

/// <summary>A transparent renderer or a particle system, sorted back to front before drawing.</summary>
internal struct TransparentItem
{
    public float Depth;
    public GpuMesh? Mesh;
    public Material? Material;
    public bool InstanceColor;
    public InstanceData Instance;
    public ParticleSystem? Particles;
    /// <summary>First instance in the pass's instance buffer (meshes) or particle buffer (particles).</summary>
    public int Offset;
    public int Count;
}
