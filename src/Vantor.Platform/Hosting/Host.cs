
using Vantor.Platform.Services;
using Vantor.Platform.Timing;

namespace Vantor.Platform.Hosting;

/// <summary>
/// What every host shares: it installs a runtime, runs the start-up hooks around the first scene, steps the frame
/// loop on the thread that made it, and on shutdown destroys every object so each component's destroyed call runs.
/// </summary>
public abstract class Host : IDisposable
{
    private readonly FrameLoop _loop;
    private readonly SynchronizationContext? _previousContext;
    private bool _disposed;

    protected Host(HostOptions options, IClock clock)
    {
        Runtime = new Runtime(options, clock, Environment.CurrentManagedThreadId);
        Runtime.Install(Runtime);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Runtime.MainThread);
        _loop = new FrameLoop(Runtime);
    }

    public Runtime Runtime { get; }

    /// <summary>Runs the hooks before the first scene, loads it, then runs the hooks after it.</summary>
    public void Start()
    {
        OnMainThread(() =>
        {
            RunHooks(Runtime.Options.BeforeFirstScene);
            Runtime.Scenes.LoadNew(Runtime.Options.FirstScene);
            Runtime.Time.Restart();
            RunHooks(Runtime.Options.AfterFirstScene);
        });
    }

    /// <summary>Runs one frame.</summary>
    public void RunFrame() => OnMainThread(_loop.RunFrame);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        OnMainThread(() =>
        {
            foreach (var scene in Runtime.Scenes.Loaded.Append(Runtime.Scenes.Kept).ToArray())
            {
                foreach (var root in scene.RootObjects.ToArray())
                {
                    Runtime.Registry.DestroyNow(root);
                }
            }

            // Let continuations that the destroyed calls queued (for example engine shutdowns) finish.
            Runtime.MainThread.RunQueued(ex => Log.Exception(ex, "Main-thread work: "));
            Runtime.Timers.CancelAll();

            // The host owns the headset runtime installed in it, and lets it go while the window's context still exists.
            (Runtime.Headset as IDisposable)?.Dispose();
            Runtime.Headset = null;
        });
        OnShutdown();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        Runtime.Uninstall(Runtime);
        GC.SuppressFinalize(this);
    }

    protected virtual void OnShutdown()
    {
    }

    /// <summary>Runs <paramref name="work"/> with this host's context current, whatever the caller had set.</summary>
    private void OnMainThread(Action work)
    {
        if (!Runtime.MainThread.IsMainThread)
        {
            throw new InvalidOperationException("A host is driven from the thread that created it.");
        }

        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Runtime.MainThread);
        try
        {
            work();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    protected static void RunHooks(IEnumerable<Action> hooks)
    {
        foreach (var hook in hooks)
        {
            try
            {
                hook();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Start-up hook: ");
            }
        }
    }
}
