/*
 * Checks that the tutorial card, the sound setting and the credits on the phone screen agree with
 * the services behind them. The tests change state by taps or through the service itself, run a
 * frame so that the screen catches up, and compare the two sides.
 */
using Vantor.Services;
using Vantor.Phone;
using Vantor.Platform.Ui;

namespace Vantor.Tests.Phone;

/// <summary>The screen's tutorial card and the menu's settings and credits, read from the services.</summary>
public sealed class PhoneServicesTests
{
    private static readonly string[] TutorialButtons = ["Safe Area", "Main", "Tutorial", "Border", "Card", "Buttons"];

    [Fact]
    public void The_first_run_tutorial_card_gives_way_to_the_menu_and_ends_with_done()
    {
        // Only the two-player setting is stored; with no mark that the tutorial was done, it
        // starts by itself.
        using var phone = PhoneScreen.Start(new GameFixture(preferences: store => store.SetInt(StoredKeys.TwoPlayer.Name, 1)));
        var tutorial = ChessTutorial.Instance!;
        Assert.True(tutorial.Showing);
        Assert.True(phone.Ui.TutorialShown);

        phone.OpenMenu();
        Assert.False(phone.Ui.TutorialShown);
        phone.PressBack();
        phone.Host.RunFrames(1);
        Assert.True(phone.Ui.TutorialShown);

        var next = phone.Node([.. TutorialButtons, "Next"]);
        // The guard ends the loop after 20 steps should the last one never be reached.
        for (var guard = 0; guard < 20 && !tutorial.IsLast; guard++)
        {
            Assert.Equal(!tutorial.WaitsForAction, next.Visible);
            // The service is advanced directly, because steps that wait for an action hide the
            // Next button and could not be passed by tapping it.
            tutorial.Next();
            phone.Host.RunFrames(1);
        }

        Assert.Equal("Done", next.SceneObject.GetComponentInChildren<UiText>()!.Text);
        // On the last step Next reads "Done", but it is the Skip button that ends the tutorial
        // here.
        phone.Tap([.. TutorialButtons, "Skip"]);
        Assert.False(tutorial.Showing);
        phone.Host.RunFrames(1);
        Assert.False(phone.Ui.TutorialShown);
    }

    [Fact]
    public void Settings_show_the_sound_and_music_levels_and_the_arrows_step_them()
    {
        using var phone = PhoneScreen.TwoPlayers();
        var audio = ChessAudio.Instance!;
        phone.OpenMenu();
        phone.Tap("Menu", "Sheet", "Content", "Tabs", "Settings");
        var sound = phone.Node("Menu", "Sheet", "Content", "Settings Page", "Sound", "Value").GetComponent<UiText>()!;
        Assert.Equal(audio.LevelName, sound.Text);
        var before = audio.LevelIndex;
        phone.Tap("Menu", "Sheet", "Content", "Settings Page", "Sound", "Next");
        phone.Host.RunFrames(1);
        // The arrow wraps round: from the last level the remainder leads back to index 0.
        Assert.Equal((before + 1) % ChessAudio.Levels.Count, audio.LevelIndex);
        Assert.Equal(audio.LevelName, sound.Text);
    }

    [Fact]
    public void The_credits_label_holds_the_phone_credits_with_the_piece_images_row()
    {
        using var phone = PhoneScreen.TwoPlayers();
        var credits = phone.Ui.PhoneMenu.Settings.CreditsLabel.Text;
        Assert.Contains(ChessCredits.Text, credits);
        Assert.Contains("2D pieces by Google, the chess symbols of the Noto Sans Symbols 2 font (OFL 1.1)", credits);
        Assert.EndsWith(PhoneSettingsPage.ReportsNote, credits);
    }
}
