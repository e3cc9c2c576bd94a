namespace Vantor.Platform;

/// <summary>
/// The state behind one running host: scenes and components, time, queued main-thread work, preferences,
/// resources and arguments. Exactly one runtime is current at a time; the static facades read it.
/// </summary>
public sealed class Runtime
{
    private static Runtime? _current;
    private long _creationCounter;

    internal Runtime(HostOptions options, IClock clock, int mainThreadId)
    {
        Options = options;
        Time = new FrameTime(clock);
        Timers = new FrameTimers(Time);
        MainThread = new MainThreadContext(mainThreadId);
        Registry = new ComponentRegistry(this);
        Scenes = new SceneSet(this);
        Preferences = options.Preferences ?? new PreferenceStore(PreferenceStore.DefaultPath());
        Resources = new ResourceLoader(options.AssetsRoot ?? ResourceLoader.DefaultRoot());
        Arguments = options.Arguments ?? [];
    }

    /// <summary>The runtime of the running host.</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("No host is running.");

    public static bool IsRunning => _current is not null;

    public HostOptions Options { get; }

    public FrameTime Time { get; }

    public SceneSet Scenes { get; }

    public MainThreadContext MainThread { get; }

    public PreferenceStore Preferences { get; }

    public ResourceLoader Resources { get; }

    public IReadOnlyList<string> Arguments { get; }

    public AudioSystem Audio => field ??= new AudioSystem(this);

    /// <summary>Stages the hosts and platform modules plug into the frame (input, UI events, drawing).</summary>
    public FrameStages Stages { get; } = new();

    internal FrameTimers Timers { get; }

    internal ComponentRegistry Registry { get; }

    internal long NextCreationOrder() => ++_creationCounter;

    internal static void Install(Runtime runtime)
    {
        if (_current is not null)
        {
            throw new InvalidOperationException("Another host is already running in this process.");
        }

        _current = runtime;
    }

    internal static void Uninstall(Runtime runtime)
    {
        if (_current == runtime)
        {
            _current = null;
        }
    }

    /// <summary>Runs a component callback; an exception is logged and never escapes into the frame loop.</summary>
    internal void Guard(Action call, Component component)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{component.GetType().Name} on \"{component.SceneObject.Name}\": ");
        }
    }
}
