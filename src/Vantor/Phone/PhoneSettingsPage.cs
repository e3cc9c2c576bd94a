using Vantor.Core;
using Vantor.Platform.Text;
using Vantor.Platform.Ui;
using Vantor.Services;

namespace Vantor.Phone;

/// <summary>The menu's Settings page: sound, music, colours, spoken moves and crash reports, then the version and credits.</summary>
public sealed class PhoneSettingsPage
{
    public const string ReportsNote = "Crash reports are anonymous: what went wrong and the app version, never who you are.";

    private readonly UiText _sound;
    private readonly UiText _music;
    private readonly UiText _colours;
    private readonly UiText _speak;
    private readonly UiText _reports;

    /// <summary>Builds the page into <paramref name="page"/>.</summary>
    public PhoneSettingsPage(UiRect page)
    {
        _sound = ChessPhoneKit.Chooser(page, 0, "Sound", step => ChessAudio.Instance?.CycleLevel(step), out _);
        _music = ChessPhoneKit.Chooser(page, 120, "Music", step => ChessAudio.Instance?.CycleMusic(step), out _);
        _colours = ChessPhoneKit.Chooser(page, 240, "Colours", _ => ChessSettings.ToggleColorBlind(), out _);
        _speak = ChessPhoneKit.Chooser(page, 360, "Speak moves", _ => ChessSettings.ToggleSpeakMoves(), out _);
        _reports = ChessPhoneKit.Chooser(page, 480, "Crash reports", _ => ChessSettings.ToggleSendReports(), out _);
        CreditsLabel = ChessPhoneKit.Label("Credits", page, CreditsText(), 28, ChessPhoneKit.TextDim, TextAlignment.UpperLeft);
        // The list grows as the game credits more work: it steps down a little rather than run out of its area.
        CreditsLabel.BestFit = true;
        CreditsLabel.MinSize = 22;
        CreditsLabel.MaxSize = 28;
        PlaceInColumn();
    }

    /// <summary>The version and credits, the page's tall part, which a wide sheet puts in its second column.</summary>
    public UiText CreditsLabel { get; }

    internal string ColoursText => _colours.Text;

    /// <summary>Puts the credits below the choosers, in the page's own column.</summary>
    public void PlaceInColumn() => ChessPhoneKit.Row(CreditsLabel.Node, 640, 700, 0);

    /// <summary>Rewrites the values from the audio and the settings.</summary>
    public void Refresh()
    {
        ChessPhoneKit.SetText(_sound, ChessAudio.Instance?.LevelName ?? "-");
        ChessPhoneKit.SetText(_music, ChessAudio.Instance?.MusicName ?? "-");
        ChessPhoneKit.SetText(_colours, ChessSettings.PaletteName);
        ChessPhoneKit.SetText(_speak, ChessSettings.SpeakMoves ? "On" : "Off");
        ChessPhoneKit.SetText(_reports, ChessSettings.SendReports ? "Send" : "Off");
    }

    /// <summary>The credits text: the app's version, the credits and what crash reports contain.</summary>
    public static string CreditsText() => $"Vantor {AppVersion.Text}\n\n{ChessCredits.Text}\n\n{ReportsNote}";
}
