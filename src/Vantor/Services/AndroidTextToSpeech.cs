
using Vantor.Engine.Java;
using Vantor.Platform.Services;

namespace Vantor.Services;

/// <summary>
/// Android's text-to-speech service through the Java bridge: made with the current activity and an
/// <see cref="InitListener"/>, ready once Android reports a successful start, speaking with queue mode 0 (a new
/// sentence cuts off the one being spoken) and the utterance identifier "vantor", shut down when disposed.
/// </summary>
public sealed class AndroidTextToSpeech : ITextToSpeech
{
    public const string ClassName = "android.speech.tts.TextToSpeech";
    public const string UtteranceId = "vantor";
    private const int QueueFlush = 0;

    private readonly IJavaBridge _bridge;
    private readonly IJavaObject? _tts;
    private volatile bool _ready;

    /// <summary>Asks Android for the service; when it cannot be made, speech stays silent with one warning.</summary>
    public AndroidTextToSpeech(IJavaBridge bridge)
    {
        _bridge = bridge;
        try
        {
            using var activity = bridge.CurrentActivity();
            _tts = bridge.NewObject(ClassName, activity, new InitListener(this));
        }
        catch (JavaException ex)
        {
            Log.Warning("Chess speech: text-to-speech is not available: " + ex.Message);
        }
    }

    public bool Ready => _ready && _tts is not null;

    public void Speak(string text)
    {
        try
        {
            using var parameters = _bridge.NewObject("android.os.Bundle");
            _tts?.Call("speak", text, QueueFlush, parameters, UtteranceId);
        }
        catch (JavaException ex)
        {
            Log.Warning($"Chess speech: could not speak \"{text}\": {ex.Message}");
        }
    }

    public void Dispose()
    {
        if (_tts is null)
        {
            return;
        }

        try
        {
            _tts.Call("shutdown");
        }
        catch (JavaException ex)
        {
            Log.Warning("Chess speech: shutting text-to-speech down failed: " + ex.Message);
        }
        finally
        {
            _tts.Dispose();
        }
    }

    /// <summary>
    /// Android's "android.speech.tts.TextToSpeech$OnInitListener", answered on an Android thread: it only sets the
    /// owner's ready flag, true for the success status 0.
    /// </summary>
    public sealed class InitListener : IJavaProxy
    {
        private readonly AndroidTextToSpeech _owner;

        public InitListener(AndroidTextToSpeech owner) => _owner = owner;

        public string JavaInterface => "android.speech.tts.TextToSpeech$OnInitListener";

        public object? Invoke(string method, object?[] args)
        {
            if (method == "onInit" && args is [int status])
            {
                _owner._ready = status == 0;
            }

            return null;
        }
    }
}
