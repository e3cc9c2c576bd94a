/*
 * Builds the panel's settings and credits pages, refreshes their texts, and sizes the panel as a
 * whole. Presses change ChessSettings or ChessAudio, and RefreshSettingsPage reads the values
 * back, so the page keeps no copy of a setting. The credits are shown in pages cut from a cached
 * list of wrapped lines, at a start index that the "Credits" and "More" buttons set and
 * RefreshCreditsPage corrects. Both build methods have to run before the refresh methods use their
 * texts.
 */
using System.Numerics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Services;

namespace Vantor.Headset;

public sealed partial class ChessVrPanel
{
    public const string SettingsExplanation = "Colour-blind uses blue and orange highlights. Left-handed puts\n"
        + "your clock on the left. Reports: anonymous crash reports.";

    /// <summary>
    /// Smaller differences in scale are ignored, so rounding alone does not cause the transform to
    /// be written again.
    /// </summary>
    private const float ScaleTolerance = 1e-4f;

    private SceneObject _settingsPage = null!;
    private SceneObject _creditsPage = null!;
    private TextMesh _soundText = null!;
    private TextMesh _musicText = null!;
    private TextMesh _textSizeText = null!;
    private TextMesh _paletteText = null!;
    private TextMesh _speakCaption = null!;
    private TextMesh _leftHandCaption = null!;
    private TextMesh _reportsCaption = null!;
    private TextMesh _creditsTitle = null!;
    private TextMesh _creditsText = null!;
    /// <summary>
    /// Index into _creditLines of the first line shown, not a page number.
    /// </summary>
    private int _creditsStart;
    /// <summary>
    /// The text _creditLines was made from; null at first, so the first showing of the credits
    /// wraps them.
    /// </summary>
    private string? _creditsSource;
    private IReadOnlyList<string> _creditLines = [];

    private void BuildSettingsPage()
    {
        _settingsPage = Page("Settings Page");
        var page = _settingsPage.Transform;
        Explanation(page, SettingsExplanation);
        PageButton(page, "Sound >", 0, 0, () => ChessAudio.Instance?.CycleLevel(1));
        // The value stands where column 1 would have its button, which is why this row goes on at
        // column 2.
        _soundText = ValueText(page, -0.11f, 0);
        PageButton(page, "Credits", 2, 0, () =>
        {
            // Rewinds before showing, so the credits open at their beginning even if the player
            // left them further on.
            _creditsStart = 0;
            ShowPage(_creditsPage);
        });
        PageButton(page, "Back", 3, 0, () => ShowPage(_mainPage));
        PageButton(page, "Text size >", 0, 1, () => ChessSettings.CycleTextSize(1));
        _textSizeText = ValueText(page, -0.11f, 1);
        PageButton(page, "Music >", 2, 1, () => ChessAudio.Instance?.CycleMusic(1));
        _musicText = ValueText(page, 0.13f, 1);
        PageButton(page, "Colours >", 0, 2, ChessSettings.ToggleColorBlind);
        PageButton(page, "Games", 2, 2, ShowGames);
        _paletteText = ValueText(page, -0.11f, 2);
        // This caption and the next two are kept because they carry the setting's state: the names
        // given here last only until RefreshSettingsPage writes the on or off form.
        _speakCaption = CaptionOf(Shrink(PageButton(page, "Speak moves", 0, 3, ChessSettings.ToggleSpeakMoves), 0.8f));
        _leftHandCaption = CaptionOf(Shrink(PageButton(page, "Left-handed", 1, 3, ChessSettings.ToggleLeftHanded), 0.8f));
        _reportsCaption = CaptionOf(Shrink(PageButton(page, "Reports", 2, 3, ChessSettings.ToggleSendReports), 0.8f));
        PageButton(page, "Tutorial", 3, 3, () =>
        {
            ShowPage(_mainPage);
            ChessTutorial.Instance?.Begin();
        });
    }

    private void BuildCreditsPage()
    {
        _creditsPage = Page("Credits Page");
        var page = _creditsPage.Transform;
        _creditsTitle = Text(page, "", TextLeft, 0.09f, MinTextHeight, TextAlignment.UpperLeft, Gold);
        _creditsText = Text(page, "", TextLeft, 0.066f, MinTextHeight, TextAlignment.UpperLeft, LightText);
        // Only moves the index; the next RefreshCreditsPage settles which lines that means and
        // draws them.
        PageButton(page, "More", 2, 3, () => _creditsStart += ChessVrPanelText.CreditLines);
        PageButton(page, "Back", 3, 3, () => ShowPage(_settingsPage));
    }

    /// <summary>Sizes the whole panel, cards included, to the chosen text size; then the settings' values when shown.</summary>
    private void RefreshSettingsPage()
    {
        // Runs before the page test, because the scale applies to the whole panel whichever page
        // is showing.
        ApplyScale();

        if (!Shows(_settingsPage))
        {
            return;
        }

        var audio = ChessAudio.Instance;
        // Without audio the sound and music values are left blank.
        SetText(_soundText, audio?.LevelName ?? "");
        SetText(_musicText, audio?.MusicName ?? "");
        SetText(_textSizeText, ChessSettings.TextSizeName);
        SetText(_paletteText, ChessSettings.PaletteName);
        SetCaption(_speakCaption, ChessVrPanelText.OnOff("Speak", ChessSettings.SpeakMoves));
        SetCaption(_leftHandCaption, ChessVrPanelText.OnOff("Left hand", ChessSettings.LeftHanded));
        SetCaption(_reportsCaption, ChessVrPanelText.OnOff("Reports", ChessSettings.SendReports));
    }

    private void ApplyScale()
    {
        // The two factors multiply: a text scale of 1.2 at a view scale of 1.5 draws the panel 1.8
        // times its layout size.
        var scale = ChessSettings.TextScale * ViewScale;
        // Comparing X alone is enough, since the scale is set equally on the three axes below.
        if (MathF.Abs(Transform.LocalScale.X - scale) > ScaleTolerance)
        {
            Transform.LocalScale = new Vector3(scale);
        }
    }

    private void RefreshCreditsPage()
    {
        if (!Shows(_creditsPage))
        {
            return;
        }

        // The credits grow when a pack installs; they are wrapped again only then.
        var source = ChessCredits.Text;
        if (source != _creditsSource)
        {
            _creditsSource = source;
            _creditLines = ChessVrPanelText.CreditLinesOf(source);
        }

        var shown = ChessVrPanelText.PageOf(_creditLines, _creditsStart);
        // Storing the start that PageOf reports makes the next "More" count from the page really
        // shown, not from the raw sum.
        _creditsStart = shown.Start;
        SetText(_creditsTitle, shown.Title);
        SetText(_creditsText, shown.Text);
    }

    /// <summary>A page's explanation in the upper left.</summary>
    private static TextMesh Explanation(Transform page, string text) =>
        Text(page, text, TextLeft, 0.07f, MinTextHeight, TextAlignment.UpperLeft, GreyBlue);
}
