using System.Numerics;
using Vantor.Rules;
using Vantor.Core;
using Vantor.Phone;
using Vantor.Platform.Hosting;
using Vantor.Platform.UserInput;
using Vantor.Platform.Ui;

namespace Vantor.Tests.Phone;

/// <summary>The phone build on a headless host with a screen of a chosen size, driven by synthetic pointer input.</summary>
public sealed class PhoneScreen : IDisposable
{
    private PhoneScreen(GameFixture game)
    {
        Game = game;
        Ui = ChessPhoneUI.Instance ?? throw new InvalidOperationException("no phone screen was built");
    }

    public GameFixture Game { get; }

    public ChessPhoneUI Ui { get; }

    public ChessGameController Controller => Game.Controller;

    public HeadlessHost Host => Game.Host;

    public ChessPhoneBoard Board => Ui.Board;

    public InputQueue Input => Host.Runtime.Input.Queue;

    public static PhoneScreen TwoPlayers() => Start(GameFixture.TwoPlayers());

    public static PhoneScreen AgainstEngine() => Start(new GameFixture());

    public static PhoneScreen Start(GameFixture game)
    {
        var screen = new PhoneScreen(game);
        screen.Host.RunFrames(1);
        return screen;
    }

    /// <summary>The centre of a square in screen pixels (origin bottom left).</summary>
    public Vector2 ScreenPoint(string square)
    {
        var s = Square.Parse(square);
        var rect = Board.GetComponent<UiRect>()!.Rect;
        var (column, row) = PhoneBoardCells.Cell(s.Index, Board.Flipped);
        var size = rect.Width / 8;
        var canvas = new Vector2(rect.X + (column + 0.5f) * size, rect.Y + (row + 0.5f) * size);
        return canvas * Ui.Canvas.ScaleFactor;
    }

    /// <summary>Taps the centre of a node found by its path of names under the canvas.</summary>
    public void Tap(params string[] path) => TapAt(CentreOf(path));

    public void TapAt(Vector2 screen)
    {
        Input.Tap(screen);
        Host.RunFrames(1);
    }

    public void TapSquares(params string[] squares)
    {
        foreach (var square in squares)
        {
            TapAt(ScreenPoint(square));
        }
    }

    /// <summary>Presses on one square, drags over several frames and releases where the lifted piece is over <paramref name="to"/>.</summary>
    public void Drag(string from, Vector2 release)
    {
        var start = ScreenPoint(from);
        Input.PointerDown(start);
        Host.RunFrames(1);
        for (var i = 1; i <= 4; i++)
        {
            Input.PointerMove(Vector2.Lerp(start, release, i / 4f));
            Host.RunFrames(1);
        }

        Input.PointerUp(release);
        Host.RunFrames(1);
    }

    /// <summary>
    /// The release point that puts the dragged piece over a square: the square itself for a mouse, 0.6 squares below
    /// it for a finger, which carries the piece above itself.
    /// </summary>
    public Vector2 DropPointFor(string square) =>
        ScreenPoint(square) - new Vector2(0, (Board.Pointer.LiftAboveFinger ? 0.6f : 0) * Board.SquareSize * Ui.Canvas.ScaleFactor);

    /// <summary>The quickest mate: 1. f3 e5 2. g4 Qh4#.</summary>
    public void PlayFoolsMate() => Game.Play("f2f3", "e7e5", "g2g4", "d8h4");

    public void OpenMenu() => Tap("Safe Area", "Main", "Header", "Menu");

    public void PressBack() => PressKey(Key.Escape);

    public void PressKey(Key key)
    {
        Input.PressKey(key);
        Host.RunFrames(1);
    }

    /// <summary>A node by its path of names under the screen's canvas or, for the menu, under the menu's canvas.</summary>
    public UiRect Node(params string[] path)
    {
        var t = Ui.Canvas.Transform.Find(path[0]) is null ? Ui.MenuCanvas.Transform : Ui.Canvas.Transform;
        foreach (var name in path)
        {
            t = t.Find(name) ?? throw new InvalidOperationException($"no node \"{name}\" on the way to {string.Join("/", path)}");
        }

        return t.SceneObject.GetComponent<UiRect>()!;
    }

    public Vector2 CentreOf(params string[] path)
    {
        var node = Node(path);
        return node.Rect.Center * node.Canvas!.ScaleFactor;
    }

    public void Dispose() => Game.Dispose();
}
