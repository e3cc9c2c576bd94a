
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.UserInput;

namespace Vantor.Platform.Window;

/// <summary>Text shared with other programs; the window host uses the system clipboard.</summary>
public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>A clipboard that lives in memory, for hosts without a window.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
}

/// <summary>
/// The screen the app draws on: its size in pixels, the safe area, focus, the frame-rate cap the host applies and
/// the request to quit. The window host keeps it current; without a window it is a fixed virtual screen.
/// </summary>
public sealed class Display
{
    private Rect? _safeArea;
    private volatile bool _quitRequested;

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; } = 1080;

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; } = 1920;

    /// <summary>The part of the screen not covered by notches or system bars, in pixels (origin bottom left); the
    /// whole screen on a desktop.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised on the main thread when the window gains (true) or loses (false) the focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Frames per second the host aims for; 0 or less means uncapped.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public bool QuitRequested => _quitRequested;

    /// <summary>
    /// Asks the host to end after this frame (the window closes, every object is destroyed). Safe from any thread,
    /// so an interrupt from the terminal shuts down as cleanly as the close button.
    /// </summary>
    public void Quit() => _quitRequested = true;

    /// <summary>Sets the size in pixels (the window host on a resize; tests to pick a screen shape).</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
    }

    /// <summary>Forgets an explicitly set safe area, so it follows the whole screen again.</summary>
    public void ResetSafeArea() => _safeArea = null;

    internal void TakeFocusEvents(IReadOnlyList<InputEvent> events)
    {
        foreach (var e in events)
        {
            var focus = e.Kind switch
            {
                InputEventKind.FocusGained => true,
                InputEventKind.FocusLost => false,
                _ => HasFocus,
            };
            if (focus != HasFocus)
            {
                HasFocus = focus;
                FocusChanged?.Invoke(focus);
            }
        }
    }
}

/// <summary>The running host's <see cref="Display"/>.</summary>
public static class Screen
{
    private static Display Display => Runtime.Current.Display;

    public static int Width => Display.Width;

    public static int Height => Display.Height;

    public static Rect SafeArea => Display.SafeArea;

    public static bool HasFocus => Display.HasFocus;

    public static int TargetFrameRate
    {
        get => Display.TargetFrameRate;
        set => Display.TargetFrameRate = value;
    }

    public static void Quit() => Display.Quit();
}
