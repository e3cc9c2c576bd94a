using System.Runtime;
using Raylib_cs;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;
using Vantor.Platform.UserInput;
using Color = Vantor.Platform.Graphics.Color;

namespace Vantor.Platform.Window;

/// <summary>How the window opens.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 800;

    public string Title { get; init; } = "Vantor";

    public bool Resizable { get; init; } = true;
}

/// <summary>
/// The host with a native window (Raylib): a real clock, input read after every device poll into the input queue, canvases
/// and the overlay painted into the window, the frame rate capped at the display's target, screenshots on request
/// (and from VANTOR_SCREENSHOT), and on shutdown every object destroyed before the window closes. While nothing asks
/// for a frame (see <see cref="RedrawSchedule"/>) it stands still: it sleeps, reading the devices every few
/// milliseconds, until input arrives, work is posted, something falls due or the idle interval has passed.
/// </summary>
public sealed class WindowHost : Host
{
    /// <summary>How often a window that stands still reads its devices: short enough that a press shows at once.</summary>
    private const double DevicePollSeconds = 0.008;

    /// <summary>The least time between two hand-backs of the C heap's free pages, each as the window comes to rest.</summary>
    private const double HeapTrimSeconds = 10;

    /// <summary>
    /// Growth of the managed heap's footprint since the last rest beyond which the rest collects it before the C heap:
    /// below a music track's decoded samples, so a track's freed samples are given back too.
    /// </summary>
    private const long ManagedGrowthBytes = 8L << 20;

    /// <summary>The longest frame the animations of a window that stood still see when it wakes.</summary>
    private const double WakeFrameSeconds = 1.0 / 30.0;

    /// <summary>
    /// The longest frame the animations of a busy window see: on a slow machine (three frames a second under a
    /// software renderer) they still move in real time, while a hitch longer than this does not make them jump.
    /// </summary>
    private const double SlowFrameSeconds = 0.35;

    private readonly RaylibPainter _painter = new();
    private RaylibRenderer? _renderer;
    private readonly RaylibInput _input = new();
    private readonly ScreenshotRequest? _environmentShot;
    private string? _requestedShot;
    private bool _windowOpen;
    private bool _environmentShotTaken;
    private int _appliedFrameRate = -1;
    private bool _pollRead;
    private bool _framePainted;
    private readonly System.Diagnostics.Stopwatch _sinceHeapTrim = System.Diagnostics.Stopwatch.StartNew();
    private long _framesAtHeapTrim;
    private long _managedAtHeapTrim;
    private readonly ManualClock? _steppedClock;

    /// <summary>
    /// Opens the window on the real clock, or with <paramref name="steppedClock"/> on a clock that moves on by
    /// <see cref="FrameSeconds"/> each frame, however long the frame took: window tests step it so that what they
    /// see in a given frame (a glide under way, a card shown) does not depend on how busy the machine is. A stepped
    /// window never stands still, since its clock would never bring anything due.
    /// </summary>
    public WindowHost(HostOptions? options = null, WindowSettings? settings = null, ManualClock? steppedClock = null)
        : base(options ?? new HostOptions(), steppedClock ?? (IClock)new RealClock())
    {
        _steppedClock = steppedClock;
        RunHooks(Runtime.Options.WhileWindowOpens);
        try
        {
            OpenWindow(settings ?? new WindowSettings());
        }
        catch
        {
            Dispose();
            throw;
        }

        _environmentShot = ScreenshotRequest.FromEnvironment();
        Runtime.Time.MaxDeltaTime = SlowFrameSeconds;
    }

    /// <summary>The colour the frame is cleared to before the 3D view and the canvases draw.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>
    /// Whether the keyboard and mouse are read each frame. Tests that drive the window with synthetic events turn
    /// this off so the real pointer, parked wherever the display put it, does not interfere.
    /// </summary>
    public bool ReadsDevices { get; set; } = true;

    /// <summary>
    /// Whether the window stands still between frames nobody asked for; measurements of the old, always-drawing
    /// behaviour turn this off. While a headset runtime that paces frames runs (a real headset on, in either build)
    /// the window never stands still: the headset shows every frame. The simulated headset paces nothing, so its desk
    /// window stands still like the desktop's.
    /// </summary>
    public bool WaitsWhenIdle { get; set; } = true;

    /// <summary>
    /// Whether the next frame waits until something asks for it: the window waits when idle, runs on the real clock
    /// and no headset that paces frames is running.
    /// </summary>
    public bool StandsStillWhenIdle =>
        WaitsWhenIdle && _steppedClock is null && Runtime.Headset is not { IsRunning: true, PacesFrames: true };

    /// <summary>Seconds a stepped clock moves on before each frame.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    /// <summary>
    /// Whether the screen has settled (nothing still loading): the environment's screenshot waits past its frame until
    /// it has, so the picture shows what the player sees once the game is ready, however fast the frames come; unless
    /// it asked for the frame as it is (the first painted frame, timed by the start-up bench).
    /// </summary>
    public Func<bool>? ScreenSettled { get; set; }

    /// <summary>The window was closed, the app asked to quit, or the requested screenshot was saved.</summary>
    public bool ShouldClose => Raylib.WindowShouldClose() || Runtime.Display.QuitRequested || _environmentShotTaken;

    /// <summary>
    /// Starts, runs frames until the window should close, then shuts down. Ctrl+C in the terminal asks to quit
    /// instead of killing the process, so child processes such as engines still get their goodbye.
    /// </summary>
    public void Run()
    {
        ConsoleCancelEventHandler interrupt = (_, e) =>
        {
            e.Cancel = true;
            Runtime.Display.Quit();
        };
        Console.CancelKeyPress += interrupt;
        try
        {
            Start();
            while (!ShouldClose)
            {
                Step();
            }
        }
        finally
        {
            Console.CancelKeyPress -= interrupt;
            Dispose();
        }
    }

    /// <summary>
    /// Waits while the window may stand still, then reads the devices, runs one frame, paints it and waits out the
    /// frame cap. Animations see the real frame time up to a hitch's limit, but only a short one after standing still.
    /// </summary>
    public void Step()
    {
        var stoodStill = StandsStillWhenIdle && _framePainted && WaitUntilDue();
        Runtime.Time.MaxDeltaTime = stoodStill ? WakeFrameSeconds : SlowFrameSeconds;
        _steppedClock?.Advance(FrameSeconds);

        var display = Runtime.Display;
        display.Resize(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        if (display.TargetFrameRate != _appliedFrameRate)
        {
            _appliedFrameRate = display.TargetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, _appliedFrameRate));
        }

        ReadDevices();

        _painter.BeginFrame();
        Raylib.BeginDrawing();
        var clear = ClearColor.ToColor32();
        Raylib.ClearBackground(new Raylib_cs.Color(clear.R, clear.G, clear.B, clear.A));
        RunFrame();
        SaveScreenshots();
        Raylib.EndDrawing();

        // Ending the frame polled the devices; what that poll saw is read before anything polls again.
        _pollRead = false;
        if (!_framePainted)
        {
            ReportFirstFrame();
        }

        _framePainted = true;
    }

    /// <summary>What a player waits for before the window shows the game, in the log (the start-up bench reads it).</summary>
    private static void ReportFirstFrame()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        var seconds = (DateTime.Now - self.StartTime).TotalSeconds;
        Log.Info($"Window: first frame painted {seconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)} s after the process started.");
    }

    /// <summary>Gives the window a new size in pixels; the next frame is laid out and drawn at it.</summary>
    public void ResizeWindow(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 320);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 240);
        Raylib.SetWindowSize(width, height);
        Redraw.Request();
    }

    /// <summary>Saves the next painted frame as a PNG file.</summary>
    public void SaveScreenshot(string path) => _requestedShot = Path.GetFullPath(path);

    protected override void OnShutdown()
    {
        if (_windowOpen)
        {
            Runtime.Audio.Close();
            Runtime.Rendering.Renderer = new NullRenderer();
            _renderer?.Dispose();
            _painter.Dispose();
            Raylib.CloseWindow();
            _windowOpen = false;
        }
    }

    private void OpenWindow(WindowSettings settings)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // Without a display the window library would end the process; fail with a reason instead.
            throw new InvalidOperationException("No display to open a window on (DISPLAY is not set); run under xvfb-run.");
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags((settings.Resizable ? ConfigFlags.ResizableWindow : 0));
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened.");
        }

        _windowOpen = true;

        // Escape is the back key, never a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        Runtime.Painter = _painter;
        _renderer = new RaylibRenderer();
        Runtime.Rendering.Renderer = _renderer;
        Runtime.Display.Clipboard = new RaylibClipboard();
        Runtime.Display.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Stays on the silent device when the machine has no sound card.
        Runtime.Audio.UseSoundCard();
    }

    /// <summary>
    /// Sleeps until a frame is wanted: one was asked for (from any thread), a frame-clock delay or a requested moment
    /// is due, the idle interval has passed, input arrived, the window was resized, or it should close. The devices
    /// are polled while it sleeps, each poll read at once so no press is lost between two polls: the window library
    /// forgets a poll's presses, typed characters and wheel at the next one. Returns whether it slept at all.
    /// </summary>
    private bool WaitUntilDue()
    {
        var display = Runtime.Display;
        ReadDevices();
        GiveBackHeapAtRest();
        var slept = false;
        while (!ShouldClose && !ScreenshotPending && Runtime.Input.Queue.Count == 0 && SameSize(display))
        {
            var wait = Runtime.Redraw.SecondsUntilDue(Runtime.Time.Current, Runtime.Timers.NextDue);
            if (wait <= 0)
            {
                return slept;
            }

            slept = true;
            if (Runtime.Redraw.WaitForRequest(Math.Min(wait, DevicePollSeconds)))
            {
                return true;
            }

            Raylib.PollInputEvents();
            _pollRead = false;
            ReadDevices();
        }

        return slept;
    }

    /// <summary>
    /// As the window comes to rest after frames that may have freed native memory (a room built, a review run), the C
    /// heap gives its free pages back; not more often than every few seconds, so a glide's pauses do not pay for it.
    /// </summary>
    private void GiveBackHeapAtRest()
    {
        var frames = Runtime.Time.FrameCount;
        if (frames == _framesAtHeapTrim || _sinceHeapTrim.Elapsed.TotalSeconds < HeapTrimSeconds
            || Runtime.Redraw.SecondsUntilDue(Runtime.Time.Current, Runtime.Timers.NextDue) <= 0)
        {
            return;
        }

        // Work that made much garbage (a review, a room) is collected first, so the managed heap shrinks back too; so is
        // memory a collection kept committed (the room it keeps for new objects, a freed music track's hole), which
        // only an aggressive compacting collection gives back.
        var managed = ManagedFootprint();
        if (managed - _managedAtHeapTrim > ManagedGrowthBytes)
        {
            // The large objects (a music track's samples) move too, or the hole a freed track left stays committed.
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            managed = ManagedFootprint();
        }

        _managedAtHeapTrim = managed;
        NativeHeap.GiveBackFreePages();
        _framesAtHeapTrim = frames;
        _sinceHeapTrim.Restart();
    }

    /// <summary>
    /// What the managed heap holds of the system's memory: its objects, garbage included, or what it kept committed
    /// at the last collection (free space and room for new objects among it), whichever is more.
    /// </summary>
    private static long ManagedFootprint() => Math.Max(GC.GetTotalMemory(false), GC.GetGCMemoryInfo().TotalCommittedBytes);

    /// <summary>Reads what the last device poll saw into the input queue, once per poll.</summary>
    private void ReadDevices()
    {
        if (ReadsDevices && !_pollRead)
        {
            _input.Read(Runtime.Input.Queue, Runtime.Display.Height);
            _pollRead = true;
        }
    }

    /// <summary>A screenshot waits for a frame (the environment's for a frame number), so frames run until it is saved.</summary>
    private bool ScreenshotPending => _requestedShot is not null || (_environmentShot is not null && !_environmentShotTaken);

    private static bool SameSize(Display display) =>
        Math.Max(1, Raylib.GetScreenWidth()) == display.Width && Math.Max(1, Raylib.GetScreenHeight()) == display.Height;

    private void SaveScreenshots()
    {
        var due = _environmentShot is { } shot && !_environmentShotTaken && Runtime.Time.FrameCount >= shot.Frame
            && (!shot.WaitsForSettled || ScreenSettled?.Invoke() != false);
        if (_requestedShot is null && !due)
        {
            return;
        }

        // Flush what is batched so the read-back holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (_requestedShot is { } path)
            {
                Export(image, path);
                _requestedShot = null;
            }

            if (due)
            {
                Export(image, _environmentShot!.Path);
                _environmentShotTaken = true;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void Export(Image image, string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (Raylib.ExportImage(image, path))
            {
                Log.Info($"Screenshot saved: {path}");
            }
            else
            {
                Log.Warning($"Screenshot: could not write {path}.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Screenshot: could not write {path}: {ex.Message}");
        }
    }
}
