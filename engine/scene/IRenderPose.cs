using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// Supplies the pose an object is drawn at when it differs from its transform: an interpolating rigid body blends
/// its last two physics poses so that motion looks smooth between fixed steps. Set on <see cref="SceneObject.RenderPose"/>.
/// </summary>
public interface IRenderPose
{
    void GetRenderPose(out Vector3 position, out Quaternion rotation);
}
