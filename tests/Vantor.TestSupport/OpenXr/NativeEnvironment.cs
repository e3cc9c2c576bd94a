using System.Runtime.InteropServices;

namespace Vantor.Tests.Support;

/// <summary>
/// Variables of the C environment, which the OpenXR loader and the scripted runtime read (.NET keeps its own copy),
/// set for one test and put back as they were.
/// </summary>
internal sealed partial class NativeEnvironment : IDisposable
{
    private readonly Dictionary<string, string?> _previous = [];

    public void Set(string name, string? value)
    {
        if (!_previous.ContainsKey(name))
        {
            _previous[name] = Marshal.PtrToStringUTF8(GetEnvironment(name));
        }

        Apply(name, value);
    }

    public void Dispose()
    {
        foreach (var (name, value) in _previous)
        {
            Apply(name, value);
        }

        _previous.Clear();
    }

    private static void Apply(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        _ = value is null ? UnsetEnvironment(name) : SetEnvironment(name, value, 1);
    }

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnvironment(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnvironment(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnvironment(string name);
}
