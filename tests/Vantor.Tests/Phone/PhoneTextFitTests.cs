/*
 * Looks for labels whose text overflows, by bringing the screen into its fullest states and
 * measuring what is shown. Sized sets the display and runs a frame, the test fills the cards or
 * opens pages, and Overflowing walks both canvases and returns a line for each label that does not
 * fit. The longer tests gather these lines over several states and assert once at the end, so a
 * failure lists the whole set of problems.
 */
using Vantor.Core;
using Vantor.Online;
using Vantor.Phone;
using Vantor.Platform.Scenes;
using Vantor.Platform.Ui;
using Vantor.Rules;
using Vantor.Services;
using Vantor.Tests.Online;

namespace Vantor.Tests.Phone;

/// <summary>Every text the phone screen shows fits its box, or wraps within it, at the phone's two common sizes.</summary>
public sealed class PhoneTextFitTests
{
    /// <summary>
    /// At 20 letters it is over the 18 that PhoneTexts.Shorten keeps, so the cards get a name of
    /// full length.
    /// </summary>
    private const string LongName = "Abcdefghijklmnopqrst";

    /// <summary>The longest match notice: a rated opponent with a long name, and another time than the one asked for.</summary>
    private const string LongMatchLine = "You play black against WWWWWWWWWWWWWWWWWW (1500), 10 + 5 min.\n"
        + "Nobody was waiting for 10 + 5 min, so you were matched with another time.";

    /// <summary>
    /// The first two sizes share one aspect at different scales, which brings out rounding
    /// differences; the third is landscape, where height is scarce.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1080, 1920 }, { 960, 540 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_tutorial_step_fits_its_card(int width, int height)
    {
        using var phone = Sized(PhoneScreen.AgainstEngine(), width, height);
        var tutorial = ChessTutorial.Instance!;
        tutorial.Begin();
        var overflowing = new List<string>();
        for (var step = 0; step < ChessTutorial.Steps.Count; step++)
        {
            // Next is called until the wanted step is reached, so the first step is measured
            // before any advance.
            while (tutorial.StepIndex < step)
            {
                tutorial.Next();
            }

            phone.Host.RunFrames(1);
            Assert.True(phone.Ui.TutorialShown);
            overflowing.AddRange(Overflowing(phone, $"step {step + 1}"));
        }

        Assert.Empty(overflowing);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_match_notice_the_cards_and_the_menu_pages_fit(int width, int height)
    {
        // Usings are disposed in reverse order: the phone and its fixture go first, then the
        // online game that supplied the fixture.
        using var game = new OnlineGame(null, store => store.SetString(StoredKeys.PlayerName.Name, LongName));
        using var phone = Sized(PhoneScreen.Start(game.Fixture), width, height);
        // The standing fills the rating and record texts; 17 wins, 12 losses and 10 draws add up
        // to the 39 games.
        game.Online.HandleStanding(new Message("profile")
        {
            Rating = 1612, Rank = 4, Games = 39, Wins = 17, Losses = 12, Draws = 10,
        });
        var overflowing = new List<string>();

        phone.Ui.ShowMatch(LongMatchLine);
        phone.Host.RunFrames(1);
        overflowing.AddRange(Overflowing(phone, "match card"));
        phone.PressBack();

        // A game at stake: the controls that would give it up ask for a second tap in their own words.
        phone.Game.Play("e2e4");
        phone.Tap("Safe Area", "Main", "Actions", "New");
        phone.Host.RunFrames(1);
        overflowing.AddRange(Overflowing(phone, "new game asking"));

        phone.OpenMenu();
        foreach (var tab in new[] { "Play", "Games", "Online", "Settings" })
        {
            phone.Tap("Menu", "Sheet", "Content", "Tabs", tab);
            phone.Host.RunFrames(1);
            overflowing.AddRange(Overflowing(phone, $"menu {tab}"));
        }

        phone.Tap("Menu", "Sheet", "Content", "Tabs", "Play");
        phone.Tap("Menu", "Sheet", "Content", "Play Page", "Opponent", "Next");
        phone.Host.RunFrames(1);
        // This confirms that the prompt is really on show before it is measured; otherwise the
        // shorter opponent name would be checked.
        Assert.Equal(ResignGuard.TapPrompt, phone.Ui.PhoneMenu.Play.OpponentText);
        overflowing.AddRange(Overflowing(phone, "opponent asking"));

        Assert.Empty(overflowing);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_longest_name_detail_captured_line_and_clock_fit_a_player_card(int width, int height)
    {
        using var phone = Sized(PhoneScreen.TwoPlayers(), width, height);
        var name = PhoneTexts.Shorten(LongName);
        // The lead of 39 is a full set without the king: 9 + 10 + 6 + 6 + 8. No frame runs between
        // Show and the measuring, so the labels still hold these texts.
        phone.Ui.BottomCard.Show(Side.White, name, "White · 1612", "Q RR BB NN PPPPPPPP +39", ChessClock.Instance, toMove: true);
        phone.Ui.TopCard.Show(Side.Black, name, $"Black · {ChessGameController.LevelName}", "Q RR BB NN PPPPPPP", null, toMove: false);
        Assert.Empty(Overflowing(phone, "cards"));
    }

    /// <summary>
    /// Returns the same phone it was given, so the caller's using still owns it. The frame is
    /// needed to lay the screen out at the new size.
    /// </summary>
    private static PhoneScreen Sized(PhoneScreen phone, int width, int height)
    {
        phone.Host.Runtime.Display.Resize(width, height);
        phone.Host.RunFrames(1);
        return phone;
    }

    /// <summary>Each shown label whose text is cut off or runs past its box, as "where: text" (typed field text scrolls).</summary>
    private static List<string> Overflowing(PhoneScreen phone, string where)
    {
        var found = new List<string>();
        Walk(phone.Ui.Canvas.Transform);
        Walk(phone.Ui.MenuCanvas.Transform);
        return found;

        void Walk(Transform node)
        {
            // Stopping at an inactive node leaves out its whole branch, so checking the node's own
            // flag is enough: children of a hidden page are not reached.
            if (!node.SceneObject.ActiveSelf || node.SceneObject.GetComponent<UiTextField>() is not null)
            {
                return;
            }

            if (node.SceneObject.GetComponent<UiText>() is { Text.Length: > 0 } label)
            {
                // A single line of unwrapped text must fit its box's height too, or it hangs over what lies below.
                var layout = label.CurrentLayout(out var scale);
                // The layout is in scaled units, so the box is brought to the same scale.
                var box = label.Node.Rect.Size * scale;
                // Wrapped text relies on the layout's own verdict. Unwrapped text is checked in
                // both directions with half a unit to spare: two lines of 30 in a box 50 high need
                // 60 and are reported.
                var fits = label.Wrap ? layout.Fits
                    : layout.Width <= box.X + 0.5f && layout.Lines.Count * layout.LineHeight <= box.Y + 0.5f;
                if (!fits)
                {
                    found.Add($"{where}, {node.SceneObject.Name} under {node.Parent?.SceneObject.Name}: {label.Text}");
                }
            }

            foreach (var child in node.Children)
            {
                Walk(child);
            }
        }
    }
}
