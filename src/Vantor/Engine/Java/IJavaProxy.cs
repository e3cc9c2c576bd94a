
namespace Vantor.Engine.Java;

/// <summary>
/// A .NET object that implements a Java interface for the Java side: the bridge hands Java a proxy of
/// <see cref="JavaInterface"/> whose calls arrive here, on whatever thread Java calls from.
/// </summary>
public interface IJavaProxy
{
    string JavaInterface { get; }

    object? Invoke(string method, object?[] args);
}
