using Vantor.Platform.Hosting;
using Vantor.Platform.Services;
using Vantor.Platform.Tracking.OpenXr;
using Vantor.Platform.Window;
using Vantor.Tests.Support;

namespace Vantor.OpenXr.Tests.Support;

/// <summary>
/// The real adapter on the real loader with the scripted runtime: a window (for its OpenGL context) on the private
/// display, the adapter started once the scene is built, the timeline the test wrote and the runtime's record.
/// </summary>
internal sealed class XrTestSession : IDisposable
{
    private readonly ScriptedXrRuntime _script;
    private readonly List<string> _log = [];
    private readonly Action<LogEntry> _listener;

    private XrTestSession(ScriptedXrRuntime script, Action? buildScene)
    {
        _script = script;
        _listener = entry =>
        {
            lock (_log)
            {
                _log.Add(entry.Message);
            }
        };
        Log.EntryLogged += _listener;
        var options = new HostOptions
        {
            Preferences = new PreferenceStore(),
            AfterFirstScene = buildScene is null ? [] : [buildScene],
        };
        Host = new WindowHost(options, new WindowSettings { Width = 640, Height = 400, Resizable = false }) { ReadsDevices = false };
        Host.Start();
        Runtime = OpenXrRuntime.TryCreate();
        Host.Runtime.Headset = Runtime;
    }

    public WindowHost Host { get; }

    public OpenXrRuntime? Runtime { get; }

    /// <summary>Every log line so far, oldest first.</summary>
    public IReadOnlyList<string> LogLines
    {
        get
        {
            lock (_log)
            {
                return [.. _log];
            }
        }
    }

    /// <summary>What the runtime recorded so far, one event a line.</summary>
    public IReadOnlyList<string> Record => _script.Record;

    /// <summary>The timeline, to append to while the session runs.</summary>
    public ScriptedXrRuntime Script => _script;

    public static XrTestSession Start(string timeline, Action? buildScene = null) => new(ScriptedXrRuntime.Start(timeline), buildScene);

    /// <summary>A session whose loader finds no runtime installed at all.</summary>
    public static XrTestSession WithoutRuntime() => new(ScriptedXrRuntime.None(), null);

    /// <summary>Runs frames in the window until the runtime's frame has this number (frames count from 1).</summary>
    public void RunUntilFrame(int frame)
    {
        for (var i = 0; i < frame + 8 && _script.LastFrame < frame; i++)
        {
            Host.Step();
        }

        Assert.True(_script.LastFrame >= frame, $"the runtime reached frame {_script.LastFrame}, not {frame}: " + string.Join(" | ", Record));
    }

    /// <summary>The adapter that started; fails with the log when it did not.</summary>
    public Vantor.Platform.Tracking.OpenXr.OpenXrRuntime Started =>
        Runtime ?? throw new Xunit.Sdk.XunitException("No OpenXR session: " + string.Join(" | ", LogLines) + " | " + string.Join(" | ", Record));

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
        }
    }

    /// <summary>The scripted runtime found nothing wrong in how the adapter called it.</summary>
    public void AssertNoRuntimeErrors() => _script.AssertNoErrors();

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            Log.EntryLogged -= _listener;
            _script.Dispose();
        }
    }
}

[CollectionDefinition("OpenXR")]
public sealed class OpenXrCollection : ICollectionFixture<DisplayFixture>
{
}

/// <summary>A private virtual display for the whole run, so the windows need no screen.</summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly VirtualDisplay _display = VirtualDisplay.Start();

    public void Dispose() => _display.Dispose();
}
