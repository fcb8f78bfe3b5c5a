using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// A typed value bound to one stored-settings key, cached after the first read. Writing the value it already
/// holds writes nothing, so repeated writes of one value reach the store once; the default is never written.
/// A small value type: keep it in a field (not a read-only one) so that its cache sticks.
/// </summary>
public struct StoredSettingsValue<ValueT>
{
    public const string LOG_TAG = "[StoredSettingsValue] ";

    public delegate ValueT DGetValue(string key, ValueT defaultValue);

    public delegate void DSetValue(string key, ValueT value);

    public delegate ValueT DGetDefaultValue();

    private ValueT _value;
    private readonly ValueT _defaultValue;
    private readonly string _key;
    private readonly DGetValue _getValue;
    private readonly DSetValue _setValue;
    private readonly DGetDefaultValue? _getDefaultValue;
    private bool _hasValue;

    public StoredSettingsValue(string key, DGetValue getValue, DSetValue setValue, ValueT defaultValue)
    {
        _key = key;
        _getValue = getValue;
        _setValue = setValue;
        _defaultValue = defaultValue;
        _value = defaultValue;
    }

    /// <summary>Starts with <paramref name="value"/> cached, without writing it.</summary>
    public StoredSettingsValue(ValueT value, string key, DGetValue getValue, DSetValue setValue, ValueT defaultValue)
        : this(key, getValue, setValue, defaultValue)
    {
        _value = value;
        _hasValue = true;
    }

    public StoredSettingsValue(string key, DGetValue getValue, DSetValue setValue, DGetDefaultValue getDefaultValue)
        : this(key, getValue, setValue, default(ValueT)!)
    {
        _getDefaultValue = getDefaultValue;
    }

    public StoredSettingsValue(ValueT value, string key, DGetValue getValue, DSetValue setValue, DGetDefaultValue getDefaultValue)
        : this(key, getValue, setValue, getDefaultValue)
    {
        _value = value;
        _hasValue = true;
    }

    public string _pKey => _key;

    public bool _pHasValue => _hasValue;

    public ValueT _pValue
    {
        get
        {
            if (_hasValue) return _value;
            var fallback = _getDefaultValue != null ? _getDefaultValue() : _defaultValue;
            _value = StoredSettings.HasKey(_key) ? _getValue(_key, fallback) : fallback;
            _hasValue = true;
            return _value;
        }
        set
        {
            if (_hasValue && EqualityComparer<ValueT>.Default.Equals(_value, value)) return;
            _value = value;
            _hasValue = true;
            _setValue(_key, value);
        }
    }

    /// <summary>Forgets the cached value and removes the key from the store.</summary>
    public void Delete()
    {
        _hasValue = false;
        StoredSettings.DeleteKey(_key);
    }
}
