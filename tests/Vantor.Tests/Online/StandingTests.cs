/*
 * Checks what the player sees of their standing: the profile line, history and leaderboard rows,
 * list status texts and the rating added to a finished game. Formatting tests hand messages or
 * entries straight to the client and OnlineTexts. The others run a whole game against a
 * ScriptedServer with fixed replies, or against a TestServer where a WireClient plays the rival.
 * Requests are answered while frames are pumped, so those tests start a load, wait with Until for
 * the status to change, and only then read the lists.
 */
using Phase = Vantor.Online.ChessOnline.Phase;

using Vantor.Online;
using Vantor.Services;

namespace Vantor.Tests.Online;

public sealed class StandingTests
{
    /// <summary>
    /// Rank 0 means unranked and drops the # part even after 3 games, while 0 games replaces the
    /// win, loss and draw counts with "no rated games yet".
    /// </summary>
    [Theory]
    [InlineData(1500, 0, 3, 2, 1, 0, "Ann  ·  rating 1500  ·  2W 1L 0D")]
    [InlineData(1612, 4, 10, 7, 2, 1, "Ann  ·  rating 1612  ·  #4  ·  7W 2L 1D")]
    [InlineData(1500, 0, 0, 0, 0, 0, "Ann  ·  rating 1500  ·  no rated games yet")]
    public void The_profile_line_shows_rank_only_when_ranked(int rating, int rank, int games, int wins, int losses, int draws, string line)
    {
        // The null address leaves out the server argument. The stored name has spaces around it,
        // and the profile line shows it trimmed.
        using var game = new OnlineGame(null, store => store.SetString(StoredKeys.PlayerName.Name, " Ann "));
        Assert.Equal("Ann  ·  rating not loaded", game.Online.ProfileLine);

        game.Online.HandleStanding(new Message("profile")
        {
            Rating = rating, Rank = rank, Games = games, Wins = wins, Losses = losses, Draws = draws,
        });

        Assert.Equal(line, game.Online.ProfileLine);
        // A guest message discards the profile received before it, so the line falls back to the
        // unloaded text.
        game.Online.HandleStanding(new Message("guest") { Text = "Playing as a guest." });
        Assert.Equal("Ann  ·  rating not loaded", game.Online.ProfileLine);
    }

    /// <summary>
    /// An opponent rating of 0 leaves out the brackets, and a rated change carries a sign, with ±0
    /// for none. The last case is a draw in the data but reads "Called off" and "unrated", and its
    /// unreadable date leaves the final separator with nothing after it.
    /// </summary>
    [Theory]
    [InlineData("loss", "Bob", 1600, "time", true, -9, "2025-03-12T12:00:00Z", "Lost vs Bob (1600)  ·  time  ·  -9  ·  Mar 12")]
    [InlineData("win", "Cy", 0, "checkmate", true, 12, "2025-11-02T12:30:00+01:00", "Won vs Cy  ·  checkmate  ·  +12  ·  Nov 2")]
    [InlineData("draw", "Di", 1450, "stalemate", true, 0, "2025-01-05T09:00:00.25Z", "Draw vs Di (1450)  ·  stalemate  ·  ±0  ·  Jan 5")]
    [InlineData("draw", "Ed", 0, "aborted", false, 0, "yesterday", "Called off vs Ed  ·  aborted  ·  unrated  ·  ")]
    public void A_history_row_reads_as_one_line(string outcome, string opponent, int rating, string reason, bool rated, int delta, string date, string line) =>
        Assert.Equal(line, OnlineTexts.Describe(new HistoryEntry
        {
            Outcome = outcome, Opponent = opponent, OpponentRating = rating, Reason = reason, Rated = rated, Delta = delta, Date = date,
        }, TimeZoneInfo.Utc));

    /// <summary>
    /// The date must carry a time and an offset or Z, with no space in front; anything else shows
    /// as empty instead of failing. The day is taken after conversion to the player's zone: 12:00Z
    /// at +14 is 02:00 on Mar 13, and 00:30+01:00 is 23:30Z on Mar 11.
    /// </summary>
    [Theory]
    [InlineData("2025-03-12T12:00:00Z", 14, "Mar 13")]
    [InlineData("2025-03-12T12:00:00Z", -12, "Mar 12")]
    [InlineData("2025-03-12T23:30:00-02:00", 0, "Mar 13")]
    [InlineData("2025-03-12T00:30:00+01:00", 0, "Mar 11")]
    [InlineData("12/03/2025", 0, "")]
    [InlineData("2025-03-12", 0, "")]
    [InlineData("2025-03-12T12:00:00", 0, "")]
    [InlineData(" 2025-03-12T12:00:00Z", 0, "")]
    [InlineData("Wed, 12 Mar 2025 12:00:00 GMT", 0, "")]
    public void A_history_date_is_read_only_in_the_servers_form_and_shown_in_the_players_zone(string date, int hours, string shown)
    {
        // A custom zone has a fixed offset without daylight saving, so the result does not depend
        // on the machine. TimeZoneInfo accepts offsets up to 14 hours either way, which makes the
        // first case the extreme.
        var zone = TimeZoneInfo.CreateCustomTimeZone($"UTC{hours:+0;-0}", TimeSpan.FromHours(hours), "test", "test");

        // Rating and Rated keep their defaults, hence no brackets after Bob and "unrated" in the
        // expected line.
        var line = OnlineTexts.Describe(new HistoryEntry { Outcome = "win", Opponent = "Bob", Reason = "time", Date = date }, zone);

        Assert.Equal("Won vs Bob  ·  time  ·  unrated  ·  " + shown, line);
    }

    /// <summary>
    /// The counts shown are wins, losses and draws; the total of 10 games does not appear in the
    /// row.
    /// </summary>
    [Fact]
    public void A_leaderboard_row_reads_as_one_line() =>
        Assert.Equal("3.  Ann  ·  1612  ·  7W 2L 1D", OnlineTexts.Describe(new LeaderEntry
        {
            Name = "Ann", Rank = 3, Rating = 1612, Games = 10, Wins = 7, Losses = 2, Draws = 1,
        }));

    /// <summary>
    /// Follows one list from closed through loading to shown and closed again, with the text
    /// limited to two rows.
    /// </summary>
    [Fact]
    public void The_shown_list_reads_as_its_first_rows_with_the_players_own_row_marked()
    {
        using var server = ScriptedServer.Start(socket => ScriptedServer.Send(socket, new Message("leaderboard")
        {
            Leaders =
            [
                new LeaderEntry { Name = "Cy", Rank = 1, Rating = 1700, Wins = 9 },
                new LeaderEntry { Name = " Ann ", Rank = 2, Rating = 1612, Wins = 7, Losses = 2, Draws = 1 },
                new LeaderEntry { Name = "Bob", Rank = 3, Rating = 1500, Losses = 4 },
            ],
        }));
        // The stored name and the server's name differ in their outer spaces, so marking the
        // player's own row has to compare them trimmed.
        using var game = new OnlineGame(server.Url, store => store.SetString(StoredKeys.PlayerName.Name, "Ann "));
        Assert.Equal("", OnlineTexts.ListText(game.Online, 2));

        game.Online.LoadLeaderboard();
        // While a request is pending the status text stands in for the rows; an empty status means
        // that the rows can be read.
        Assert.Equal("Loading…", OnlineTexts.ListText(game.Online, 2));
        game.Until(() => game.Online.ListStatus == "", "the leaderboard");

        // ListRows returns all three rows, and the limit of 2 applies only to ListText, which cuts
        // Bob. The row text keeps the server's spaces around Ann, unlike the profile line.
        Assert.Equal([false, true, false], OnlineTexts.ListRows(game.Online).Select(row => row.IsPlayer));
        Assert.Equal("1.  Cy  ·  1700  ·  9W 0L 0D\n2.   Ann   ·  1612  ·  7W 2L 1D", OnlineTexts.ListText(game.Online, 2));
        game.Online.CloseList();
        Assert.Empty(OnlineTexts.ListRows(game.Online));
    }

    /// <summary>
    /// An empty reply is a successful load, so each list ends with its own sentence in ListStatus
    /// instead of an empty status.
    /// </summary>
    [Fact]
    public void A_fresh_server_has_empty_lists_and_a_guest_free_profile()
    {
        using var server = TestServer.StartForPlay();
        using var game = new OnlineGame(server.Url);

        game.Online.LoadLeaderboard();
        Assert.Equal(("Loading…", ChessOnline.ListKind.Leaderboard), (game.Online.ListStatus, game.Online.ListShown));
        game.Until(() => game.Online.ListStatus != "Loading…", "the leaderboard");
        Assert.Equal("No rated games yet.", game.Online.ListStatus);
        Assert.Empty(game.Online.Leaders);

        // Loading the history while the leaderboard is open switches ListShown without a CloseList
        // in between.
        game.Online.LoadHistory();
        game.Until(() => game.Online.ListStatus != "Loading…", "the history");
        Assert.Equal(("You have not played online yet.", ChessOnline.ListKind.History), (game.Online.ListStatus, game.Online.ListShown));

        game.Online.RefreshProfile();
        game.Until(() => game.Online.HasProfile, "the profile");
        // No name was stored for this game, so the line shows a default one ending in four digits.
        Assert.Matches(@"^Mobile \d{4}  ·  rating \d+  ·  no rated games yet$", game.Online.ProfileLine);

        game.Online.CloseList();
        Assert.Equal(ChessOnline.ListKind.None, game.Online.ListShown);
    }

    /// <summary>
    /// Plays a rated game to its end, then sends two list requests back to back to see that the
    /// later one decides what is shown.
    /// </summary>
    [Fact]
    public void After_a_rated_game_the_history_has_its_row_and_the_latest_list_request_wins()
    {
        using var server = TestServer.StartForPlay();
        using var game = new OnlineGame(server.Url, store => store.SetString(StoredKeys.PlayerName.Name, "Ann"));
        using var rival = WireClient.Connect(server.Url, "Bob");
        game.Online.QuickMatch();
        game.Until(() => game.Online.State == Phase.Waiting, "the wait");
        // The rival asks only once the local player is waiting, so the order in which the two join
        // the queue is fixed.
        rival.Send(new Message("quick") { Minutes = 3, Increment = 2 });
        game.Until(() => game.Online.State == Phase.Playing, "the game");
        // The moves come before the resignation because the checks below need a rated result: a
        // counted win, and a change in the row instead of "unrated".
        MatchFlowTests.PlayOpening(game, rival, MatchFlowTests.RatedOpening);
        rival.Send(new Message("resign"));
        // The rating text joins the status after the result does, so waiting for it ensures that
        // the new standing has arrived before the profile is read.
        game.Until(() => game.Online.StatusText.Contains(" Rating "), "the rating line");
        Assert.True(game.Online.HasProfile);
        // The server ranks a player once they have met varied opponents, so after one game there is no place yet.
        Assert.Matches(@"^Ann  ·  rating \d+  ·  1W 0L 0D$", game.Online.ProfileLine);

        game.Online.LoadLeaderboard();
        game.Online.LoadHistory();
        game.Until(() => game.Online.ListStatus == "", "the history");
        // The condition is never true, so this pumps frames for the full half second and gives a
        // late leaderboard reply time to arrive. It must not replace the history.
        game.Host.RunUntil(() => false, TimeSpan.FromMilliseconds(500));

        Assert.Empty(game.Online.Leaders);
        var row = Assert.Single(game.Online.History);
        // Bob is a newcomer, so the server gives Ann nothing for the win yet: the change reads "±0".
        Assert.Matches(@"^Won vs Bob \(\d+\)  ·  resign  ·  (\+\d+|±0)  ·  [A-Z][a-z]{2} \d{1,2}$", OnlineTexts.Describe(row));

        game.Online.LoadLeaderboard();
        game.Until(() => game.Online.ListStatus == "No rated games yet.", "the leaderboard");
        Assert.Empty(game.Online.Leaders);
    }

    /// <summary>
    /// Starts at a dead address, so the first list fails and no profile loads, then goes on with
    /// the same client against a working server.
    /// </summary>
    [Fact]
    public void A_corrected_address_loads_the_profile_and_an_open_history_takes_each_finished_game()
    {
        using var server = TestServer.StartForPlay();
        using var game = new OnlineGame("ws://127.0.0.1:1/");
        game.Online.LoadHistory();
        game.Until(() => game.Online.ListStatus.StartsWith("Could not reach", StringComparison.Ordinal), "the failed list");
        Assert.False(game.Online.HasProfile);

        // Setting the address is enough to load the profile; the test makes no RefreshProfile
        // call.
        game.Online.ServerUrl = server.Url;
        game.Until(() => game.Online.HasProfile, "the profile from the corrected address");

        game.Online.LoadHistory();
        game.Until(() => game.Online.ListStatus == "You have not played online yet.", "the empty history");
        using var rival = WireClient.Connect(server.Url, "Bob");
        game.Online.QuickMatch();
        game.Until(() => game.Online.State == Phase.Waiting, "the wait");
        rival.Send(new Message("quick") { Minutes = 3, Increment = 2 });
        game.Until(() => game.Online.State == Phase.Playing, "the game");
        rival.Send(new Message("resign"));
        // The history was left open and is not requested again here, so the row can only come from
        // the client reloading it after the game. Both conditions are needed, as the row must be
        // there and the loading finished.
        game.Until(() => game.Online.History.Count == 1 && game.Online.ListStatus == "", "the finished game in the open list");
        Assert.StartsWith("Won vs Bob", OnlineTexts.Describe(game.Online.History[0]));
    }

    /// <summary>
    /// Three replies give three texts: an error shows the server's own words, a leaderboard without
    /// a leaders field counts as empty, and an unreachable server is named with advice on what to
    /// check.
    /// </summary>
    [Fact]
    public void List_failures_show_the_reason_and_keep_the_stored_list()
    {
        using var refusing = ScriptedServer.Start(socket => ScriptedServer.Send(socket, new Message("error") { Text = "Lists are resting." }));
        using var bare = ScriptedServer.Start(socket => ScriptedServer.SendText(socket, "{\"t\":\"leaderboard\"}"));
        using var game = new OnlineGame(refusing.Url);

        game.Online.LoadLeaderboard();
        game.Until(() => game.Online.ListStatus != "Loading…", "the refusal");
        Assert.Equal("Lists are resting.", game.Online.ListStatus);

        game.Online.ServerUrl = bare.Url;
        game.Online.LoadLeaderboard();
        game.Until(() => game.Online.ListStatus != "Loading…", "the bare reply");
        Assert.Equal("No rated games yet.", game.Online.ListStatus);

        game.Online.ServerUrl = "ws://127.0.0.1:1/";
        game.Online.LoadHistory();
        game.Until(() => game.Online.ListStatus != "Loading…", "the failure");
        Assert.Equal("Could not reach the server at ws://127.0.0.1:1/: nothing answered there. Check the server address and that the server is running.", game.Online.ListStatus);
    }

    /// <summary>
    /// Covers both conditions separately: first an unrated game that has ended, then a rated change
    /// that arrives while a new search is under way.
    /// </summary>
    [Fact]
    public void A_rating_is_appended_only_for_a_rated_game_that_is_over()
    {
        using var server = ScriptedServer.Start(async socket =>
        {
            // The colour must come first, because the end message carries only the score: 1-0
            // becomes "You lose" by knowing that the local side is black.
            await ScriptedServer.Send(socket, new Message("state") { Code = "0427", Token = "t", Color = "black", Status = "playing" });
            await ScriptedServer.Send(socket, new Message("end") { Result = "1-0", Reason = "time" });
            await ScriptedServer.Send(socket, new Message("rating") { Rating = 1490, Delta = -10, Games = 1, Losses = 1, Rated = false });
            await ScriptedServer.Hold(socket);
        });
        using var game = new OnlineGame(server.Url);
        game.Online.QuickMatch();
        // The rating is sent after the end, so once 1490 is stored the result text is already in
        // place. Rated is false, so the number is kept but not added to that text.
        game.Until(() => game.Online.Rating == 1490, "the rating");

        Assert.Equal("Black ran out of time. White wins. You lose.", game.Online.StatusText);
        Assert.Equal(Rules.Side.Black, game.Controller.LostOnTime);

        // The new search replaces the finished game's text, and no frames run before the checks,
        // so the client is still Connecting.
        game.Online.QuickMatch();
        Assert.Equal(Phase.Connecting, game.Online.State);
        // Handing the message over directly fixes its timing. The rating moves to 1480, but the
        // status must stay as it is since no finished game is on show.
        game.Online.Handle(new Message("rating") { Rating = 1480, Delta = -10, Rated = true });
        Assert.Equal((1480, "Connecting to the server…"), (game.Online.Rating, game.Online.StatusText));
    }
}
