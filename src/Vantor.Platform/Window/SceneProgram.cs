using System.Numerics;
using Raylib_cs;

namespace Vantor.Platform.Window;

/// <summary>A compiled shader with a material to draw with and its uniform locations looked up once.</summary>
internal sealed unsafe class SceneProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = [];
    private Raylib_cs.Material _material;

    public SceneProgram(string vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("A 3D shader did not compile; the driver needs OpenGL 3.3.");
        }

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Shader;
    }

    public Shader Shader { get; }

    public ref Raylib_cs.Material Material => ref _material;

    /// <summary>Points one of the window library's sampler slots at a uniform of ours, so material maps bind to it.</summary>
    public void BindMapSlot(ShaderLocationIndex slot, string uniform) => Shader.Locs[(int)slot] = Location(uniform);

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
        // The material's shader is ours: unload it once, then free the maps without touching the shader again.
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(_material.Maps);
    }
}
