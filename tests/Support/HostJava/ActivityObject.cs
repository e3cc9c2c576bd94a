/*
 * Answers getApplicationInfo with a new info object around the given library folder, or with a
 * Java exception when that folder is null; other method names are refused as missing.
 */
using Vantor.Engine.Java;

namespace Vantor.Tests.Support;

/// <summary>The activity: getApplicationInfo() gives the application's info.</summary>
internal sealed class ActivityObject(string? nativeLibraryDir) : HostJavaObject
{
    public override object? Invoke(string method, object?[] args) => method switch
    {
        "getApplicationInfo" when nativeLibraryDir is null =>
            throw new JavaException("java.lang.IllegalStateException: no application info"),
        "getApplicationInfo" => new ApplicationInfoObject(nativeLibraryDir),
        _ => throw NoSuchMethod(method),
    };
}
