/*
 * Runs the move announcements against a recorded Java bridge, so no Android device is needed. A
 * test replaces ChessSpeech.CreateService before the first move, plays moves, and then plays
 * Android's part by calling Initialise on the recorded speech object. ScriptedBridge keeps the
 * objects made and ScriptedObject the calls on them, which the assertions read back.
 */
using Vantor.Engine.Java;
using Vantor.Services;

namespace Vantor.Tests.Services;

public sealed class AndroidSpeechTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this is set up before and disposed
    /// after each one.
    /// </summary>
    private readonly NoEngine _noEngine = new();

    public void Dispose() => _noEngine.Dispose();

    /// <summary>A Java bridge that records the objects made and the calls made on them, as Android would see them.</summary>
    private sealed class ScriptedBridge : IJavaBridge
    {
        public List<ScriptedObject> Made { get; } = [];

        public ScriptedObject Activity { get; } = new("activity", []);

        /// <summary>
        /// Single throws unless exactly one speech object was made, so reading this also checks
        /// that the service was not created twice. Other objects, such as bundles, are filtered out
        /// by class name.
        /// </summary>
        public ScriptedObject Speech => Made.Single(o => o.ClassName == AndroidTextToSpeech.ClassName);

        public IJavaObject NewObject(string className, params object?[] args)
        {
            var made = new ScriptedObject(className, args);
            Made.Add(made);
            return made;
        }

        public IJavaObject CurrentActivity() => Activity;

        /// <summary>
        /// Members the speech service is not expected to use throw, so a new dependency on them
        /// shows up as a failure instead of passing unnoticed.
        /// </summary>
        public void AttachCurrentThread() => throw new NotSupportedException();

        public void DetachCurrentThread() => throw new NotSupportedException();

        public IJavaByteArray NewByteArray(int length) => throw new NotSupportedException();

        public IJavaByteArray NewByteArray(ReadOnlySpan<byte> bytes) => throw new NotSupportedException();

        public JavaMethodId GetMethodId(IJavaObject target, string name, string signature) => throw new NotSupportedException();

        public int CallIntMethod(IJavaObject target, JavaMethodId method, params object?[] args) => throw new NotSupportedException();

        public void CallVoidMethod(IJavaObject target, JavaMethodId method, params object?[] args) => throw new NotSupportedException();

        public bool ExceptionOccurred() => false;

        public void ExceptionClear()
        {
        }
    }

    private sealed class ScriptedObject(string className, object?[] args) : IJavaObject
    {
        public string ClassName { get; } = className;

        public object?[] Args { get; } = args;

        public List<(string Method, object?[] Args)> Calls { get; } = [];

        public bool Released { get; private set; }

        /// <summary>Android answering the listener given to the constructor, from a thread of its own.</summary>
        public void Initialise(int status)
        {
            // The listener is the second constructor argument, after the activity.
            var listener = Assert.IsAssignableFrom<IJavaProxy>(Args[1]);
            var thread = new Thread(() => listener.Invoke("onInit", [status]));
            thread.Start();
            // Joining makes the callback finish before the test goes on, so it comes from a
            // foreign thread and yet the outcome does not depend on timing.
            thread.Join();
        }

        public IJavaObject? CallObject(string method, params object?[] args) => throw new NotSupportedException();

        public void Call(string method, params object?[] args) => Calls.Add((method, args));

        public string? GetStringField(string field) => null;

        public void Dispose() => Released = true;
    }

    /// <summary>
    /// Speaking of moves is switched on, and the tutorial is marked as done.
    /// </summary>
    private static GameFixture Game() => new(null, store =>
    {
        store.SetInt(StoredKeys.TwoPlayer.Name, 1);
        store.SetInt(StoredKeys.TutorialDone.Name, 1);
        store.SetInt(StoredKeys.SpeakMoves.Name, 1);
    });

    private static ChessSpeech Speech => ChessSpeech.Instance!;

    [Fact]
    public void The_service_is_made_on_the_first_sentence_and_speaks_the_newest_once_android_is_ready()
    {
        using var game = Game();
        var bridge = new ScriptedBridge();
        // The factory must be in place before the first move, since the service is made when the
        // first sentence is due.
        Speech.CreateService = () => new AndroidTextToSpeech(bridge);
        game.Play("e2e4", "e7e5");
        game.Host.RunFrames(2);

        var tts = bridge.Speech;
        Assert.Same(bridge.Activity, tts.Args[0]);
        Assert.Equal("android.speech.tts.TextToSpeech$OnInitListener", Assert.IsAssignableFrom<IJavaProxy>(tts.Args[1]).JavaInterface);
        // Android has not reported back yet, so nothing may be spoken although two moves have been
        // played.
        Assert.Empty(tts.Calls);

        tts.Initialise(0);
        game.Host.RunFrames(1);
        // Exactly one call is expected: the sentence for e7e5 replaced the one for e2e4 while the
        // service was starting.
        var (method, args) = Assert.Single(tts.Calls);
        Assert.Equal("speak", method);
        Assert.Equal("Pawn to e5", args[0]);
        Assert.Equal(0, args[1]);
        // The bundle is needed only for the call, so it must have been released by now.
        var bundle = Assert.IsType<ScriptedObject>(args[2]);
        Assert.Equal(("android.os.Bundle", true), (bundle.ClassName, bundle.Released));
        Assert.Equal("vantor", args[3]);

        game.Play("g1f3");
        Assert.Equal("Knight to f3", tts.Calls[^1].Args[0]);
        // Disposing the host must shut the service down and then release the Java object; the call
        // list is read from its end because two sentences came before.
        game.Host.Dispose();
        Assert.Equal("shutdown", tts.Calls[^1].Method);
        Assert.True(tts.Released);
    }

    [Fact]
    public void A_failed_start_leaves_speech_silent_and_sentences_only_replace_each_other()
    {
        using var game = Game();
        var bridge = new ScriptedBridge();
        Speech.CreateService = () => new AndroidTextToSpeech(bridge);
        game.Play("e2e4");
        // The status -1 reports a failed start, in contrast to the 0 used for success.
        bridge.Speech.Initialise(-1);
        game.Play("e7e5", "d2d4");
        game.Host.RunFrames(3);

        Assert.DoesNotContain(bridge.Speech.Calls, c => c.Method == "speak");
        // The later moves do not queue up: only the newest sentence is kept pending, and it is
        // never spoken.
        Assert.Equal("Pawn to d4", Speech.Pending);
    }
}
