using System.Numerics;

namespace Isleforge.Engine;

/// <summary>The six planes of a view-projection matrix (row-vector convention), inside where every plane is ≥ 0.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _l, _r, _b, _t, _n, _f;

    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _l = Normalize(c4 + c1);
        _r = Normalize(c4 - c1);
        _b = Normalize(c4 + c2);
        _t = Normalize(c4 - c2);
        _n = Normalize(c4 + c3);
        _f = Normalize(c4 - c3);
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    private static float Distance(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    /// <summary>False only when the sphere lies wholly outside one plane.</summary>
    public bool Intersects(Vector3 center, float radius) =>
        Distance(_l, center) >= -radius && Distance(_r, center) >= -radius &&
        Distance(_b, center) >= -radius && Distance(_t, center) >= -radius &&
        Distance(_n, center) >= -radius && Distance(_f, center) >= -radius;
}
