using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// A shader with named float, colour, vector and texture properties. Materials are shared assets: every
/// renderer using one sees a property change at once.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public Material(Shader shader, string name = "Material")
    {
        Shader = shader;
        Name = name;
    }

    public string Name { get; set; }

    public Shader Shader { get; set; }

    /// <summary>Bumped on every property write (the renderer re-sends uniforms only when it changed).</summary>
    public int Version { get; private set; }

    /// <summary>Drawn after opaque geometry with alpha blending.</summary>
    public bool Transparent { get; set; }

    public bool DoubleSided { get; set; }

    /// <summary>The "_Color" property.</summary>
    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public void SetFloat(string name, float value)
    {
        if (_floats.TryGetValue(name, out var old) && old == value) return;
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetVector(string name, Vector4 value)
    {
        if (_vectors.TryGetValue(name, out var old) && old == value) return;
        _vectors[name] = value;
        Version++;
    }

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    public Color GetColor(string name)
    {
        var v = GetVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetTexture(string name, Texture? texture)
    {
        _textures[name] = texture;
        Version++;
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public IReadOnlyDictionary<string, float> Floats => _floats;

    // The tables themselves for the renderer, which reads them every frame: enumerating them through the
    // read-only interfaces above boxes an enumerator each time.
    internal Dictionary<string, float> FloatTable => _floats;
    internal Dictionary<string, Vector4> VectorTable => _vectors;
    internal Dictionary<string, Texture?> TextureTable => _textures;
}
