using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// One pooled image that flies from one interface transform to another along designer curves (alpha, share of the
/// way, scale, z rotation over the normalised flight time). Both ends are read every frame, so the flight follows
/// widgets that move. It goes back to the pool before its completion runs, so the completion may fly it again.
/// </summary>
public sealed class FlyingImage : Component
{
    private Image? _image;
    private Transform? _startTrans, _endTrans;
    private Vector3 _startOffset, _endOffset;
    private float _duration;
    private Curve? _alphaCurve, _moveCurve, _scaleCurve, _rotateCurve;
    private float _time;
    private Action? _onComplete;

    public bool _pIsActive => SceneObject.ActiveSelf;

    public void Initialise()
    {
        _image = GetComponent<Image>();
        if (_image != null) _image.RaycastTarget = false;
        SetActive(false);
    }

    public void Spawn(Sprite? sprite, Transform startTrans, Vector3 startOffset, Transform endTrans, Vector3 endOffset, float duration,
        Curve? alpha, Curve? move, Curve? scale, Curve? rotate, Action? onComplete)
    {
        SetActive(true);
        if (_image != null) _image.Sprite = sprite;
        _startTrans = startTrans;
        _endTrans = endTrans;
        _startOffset = startOffset;
        _endOffset = endOffset;
        _duration = duration;
        _alphaCurve = alpha;
        _moveCurve = move;
        _scaleCurve = scale;
        _rotateCurve = rotate;
        _onComplete = onComplete;
        _time = 0f;
        Transform.Position = startTrans.Position + startOffset;
        Apply(0f);
    }

    public void ManualUpdate()
    {
        _time += GameTime.DeltaTime;
        if (_time >= _duration)
        {
            SetActive(false);
            var done = _onComplete;
            _onComplete = null;
            done?.Invoke();
            return;
        }
        Apply(_time / _duration);
    }

    private void Apply(float p)
    {
        if (_image != null) _image.Color = Color.White.WithAlpha(_alphaCurve?.Evaluate(p) ?? 1f);
        if (_startTrans != null && _endTrans != null)
        {
            var from = _startTrans.Position + _startOffset;
            var to = _endTrans.Position + _endOffset;
            Transform.Position = Vector3.Lerp(from, to, MathX.Clamp01(_moveCurve?.Evaluate(p) ?? p));
        }
        float s = _scaleCurve?.Evaluate(p) ?? 1f;
        Transform.LocalScale = new Vector3(s, s, s);
        Transform.LocalRotation = Rotation.Euler(0f, 0f, _rotateCurve?.Evaluate(p) ?? 0f);
    }

    private void SetActive(bool active)
    {
        SceneObject.SetActive(active);
        FlyingImageManager._pInstance?.SetFlyingImageActive(this, active);
    }
}
