using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// A stream of flying images launched at a steady rate, each from a random spot around the start to a random spot
/// around the end. The last image carries only the all-complete callback; the others carry the per-image one.
/// </summary>
public sealed class FlyingImageBurst
{
    private readonly FlyingImageManager.eType _type;
    private readonly Transform _startTrans;
    private readonly Vector3 _startPosRandom;
    private readonly Transform _endTrans;
    private readonly Vector3 _endPosRandom;
    private readonly int _totalCount;
    private readonly float _rate;
    private readonly Action? _onImageComplete;
    private readonly Action? _onAllImagesComplete;
    private readonly float _startTime;
    private int _count;

    public FlyingImageBurst(FlyingImageManager.eType type, Transform startTrans, Vector3 startPosRandom, Transform endTrans, Vector3 endPosRandom,
        int count, float rate, Action? onImageComplete, Action? onAllImagesComplete)
    {
        _type = type;
        _startTrans = startTrans;
        _startPosRandom = startPosRandom;
        _endTrans = endTrans;
        _endPosRandom = endPosRandom;
        _totalCount = count;
        _rate = rate;
        _onImageComplete = onImageComplete;
        _onAllImagesComplete = onAllImagesComplete;
        _startTime = GameTime.Time;
    }

    public int _pCount => _count;

    public int _pTotalCount => _totalCount;

    /// <summary>Launches the images now due; the first is due one interval after creation.</summary>
    public void UpdateSpawn(out bool isComplete)
    {
        int due = (int)Math.Min(_totalCount, MathF.Truncate((GameTime.Time - _startTime) * _rate));
        while (_count < due)
        {
            var start = RandomOffset(_startPosRandom);
            var end = RandomOffset(_endPosRandom);
            bool last = _count + 1 == _totalCount;
            var callback = last ? _onAllImagesComplete : _onImageComplete;
            var image = FlyingImageManager._pInstance?.Spawn(_type, _startTrans, start, _endTrans, end, callback);
            // A pool run dry skips an image and its callback, but never the last one's: a sale waits for it.
            if (image == null && last) callback?.Invoke();
            _count++;
        }
        isComplete = _count >= _totalCount;
    }

    private static Vector3 RandomOffset(Vector3 r) =>
        new(Rand.Cosmetic.Range(-r.X, r.X), Rand.Cosmetic.Range(-r.Y, r.Y), Rand.Cosmetic.Range(-r.Z, r.Z));
}
