
namespace Vantor.Engine.Java;

/// <summary>A reference to a Java object held through the bridge; disposing releases the reference.</summary>
public interface IJavaObject : IDisposable
{
    /// <summary>Calls a method that returns an object; null for a Java null.</summary>
    IJavaObject? CallObject(string method, params object?[] args);

    /// <summary>Calls a method and ignores what it returns.</summary>
    void Call(string method, params object?[] args);

    string? GetStringField(string field);
}
