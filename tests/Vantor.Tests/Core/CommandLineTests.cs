/*
 * Checks how start-up options and UCI move text are read. Some tests pass the arguments to a
 * GameFixture and look at the game that results, because the opening moves are played while the
 * controller starts. Others build a ChessCommandLine directly and ask it for one option, and the
 * last calls the controller's static FromUci and ToUci. Bad input has to give a shorter move list
 * or null rather than an exception.
 */
using Vantor.Rules;
using Vantor.Core;

namespace Vantor.Tests.Core;

public sealed class CommandLineTests
{
    /// <summary>
    /// Reading stops at the first entry that is malformed or illegal, and later ones are not tried:
    /// in "e2e4,zz,e7e5" the legal e7e5 is dropped. Spaces and upper case are accepted in the
    /// moves, but the option name must match in case. When the option is repeated, its first value
    /// counts.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-chess-moves", "e2e4,e2e4" }, new[] { "e2e4" })]
    [InlineData(new[] { "-chess-moves", " e2e4 , E7E5 ,g1f3" }, new[] { "e2e4", "e7e5", "g1f3" })]
    [InlineData(new[] { "-chess-moves", "e2e4,zz,e7e5" }, new[] { "e2e4" })]
    [InlineData(new[] { "-chess-moves", "e7e8" }, new string[0])]
    [InlineData(new[] { "-chess-moves" }, new string[0])]
    [InlineData(new[] { "-chess-moves", "d2d4", "-chess-moves", "e2e4" }, new[] { "d2d4" })]
    [InlineData(new[] { "-Chess-Moves", "d2d4" }, new string[0])]
    public void Command_line_moves_are_played_until_the_first_bad_one(string[] args, string[] expected)
    {
        using var game = GameFixture.TwoPlayers(args);
        Assert.Equal(expected, game.Controller.MoveHistory);
        // The text history and the rules engine's own move list are separate, so both are counted
        // to show that a refused move entered neither.
        Assert.Equal(expected.Length, game.Controller.Game.PlayedMoves.Count);
    }

    [Fact]
    public void Command_line_moves_raise_no_move_events()
    {
        using var game = GameFixture.TwoPlayers(["-chess-moves", "e2e4,e7e5"]);
        Assert.Equal("White to move.", game.Controller.Status);
        // Start-up moves set the position silently; a "made" event here would announce them as if
        // they had just been played.
        Assert.DoesNotContain(game.Events, e => e.StartsWith("made", StringComparison.Ordinal));
    }

    /// <summary>
    /// The result is all or nothing: two or four numbers, or text that is no number, give null and
    /// not a partly filled view. Spaces around a number and negative values are accepted.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-chess-view", "180,30,20" }, true, 180f, 30f, 20f)]
    [InlineData(new[] { "-chess-view", "10,45" }, false, 0f, 0f, 0f)]
    [InlineData(new[] { "-chess-view", "a,b,c" }, false, 0f, 0f, 0f)]
    [InlineData(new[] { "-chess-view", "1.5, -20 ,8.25" }, true, 1.5f, -20f, 8.25f)]
    [InlineData(new[] { "-chess-view", "1,2,3,4" }, false, 0f, 0f, 0f)]
    [InlineData(new[] { "-chess-view" }, false, 0f, 0f, 0f)]
    public void The_view_option_needs_exactly_three_numbers(string[] args, bool parsed, float yaw, float pitch, float distance)
    {
        var view = new ChessCommandLine(args).View();
        Assert.Equal(parsed, view.HasValue);
        if (parsed)
        {
            Assert.Equal((yaw, pitch, distance), view!.Value);
        }
    }

    /// <summary>
    /// There are three outcomes: "1" is true, any other value tested is false, and an option
    /// without a value is null, which lets a caller tell "off" from "not said".
    /// </summary>
    [Theory]
    [InlineData(new[] { "-chess-real-room", "1" }, true)]
    [InlineData(new[] { "-chess-real-room", "true" }, false)]
    [InlineData(new[] { "-chess-real-room" }, null)]
    public void Only_1_turns_the_real_room_on(string[] args, bool? expected) =>
        Assert.Equal(expected, new ChessCommandLine(args).RealRoom());

    /// <summary>
    /// The flag is found even straight after another option, but only as a whole argument, so
    /// "-chess-clean-x" does not count.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-chess-server", "-chess-clean" }, true)]
    [InlineData(new[] { "a", "-chess-clean", "b" }, true)]
    [InlineData(new[] { "-chess-clean-x" }, false)]
    [InlineData(new string[0], false)]
    public void Clean_counts_wherever_it_stands(string[] args, bool clean)
    {
        using var game = new GameFixture(args);
        // Clean is static, so the false rows would also fail if a true from an earlier game stayed
        // behind.
        Assert.Equal(clean, ChessPlatform.Clean);
    }

    /// <summary>
    /// A missing final slash is added before the folder, so both spellings lead to the same
    /// address.
    /// </summary>
    [Theory]
    [InlineData("https://host/addons/", "https://host/addons/windows/")]
    [InlineData("https://host/addons", "https://host/addons/windows/")]
    public void The_addons_address_gets_the_platform_folder(string value, string expected) =>
        Assert.Equal(expected, new ChessCommandLine(["-chess-addons-url", value]).AddonsBaseUrl("windows"));

    [Theory]
    [InlineData("history", true)]
    [InlineData("leaders", false)]
    public void The_online_list_option_picks_history_or_leaderboard(string value, bool history) =>
        Assert.Equal(history, new ChessCommandLine(["-chess-online-list", value]).OnlineListIsHistory());

    /// <summary>
    /// Four characters give the squares and an optional fifth the promotion piece, which is stored
    /// in upper case whatever was typed. Files beyond h, ranks beyond 8, a king as promotion and
    /// any other length tested give null.
    /// </summary>
    [Theory]
    [InlineData("e2e4", "e2", "e4", null)]
    [InlineData("E7E8Q", "e7", "e8", 'Q')]
    [InlineData("a7a8n", "a7", "a8", 'N')]
    [InlineData("", null, null, null)]
    [InlineData("e2e", null, null, null)]
    [InlineData("e2e9", null, null, null)]
    [InlineData("i2e4", null, null, null)]
    [InlineData("e7e8k", null, null, null)]
    [InlineData("e2e4e5", null, null, null)]
    public void FromUci_reads_squares_and_promotion_and_rejects_anything_malformed(string text, string? from, string? to, char? promotion)
    {
        // UCI text does not name the mover, so the side is passed in and copied into the move.
        // Legality is not checked here.
        var move = ChessGameController.FromUci(text, Side.White);
        if (from is null)
        {
            Assert.Null(move);
            return;
        }

        Assert.Equal(new Move(Square.Parse(from), Square.Parse(to!), Side.White, promotion), move);
        // Writing the move back gives lower case, so "E7E8Q" returns as "e7e8q".
        Assert.Equal(text.ToLowerInvariant(), ChessGameController.ToUci(move!.Value));
    }
}
