
using Vantor.Platform.Collision;
using Vantor.Platform.Graphics;
using Vantor.Platform.Models;
using Vantor.Platform.Overlay;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Sound;
using Vantor.Platform.Timing;
using Vantor.Platform.Tracking;
using Vantor.Platform.Ui;
using Vantor.Platform.UserInput;
using Vantor.Platform.Window;

namespace Vantor.Platform.Hosting;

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
        MainThread = new MainThreadContext(mainThreadId, Redraw.Request);
        Registry = new ComponentRegistry(this);
        Scenes = new SceneSet(this);
        Preferences = options.Preferences ?? new PreferenceStore(PreferenceStore.DefaultPath());
        Resources = new ResourceLoader(options.AssetsRoot ?? ResourceLoader.DefaultRoot());
        Arguments = options.Arguments ?? [];
        Rendering = new RenderSystem(this);
        Physics = new PhysicsWorld();
        Ui = new UiSystem(this);
        Gui = new GuiContext(this);
        AssetLoaders.Register(Resources);
        Resources.Register(["glb", "gltf"], ModelReader.ReadFile);

        // Input is read before anything else in the frame; then the overlay's event stream and the canvas events.
        Stages.Input.Add(() =>
        {
            Input.BeginFrame();
            Display.TakeFocusEvents(Input.Events);
            Headset?.BeginFrame();
        });
        Stages.Input.Add(Gui.BeginFrame);
        Stages.Input.Add(Ui.DispatchEvents);
        Stages.RenderUi.Add(Ui.Render);
        Stages.RenderOverlay.Add(Gui.Render);
    }

    /// <summary>The runtime of the running host.</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("No host is running.");

    public static bool IsRunning => _current is not null;

    public HostOptions Options { get; }

    public FrameTime Time { get; }

    public SceneSet Scenes { get; }

    public MainThreadContext MainThread { get; }

    /// <summary>When the next frame is wanted; a host that waits when idle sleeps until then.</summary>
    public RedrawSchedule Redraw { get; } = new();

    public PreferenceStore Preferences { get; }

    public ResourceLoader Resources { get; }

    public IReadOnlyList<string> Arguments { get; }

    /// <summary>The mixer, the sound device, the sources and the listener; made on first use.</summary>
    public AudioSystem Audio => field ??= new AudioSystem(this);

    /// <summary>Keyboard and pointer state of the frame and the queue input events arrive through.</summary>
    public InputSystem Input { get; } = new();

    /// <summary>The headset runtime the front-end installed, or null; polled at the start of every frame.</summary>
    public IHeadsetRuntime? Headset { get; set; }

    /// <summary>The screen: size, safe area, focus, frame-rate cap.</summary>
    public Display Display { get; } = new();

    /// <summary>Cameras, lights, renderers and the renderer that draws the 3D view.</summary>
    public RenderSystem Rendering { get; }

    /// <summary>The colliders and the queries against them (ray casts, overlaps).</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The canvases and their event dispatch.</summary>
    public UiSystem Ui { get; }

    /// <summary>The immediate-mode overlay.</summary>
    public GuiContext Gui { get; }

    /// <summary>What canvases and the overlay draw with; none without a window (layout and events still run).</summary>
    public IPainter? Painter { get; set; }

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
