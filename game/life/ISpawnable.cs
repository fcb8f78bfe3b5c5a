using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// A plant or animal that a <see cref="SpawnPool"/> places, updates while it lives and takes back when it dies.
/// A spawnable is made once (cloned and initialised) and then lives any number of lives.
/// </summary>
public interface ISpawnable
{
    /// <summary>The object the pool activates, deactivates and clones.</summary>
    SceneObject GetSceneObject();

    /// <summary>The object's transform (clones are parented by it).</summary>
    Transform GetTransform();

    /// <summary>Remembers the owning pool; called once, right after the clone is made.</summary>
    void Initialise(SpawnPool pool);

    /// <summary>Starts a life at a spot: reset to the first state and activate. False leaves it inactive.</summary>
    bool Spawn(Vector3 position);

    /// <summary>One frame of behaviour; the pool calls it only while the spawnable is in its active list.</summary>
    void ManualUpdate();

    /// <summary>Where the pool measures spacing from.</summary>
    Vector3 GetPosition();

    /// <summary>Deactivates at once and hands itself back to the pool.</summary>
    void OnReset();

    /// <summary>Starts the kind's exit for a sinking island; it hands itself back when the exit ends.</summary>
    void OnIslandSinking();
}
