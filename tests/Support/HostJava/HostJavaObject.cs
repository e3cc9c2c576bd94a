using Vantor.Engine.Java;

namespace Vantor.Tests.Support;

/// <summary>A Java object of the host bridge: one of the Java classes it offers, answering the calls the game makes on it.</summary>
internal abstract class HostJavaObject
{
    /// <summary>Whether a raw call by this name and JNI signature exists.</summary>
    public virtual bool HasMethod(string name, string signature) => false;

    /// <summary>Runs a method; a Java exception comes out as a <see cref="JavaException"/>.</summary>
    public abstract object? Invoke(string method, object?[] args);

    public virtual string? GetStringField(string field) => throw new JavaException("java.lang.NoSuchFieldError: " + field);

    protected JavaException NoSuchMethod(string method) =>
        new($"java.lang.NoSuchMethodError: {GetType().Name}.{method}");
}
