using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>The rules every kind of island life shares: what kills it and how it tips over.</summary>
public static class LifeRules
{
    /// <summary>A flying magma ball this close (or closer) kills.</summary>
    public const float MAGMA_KILL_DISTANCE = 2f;

    public const float MAGMA_KILL_DISTANCE_SQR = MAGMA_KILL_DISTANCE * MAGMA_KILL_DISTANCE;

    /// <summary>
    /// The first flying ball, in the volcano's list order, within the kill distance of a point; the offset is from
    /// the ball to the point.
    /// </summary>
    public static bool FindNearbyMagma(Vector3 position, out Vector3 offset)
    {
        var volcano = VolcanoManager._pInstance;
        if (volcano != null)
        {
            var balls = volcano._pActiveMagmas;
            for (int i = 0; i < balls.Count; i++)
            {
                offset = position - balls[i]._pPosition;
                if (offset.LengthSquared() <= MAGMA_KILL_DISTANCE_SQR) return true;
            }
        }
        offset = default;
        return false;
    }

    /// <summary>Whether a pool's kind dies in the current environment (never while a change runs).</summary>
    public static bool IsEnvironmentHostile(SpawnPool? pool) =>
        pool != null && !LifeWorld._pIsTransitioning && !pool.GetCanSurviveEnvironment(LifeWorld._pEnvironmentType);

    /// <summary>
    /// The orientation of something tipped over toward the horizontal direction of <paramref name="direction"/>:
    /// its up axis 45° below the horizontal that way, its forward axis opposite the up of that tilt. With no
    /// horizontal part the up axis points straight down.
    /// </summary>
    public static Quaternion FallOverRotation(Vector3 direction)
    {
        var h = MathX.NormalizeSafe(new Vector3(direction.X, 0f, direction.Z));
        return Rotation.LookRotation(h - Vector3.UnitY, Rotation.Up) * Rotation.AngleAxis(90f, Rotation.Right);
    }

    /// <summary>The island sink speed, or 0 while the island is not sinking.</summary>
    public static float SinkSpeedNow()
    {
        if (GameStateController.StateOrBuilding != GameStateController.eState.ISLAND_SINKING) return 0f;
        return VolcanoManager._pInstance?._pIslandSinkSpeed ?? 1f;
    }

    /// <summary>A yaw of a random whole number of degrees from 0 to 359.</summary>
    public static Quaternion RandomYaw() => Rotation.Euler(0f, Rand.Range(0, 360), 0f);
}
