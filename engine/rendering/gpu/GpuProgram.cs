using Raylib_cs;

namespace Isleforge.Engine;

/// <summary>
/// A compiled shader program with its uniform locations, and what was last sent to it: uniforms are program
/// state, so material properties are re-sent only when another material (or a newer version of the same one)
/// is drawn with it, and engine uniforms once per camera pass.
/// </summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    private GpuProgram(uint id, string name)
    {
        Id = id;
        Name = name;
    }

    public uint Id { get; private set; }

    public string Name { get; }

    public int PassStamp { get; set; } = -1;

    public Material? LastMaterial { get; set; }

    public int LastMaterialVersion { get; set; }

    /// <summary>Names of the material uniforms last sent, so that the next material can reset those it lacks.</summary>
    public HashSet<string> LastFloats { get; } = new(StringComparer.Ordinal);

    public HashSet<string> LastVectors { get; } = new(StringComparer.Ordinal);

    public void Remember(Material m)
    {
        LastFloats.Clear();
        foreach (var name in m.FloatTable.Keys) LastFloats.Add(name);
        LastVectors.Clear();
        foreach (var name in m.VectorTable.Keys) LastVectors.Add(name);
        LastMaterial = m;
        LastMaterialVersion = m.Version;
    }

    /// <summary>Compiles and links; null (after logging) when the driver rejects the sources.</summary>
    public static GpuProgram? Compile(Shader shader)
    {
        var vs = GlText.Utf8(shader.VertexSource);
        var fs = GlText.Utf8(shader.FragmentSource);
        uint id;
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"{shader} did not compile or link (the driver's message is logged above); it is drawn magenta.");
            return null;
        }
        return new GpuProgram(id, shader.Name);
    }

    public int Location(string name)
    {
        if (_locations.TryGetValue(name, out int loc)) return loc;
        var bytes = GlText.Utf8(name);
        fixed (byte* p = bytes) loc = Rlgl.GetLocationUniform(Id, (sbyte*)p);
        _locations[name] = loc;
        return loc;
    }

    public void SetFloat(string name, float v)
    {
        int loc = Location(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public void SetVec2(string name, System.Numerics.Vector2 v)
    {
        int loc = Location(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    public void SetVec3(string name, System.Numerics.Vector3 v)
    {
        int loc = Location(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public void SetVec4(string name, System.Numerics.Vector4 v)
    {
        int loc = Location(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public void SetInt(string name, int v)
    {
        int loc = Location(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>A row-vector matrix, uploaded as the column-vector matrix GLSL multiplies on the left of vectors.</summary>
    public void SetMatrix(string name, System.Numerics.Matrix4x4 m)
    {
        int loc = Location(name);
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, System.Numerics.Matrix4x4.Transpose(m));
    }

    public void Dispose()
    {
        if (Id != 0) Rlgl.UnloadShaderProgram(Id);
        Id = 0;
    }
}
