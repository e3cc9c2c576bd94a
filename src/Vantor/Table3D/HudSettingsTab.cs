/*
 * Draws the settings and acts on their clicks in the same pass, keeping no state of its own: a
 * nonzero chooser result is passed on at once to ChessAudio or ChessSettings. Each row's text is
 * read before its click is handled, so a changed value shows at the next draw.
 */
using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Overlay;
using Vantor.Services;

namespace Vantor.Table3D;

/// <summary>The Settings tab: sound, music, colours, spoken moves, the clock's side, crash reports and the tutorial.</summary>
public sealed class HudSettingsTab(HudControls controls) : IHudTab
{
    public void Draw(Rect area, ChessGameController controller)
    {
        // Without audio, rows 0 and 1 stay blank; the rows below have fixed numbers, so they do
        // not move up.
        if (ChessAudio.Instance is { } audio)
        {
            var sound = controls.Chooser(HudControls.Row(area, 0), "Sound", audio.LevelName);
            if (sound != 0)
            {
                // The chooser's result is handed on as the step, whereas the settings below ignore
                // its value and just toggle.
                audio.CycleLevel(sound);
            }

            var music = controls.Chooser(HudControls.Row(area, 1), "Music", audio.MusicName);
            if (music != 0)
            {
                audio.CycleMusic(music);
            }
        }

        if (controls.Chooser(HudControls.Row(area, 2), "Colours", ChessSettings.PaletteName) != 0)
        {
            ChessSettings.ToggleColorBlind();
        }

        if (controls.Chooser(HudControls.Row(area, 3), "Speak moves", ChessSettings.SpeakMoves ? "On" : "Off") != 0)
        {
            ChessSettings.ToggleSpeakMoves();
        }

        if (controls.Chooser(HudControls.Row(area, 4), "Clock side", ChessSettings.LeftHanded ? "Left" : "Right") != 0)
        {
            ChessSettings.ToggleLeftHanded();
        }

        if (controls.Chooser(HudControls.Row(area, 5), "Crash reports", ChessSettings.SendReports ? "Send (anonymous)" : "Off") != 0)
        {
            ChessSettings.ToggleSendReports();
        }

        if (controls.Button(new Rect(area.X, area.Y + 198, 150, 26), "Show tutorial"))
        {
            ChessTutorial.Instance?.Begin();
        }

        Gui.Label(new Rect(area.X, area.Y + 234, area.Width, 40), "The text grows with the window.\nCredits and licences are on the Help tab.",
            controls.Styles.Small);
    }
}
