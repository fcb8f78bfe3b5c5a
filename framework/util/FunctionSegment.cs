namespace Isleforge.Framework;

/// <summary>One term of a <see cref="FunctionOfX"/>: the multiplier times x to an integer or a float power.</summary>
[Serializable]
public sealed class FunctionSegment
{
    public float _multiplier = 1f;
    public int _powerInt;
    public bool _doUsePowerFloat;
    public float _powerFloat;

    /// <summary>The power this term uses.</summary>
    public float _pPower => _doUsePowerFloat ? _powerFloat : _powerInt;

    public float Run(float x)
    {
        if (_doUsePowerFloat)
        {
            if (_powerFloat == 0f) return _multiplier;
            if (_powerFloat == 1f) return _multiplier * x;
            return _multiplier * MathF.Pow(x, _powerFloat);
        }
        // Repeated multiplication: a count of zero or below gives 1.
        float p = 1f;
        for (int i = 0; i < _powerInt; i++) p *= x;
        return _multiplier * p;
    }
}
