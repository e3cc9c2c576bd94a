namespace Vantor.Server.Identity;

/// <summary>Who a connection speaks for after "hello": a registered player id (null for a guest) and the name shown.</summary>
public sealed record PlayerIdentity(string? PlayerId, string Name)
{
    public bool IsRegistered => PlayerId is not null;
}
