/*
 * Lays out the headset panel's settings as a grid of buttons and keeps the texts that report their
 * state. A press only changes the setting in ChessAudio or ChessSettings, or runs an action handed
 * to the constructor; it writes nothing on the page. Refresh then reads the settings back into the
 * kept texts, so a change shows at the next Refresh while the page is shown.
 */
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Services;
using static Vantor.Headset.ChessVrPanelParts;

namespace Vantor.Headset;

/// <summary>The Settings page: sound, music, text size, colours and the on/off choices, with the ways to the credits, games and tutorial.</summary>
public sealed class ChessVrSettingsPage : ChessVrPanelPage
{
    public const string SettingsExplanation = "Colour-blind uses blue and orange highlights. Left-handed puts\n"
        + "your clock on the left. Reports: anonymous crash reports.";

    private readonly TextMesh _soundText;
    private readonly TextMesh _musicText;
    private readonly TextMesh _textSizeText;
    private readonly TextMesh _paletteText;
    private readonly TextMesh _speakCaption;
    private readonly TextMesh _leftHandCaption;
    private readonly TextMesh _reportsCaption;

    public ChessVrSettingsPage(Transform panel, Action showCredits, Action showGames, Action startTutorial, Action back)
        : base(panel, "Settings Page")
    {
        var page = Root;
        Explanation(page, SettingsExplanation);
        // ChessAudio.Instance is looked up at each press, not here, so the page can be built
        // before there is an audio instance; without one a press does nothing.
        PageButton(page, "Sound >", 0, 0, () => ChessAudio.Instance?.CycleLevel(1));
        _soundText = ValueText(page, -0.11f, 0);
        PageButton(page, "Credits", 2, 0, showCredits);
        PageButton(page, "Back", 3, 0, back);
        PageButton(page, "Text size >", 0, 1, () => ChessSettings.CycleTextSize(1));
        _textSizeText = ValueText(page, -0.11f, 1);
        PageButton(page, "Music >", 2, 1, () => ChessAudio.Instance?.CycleMusic(1));
        _musicText = ValueText(page, 0.13f, 1);
        PageButton(page, "Colours >", 0, 2, ChessSettings.ToggleColorBlind);
        PageButton(page, "Games", 2, 2, showGames);
        _paletteText = ValueText(page, -0.11f, 2);
        // These three buttons show their state in their own caption instead of a value text beside
        // them, so the caption is kept and Refresh replaces the wording given here, "Speak moves"
        // for one, with the on/off form.
        _speakCaption = CaptionOf(Shrink(PageButton(page, "Speak moves", 0, 3, ChessSettings.ToggleSpeakMoves), 0.8f));
        _leftHandCaption = CaptionOf(Shrink(PageButton(page, "Left-handed", 1, 3, ChessSettings.ToggleLeftHanded), 0.8f));
        _reportsCaption = CaptionOf(Shrink(PageButton(page, "Reports", 2, 3, ChessSettings.ToggleSendReports), 0.8f));
        PageButton(page, "Tutorial", 3, 3, startTutorial);
    }

    public void Refresh()
    {
        // A hidden page keeps its old texts, so Refresh has to run again once the page is shown.
        if (!Shown)
        {
            return;
        }

        var audio = ChessAudio.Instance;
        // Without an audio instance the sound and music values are blank.
        SetText(_soundText, audio?.LevelName ?? "");
        SetText(_musicText, audio?.MusicName ?? "");
        SetText(_textSizeText, ChessSettings.TextSizeName);
        SetText(_paletteText, ChessSettings.PaletteName);
        SetCaption(_speakCaption, ChessVrPanelText.OnOff("Speak", ChessSettings.SpeakMoves));
        SetCaption(_leftHandCaption, ChessVrPanelText.OnOff("Left hand", ChessSettings.LeftHanded));
        SetCaption(_reportsCaption, ChessVrPanelText.OnOff("Reports", ChessSettings.SendReports));
    }
}
