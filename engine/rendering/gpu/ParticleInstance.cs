using System.Numerics;
using System.Runtime.InteropServices;

namespace Isleforge.Engine;

/// <summary>One particle in the particle instance buffer: centre and size, then colour.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ParticleInstance
{
    public const int Stride = 32;

    public Vector4 CenterSize;
    public Vector4 Color;
}
