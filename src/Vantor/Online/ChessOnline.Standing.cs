using System.Globalization;
using System.Net.WebSockets;
using Vantor.Protocol;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;

namespace Vantor.Online;

// The player's standing and the two lists: one-shot queries on connections of their own, and their one-line texts.
public sealed partial class ChessOnline
{
    public static readonly TimeSpan QueryLimit = TimeSpan.FromSeconds(10);
    private const string Separator = "  ·  ";

    private readonly List<LeaderEntry> _leaders = [];
    private readonly List<HistoryEntry> _history = [];
    private int _listRequest;
    private double _profileDueAt = -1;
    private bool _profileLoading;

    /// <summary>Which list the front-ends should show.</summary>
    public enum ListKind
    {
        None = 0,
        Leaderboard = 1,
        History = 2,
    }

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
    internal bool ProfileDue => _profileDueAt >= 0;

    /// <summary>Loads the standing on the next frame (front-ends call this when their online page opens).</summary>
    public void RefreshProfile() => _profileDueAt = Time.Now;

    public void LoadLeaderboard() => LoadList(ListKind.Leaderboard);

    public void LoadHistory() => LoadList(ListKind.History);

    /// <summary>Hides the list; a reply still in flight is stored when it arrives.</summary>
    public void CloseList() => ListShown = ListKind.None;

    /// <summary>The player's standing in one line: "Ann  ·  rating 1500  ·  #3  ·  2W 1L 0D".</summary>
    public string ProfileLine
    {
        get
        {
            var name = string.IsNullOrWhiteSpace(PlayerName) ? "Player" : PlayerName.Trim();
            if (!HasProfile)
            {
                return name + Separator + "rating not loaded";
            }

            var line = string.Format(CultureInfo.InvariantCulture, "{0}{1}rating {2}", name, Separator, Rating);
            if (Rank > 0)
            {
                line += string.Format(CultureInfo.InvariantCulture, "{0}#{1}", Separator, Rank);
            }

            return line + Separator + (Games <= 0
                ? "no rated games yet"
                : string.Format(CultureInfo.InvariantCulture, "{0}W {1}L {2}D", Wins, Losses, Draws));
        }
    }

    public static string Describe(LeaderEntry entry) => string.Format(CultureInfo.InvariantCulture,
        "{0}.  {1}{6}{2}{6}{3}W {4}L {5}D", entry.Rank, entry.Name, entry.Rating, entry.Wins, entry.Losses, entry.Draws, Separator);

    public static string Describe(HistoryEntry entry) => Describe(entry, TimeZoneInfo.Local);

    /// <summary>A history row with its date in <paramref name="zone"/>.</summary>
    internal static string Describe(HistoryEntry entry, TimeZoneInfo zone)
    {
        // The server records a called-off game as a draw with the reason "aborted"; nobody drew it.
        var outcome = entry.Reason == GameResults.Aborted ? "Called off" : entry.Outcome switch
        {
            GameResults.Win => "Won",
            GameResults.Loss => "Lost",
            _ => "Draw",
        };
        var opponent = entry.OpponentRating > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0} ({1})", entry.Opponent, entry.OpponentRating)
            : entry.Opponent;
        var change = entry.Rated ? SignedChange(entry.Delta) : "unrated";
        var date = HistoryDate.TryRead(entry.Date) is { } when
            ? TimeZoneInfo.ConvertTime(when, zone).ToString("MMM d", CultureInfo.CurrentCulture)
            : "";
        return outcome + " vs " + opponent + Separator + entry.Reason + Separator + change + Separator + date;
    }

    /// <summary>A rating change with its sign: +12, -9, ±0.</summary>
    private static string SignedChange(int delta) => delta.ToString("+0;-0;±0", CultureInfo.InvariantCulture);

    /// <summary>Applies "profile", "guest" and "rating" from either kind of connection.</summary>
    public void HandleStanding(Message message)
    {
        switch (message.T)
        {
            case MessageKinds.Profile:
                ApplyProfile(message);
                break;
            case MessageKinds.Guest:
                HasProfile = false;
                Log.Info("Chess online: " + message.Text);
                break;
            case MessageKinds.Rating:
                ApplyProfile(message);
                if (message.Rated && State == Phase.Over)
                {
                    StatusText += RatingChangeText(message.Rating, message.Delta, Controller?.LocalOutcome ?? 0);
                    Controller?.ShowStatus(StatusText);
                    // The opponent's rating changed too, and the server tells each player only their own.
                    _opponentRating = 0;
                }

                break;
        }
    }

    /// <summary>
    /// " Rating 1512 (+12)." after a rated game. A win or draw that moves nothing is the server discounting a gain
    /// against an opponent whose rating is still provisional, and says so rather than leave "±0" unexplained.
    /// </summary>
    public static string RatingChangeText(int rating, int delta, int localOutcome) =>
        delta == 0 && localOutcome >= 0
            ? string.Format(CultureInfo.InvariantCulture, " Rating {0}, no change: your opponent's rating is not settled yet.", rating)
            : string.Format(CultureInfo.InvariantCulture, " Rating {0} ({1}).", rating, SignedChange(delta));

    private void ApplyProfile(Message message)
    {
        HasProfile = true;
        Rating = message.Rating;
        Rank = message.Rank;
        Games = message.Games;
        Wins = message.Wins;
        Losses = message.Losses;
        Draws = message.Draws;
    }

    /// <summary>
    /// One question on a connection of its own, dropped afterwards: greeting, request, then the reply of kind
    /// <paramref name="replyType"/> or "error". The whole query has ten seconds.
    /// </summary>
    public async Task<Message> QueryAsync(Message request, string replyType)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_lifetime.Token);
        limit.CancelAfter(QueryLimit);
        using var socket = new ClientWebSocket();
        try
        {
            var setting = ServerAddress.Resolve(ServerUrl);
            var address = setting;
            if (ServerAddress.IsLan(setting))
            {
                _foundUrl ??= await Discovery.DiscoverAsync(limit.Token);
                address = _foundUrl ?? throw new OnlineException("No chess server answered on this network.");
            }

            try
            {
                await socket.ConnectAsync(new Uri(address), limit.Token);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                throw new UnreachableServerException(address, ex);
            }

            await SendAsync(socket, await HelloAsync());
            await SendAsync(socket, request);
            var buffer = new byte[WireSocket.BufferSize];
            while (true)
            {
                var reply = await ReceiveAsync(socket, buffer, limit.Token)
                    ?? throw new OnlineException("The server closed the connection.");
                if (reply.T is MessageKinds.Profile or MessageKinds.Guest)
                {
                    HandleStanding(reply);
                }

                if (reply.T == replyType || reply.T == MessageKinds.Error)
                {
                    ForgetReachFailure();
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
    private async Task LoadProfile()
    {
        _profileDueAt = -1;
        _profileLoading = true;
        try
        {
            await QueryAsync(new Message(MessageKinds.Profile), MessageKinds.Profile);
        }
        catch (Exception ex)
        {
            Log.Warning("Chess online: profile: " + Short(ex));
        }
        finally
        {
            _profileLoading = false;
        }
    }

    /// <summary>Loads a list; the latest request wins, whatever the kinds.</summary>
    private void LoadList(ListKind kind) => _ = LoadListAsync(kind);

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
                ListStatus = ex is UnreachableServerException ? ex.Message : "Could not reach the server. " + Short(ex);
            }
        }
    }
}
