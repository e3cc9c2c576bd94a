/*
 * Passes Java's write and flush on to a .NET stream, and reports I/O failures or a disposed stream
 * as a Java IOException.
 */
using Vantor.Engine.Java;

namespace Vantor.Tests.Support;

/// <summary>java.io.OutputStream: write(byte[]) and flush().</summary>
internal sealed class OutputStreamObject(Stream stream) : HostJavaObject
{
    /// <summary>
    /// GetMethodId accepts only these pairs, while Invoke matches on name and arguments, so a new
    /// raw method has to be added in both.
    /// </summary>
    public override bool HasMethod(string name, string signature) =>
        (name, signature) is ("write", "([B)V") or ("flush", "()V");

    public override object? Invoke(string method, object?[] args)
    {
        try
        {
            switch (method)
            {
                case "write" when args is [byte[] bytes]:
                    stream.Write(bytes);
                    return null;
                case "flush" when args is []:
                    stream.Flush();
                    return null;
                default:
                    throw NoSuchMethod(method);
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            throw new JavaException("java.io.IOException: " + ex.Message, ex);
        }
    }
}
