using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The death of a plant or a goat: it tips over away from a direction, turning from where it stood to lying down
/// over its fall time, and sinks with the island meanwhile. A turtle only sinks (<see cref="SinkWithIsland"/>).
/// </summary>
public struct FallOverDeath
{
    private Quaternion _start, _end;

    /// <summary>The orientation it ends in, lying down.</summary>
    public readonly Quaternion _pEnd => _end;

    /// <summary>Starts the fall from the current orientation, away from <paramref name="direction"/>'s horizontal part.</summary>
    public void Begin(Transform transform, Vector3 direction)
    {
        _start = transform.Rotation;
        _end = LifeRules.FallOverRotation(direction);
    }

    /// <summary>One frame of the fall at normalised time t (0 to 1); true once it is over.</summary>
    public readonly bool Step(Transform transform, float normalisedTime)
    {
        transform.Rotation = Rotation.Slerp(_start, _end, normalisedTime);
        SinkWithIsland(transform, 0f);
        return normalisedTime >= 1f;
    }

    /// <summary>Moves down by this frame's share of an own descent speed plus the island's sinking.</summary>
    public static void SinkWithIsland(Transform transform, float ownSpeed)
    {
        float speed = ownSpeed + LifeRules.SinkSpeedNow();
        if (speed != 0f) transform.Position -= new Vector3(0f, GameTime.DeltaTime * speed, 0f);
    }
}
