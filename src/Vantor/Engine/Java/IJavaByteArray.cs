
namespace Vantor.Engine.Java;

/// <summary>A reference to a Java byte array; disposing releases it.</summary>
public interface IJavaByteArray : IDisposable
{
    int Length { get; }

    /// <summary>Copies the first <paramref name="count"/> bytes out of the Java array.</summary>
    void CopyTo(Span<byte> destination, int count);
}
