using System.Runtime.InteropServices;

namespace Vantor.Platform.Window;

/// <summary>The few OpenGL calls the window library does not wrap, on the context it made current.</summary>
internal static partial class OpenGl
{
    public const uint DepthBufferBit = 0x0100;
    public const uint Clockwise = 0x0900;
    public const uint CounterClockwise = 0x0901;
    public const uint Samples = 0x80A9;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    public static partial void Clear(uint mask);

    /// <summary>Our front faces wind clockwise on screen (the left-handed convention), OpenGL's counter-clockwise.</summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glFrontFace")]
    public static partial void FrontFace(uint mode);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    public static unsafe partial void GetIntegerv(uint name, int* value);

    public static unsafe int GetInteger(uint name)
    {
        var value = 0;
        GetIntegerv(name, &value);
        return value;
    }
}
