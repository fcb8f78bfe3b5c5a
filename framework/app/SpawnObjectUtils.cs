namespace Isleforge.Framework;

public static class SpawnObjectUtils
{
    /// <summary>Despawns an object through the spawner that has it out; nothing when none has.</summary>
    public static void Despawn(ObjectSpawner.ISpawnObject spawnObj) => spawnObj._pSpawner?.DespawnObject(spawnObj._pSceneObject);
}
