namespace Vantor.Protocol;

/// <summary>Facts about the protocol as a whole.</summary>
public static class WireProtocol
{
    /// <summary>The protocol number a client sends in "hello" and the server speaks.</summary>
    public const int Version = 1;
}
