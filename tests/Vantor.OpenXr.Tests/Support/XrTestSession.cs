using Vantor.Platform.Hosting;
using Vantor.Platform.Services;
using Vantor.Platform.Tracking.OpenXr;
using Vantor.Platform.Window;

namespace Vantor.OpenXr.Tests.Support;

/// <summary>
/// The real adapter on the real loader with the scripted runtime: a window (for its OpenGL context) on the private
/// display, the runtime's manifest named by XR_RUNTIME_JSON, a timeline the test writes and the record the runtime
/// writes back. The loader finds nothing else: the user and system configuration folders are empty ones.
/// </summary>
internal sealed class XrTestSession : IDisposable
{
    public const string ManifestVariable = "XR_RUNTIME_JSON";

    private readonly NativeEnvironment _environment = new();
    private readonly string _folder;
    private readonly List<string> _log = [];
    private readonly Action<LogEntry> _listener;

    private XrTestSession(string timeline, string? manifest, Action? buildScene)
    {
        _folder = Directory.CreateTempSubdirectory("vantor-openxr-").FullName;
        ScriptPath = Path.Combine(_folder, "timeline.txt");
        RecordPath = Path.Combine(_folder, "record.txt");
        File.WriteAllText(ScriptPath, timeline);
        _environment.Set("VANTOR_XR_SCRIPT", ScriptPath);
        _environment.Set("VANTOR_XR_RECORD", RecordPath);
        _environment.Set(ManifestVariable, manifest ?? Path.Combine(AppContext.BaseDirectory, "ScriptedRuntime", "scripted_runtime.json"));
        var empty = Directory.CreateDirectory(Path.Combine(_folder, "config")).FullName;
        _environment.Set("XDG_CONFIG_HOME", empty);
        _environment.Set("XDG_CONFIG_DIRS", empty);
        _environment.Set("XDG_DATA_HOME", empty);
        _environment.Set("XDG_DATA_DIRS", empty);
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

    public string ScriptPath { get; }

    public string RecordPath { get; }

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
    public IReadOnlyList<string> Record => File.Exists(RecordPath) ? File.ReadAllLines(RecordPath) : [];

    public static XrTestSession Start(string timeline, Action? buildScene = null) => new(timeline, manifest: null, buildScene);

    /// <summary>A session whose loader is pointed at a manifest that does not exist: no runtime installed at all.</summary>
    public static XrTestSession WithoutRuntime() => new("", Path.Combine(Path.GetTempPath(), "vantor-no-such-runtime.json"), null);

    /// <summary>Runs frames in the window until the runtime's frame has this number (frames count from 1).</summary>
    public void RunUntilFrame(int frame)
    {
        for (var i = 0; i < frame + 8 && LastFrame() < frame; i++)
        {
            Host.Step();
        }

        Assert.True(LastFrame() >= frame, $"the runtime reached frame {LastFrame()}, not {frame}: " + string.Join(" | ", Record));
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
    public void AssertNoRuntimeErrors() =>
        Assert.DoesNotContain(Record, line => line.StartsWith("error ", StringComparison.Ordinal));

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            Log.EntryLogged -= _listener;
            _environment.Dispose();
            Directory.Delete(_folder, recursive: true);
        }
    }

    private int LastFrame()
    {
        var last = 0;
        foreach (var line in Record)
        {
            var words = line.Split(' ');
            if (words.Length > 2 && words[0] == "frame" && words[2] == "layers" && int.TryParse(words[1], out var number))
            {
                last = number;
            }
        }

        return last;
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
