/*
 * Plays online games through the phone's screen against a TestServer, with a WireClient as the
 * rival that sends its messages by hand. OnlineGame holds the client side, and PhoneScreen.Start
 * puts the screen on top of its fixture. Replies come over a socket at no fixed frame, so the
 * tests wait with Until for a phase and then run one frame for captions and cards to follow. The
 * tests of names and of the server field need no rival, and the former starts no server either.
 */
using Vantor.Rules;
using Vantor.Tests.Online;
using Vantor.Platform.Overlay;
using Vantor.Platform.Hosting;
using Vantor.Platform.UserInput;
using Vantor.Platform.Ui;
using Vantor.Services;
using static Vantor.Online.ChessOnline;

namespace Vantor.Tests.Phone;

/// <summary>The phone's online parts against the real game server on loopback, with a scripted rival.</summary>
public sealed class PhoneOnlineTests
{
    private static readonly string[] OnlinePage = ["Menu", "Sheet", "Content", "Online Page"];
    /// <summary>
    /// This one button changes its caption with the state: Cancel while waiting, and Resign during
    /// an online game.
    /// </summary>
    private static readonly string[] NewButton = ["Safe Area", "Main", "Actions", "New"];

    [Fact]
    public void A_quick_match_from_the_menu_shows_the_match_card_names_and_resign()
    {
        // The using declarations are disposed in reverse order, so the rival and the screen go
        // before the server they depend on.
        using var server = TestServer.StartForPlay();
        // The callback puts the player's name into the store, and the bottom card must show it
        // later.
        using var game = new OnlineGame(server.Url, store => store.SetString(StoredKeys.PlayerName.Name, "Local"));
        using var phone = PhoneScreen.Start(game.Fixture);
        using var rival = WireClient.Connect(server.Url, "Rival");

        phone.OpenMenu();
        phone.Tap("Menu", "Sheet", "Content", "Tabs", "Online");
        var action = phone.Node([.. OnlinePage, "Action Row", "Action"]);
        // With no online game or search there is nothing to cancel or leave, so the row's button
        // is hidden.
        Assert.False(action.Visible);

        phone.Tap([.. OnlinePage, "Play Row", "Quick"]);
        game.Until(() => game.Online.State == Phase.Waiting, "the wait");
        phone.Host.RunFrames(1);
        Assert.True(action.Visible);
        Assert.Equal("Cancel", Caption(action));
        Assert.Equal("Cancel", Caption(phone.Node(NewButton)));

        // The player is already waiting, so the rival's request completes the pair and starts the
        // game.
        rival.Send(new Message("quick") { Minutes = 3, Increment = 2 });
        game.Until(() => game.Online.State == Phase.Playing, "the game to start");
        phone.Host.RunFrames(1);
        Assert.True(phone.Ui.MatchShown);
        Assert.False(phone.Ui.MenuShown);
        // Either colour is accepted: the board must be flipped exactly when the player has Black.
        Assert.Equal(game.Controller.OnlineColor == Side.Black, phone.Board.Flipped);
        Assert.Equal("Local", phone.Ui.BottomCard.NameText);
        Assert.Equal("Rival", phone.Ui.TopCard.NameText);
        Assert.Equal("Resign", Caption(phone.Node(NewButton)));
        var hint = phone.Node("Safe Area", "Main", "Actions", "Hint");
        Assert.False(hint.GetComponent<UiButton>()!.Interactable);
        Assert.True(hint.SceneObject.GetComponentInChildren<UiText>()!.DrawColor.A < 0.5f, "no hints online, and it shows");

        // Back first dismisses the match card, without touching the game. The button under it then
        // needs two taps to resign.
        phone.PressBack();
        Assert.False(phone.Ui.MatchShown);
        phone.Tap(NewButton);
        phone.Host.RunFrames(1);
        // After one tap the game must still be running, with only the caption changed to ask for
        // confirmation.
        Assert.Equal((Phase.Playing, "Tap again to resign"), (game.Online.State, Caption(phone.Node(NewButton))));
        phone.Tap(NewButton);
        game.Until(() => game.Online.State == Phase.Over, "the resignation");
        phone.Host.RunFrames(1);
        Assert.True(phone.Ui.ResultShown);
        // The result card is closed first, then the menu is opened to leave the finished game.
        phone.PressBack();
        phone.OpenMenu();
        Assert.True(phone.Ui.MenuShown);
        Assert.Equal("Play locally", Caption(action));
        phone.Tap([.. OnlinePage, "Action Row", "Action"]);
        Assert.False(phone.Ui.MenuShown);
        // Play locally closes the menu and also takes the controller out of its online state.
        Assert.False(game.Controller.IsOnline);
    }

    [Fact]
    public void Resigning_from_the_menu_closes_it_so_the_result_shows_before_the_next_action()
    {
        using var server = TestServer.StartForPlay();
        using var game = new OnlineGame(server.Url);
        using var phone = PhoneScreen.Start(game.Fixture);
        using var rival = WireClient.Connect(server.Url, "Rival");
        rival.Send(new Message("quick") { Minutes = 3, Increment = 2 });
        // Here the rival queues first, and its wait is confirmed before the player asks. The order
        // of the two is therefore certain, and the player's request finds a partner.
        game.Wait(rival.Next("waiting"), "the rival's wait");
        game.Online.QuickMatch();
        game.Until(() => game.Online.State == Phase.Playing, "the game to start");
        phone.PressBack();

        phone.OpenMenu();
        phone.Tap("Menu", "Sheet", "Content", "Tabs", "Online");
        phone.Tap([.. OnlinePage, "Action Row", "Action"]);
        // The first tap only asks for confirmation, so the menu has to stay open for the second.
        Assert.True(phone.Ui.MenuShown);
        phone.Tap([.. OnlinePage, "Action Row", "Action"]);
        // The menu closes on the confirming tap itself, before the wait for the game to be over,
        // so it cannot cover the result.
        Assert.False(phone.Ui.MenuShown);
        game.Until(() => game.Online.State == Phase.Over, "the resignation");
        phone.Host.RunFrames(1);
        Assert.True(phone.Ui.ResultShown);
    }

    [Fact]
    public void A_blank_name_is_ignored_and_long_online_names_are_cut()
    {
        using var game = new OnlineGame("ws://127.0.0.1:1/", store => store.SetString(StoredKeys.PlayerName.Name, "Abcdefghijklmnopqrst"));
        using var phone = PhoneScreen.Start(game.Fixture);
        phone.OpenMenu();
        phone.Tap("Menu", "Sheet", "Content", "Tabs", "Online");
        var field = phone.Node([.. OnlinePage, "Name Row", "Name"]).GetComponent<UiTextField>()!;
        Assert.Equal("Abcdefghijklmnopqrst", field.Text);

        phone.Tap([.. OnlinePage, "Name Row", "Name"]);
        // Enter commits the field, but a name of spaces only is refused: the stored name stays,
        // and the field shows it again.
        field.Text = "   ";
        phone.PressKey(Key.Enter);
        phone.Host.RunFrames(1);
        Assert.Equal("Abcdefghijklmnopqrst", game.Online.PlayerName);
        Assert.Equal("Abcdefghijklmnopqrst", field.Text);

        // Starts an online game directly on the controller, with no server involved.
        game.Controller.StartOnlineGame(Side.White, []);
        phone.Host.RunFrames(1);
        // The stored name has 20 letters and the card shows the first 18, with no ellipsis. The
        // rival gave no name, so its card says Guest.
        Assert.Equal("Abcdefghijklmnopqr", phone.Ui.BottomCard.NameText);
        Assert.Equal("Guest", phone.Ui.TopCard.NameText);
    }

    [Fact]
    public void The_server_field_shows_the_address_in_use_and_stores_an_edit_only_while_no_game_runs()
    {
        using var server = TestServer.StartForPlay();
        using var game = new OnlineGame(server.Url);
        using var phone = PhoneScreen.Start(game.Fixture);
        phone.OpenMenu();
        phone.Tap("Menu", "Sheet", "Content", "Tabs", "Online");
        string[] serverField = [.. OnlinePage, "Server Row", "Server"];
        var field = phone.Node(serverField).GetComponent<UiTextField>()!;
        Assert.Equal(server.Url, field.Text);

        phone.Tap([.. OnlinePage, "Play Row", "Quick"]);
        game.Until(() => game.Online.State == Phase.Waiting, "the wait");
        phone.Tap(serverField);
        field.Text = "ws://127.0.0.1:3/";
        phone.PressKey(Key.Enter);
        // The edit is made while the player waits for a match, so Enter must not store it. The
        // key's absence also shows that the address in use did not come from the store.
        Assert.False(game.Store.HasKey(StoredKeys.Server.Name));

        // Leaving ends the wait, and from then on an edit is accepted. Its outer spaces are
        // trimmed both in the store and in the field.
        game.Online.Leave();
        phone.Tap(serverField);
        field.Text = "  ws://127.0.0.1:2/ ";
        phone.PressKey(Key.Enter);
        phone.Host.RunFrames(1);
        Assert.Equal("ws://127.0.0.1:2/", game.Store.GetString(StoredKeys.Server.Name));
        Assert.Equal("ws://127.0.0.1:2/", field.Text);
    }

    /// <summary>
    /// Reads the text component found under the button, which must have one, or the test fails
    /// here.
    /// </summary>
    private static string Caption(UiRect button) => button.SceneObject.GetComponentInChildren<UiText>()!.Text;
}
