using System.Collections.Concurrent;

namespace Vantor.Server.Connections;

/// <summary>The connections open on this node, by their link id, so a message about one from another node finds it.</summary>
public sealed class SessionDirectory
{
    private readonly ConcurrentDictionary<long, ClientSession> _sessions = new();

    public ICollection<ClientSession> All => _sessions.Values;

    public ClientSession? Find(long linkId) => _sessions.GetValueOrDefault(linkId);

    public void Add(ClientSession session) => _sessions[session.LinkId] = session;

    public void Remove(ClientSession session) => _sessions.TryRemove(session.LinkId, out _);
}
