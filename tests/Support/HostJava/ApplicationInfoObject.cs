/*
 * Serves the string field nativeLibraryDir; other field names fall to the base class, which throws
 * NoSuchFieldError, and every method call is refused.
 */
namespace Vantor.Tests.Support;

/// <summary>android.content.pm.ApplicationInfo: only the field nativeLibraryDir.</summary>
internal sealed class ApplicationInfoObject(string nativeLibraryDir) : HostJavaObject
{
    public override object? Invoke(string method, object?[] args) => throw NoSuchMethod(method);

    public override string? GetStringField(string field) =>
        field == "nativeLibraryDir" ? nativeLibraryDir : base.GetStringField(field);
}
