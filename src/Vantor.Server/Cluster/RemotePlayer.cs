using System.Net.WebSockets;
using System.Threading.Channels;
using Vantor.Protocol;
using Vantor.Server.Games;
using Vantor.Server.Identity;

namespace Vantor.Server.Cluster;

/// <summary>
/// A player of a game this node runs whose socket is on another node: what the game sends them is published to that
/// node, and what they ask of the game arrives from it, handled one request at a time in the order it was sent.
/// </summary>
public sealed class RemotePlayer : IPlayerLink
{
    private readonly ClusterNode _cluster;
    private readonly Channel<ClusterEnvelope> _requests = Channel.CreateUnbounded<ClusterEnvelope>(new UnboundedChannelOptions { SingleReader = true });
    private volatile GameRoom? _room;
    private volatile bool _gone;

    public RemotePlayer(ClusterNode cluster, string node, long link, PlayerIdentity identity, GameRoom? room = null)
    {
        _cluster = cluster;
        Node = node;
        Link = link;
        Identity = identity;
        _room = room;
        _ = Task.Run(HandleRequestsAsync);
    }

    /// <summary>The node holding the player's socket.</summary>
    public string Node { get; }

    /// <summary>The socket's link id on <see cref="Node"/>.</summary>
    public long Link { get; }

    public PlayerIdentity? Identity { get; }

    public GameRoom? Room => _room;

    /// <summary>The player's socket is known to be gone (it closed, or its node stopped answering).</summary>
    public void MarkGone() => _gone = true;

    public bool TryTakeSeat(Seat seat)
    {
        if (_gone)
        {
            return false;
        }
        _room = seat.Room;
        Tell(EnvelopeKind.Seat, seat.Room.Code);
        return true;
    }

    public void LeaveEndedSeat(Seat seat)
    {
        Tell(EnvelopeKind.Ended, seat.Room.Code);
        _ = _cluster.ForgetLaterAsync(this);
    }

    public void KeepEndedSeat(Seat seat)
    {
        _room = seat.Room;
        LeaveEndedSeat(seat);
    }

    public void ReleaseSeat(Seat seat)
    {
        Tell(EnvelopeKind.Released, seat.Room.Code);
        _cluster.Forget(this);
    }

    public void Send(Message message) => SendRaw(WireJson.Serialize(message));

    public void SendRaw(byte[] utf8) => _cluster.Publish(Node, new ClusterEnvelope(EnvelopeKind.Send, _cluster.Id, Link, "", Payload: utf8));

    public void Close(WebSocketCloseStatus status, string reason) =>
        _cluster.Publish(Node, new ClusterEnvelope(EnvelopeKind.Close, _cluster.Id, Link, "", reason, Status: (int)status));

    /// <summary>Queues a request from the player's node; requests run in order, one at a time.</summary>
    public void Request(ClusterEnvelope request) => _requests.Writer.TryWrite(request);

    /// <summary>No more requests will come (the node forgot the player).</summary>
    public void Complete() => _requests.Writer.TryComplete();

    private void Tell(EnvelopeKind kind, string code) => _cluster.Publish(Node, new ClusterEnvelope(kind, _cluster.Id, Link, code));

    private async Task HandleRequestsAsync()
    {
        await foreach (var request in _requests.Reader.ReadAllAsync())
        {
            try
            {
                await HandleAsync(request);
            }
            catch (Exception error)
            {
                _cluster.RequestFailed(request, error);
                Send(Message.Error("The server could not handle that request."));
            }
        }
    }

    private async Task HandleAsync(ClusterEnvelope request)
    {
        if (request.Kind == EnvelopeKind.Rejoin)
        {
            if (_cluster.RoomOf(request.Code) is not { } target || !await target.RejoinAsync(this, request.Text))
            {
                Tell(EnvelopeKind.Refused, request.Code);
                _cluster.Forget(this);
            }
            else
            {
                _room = target;
            }
            return;
        }
        if (_room is not { } room)
        {
            Send(Message.Error("You are not playing a game."));
            return;
        }
        switch (request.Kind)
        {
            case EnvelopeKind.Move:
                await room.MoveAsync(this, request.Text);
                break;
            case EnvelopeKind.Resign:
                await room.ResignAsync(this);
                break;
            case EnvelopeKind.Sync:
                await room.SyncAsync(this);
                break;
            case EnvelopeKind.Leave:
                await room.LeaveAsync(this);
                break;
            case EnvelopeKind.Gone:
                _gone = true;
                _cluster.Forget(this);
                await room.DisconnectedAsync(this);
                break;
        }
    }
}
