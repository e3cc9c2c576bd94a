namespace Vantor.Tests.Support;

/// <summary>
/// Points the system's OpenXR loader at the scripted runtime for one test: its manifest in XR_RUNTIME_JSON, the
/// timeline the test writes (VANTOR_XR_SCRIPT) and the record the runtime writes back (VANTOR_XR_RECORD). The user's
/// and the system's configuration folders are replaced by empty ones, so the loader finds nothing else. Set it up
/// before the game creates its OpenXR runtime; the timeline's format is described in scripted_runtime.c.
/// </summary>
public sealed class ScriptedXrRuntime : IDisposable
{
    public const string ManifestVariable = "XR_RUNTIME_JSON";

    private readonly NativeEnvironment _environment = new();
    private readonly string _folder;

    private ScriptedXrRuntime(string timeline, string manifest)
    {
        _folder = Directory.CreateTempSubdirectory("vantor-openxr-").FullName;
        ScriptPath = Path.Combine(_folder, "timeline.txt");
        RecordPath = Path.Combine(_folder, "record.txt");
        File.WriteAllText(ScriptPath, timeline);
        _environment.Set("VANTOR_XR_SCRIPT", ScriptPath);
        _environment.Set("VANTOR_XR_RECORD", RecordPath);
        _environment.Set(ManifestVariable, manifest);
        var empty = Directory.CreateDirectory(Path.Combine(_folder, "config")).FullName;
        foreach (var variable in new[] { "XDG_CONFIG_HOME", "XDG_CONFIG_DIRS", "XDG_DATA_HOME", "XDG_DATA_DIRS" })
        {
            _environment.Set(variable, empty);
        }
    }

    /// <summary>The manifest built beside the test assembly.</summary>
    public static string Manifest => Path.Combine(AppContext.BaseDirectory, "ScriptedRuntime", "scripted_runtime.json");

    public string ScriptPath { get; }

    public string RecordPath { get; }

    /// <summary>What the runtime recorded so far, one event a line.</summary>
    public IReadOnlyList<string> Record => File.Exists(RecordPath) ? File.ReadAllLines(RecordPath) : [];

    /// <summary>The number of the last frame the app submitted, 0 before the first.</summary>
    public int LastFrame
    {
        get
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

    public static ScriptedXrRuntime Start(string timeline) => new(timeline, Manifest);

    /// <summary>The loader pointed at a manifest that does not exist: no runtime installed at all.</summary>
    public static ScriptedXrRuntime None() => new("", Path.Combine(Path.GetTempPath(), "vantor-no-such-runtime.json"));

    /// <summary>
    /// Adds lines to the timeline while the app runs; the runtime reads them before its next frame, so a test can
    /// script poses from where the game put things ("at {LastFrame + 2} hand right pinch 1").
    /// </summary>
    public void Append(string lines) => File.AppendAllText(ScriptPath, lines.EndsWith('\n') ? lines : lines + "\n");

    /// <summary>The runtime found nothing wrong in how the app called it.</summary>
    public void AssertNoErrors() => Assert.DoesNotContain(Record, line => line.StartsWith("error ", StringComparison.Ordinal));

    public void Dispose()
    {
        _environment.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
