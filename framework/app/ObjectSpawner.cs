/*
 * Takes objects through a cycle of create, place and announce, and later of announce and return.
 * Awake calls Initialize, which turns the designer references into interfaces and creates the
 * record list; without a usable instantiator, spawning and despawning calls do nothing. The three
 * public spawn methods differ in how they get a position and share one private method that does
 * the work. Despawning announces before it returns the object to the instantiator. The record list
 * is the state they share, and Update prunes it.
 */
using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Places objects made by an <see cref="IObjectInstantiator"/> (normally a <see cref="TemplatePool"/>) at given
/// positions or at points a provider chooses, remembers which are out, tells its owner and the objects when they
/// are spawned and despawned, and hands them back on despawn. With an instantiator that may hand out an object
/// that is still out (a pool that reuses its oldest), that object is first despawned, then spawned again; its
/// record keeps its place. Objects destroyed by other means are forgotten at the next frame, without notice.
/// </summary>
public sealed class ObjectSpawner : Component
{
    public const string LOG_TAG = "[ObjectSpawner] ";

    public interface IOwner
    {
        void OnSpawned(SceneObject obj);

        /// <summary>
        /// Called while the object still exists, before it goes back to the instantiator or is
        /// placed again for reuse.
        /// </summary>
        void OnDespawn(SceneObject obj);
    }

    /// <summary>A component on a spawned object that wants to know.</summary>
    public interface ISpawnObject
    {
        SceneObject _pSceneObject { get; }

        /// <summary>
        /// Set just before OnSpawned and cleared just after OnDespawn, so both callbacks can reach
        /// the spawner.
        /// </summary>
        ObjectSpawner? _pSpawner { get; set; }

        void OnSpawned();

        void OnDespawn();
    }

    public interface ISpawnPoints
    {
        /// <summary>Moves <paramref name="position"/> to a chosen point; false when no point is available.</summary>
        bool ChooseSpawnPoint(ref Vector3 position);
    }

    /// <summary>
    /// A struct, so reading a record from the list gives a copy; changing that copy leaves the list
    /// as it was.
    /// </summary>
    public struct ObjectData
    {
        public SceneObject? _sceneObject;
        public ISpawnObject? _spawnObject;

        public ObjectData(SceneObject obj)
        {
            _sceneObject = obj;
            // Looked up once, when the record is made; a component added to the object later is
            // not notified through this record.
            _spawnObject = obj.GetComponent<ISpawnObject>();
        }

        public void Clear()
        {
            _sceneObject = null;
            _spawnObject = null;
        }
    }

    /// <summary>
    /// Ignores the incoming position and never fails, so a whole batch lands on the same point.
    /// </summary>
    public sealed class SimpleSpawnPoint : ISpawnPoints
    {
        public Vector3 _pos;

        public SimpleSpawnPoint(Vector3 pos) => _pos = pos;

        public bool ChooseSpawnPoint(ref Vector3 position)
        {
            position = _pos;
            return true;
        }
    }

    public SceneObject? _owner;
    public SceneObject? _objectInstantiator;
    public SceneObject? _objectContainer;
    public SceneObject? _defaultSpawnPoints;
    /// <summary>
    /// Turns on warnings for failed spawns only; configuration errors and the failed despawn
    /// warning are logged regardless.
    /// </summary>
    public bool _isFailedSpawnError;

    private IOwner? _ownerInt;
    private IObjectInstantiator? _objectInstantiatorInt;
    private ISpawnPoints? _defaultSpawnPointsInt;
    private List<ObjectData>? _objects;
    private bool _isCheckRespawn;

    /// <summary>
    /// A live view, not a snapshot: it changes with each spawn and despawn, and may hold destroyed
    /// objects until the next Update.
    /// </summary>
    public IReadOnlyList<ObjectData> _pObjects => (IReadOnlyList<ObjectData>?)_objects ?? Array.Empty<ObjectData>();

    public bool _pIsValid => _objectInstantiatorInt != null && _objects != null;

    protected override void Awake() => Initialize();

    /// <summary>Resolves the designer references; configuration faults are logged as errors.</summary>
    public void Initialize()
    {
        // Owner and spawn points are optional, and a bad one is logged but does not stop spawning.
        // Only the instantiator decides whether the spawner is valid.
        if (_owner != null)
        {
            _ownerInt = _owner.GetComponent<IOwner>();
            if (_ownerInt == null) Log.Error(LOG_TAG + "Bad owner");
        }
        if (_objectInstantiator != null)
        {
            _objectInstantiatorInt = _objectInstantiator.GetComponent<IObjectInstantiator>();
            if (_objectInstantiatorInt == null) Log.Error(LOG_TAG + "Bad object instantiator");
        }
        else
        {
            Log.Error(LOG_TAG + "No object instantiator");
        }
        if (_defaultSpawnPoints != null)
        {
            _defaultSpawnPointsInt = _defaultSpawnPoints.GetComponent<ISpawnPoints>();
            if (_defaultSpawnPointsInt == null) Log.Error(LOG_TAG + "Bad spawn points");
        }
        _objects = new List<ObjectData>();
        if (_objectInstantiatorInt != null) _isCheckRespawn = _objectInstantiatorInt._pCanReuseInstances;
    }

    public SceneObject? SpawnObject(Vector3 spawnPos)
    {
        if (!_pIsValid)
        {
            WarnIfAsked("Cannot spawn objects");
            return null;
        }
        return SpawnObjectInt(spawnPos, null);
    }

    public void SpawnObjects(int count, Vector3 spawnPos, Action<SceneObject>? onSpawned)
    {
        if (!_pIsValid)
        {
            WarnIfAsked("Cannot spawn objects");
            return;
        }
        // A failed instantiation does not end the loop; the remaining attempts still run.
        for (int i = 0; i < count; i++) SpawnObjectInt(spawnPos, onSpawned);
    }

    public void SpawnObjects(int count, ISpawnPoints? spawnPoints, Action<SceneObject>? onSpawned)
    {
        if (!_pIsValid)
        {
            WarnIfAsked("Cannot spawn objects");
            return;
        }
        // With neither an argument nor a default provider, each object is placed at the spawner's
        // own position.
        spawnPoints ??= _defaultSpawnPointsInt;
        for (int i = 0; i < count; i++)
        {
            var position = Transform.Position;
            if (spawnPoints != null && !spawnPoints.ChooseSpawnPoint(ref position))
            {
                WarnIfAsked("Failed to choose spawn point");
                // Ends the batch but keeps what is already out: with a count of 5 and a failure on
                // the third point, two objects have been attempted and the last two points are
                // never asked for.
                return;
            }
            SpawnObjectInt(position, onSpawned);
        }
    }

    public void DespawnObject(SceneObject? obj)
    {
        if (!_pIsValid) return;
        int index = IndexOf(obj);
        if (index < 0)
        {
            Log.Warning(LOG_TAG + "Cannot despawn object");
            return;
        }
        var record = _objects![index];
        DespawnNotify(record);
        _objects.RemoveAt(index);
        // Checked after the callbacks, since the object may have been destroyed earlier or by a
        // callback; only a live one is returned.
        if (!SceneObject.IsNullOrDestroyed(obj)) _objectInstantiatorInt!.DestroyInstance(obj);
    }

    public void DespawnAll()
    {
        if (!_pIsValid) return;
        // Callbacks must not add or remove records here, because changing a list while it is
        // enumerated throws.
        foreach (var record in _objects!)
        {
            DespawnNotify(record);
            if (!SceneObject.IsNullOrDestroyed(record._sceneObject)) _objectInstantiatorInt!.DestroyInstance(record._sceneObject);
        }
        _objects.Clear();
    }

    protected override void Update()
    {
        _objects?.RemoveAll(r => SceneObject.IsNullOrDestroyed(r._sceneObject));
    }

    private SceneObject? SpawnObjectInt(Vector3 position, Action<SceneObject>? onSpawned)
    {
        var obj = _objectInstantiatorInt!.CreateInstance();
        if (obj == null)
        {
            WarnIfAsked("Failed to instantiate object");
            return null;
        }
        // The linear search is skipped when the instantiator cannot reuse instances, since each
        // object is then taken as new.
        int index = _isCheckRespawn ? IndexOf(obj) : -1;
        ObjectData record;
        if (index >= 0)
        {
            record = _objects![index];
            // The instantiator has already handed the object out again, but it has not been moved
            // here yet. The old use is closed before the new one is announced, so notices stay
            // paired.
            DespawnNotify(record);
        }
        else
        {
            record = new ObjectData(obj);
            _objects!.Add(record);
        }
        if (_objectContainer != null) obj.Transform.SetParent(_objectContainer.Transform);
        // Assigned after parenting, so any shift that caused is overwritten; the callbacks below
        // then see the object in place.
        obj.Transform.Position = position;
        obj.SetActive(true);

        _ownerInt?.OnSpawned(obj);
        if (record._spawnObject != null)
        {
            record._spawnObject._pSpawner = this;
            record._spawnObject.OnSpawned();
        }
        onSpawned?.Invoke(obj);
        return obj;
    }

    private void DespawnNotify(ObjectData record)
    {
        if (SceneObject.IsNullOrDestroyed(record._sceneObject)) return;
        if (record._spawnObject != null)
        {
            record._spawnObject.OnDespawn();
            record._spawnObject._pSpawner = null;
        }
        // Told last, the reverse of spawning, where the owner hears first; the component's spawner
        // reference is already cleared by now.
        _ownerInt?.OnDespawn(record._sceneObject!);
    }

    private int IndexOf(SceneObject? obj)
    {
        if (obj == null || _objects == null) return -1;
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i]._sceneObject == obj) return i;
        return -1;
    }

    private void WarnIfAsked(string message)
    {
        if (_isFailedSpawnError) Log.Warning(LOG_TAG + message);
    }
}
