namespace Vantor.Server.Connections;

/// <summary>A game a connection plays that runs on node <paramref name="Owner"/> of the cluster.</summary>
public sealed record RemoteGame(string Owner, string Code, bool Ended = false);
