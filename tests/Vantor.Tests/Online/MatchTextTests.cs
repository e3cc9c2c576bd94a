/*
 * Checks the wording and start-up behaviour of online play without a working server. Text and
 * record helpers are called directly, while the other tests start a whole game through OnlineGame
 * at an address where nothing answers. A callback fills the preference store for that start, so a
 * stored rejoin record decides the state the client begins in. Tests pump frames themselves
 * through Until or Host.RunFor, so a value read right after a call shows what that call set on its
 * own.
 */
using Vantor.Rules;
using Vantor.Online;
using Vantor.Services;
using Phase = Vantor.Online.ChessOnline.Phase;

namespace Vantor.Tests.Online;

public sealed class MatchTextTests
{
    /// <summary>
    /// The score picks the winner and the reason picks the sentence, which names the losing side:
    /// "0-1" with "resign" gives "White resigned. Black wins." The "You" sentence needs a local
    /// side, so Side.None leaves it out. An aborted game has no winner yet is not a draw.
    /// </summary>
    [Theory]
    [InlineData("1-0", "checkmate", Side.Black, "Checkmate. White wins. You lose.", Side.White, false)]
    [InlineData("0-1", "resign", Side.White, "White resigned. Black wins. You lose.", Side.Black, false)]
    [InlineData("1-0", "time", Side.White, "Black ran out of time. White wins. You win!", Side.White, false)]
    [InlineData("0-1", "abandoned", Side.None, "White left the game. Black wins.", Side.Black, false)]
    [InlineData("1/2-1/2", "stalemate", Side.White, "Draw by stalemate.", Side.None, true)]
    [InlineData("*", "aborted", Side.White, "Game called off: White did not make a first move.", Side.None, false)]
    public void The_end_of_a_game_reads_by_its_reason(string result, string reason, Side local, string text, Side winner, bool draw)
    {
        var outcome = OnlineOutcome.Of(result, reason, local);

        Assert.Equal((text, winner, draw), (outcome.Text, outcome.Winner, outcome.Draw));
        // With no winner there is no loser either, for draws and called-off games alike.
        Assert.Equal(winner == Side.None ? Side.None : winner.Opponent(), outcome.Loser);
    }

    /// <summary>
    /// A midpoint rounds up, so 2.125 reads 2.13, and trailing zeros are dropped. Zero or negative
    /// minutes mean no clock, even with an increment of 5.
    /// </summary>
    [Theory]
    [InlineData(3f, 2f, "3 + 2 min")]
    [InlineData(0.5f, 0f, "0.5 + 0 min")]
    [InlineData(2.125f, 1.5f, "2.13 + 1.5 min")]
    [InlineData(0f, 5f, "no clock")]
    [InlineData(-1f, 0f, "no clock")]
    public void Time_controls_are_named_with_at_most_two_decimals(float minutes, float increment, string name) =>
        Assert.Equal(name, OnlineTexts.TimeControlName(minutes, increment));

    /// <summary>
    /// The fourth case is four Arabic-Indic digits, which char.IsDigit would accept, so the check
    /// has to allow 0 to 9 only.
    /// </summary>
    [Theory]
    [InlineData("427")]
    [InlineData("04a7")]
    [InlineData("04271")]
    [InlineData("٠٤٢٧")]
    [InlineData("")]
    public void A_join_code_that_is_not_four_digits_only_sets_the_hint(string code)
    {
        using var game = new OnlineGame("ws://127.0.0.1:1/");

        game.Online.JoinGame(code);

        Assert.Equal((Phase.Offline, "Enter the 4-digit code your opponent sees."), (game.Online.State, game.Online.StatusText));
    }

    /// <summary>
    /// The limit is inclusive at 65: a record stamped 1699999935 is still usable at 1700000000, one
    /// stamped a second earlier is not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(65, true)]
    [InlineData(66, false)]
    [InlineData(600, false)]
    public void A_rejoin_record_is_used_until_it_is_66_seconds_old(long age, bool used)
    {
        var record = ResumeRecord.Parse($"0427 tok {1_700_000_000 - age}");

        Assert.Equal(new ResumeRecord("0427", "tok", 1_700_000_000 - age), record);
        Assert.Equal(!used, record!.Value.IsExpired(1_700_000_000));
    }

    /// <summary>
    /// A record is three fields split by single spaces, so the doubled space in the third case
    /// breaks it.
    /// </summary>
    [Theory]
    [InlineData("0427 tok")]
    [InlineData("0427 tok soon")]
    [InlineData("0427  tok 1700000000")]
    [InlineData("")]
    public void An_unreadable_rejoin_record_stays_stored(string text)
    {
        Assert.Null(ResumeRecord.Parse(text));
        using var game = new OnlineGame("ws://127.0.0.1:1/", store => store.SetString(StoredKeys.OnlineResume.Name, text));

        Assert.Equal(Phase.Offline, game.Online.State);
        // The default "absent" differs from the empty-string case, so a deleted key cannot pass
        // for a stored empty text.
        Assert.Equal(text, game.Store.GetString(StoredKeys.OnlineResume.Name, "absent"));
    }

    [Fact]
    public void A_stale_rejoin_record_is_deleted_at_start()
    {
        // The clock can only move on before the game reads this, so the record is at least 66
        // seconds old by then.
        var stale = new ResumeRecord("0427", "tok", DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 66).Format();
        using var game = new OnlineGame("ws://127.0.0.1:1/", store => store.SetString(StoredKeys.OnlineResume.Name, stale));

        Assert.Equal(Phase.Offline, game.Online.State);
        Assert.False(game.Store.HasKey(StoredKeys.OnlineResume.Name));
    }

    [Fact]
    public void A_saved_game_that_cannot_be_rejoined_ends_offline_when_the_window_closes()
    {
        var fresh = new ResumeRecord("0427", "tok", DateTimeOffset.UtcNow.ToUnixTimeSeconds()).Format();
        using var game = new OnlineGame("ws://127.0.0.1:1/", store => store.SetString(StoredKeys.OnlineResume.Name, fresh));
        Assert.Equal((Phase.Connecting, "Rejoining your online game…"), (game.Online.State, game.Online.StatusText));

        // The record is still fresh, so the client keeps Connecting until the window runs out, and
        // only then is the key deleted.
        game.Until(() => game.Online.State != Phase.Connecting, "the window to close");

        Assert.Equal((Phase.Offline, "Your online game could not be rejoined."), (game.Online.State, game.Online.StatusText));
        Assert.False(game.Store.HasKey(StoredKeys.OnlineResume.Name));
    }

    [Fact]
    public void The_quick_match_option_asks_for_a_game_three_seconds_after_start()
    {
        using var game = new OnlineGame("ws://127.0.0.1:1/", null, "-chess-quickmatch");
        var initial = game.Online.StatusText;

        // 2.8 and then 0.3 more seconds put the two checks on either side of the three-second
        // mark.
        game.Host.RunFor(2.8);
        Assert.Equal((Phase.Offline, initial), (game.Online.State, game.Online.StatusText));

        game.Host.RunFor(0.3);
        // The refused connection may already have failed: either way the request went out.
        Assert.True(
            game.Online.StatusText == "Connecting to the server…"
            || game.Online.StatusText.StartsWith("Could not reach the server at ws://127.0.0.1:1/", StringComparison.Ordinal),
            game.Online.StatusText);
    }

    [Theory]
    [InlineData("history", ChessOnline.ListKind.History)]
    [InlineData("leaders", ChessOnline.ListKind.Leaderboard)]
    public void The_list_option_loads_a_list_two_seconds_after_start(string word, ChessOnline.ListKind kind)
    {
        using var game = new OnlineGame("ws://127.0.0.1:1/", null, "-chess-online-list", word);

        game.Host.RunFor(1.8);
        Assert.Equal(ChessOnline.ListKind.None, game.Online.ListShown);

        // The list kind is set when the request goes out, at 2.1 seconds here; the failure reaches
        // ListStatus later.
        game.Host.RunFor(0.3);
        Assert.Equal(kind, game.Online.ListShown);
        game.Until(() => game.Online.ListStatus.StartsWith("Could not reach the server at ws://127.0.0.1:1/", StringComparison.Ordinal), "the failure");
    }
}
