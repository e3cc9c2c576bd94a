using System.Numerics;
using Raylib_cs;

namespace Vantor.Platform.Window;

/// <summary>
/// A shader with a material to draw with and its uniform locations looked up once. It compiles at its first use, so a
/// window that never draws a 3D scene (the phone's) never holds the compiled programs.
/// </summary>
internal sealed unsafe class SceneProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = [];
    private readonly string _vertex;
    private readonly string _fragment;
    private readonly List<(ShaderLocationIndex Slot, string Uniform)> _mapSlots = [];
    private Raylib_cs.Material _material;
    private bool _compiled;

    public SceneProgram(string vertex, string fragment) => (_vertex, _fragment) = (vertex, fragment);

    public Shader Shader
    {
        get
        {
            Compile();
            return _material.Shader;
        }
    }

    public ref Raylib_cs.Material Material
    {
        get
        {
            Compile();
            return ref _material;
        }
    }

    /// <summary>Points one of the window library's sampler slots at a uniform of ours, so material maps bind to it.</summary>
    public void BindMapSlot(ShaderLocationIndex slot, string uniform)
    {
        if (_compiled)
        {
            _material.Shader.Locs[(int)slot] = Location(uniform);
        }
        else
        {
            _mapSlots.Add((slot, uniform));
        }
    }

    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out var location))
        {
            location = Raylib.GetShaderLocation(Shader, name);
            _locations[name] = location;
        }

        return location;
    }

    public void Set(string name, int value) => Raylib.SetShaderValue(Shader, Location(name), value, ShaderUniformDataType.Int);

    public void Set(string name, float value) => Raylib.SetShaderValue(Shader, Location(name), value, ShaderUniformDataType.Float);

    public void Set(string name, Vector3 value) => Raylib.SetShaderValue(Shader, Location(name), value, ShaderUniformDataType.Vec3);

    /// <summary>Sets a row-vector matrix; the GPU takes column vectors, hence the transpose.</summary>
    public void Set(string name, Matrix4x4 value) => Raylib.SetShaderValueMatrix(Shader, Location(name), Matrix4x4.Transpose(value));

    public void Set(string name, ReadOnlySpan<Vector3> values)
    {
        if (values.IsEmpty)
        {
            return;
        }

        fixed (Vector3* data = values)
        {
            Raylib.SetShaderValueV(Shader, Location(name), data, ShaderUniformDataType.Vec3, values.Length);
        }
    }

    public void Set(string name, ReadOnlySpan<float> values)
    {
        if (values.IsEmpty)
        {
            return;
        }

        fixed (float* data = values)
        {
            Raylib.SetShaderValueV(Shader, Location(name), data, ShaderUniformDataType.Float, values.Length);
        }
    }

    public void Dispose()
    {
        if (!_compiled)
        {
            return;
        }

        // The material's shader is ours: unload it once, then free the maps without touching the shader again.
        Raylib.UnloadShader(_material.Shader);
        Raylib.MemFree(_material.Maps);
        _compiled = false;
    }

    private void Compile()
    {
        if (_compiled)
        {
            return;
        }

        var shader = Raylib.LoadShaderFromMemory(_vertex, _fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException("A 3D shader did not compile; the driver needs OpenGL 3.3.");
        }

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        _compiled = true;
        foreach (var (slot, uniform) in _mapSlots)
        {
            shader.Locs[(int)slot] = Location(uniform);
        }
    }
}
