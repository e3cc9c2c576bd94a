using Vantor.Archive;
using Vantor.Coach;
using Vantor.Keyboard;
using Vantor.Online;
using Vantor.Platform.Scenes;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Core;

// Where the controller meets its companion subsystems. Each companion is added beside the controller on creation,
// in this order: online client, coach, mistake trainer, audio, speech, tutorial, reporter, game recorder, game
// browser, keyboard play. Until a companion exists, the calls into it do nothing, so the controller also works alone.
public sealed partial class ChessGameController
{
    private void AddCompanions()
    {
        AddCompanion<ChessOnline>();
        AddCompanion<ChessCoach>();
        AddCompanion<MistakeTrainer>();
        AddCompanion<ChessAudio>();
        AddCompanion<ChessSpeech>();
        AddCompanion<ChessTutorial>();
        AddCompanion<ChessReporter>();
        AddCompanion<GameRecorder>();
        AddCompanion<GameBrowser>();
        AddCompanion<KeyboardPlay>();
    }

    private void AddCompanion<T>() where T : Component, new()
    {
        if (GetComponent<T>() is null)
        {
            AddComponent<T>();
        }
    }

    /// <summary>The coach is showing a reviewed game.</summary>
    private bool CoachReviewing => ChessCoach.Instance?.Reviewing == true;

    private RulesGame? CoachReviewGame => ChessCoach.Instance?.ReviewGame;

    private static MistakeTrainer? Trainer => MistakeTrainer.Instance;

    /// <summary>The earlier position of a finished game the player has stepped back to, if any.</summary>
    private static RulesGame? SteppedGame => GameBrowser.Instance?.Stepped;

    /// <summary>The online client is connecting, waiting for an opponent or playing.</summary>
    private static bool OnlineBusy =>
        ChessOnline.Instance?.State is ChessOnline.Phase.Connecting or ChessOnline.Phase.Waiting or ChessOnline.Phase.Playing;

    private static void LeaveOnline() => ChessOnline.Instance?.Leave();

    private static void SendOnlineMove(string uci) => ChessOnline.Instance?.SendMove(uci);

    private void ResumeClock() => ChessClock.Instance?.Resume(Game.SideToMove);
}
