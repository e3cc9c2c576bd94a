using Vantor.Tests.Support;
using System.Numerics;
using Vantor.Rules;
using Vantor.Core;
using Vantor.Phone;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.UserInput;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;
using Vantor.Platform.Ui;
using Vantor.Platform.Window;
using Vantor.Services;

namespace Vantor.PhoneWindow.Tests;

/// <summary>
/// One phone window on a private virtual display for the whole run: the window library does not survive being
/// opened and closed many times in one process, so the tests share the window and start each game afresh.
/// </summary>
public sealed class PhoneWindowFixture : IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly string? _previousHome = Environment.GetEnvironmentVariable("VANTOR_HOME");

    public PhoneWindowFixture()
    {
        // The games the tests finish are kept in an archive of their own, never in the player's.
        Home = Directory.CreateTempSubdirectory("vantor-phone-window-").FullName;
        Environment.SetEnvironmentVariable("VANTOR_HOME", Home);
        _display = VirtualDisplay.Start(2000, 2000);
        Phone = new PhoneWindowSession();
    }

    public PhoneWindowSession Phone { get; }

    public string Home { get; }

    public void Dispose()
    {
        Phone.Dispose();
        _display.Dispose();
        Environment.SetEnvironmentVariable("VANTOR_HOME", _previousHome);
        Directory.Delete(Home, recursive: true);
    }
}

[CollectionDefinition("Phone window")]
public sealed class PhoneWindowCollection : ICollectionFixture<PhoneWindowFixture>
{
}

/// <summary>
/// The phone build in its real 540 x 960 window, driven by synthetic pointer and key events through the platform
/// input queue (the real devices are not read), with screenshots saved to artifacts/phone/.
/// </summary>
public sealed class PhoneWindowSession : IDisposable
{
    private readonly WindowHost _host;

    public PhoneWindowSession()
    {
        // A fresh install starts with the tutorial; the game tests begin after it, and one test shows it again.
        var store = new PreferenceStore();
        store.SetInt(StoredKeys.TutorialDone.Name, 1);
        var frontend = new PhoneFrontend();
        ChessFrontend.Current = frontend;
        _host = new WindowHost(new HostOptions
        {
            // Nothing listens there: the Online tab's profile query stays on this machine and fails at once.
            Arguments = ["-chess-server", "ws://127.0.0.1:1/"],
            Preferences = store,
            AfterFirstScene = [ChessBootstrap.EnsureScene],
        }, frontend.Window with { Resizable = false }, new ManualClock()) { ClearColor = frontend.Background, ReadsDevices = false };
        _host.Start();
        Steps(3);
        Ui = ChessPhoneUI.Instance ?? throw new InvalidOperationException("no phone screen was built");
    }

    public ChessPhoneUI Ui { get; }

    public ChessGameController Controller => ChessGameController.Instance!;

    public ChessPhoneBoard Board => Ui.Board;

    public InputQueue Input => _host.Runtime.Input.Queue;

    /// <summary>The host's frame stages, for a test that steps in between a frame's parts.</summary>
    public FrameStages Stages => _host.Runtime.Stages;

    /// <summary>Nothing asked for another frame at once: fades and glides have ended.</summary>
    public bool Settled => !_host.Runtime.Redraw.IsRequested;

    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _host.Step();
        }
    }

    /// <summary>
    /// Closes whatever a previous test left open (Escape closes one overlay per press), puts White at the bottom and
    /// starts a new game in the given mode with <paramref name="moves"/> already played.
    /// </summary>
    public void NewGame(bool twoPlayers, params string[] moves)
    {
        for (var i = 0; i < 4; i++)
        {
            PressKey(Key.Escape);
        }

        Board.SetFlipped(false);
        Controller.SetTwoPlayer(twoPlayers);
        foreach (var uci in moves)
        {
            Controller.TrySelect(Square.Parse(uci[..2]));
            if (!Controller.TrySelect(Square.Parse(uci[2..4])))
            {
                throw new InvalidOperationException($"could not play {uci}: {Controller.Status}");
            }
        }

        Steps(3);
    }

    /// <summary>Runs frames until the condition holds or the time is up; true when it holds.</summary>
    public bool StepUntil(Func<bool> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                return false;
            }

            _host.Step();
        }

        return true;
    }

    /// <summary>The centre of a square in window pixels (origin bottom left).</summary>
    public Vector2 SquarePoint(string square)
    {
        var rect = Board.GetComponent<UiRect>()!.Rect;
        var (column, row) = PhoneBoardCells.Cell(Square.Parse(square).Index, Board.Flipped);
        var size = rect.Width / 8;
        return new Vector2(rect.X + (column + 0.5f) * size, rect.Y + (row + 0.5f) * size) * Ui.Canvas.ScaleFactor;
    }

    /// <summary>A point of a square's own colour: near its left edge, beside the piece and below the rank label.</summary>
    public Vector2 SquareBackgroundPoint(string square) =>
        SquarePoint(square) - new Vector2(0.42f * Board.SquareSize * Ui.Canvas.ScaleFactor, 0);

    /// <summary>The centre of a node, by its path of names under the canvas, in window pixels.</summary>
    public Vector2 NodePoint(params string[] path) => NodeRect(path).Center;

    /// <summary>A node's rectangle, by its path of names under the canvas, in window pixels from the bottom left.</summary>
    public Rect NodeRect(params string[] path)
    {
        var t = Ui.Canvas.Transform.Find(path[0]) is null ? Ui.MenuCanvas.Transform : Ui.Canvas.Transform;
        foreach (var name in path)
        {
            t = t.Find(name) ?? throw new InvalidOperationException($"no node \"{name}\" in {string.Join("/", path)}");
        }

        var node = t.SceneObject.GetComponent<UiRect>()!;
        var scale = node.Canvas!.ScaleFactor;
        return new Rect(node.Rect.X * scale, node.Rect.Y * scale, node.Rect.Width * scale, node.Rect.Height * scale);
    }

    /// <summary>A click as the mouse makes it: press, a frame held down, release.</summary>
    public void Click(Vector2 point)
    {
        Input.PointerDown(point);
        Steps(2);
        Input.PointerUp(point);
        Steps(2);
    }

    public void ClickSquares(params string[] squares)
    {
        foreach (var square in squares)
        {
            Click(SquarePoint(square));
        }
    }

    public void ClickNode(params string[] path) => Click(NodePoint(path));

    public void Drag(Vector2 from, Vector2 to)
    {
        Input.PointerDown(from);
        Steps(1);
        for (var i = 1; i <= 8; i++)
        {
            Input.PointerMove(Vector2.Lerp(from, to, i / 8f));
            Steps(1);
        }

        Input.PointerUp(to);
        Steps(2);
    }

    public void PressKey(Key key)
    {
        Input.PressKey(key);
        Steps(2);
    }

    /// <summary>Resizes the window as a person dragging its corner would, and lets the screen lay itself out again.</summary>
    public void Resize(int width, int height)
    {
        Raylib_cs.Raylib.SetWindowSize(width, height);
        StepUntil(() => _host.Runtime.Display.Width == width && _host.Runtime.Display.Height == height, 5);
        Steps(3);
    }

    /// <summary>Saves the next frame to artifacts/phone/<paramref name="name"/> and returns its path.</summary>
    public string Screenshot(string name)
    {
        var path = RepositoryPaths.Artifact(name, "phone");
        File.Delete(path);
        _host.SaveScreenshot(path);
        Steps(1);
        return path;
    }

    public void Dispose() => _host.Dispose();
}

/// <summary>A saved PNG read back for pixel checks at window points (origin bottom left, y up).</summary>
public sealed class Shot
{
    private readonly Raylib_cs.Color[] _pixels;

    private Shot(int width, int height, Raylib_cs.Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public static unsafe Shot Load(string path)
    {
        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            if (image.Data == null)
            {
                throw new InvalidDataException($"Could not read {path}.");
            }

            var colours = Raylib_cs.Raylib.LoadImageColors(image);
            var pixels = new ReadOnlySpan<Raylib_cs.Color>(colours, image.Width * image.Height).ToArray();
            Raylib_cs.Raylib.UnloadImageColors(colours);
            return new Shot(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public Color At(Vector2 windowPoint)
    {
        var c = _pixels[(Height - 1 - (int)windowPoint.Y) * Width + (int)windowPoint.X];
        return new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }

    /// <summary>How many pixels below <paramref name="top"/> (window pixels from the bottom) differ from the other shot's.</summary>
    public int DifferencesBelow(Shot other, float top)
    {
        var count = 0;
        for (var y = 0; y < Math.Min(Height, (int)top); y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (a, b) = (_pixels[(Height - 1 - y) * Width + x], other._pixels[(Height - 1 - y) * Width + x]);
                count += a.R != b.R || a.G != b.G || a.B != b.B ? 1 : 0;
            }
        }

        return count;
    }

    public static bool Close(Color a, Color b, float tolerance = 0.03f) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
