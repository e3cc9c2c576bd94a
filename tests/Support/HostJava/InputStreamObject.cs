/*
 * Backs Java's read with a .NET stream, filling the caller's own array in place and turning I/O
 * failures, including a stream already disposed, into a Java IOException.
 */
using Vantor.Engine.Java;

namespace Vantor.Tests.Support;

/// <summary>java.io.InputStream: read(byte[]) gives the count read, or -1 at the end of the stream.</summary>
internal sealed class InputStreamObject(Stream stream) : HostJavaObject
{
    public override bool HasMethod(string name, string signature) => (name, signature) is ("read", "([B)I");

    public override object? Invoke(string method, object?[] args)
    {
        if (method != "read" || args is not [byte[] bytes])
        {
            throw NoSuchMethod(method);
        }

        try
        {
            var count = stream.Read(bytes, 0, bytes.Length);
            // .NET marks the end of a stream with 0 where Java callers expect -1.
            return count == 0 ? -1 : count;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            throw new JavaException("java.io.IOException: " + ex.Message, ex);
        }
    }
}
