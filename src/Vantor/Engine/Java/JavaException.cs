
namespace Vantor.Engine.Java;

/// <summary>A Java exception that crossed the bridge; the message starts with the Java class name.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message)
        : base(message)
    {
    }

    public JavaException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public JavaException()
    {
    }
}
