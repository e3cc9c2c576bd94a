using System.Net.WebSockets;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;
using Vantor.Protocol;
using ListKind = Vantor.Online.ChessOnline.ListKind;

namespace Vantor.Online;

/// <summary>
/// The player's standing (rating, rank, wins, losses, draws) and the two lists, the leaderboard and the player's
/// own games. Each is asked for by a one-shot query on a connection of its own, dropped after the answer; the
/// standing also arrives on the game connection, which hands it to <see cref="Apply"/>.
/// </summary>
public sealed class OnlineStanding
{
    public static readonly TimeSpan QueryLimit = TimeSpan.FromSeconds(10);

    private readonly ServerChoice _servers;
    private readonly Func<Task<Message>> _greeting;
    private readonly CancellationToken _lifetime;
    private readonly List<LeaderEntry> _leaders = [];
    private readonly List<HistoryEntry> _history = [];
    private int _listRequest;
    private double _profileDueAt = -1;
    private bool _profileLoading;

    /// <param name="servers">Which server to ask.</param>
    /// <param name="greeting">Builds the greeting each query opens with.</param>
    /// <param name="lifetime">Cancelled when the online client goes; a query then ends without effect.</param>
    public OnlineStanding(ServerChoice servers, Func<Task<Message>> greeting, CancellationToken lifetime)
    {
        _servers = servers;
        _greeting = greeting;
        _lifetime = lifetime;
    }

    /// <summary>The server answered a query (a reply or its refusal), so it can be reached.</summary>
    public event Action? Answered;

    /// <summary>The server has sent the player's standing.</summary>
    public bool HasProfile { get; private set; }

    public int Rating { get; private set; }

    public int Rank { get; private set; }

    public int Games { get; private set; }

    public int Wins { get; private set; }

    public int Losses { get; private set; }

    public int Draws { get; private set; }

    public ListKind ListShown { get; private set; } = ListKind.None;

    public IReadOnlyList<LeaderEntry> Leaders => _leaders;

    public IReadOnlyList<HistoryEntry> History => _history;

    /// <summary>Loading, empty-list or error text of the list; "" when the list has rows.</summary>
    public string ListStatus { get; private set; } = "";

    /// <summary>A profile load is scheduled.</summary>
    public bool ProfileDue => _profileDueAt >= 0;

    /// <summary>Loads the standing on the next frame.</summary>
    public void RefreshProfile() => _profileDueAt = Time.Now;

    /// <summary>Loads the standing <paramref name="seconds"/> from now, replacing any earlier schedule.</summary>
    public void RefreshProfileIn(double seconds) => _profileDueAt = Time.Now + seconds;

    public void LoadLeaderboard() => LoadList(ListKind.Leaderboard);

    public void LoadHistory() => LoadList(ListKind.History);

    /// <summary>Hides the list; a reply still in flight is stored when it arrives.</summary>
    public void CloseList() => ListShown = ListKind.None;

    /// <summary>Once per frame: loads the standing when it is due and no load runs.</summary>
    public void Step()
    {
        if (_profileDueAt >= 0 && Time.Now >= _profileDueAt && !_profileLoading)
        {
            _ = LoadProfileAsync();
        }
        else if (_profileDueAt >= 0)
        {
            Redraw.RequestAt(_profileDueAt);
        }
    }

    /// <summary>Takes the standing from "profile" and "rating"; "guest" marks a player the server keeps none for.</summary>
    public void Apply(Message message)
    {
        switch (message.T)
        {
            case MessageKinds.Profile or MessageKinds.Rating:
                HasProfile = true;
                Rating = message.Rating;
                Rank = message.Rank;
                Games = message.Games;
                Wins = message.Wins;
                Losses = message.Losses;
                Draws = message.Draws;
                break;
            case MessageKinds.Guest:
                HasProfile = false;
                Log.Info("Chess online: " + message.Text);
                break;
        }
    }

    /// <summary>
    /// One question on a connection of its own, dropped afterwards: greeting, request, then the reply of kind
    /// <paramref name="replyType"/> or "error". The whole query has ten seconds.
    /// </summary>
    public async Task<Message> QueryAsync(Message request, string replyType)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_lifetime);
        limit.CancelAfter(QueryLimit);
        using var socket = new ClientWebSocket();
        try
        {
            var setting = ServerAddress.Resolve(_servers.Setting);
            var address = setting;
            if (ServerAddress.IsLan(setting))
            {
                _servers.Found ??= await _servers.Discovery.DiscoverAsync(limit.Token);
                address = _servers.Found ?? throw new OnlineException("No chess server answered on this network.");
            }

            try
            {
                await socket.ConnectAsync(new Uri(address), limit.Token);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                throw new UnreachableServerException(address, ex);
            }

            await WireSocket.SendAsync(socket, await _greeting());
            await WireSocket.SendAsync(socket, request);
            var buffer = new byte[WireSocket.BufferSize];
            while (true)
            {
                var reply = await WireSocket.ReceiveAsync(socket, buffer, limit.Token)
                    ?? throw new OnlineException("The server closed the connection.");
                if (reply.T is MessageKinds.Profile or MessageKinds.Guest)
                {
                    Apply(reply);
                }

                if (reply.T == replyType || reply.T == MessageKinds.Error)
                {
                    Answered?.Invoke();
                    return reply;
                }
            }
        }
        catch (OperationCanceledException) when (!_lifetime.IsCancellationRequested)
        {
            throw new TimeoutException($"The server did not answer within {QueryLimit.TotalSeconds:0} seconds.");
        }
    }

    /// <summary>Loads the standing; a failure is only logged.</summary>
    private async Task LoadProfileAsync()
    {
        _profileDueAt = -1;
        _profileLoading = true;
        try
        {
            await QueryAsync(new Message(MessageKinds.Profile), MessageKinds.Profile);
        }
        catch (Exception ex)
        {
            Log.Warning("Chess online: profile: " + ChessOnline.Short(ex));
        }
        finally
        {
            _profileLoading = false;
        }
    }

    /// <summary>Loads a list; the latest request wins, whatever the kinds.</summary>
    public void LoadList(ListKind kind) => _ = LoadListAsync(kind);

    private async Task LoadListAsync(ListKind kind)
    {
        var request = ++_listRequest;
        ListStatus = "Loading…";
        ListShown = kind;
        var type = kind == ListKind.Leaderboard ? MessageKinds.Leaderboard : MessageKinds.History;
        try
        {
            var reply = await QueryAsync(new Message(type), type);
            if (request != _listRequest)
            {
                return;
            }

            if (reply.T == MessageKinds.Error)
            {
                ListStatus = reply.Text;
                return;
            }

            if (kind == ListKind.Leaderboard)
            {
                _leaders.Clear();
                _leaders.AddRange(reply.Leaders);
                ListStatus = _leaders.Count > 0 ? "" : "No rated games yet.";
            }
            else
            {
                _history.Clear();
                _history.AddRange(reply.History);
                ListStatus = _history.Count > 0 ? "" : "You have not played online yet.";
            }
        }
        catch (Exception ex)
        {
            if (request == _listRequest)
            {
                ListStatus = ex is UnreachableServerException ? ex.Message : "Could not reach the server. " + ChessOnline.Short(ex);
            }
        }
    }
}
