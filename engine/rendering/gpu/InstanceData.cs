using System.Numerics;
using System.Runtime.InteropServices;

namespace Isleforge.Engine;

/// <summary>
/// One instance in the instance buffer. The model matrix is stored as System.Numerics keeps it (rows of the
/// row-vector matrix), which are exactly the columns of the column-vector matrix GLSL's mat4 attribute reads.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public const int Stride = 80;

    public Matrix4x4 Model;
    public Vector4 Color;
}
