/*
 * Checks the phone screen's texts, layout, cards, menu, promotion choice and resign prompts
 * against the rules and controller state behind them. Pure text rules are tested by calling
 * PhoneTexts directly; the rest starts a PhoneScreen on a headless host, plays moves or taps
 * nodes, and reads the Ui and the Controller back. Tap and PressBack run one frame themselves,
 * while Game.Play is followed by RunFrames wherever the test then reads something the screen
 * refreshes in a frame. Nodes are found by their path of names, so renaming a node in the screen
 * breaks these tests. The using on the phone disposes the game fixture at the end of the test.
 */
using Vantor.Coach;
using Vantor.Rules;
using Vantor.Core;
using Vantor.Phone;
using Vantor.Services;
using Vantor.Platform.Graphics;
using Vantor.Platform.Ui;

namespace Vantor.Tests.Phone;

public sealed class PhoneScreenTests
{
    /// <summary>
    /// A FEN carries no record of captures, so the list has to come from the men missing from the
    /// other side's starting set, while the lead compares the men still on the board. In the fourth
    /// position with a lead, Black lacks a rook and two pawns, giving "R PP" and 5 + 2 = 7. With a
    /// second white queen on a8 and White short of a rook and a pawn, the list stays the same but
    /// the lead is 42 - 32 = 10. The side that is behind gets no number.
    /// </summary>
    [Theory]
    [InlineData("", Side.White, "")]
    [InlineData("3k4/8/8/8/8/8/8/3K3Q w - - 0 1", Side.White, "Q RR BB NN PPPPPPPP +9")]
    [InlineData("rnb1kbnr/pppppppp/8/8/8/8/PPPPPPPP/1NBQKBNR w - - 0 1", Side.White, "Q +4")]
    [InlineData("rnb1kbnr/pppppppp/8/8/8/8/PPPPPPPP/1NBQKBNR w - - 0 1", Side.Black, "R")]
    [InlineData("rnbqkbnr/ppppp1p1/8/8/8/8/PPPPPPPP/1NBQKBNR w - - 0 1", Side.Black, "R +3")]
    [InlineData("1nbqkbnr/pppppp2/8/8/8/8/PPPPPPPP/RNBQKBNR w - - 0 1", Side.White, "R PP +7")]
    [InlineData("Qnbqkbnr/pppppp2/8/8/8/8/1PPPPPPP/1NBQKBNR w - - 0 1", Side.White, "R PP +10")]
    [InlineData("Qnbqkbnr/pppppp2/8/8/8/8/1PPPPPPP/1NBQKBNR w - - 0 1", Side.Black, "R P")]
    public void Captured_lists_taken_pieces_and_the_material_lead(string fen, Side side, string expected)
    {
        // The empty string selects the starting position, where nothing is missing and the
        // expected text is empty too.
        var game = fen.Length == 0 ? new RulesGame() : RulesGame.FromFen(fen);
        Assert.Equal(expected, PhoneTexts.Captured(game, side));
    }

    /// <summary>
    /// The limit is 18 characters: "EighteenCharacters" has exactly 18 and stays whole, while the
    /// 19th character of the next row is dropped without an ellipsis. Null and empty both become
    /// "Guest".
    /// </summary>
    [Theory]
    [InlineData(null, "Guest")]
    [InlineData("", "Guest")]
    [InlineData("Magnus", "Magnus")]
    [InlineData("EighteenCharacters", "EighteenCharacters")]
    [InlineData("NineteenCharacters!", "NineteenCharacters")]
    public void Shorten_cuts_long_names_and_names_the_nameless(string? name, string expected) =>
        Assert.Equal(expected, PhoneTexts.Shorten(name));

    [Fact]
    public void Moves_line_numbers_white_moves_and_spaces_pairs_apart()
    {
        using var phone = PhoneScreen.TwoPlayers();
        phone.Game.Play("e2e4", "e7e5", "g1f3");
        // The frame lets the screen rebuild its texts from the controller. Three half-moves leave
        // the second pair open, so the line must end after White's move with no trailing gap.
        phone.Host.RunFrames(1);
        Assert.Equal("1. e4 e5   2. Nf3", phone.Ui.MovesText);
        Assert.Equal(phone.Controller.Status, phone.Ui.StatusText);
    }

    [Fact]
    public void A_long_moves_line_keeps_the_newest_whole_moves_and_marks_the_cut()
    {
        using var phone = PhoneScreen.TwoPlayers();
        // Eighteen half-moves make nine full pairs, too long for the label, so the oldest pairs
        // have to go and the line must still end with the ninth.
        phone.Game.Play("e2e4", "e7e5", "g1f3", "b8c6", "f1b5", "a7a6", "b5a4", "g8f6", "e1g1", "f8e7", "f1e1", "b7b5",
            "a4b3", "d7d6", "c2c3", "e8g8", "h2h3", "c6b8");
        phone.Host.RunFrames(1);
        var line = phone.Ui.MovesText;
        Assert.StartsWith("… ", line);
        Assert.EndsWith("9. h3 Nb8", line);
        // After the ellipsis the text must resume at a move number, which rules out a cut in the
        // middle of a pair.
        Assert.Matches(@"^… \d+\. ", line);
        // Skipping the two characters of "… " leaves text that must be an unchanged tail of the
        // uncut line, so nothing is lost or reworded in between.
        Assert.EndsWith(line[2..], PhoneTexts.MovesLine(phone.Controller.Game));
        var label = phone.Node("Safe Area", "Main", "Moves", "Text").GetComponent<UiText>()!;
        // The layout is measured in scaled units, so the box width is multiplied by the same scale
        // before comparing; 0.01 absorbs float rounding.
        Assert.True(label.CurrentLayout(out var scale).Width <= label.Node.Rect.Width * scale + 0.01f, "the line fits its box");
    }

    /// <summary>
    /// The room includes the "… " mark. "2. Nf3 Nc6   3. Bb5" has 19 characters and the mark adds
    /// 2, so 21 just holds it and 20 drops the second pair. With room for 1 character nothing fits,
    /// yet the newest move is still returned rather than an empty line.
    /// </summary>
    [Theory]
    [InlineData(100, "1. e4 e5   2. Nf3 Nc6   3. Bb5")]
    [InlineData(21, "… 2. Nf3 Nc6   3. Bb5")]
    [InlineData(20, "… 3. Bb5")]
    [InlineData(1, "… 3. Bb5")]
    public void The_moves_line_is_cut_between_whole_moves(int room, string expected)
    {
        var game = new RulesGame();
        foreach (var uci in new[] { "e2e4", "e7e5", "g1f3", "b8c6", "f1b5" })
        {
            // The first two characters name the square left and the next two the square reached;
            // null means no promotion, which holds for these five moves.
            game.Apply(new Move(Square.Parse(uci[..2]), Square.Parse(uci[2..4]), game.SideToMove, null), validate: true);
        }

        Assert.Equal(expected, PhoneTexts.MovesLine(game, line => line.Length <= room));
    }

    [Theory]
    [InlineData(0, "No mistakes found. Well played!")]
    [InlineData(1, "1 move to look at.")]
    [InlineData(3, "3 moves to look at.")]
    public void The_review_summary_counts_flagged_moves_in_good_english(int flagged, string text) =>
        Assert.Equal(text, PhoneTexts.ReviewSummary(flagged));

    [Fact]
    public void Cards_name_the_engine_and_the_player_and_follow_the_flip()
    {
        // The player has White and starts in the bottom card. Before the engine has answered, its
        // card shows the plain name "Stockfish".
        using var phone = PhoneScreen.AgainstEngine();
        Assert.Equal("You", phone.Ui.BottomCard.NameText);
        Assert.Equal("White", phone.Ui.BottomCard.DetailText);
        Assert.Equal("Stockfish", phone.Ui.TopCard.NameText);
        Assert.Equal($"Black · {ChessGameController.LevelName}", phone.Ui.TopCard.DetailText);

        // Flipping the board swaps the cards as well, so from here on the engine's name is looked
        // for in the bottom card.
        phone.Board.SetFlipped(true);
        phone.Host.RunFrames(1);
        Assert.Equal("You", phone.Ui.TopCard.NameText);

        // Once the engine has answered, the card names it as it names itself, with its version.
        phone.Game.Play("e2e4");
        // The engine replies in its own time, so frames run until the history holds both
        // half-moves. After 60 seconds the assertion fails and shows the controller's status.
        Assert.True(phone.Host.RunUntil(() => phone.Controller.MoveHistory.Count == 2, TimeSpan.FromSeconds(60)), phone.Controller.Status);
        phone.Host.RunFrames(1);
        Assert.Matches(@"^\S+ \d", phone.Ui.BottomCard.NameText);
        Assert.Equal(phone.Controller.OpponentName, phone.Ui.BottomCard.NameText);
    }

    [Fact]
    public void Two_players_share_the_phone_and_the_running_clock_turns_danger_under_twenty_seconds()
    {
        // Time control 1 is "3 + 2".
        using var phone = PhoneScreen.Start(new GameFixture(preferences: store =>
        {
            store.SetInt(StoredKeys.TwoPlayer.Name, 1);
            store.SetInt(StoredKeys.TimeControl.Name, 1);
            store.SetInt(StoredKeys.TutorialDone.Name, 1);
        }));
        Assert.Equal(("White", "Same phone"), (phone.Ui.BottomCard.NameText, phone.Ui.BottomCard.DetailText));
        Assert.Equal("Black", phone.Ui.TopCard.NameText);

        // White's move hands the turn to Black, so the top card's clock gets the accent colour and
        // the bottom one falls back to the resting colour.
        phone.Game.Play("e2e4");
        phone.Host.RunFrames(1);
        Assert.True(phone.Ui.TopCard.ClockShown);
        Assert.Equal("3:00", phone.Ui.TopCard.ClockText);
        Assert.Equal(ChessPhoneKit.Accent, phone.Ui.TopCard.ClockColor);
        Assert.Equal(ChessPhoneKit.CardRaised, phone.Ui.BottomCard.ClockColor);
        // Black starts with 180 seconds; after 161 more about 19 are left, just under the limit of
        // 20.
        phone.Host.RunFor(161);
        Assert.Equal(ChessPhoneKit.Danger, phone.Ui.TopCard.ClockColor);
    }

    /// <summary>
    /// Expected values are canvas units, not pixels, which is why 540 by 960 gives the same numbers
    /// as 1080 by 1920. In the wide window the height limits the board: 561 + 1182 + 561 = 2304,
    /// which is 1.2 times 1920, the window's own aspect. The bottom card starts 6 units below the
    /// board: 262 + 1080 + 6 = 1348 and 262 + 1182 + 6 = 1450.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1080, 0, 1348)]
    [InlineData(1200, 1000, 1182, 561, 1450)]
    [InlineData(540, 960, 1080, 0, 1348)]
    public void Layout_fits_the_board_to_the_width_or_the_height(int width, int height, float side, float margin, float bottomTop)
    {
        using var phone = PhoneScreen.TwoPlayers();
        ChessTutorial.Instance?.Skip();
        phone.Host.Runtime.Display.Resize(width, height);
        phone.Host.RunFrames(1);
        var area = phone.Node("Safe Area", "Main", "Board Area").Rect;
        var safe = phone.Node("Safe Area").Rect;
        Assert.Equal(side, area.Width, 0.01);
        Assert.Equal(side, area.Height, 0.01);
        Assert.Equal(margin, area.X - safe.X, 0.01);
        // Y grows upwards, so the distance from the top is the difference of the two YMax values.
        // These 262 units above the board are the same for all three sizes.
        Assert.Equal(262, safe.YMax - area.YMax, 0.01);
        var bottom = phone.Node("Safe Area", "Main", "Bottom Player").Rect;
        Assert.Equal(bottomTop, safe.YMax - bottom.YMax, 0.01);
        Assert.Equal(margin + 28, bottom.X - safe.X, 0.01);
    }

    [Fact]
    public void A_safe_area_change_lays_out_again_in_the_next_frame()
    {
        using var phone = PhoneScreen.TwoPlayers();
        // Only the safe area changes, not the display size, so the screen has to notice this by
        // itself within the single frame that follows. The board area keeps its 262 units from the
        // new top, at 1538.
        phone.Host.Runtime.Display.SafeArea = new Rect(0, 0, 1080, 1800);
        phone.Host.RunFrames(1);
        Assert.Equal(1800, phone.Node("Safe Area").Rect.YMax, 0.01);
        Assert.Equal(1800 - 262, phone.Node("Safe Area", "Main", "Board Area").Rect.YMax, 0.01);
    }

    [Fact]
    public void Fools_mate_shows_the_result_until_closed_and_a_new_game_can_show_it_again()
    {
        using var phone = PhoneScreen.TwoPlayers();
        phone.PlayFoolsMate();
        phone.Host.RunFrames(1);
        Assert.True(phone.Ui.ResultShown);
        Assert.False(string.IsNullOrEmpty(phone.Ui.ResultTitle));

        phone.Tap("Result", "Border", "Card", "Buttons", "Close");
        // The game is still over at this point, so the extra frame proves that a closed result
        // does not come straight back.
        phone.Host.RunFrames(1);
        Assert.False(phone.Ui.ResultShown);

        // One tap is enough because a finished game has nothing left to resign. Playing the same
        // mate again shows that the earlier closing applied to the first game only.
        phone.Tap("Safe Area", "Main", "Actions", "New");
        phone.PlayFoolsMate();
        phone.Host.RunFrames(1);
        Assert.True(phone.Ui.ResultShown);
    }

    [Fact]
    public void Back_closes_the_menu_first_then_dismisses_the_result()
    {
        using var phone = PhoneScreen.TwoPlayers();
        phone.PlayFoolsMate();
        // The tap that opens the menu runs the first frame after the mate. An open menu keeps the
        // result hidden, so the two are not shown together.
        phone.OpenMenu();
        Assert.True(phone.Ui.MenuShown);
        Assert.False(phone.Ui.ResultShown);

        phone.PressBack();
        Assert.False(phone.Ui.MenuShown);
        phone.Host.RunFrames(1);
        Assert.True(phone.Ui.ResultShown);

        phone.PressBack();
        phone.Host.RunFrames(1);
        Assert.False(phone.Ui.ResultShown);
        // With neither menu nor result open, another press must not bring the menu up.
        phone.PressBack();
        Assert.False(phone.Ui.MenuShown);
    }

    [Fact]
    public void A_black_promotion_offers_black_pieces_and_the_knight_plays_n()
    {
        using var phone = PhoneScreen.TwoPlayers();
        // These moves walk Black's h-pawn to g2 with Black to move. White's own h-pawn has left,
        // but the rook still stands on h1, so the two taps capture it and reach the last rank.
        phone.Game.Play("h2h4", "g7g5", "h4g5", "h7h5", "a2a3", "h5h4", "a3a4", "h4h3", "a4a5", "h3g2", "a5a6");
        phone.TapSquares("g2", "h1");
        Assert.True(phone.Ui.PromotionShown);
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(Brightness(phone.Ui.PromotionSprite(i)!) < 0.4f, "a black piece"));
        // The white knight is a control: it shows that the brightness measure really tells the
        // colours apart, so the limit of 0.4 above means something.
        Assert.True(Brightness(phone.Ui.Sprites.Piece('N')!) > 0.6f);

        phone.Tap("Promotion", "Card", "Pieces", "N");
        Assert.False(phone.Ui.PromotionShown);
        // The button is named with a capital N for either colour, while the recorded move must end
        // in a lower-case n.
        Assert.Equal("g2h1n", phone.Controller.MoveHistory[^1]);
    }

    [Fact]
    public void Closing_the_promotion_card_plays_nothing()
    {
        using var phone = PhoneScreen.TwoPlayers();
        // After eight half-moves White's pawn stands on g7 and can take the rook on h8. The count
        // of eight must be unchanged once the card has been closed, as the promotion was never
        // completed.
        phone.Game.Play("h2h4", "g7g5", "h4g5", "f7f6", "g5g6", "a7a6", "g6g7", "a6a5");
        phone.TapSquares("g7", "h8");
        Assert.True(phone.Ui.PromotionShown);
        phone.PressBack();
        Assert.False(phone.Ui.PromotionShown);
        Assert.Equal(8, phone.Controller.MoveHistory.Count);
    }

    [Fact]
    public void New_game_over_a_running_game_asks_for_a_second_tap_within_three_seconds()
    {
        using var phone = PhoneScreen.TwoPlayers();
        string[] newButton = ["Safe Area", "Main", "Actions", "New"];
        var caption = phone.Node([.. newButton, "Label"]).GetComponent<UiText>()!;
        var fresh = phone.Controller.Game;
        // No move has been played, so nothing is at stake and a single tap replaces the game
        // object at once.
        phone.Tap(newButton);
        Assert.NotSame(fresh, phone.Controller.Game);

        phone.Game.Play("e2e4");
        phone.Tap(newButton);
        phone.Host.RunFrames(1);
        Assert.Single(phone.Controller.MoveHistory);
        Assert.Equal("Tap again to resign", caption.Text);

        // Waiting just past the confirmation time withdraws the prompt. The next tap therefore
        // only asks again, and it takes one more within the limit to resign.
        phone.Host.RunFor(ResignGuard.ConfirmSeconds + 0.1);
        Assert.Equal("New game", caption.Text);
        phone.Tap(newButton);
        Assert.Single(phone.Controller.MoveHistory);
        phone.Tap(newButton);
        phone.Host.RunFrames(1);

        // The confirmed tap resigns: the game ends with its result on show, and only the next tap starts anew.
        Assert.Equal(("Black resigned. White wins.", Side.White), (phone.Controller.Status, phone.Controller.Winner));
        Assert.True(phone.Ui.ResultShown);
        Assert.Single(phone.Controller.MoveHistory);
        Assert.Equal("New game", caption.Text);
        phone.Tap("Result", "Border", "Card", "Buttons", "New");
        Assert.Empty(phone.Controller.MoveHistory);
    }

    [Fact]
    public void Changing_the_opponent_or_the_game_time_during_a_game_asks_first()
    {
        using var phone = PhoneScreen.TwoPlayers();
        string[] page = ["Menu", "Sheet", "Content", "Play Page"];
        phone.Game.Play("e2e4");
        phone.OpenMenu();
        phone.Tap([.. page, "Opponent", "Next"]);
        phone.Host.RunFrames(1);
        // The first tap only replaces the caption with the prompt; the opponent changes on the
        // second.
        Assert.True(phone.Controller.TwoPlayer);
        Assert.Equal("Tap again to resign", phone.Ui.PhoneMenu.Play.OpponentText);
        phone.Tap([.. page, "Opponent", "Next"]);
        Assert.False(phone.Controller.TwoPlayer);

        // The prompt appears in this same text, so the old value has to be read before the first
        // tap on the arrow.
        var time = phone.Ui.PhoneMenu.Play.TimeText;
        phone.Game.Play("d2d4");
        phone.Tap([.. page, "Game time", "Next"]);
        phone.Host.RunFrames(1);
        // A count of 1 is d2d4 alone: confirming the new opponent had already cleared e2e4.
        Assert.Equal(("Tap again to resign", 1), (phone.Ui.PhoneMenu.Play.TimeText, phone.Controller.MoveHistory.Count));
        phone.Tap([.. page, "Game time", "Next"]);
        phone.Host.RunFrames(1);
        Assert.Empty(phone.Controller.MoveHistory);
        Assert.NotEqual(time, phone.Ui.PhoneMenu.Play.TimeText);
    }

    [Fact]
    public void A_name_too_wide_for_the_player_card_is_cut_with_an_ellipsis_that_fits()
    {
        using var phone = PhoneScreen.TwoPlayers();
        var card = phone.Ui.TopCard;
        card.Show(Side.Black, "WWWWWWWWWWWWWWWWWWWW", "Online", "", ChessClock.Instance, false);

        Assert.EndsWith("…", card.NameText);
        Assert.StartsWith("WWWW", card.NameText);
        var label = phone.Node("Safe Area", "Main", "Top Player", "Card", "Name").GetComponent<UiText>()!;
        Assert.True(ChessPhoneKit.FitsLine(label, card.NameText));
        // The cut must also be as late as possible. Taking off the ellipsis and adding one more W
        // before it has to overflow the label, so a name cut too short would fail here.
        Assert.False(ChessPhoneKit.FitsLine(label, card.NameText[..^1] + "W…"));
    }

    [Fact]
    public void A_game_called_off_before_its_first_move_offers_no_review()
    {
        using var phone = PhoneScreen.TwoPlayers();
        string[] review = ["Result", "Border", "Card", "Buttons", "Review"];
        // An online game that ends without a single move leaves nothing to review, though its
        // result is still shown.
        phone.Controller.StartOnlineGame(Side.White, []);
        phone.Controller.EndOnline("Game called off: White did not make a first move.", Side.None, Side.None, false);
        phone.Host.RunFrames(1);

        Assert.True(phone.Ui.ResultShown);
        var button = phone.Node(review).GetComponent<UiButton>()!;
        Assert.Equal((false, PhoneResultCard.NoMovesCaption), (button.Interactable, phone.Node([.. review, "Label"]).GetComponent<UiText>()!.Text));
        // Tapping the disabled button checks that it is inert and not merely drawn as disabled.
        phone.Tap(review);
        Assert.False(ChessCoach.Instance!.Reviewing);

        phone.Tap("Result", "Border", "Card", "Buttons", "New");
        // A game with moves must enable the button again, so its state has to follow the game on
        // show.
        phone.Game.Play("f2f3", "e7e5", "g2g4", "d8h4");
        phone.Host.RunFrames(1);
        Assert.True(phone.Node(review).GetComponent<UiButton>()!.Interactable);
    }

    [Fact]
    public void Take_back_responds_only_when_there_is_a_move_to_take_back()
    {
        using var phone = PhoneScreen.TwoPlayers();
        var undo = phone.Node("Safe Area", "Main", "Actions", "Undo").GetComponent<UiButton>()!;
        // The same button is kept across the frames, so its state must be updated in place as the
        // history fills.
        Assert.False(undo.Interactable);
        phone.Game.Play("e2e4");
        phone.Host.RunFrames(1);
        Assert.True(undo.Interactable);
        phone.Tap("Safe Area", "Main", "Actions", "Undo");
        Assert.Empty(phone.Controller.MoveHistory);
    }

    /// <summary>The mean brightness of a piece image's opaque pixels: low for black pieces, high for white ones.</summary>
    private static float Brightness(Sprite sprite)
    {
        var texture = sprite.Texture;
        float sum = 0;
        var count = 0;
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                var c = texture.GetPixel(x, y);
                // Partly transparent edge pixels and the empty background would blur the mean, so
                // only full alpha counts.
                if (c.A == 255)
                {
                    // The three channels are averaged and scaled to 0..1; a grey of 51, 51, 51
                    // adds 153 / 765 = 0.2.
                    sum += (c.R + c.G + c.B) / (3 * 255f);
                    count++;
                }
            }
        }

        // An image without opaque pixels gives 0 / 0, which is NaN for floats. NaN fails both the
        // "less than" and the "greater than" checks, so a blank image cannot pass.
        return sum / count;
    }
}
