/*
 * Builds a fixed tree of UI nodes with the load of a chess game screen, so that a benchmark can
 * time its layout, text and drawing. The constructor does the building: Node makes a placed
 * rectangle, while Panel, Label and Button put images, text and buttons on it. Label also collects
 * its texts in a shared list, which Refresh walks once a frame to set them again. The node counts
 * are taken at the end of construction, after the menu has been shown or hidden, and do not change
 * later.
 */
using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Platform.Timing;
using Vantor.Platform.Ui;

namespace Vantor.UiBench;

/// <summary>
/// A canvas shaped like the phone game screen: a header, two player cards, a board of 64 squares with 16
/// coordinates, 32 pieces and a few marks, a status line, a clipped moves line and seven action buttons.
/// </summary>
internal sealed class PhoneScreen
{
    /// <summary>
    /// Label fills this list, and Refresh sets the text of its entries again each frame; a text
    /// made without Label would be left out of that load.
    /// </summary>
    private readonly List<UiText> _labels = [];
    private readonly UiText _clock;
    private readonly UiText _status;

    /// <summary>
    /// Places everything in units of a 1080 x 1920 canvas. Anchors are fractions of the parent with
    /// y pointing up, and offsets are added to them, so a node anchored at y = 1 with offsets -244
    /// and -116 lies 116 to 244 units below the parent's top edge.
    /// </summary>
    public PhoneScreen(bool menuOpen)
    {
        new SceneObject("Event System").AddComponent<UiEventSystem>();
        var canvas = UiCanvas.Create("Canvas", new Vector2(1080, 1920));
        var rounded = GeneratedSprites.RoundedSquare(96, 28);
        // An opaque white disc of radius 30 on a clear ground: at (32, 32) the sum is 0, so alpha
        // is 255; at (62, 32) it is 900, no longer below the limit, so alpha is 0. White lets the
        // image's colour tint it.
        var piece = Sprite.Create(Texture.Generate(64, 64, (x, y) =>
            new Color32(255, 255, 255, (byte)((x - 32) * (x - 32) + (y - 32) * (y - 32) < 900 ? 255 : 0))));
        Panel(canvas.Root, "Background", new Color(0.11f, 0.11f, 0.13f), null);

        var header = Node(canvas.Root, "Header", new(0, 1), new(1, 1), new(36, -110), new(-36, 0));
        Label(header, "Title", "Vantor", 56, TextAlignment.MiddleLeft);
        Button(header, "Menu", "Menu", rounded, new(1, 0), new(1, 1), new(-220, 14), new(0, -14));

        for (var card = 0; card < 2; card++)
        {
            // The cards are 128 high and frame the board: the first spans 116 to 244 from the top,
            // the second 1348 to 1476, with the board from 262 to 1342 between them.
            var top = card == 0 ? 116 : 1348;
            var row = Node(canvas.Root, "Player", new(0, 1), new(1, 1), new(28, -top - 128), new(-28, -top));
            var back = Panel(row, "Card", new Color(0.18f, 0.18f, 0.21f), rounded);
            Panel(back.Node, "Disc", new Color(0.93f, 0.85f, 0.72f), null).Node.Place(new(0, 0), new(0, 1), new(14, 14), new(114, -14));
            Label(Node(back.Node, "Name", new(0, 0.5f), new(1, 1), new(130, 0), new(-300, 0)), "Name", "Stockfish", 40, TextAlignment.LowerLeft);
            Label(Node(back.Node, "Detail", new(0, 0), new(1, 0.5f), new(130, 0), new(-300, -6)), "Detail", "Black · Level 3", 30, TextAlignment.UpperLeft);
            var clockBox = Panel(back.Node, "Clock", new Color(0.24f, 0.24f, 0.28f), rounded);
            clockBox.Node.Place(new(1, 0), new(1, 1), new(-270, 16), new(-14, -16));
            _labels.Add(Label(clockBox.Node, "Time", "5:00", 56, TextAlignment.MiddleCenter));
        }

        // The last label added so far is the second card's time, so this must stay directly after
        // the card loop. Refresh makes that clock run and leaves the first at 5:00.
        _clock = _labels[^1];
        var board = Node(canvas.Root, "Board", new(0, 1), new(1, 1), new(0, -262 - 1080), new(0, -262));
        Panel(board, "Backing", new Color(0.53f, 0.4f, 0.29f, 0.75f), null);
        for (var i = 0; i < 64; i++)
        {
            // Row 0 is the bottom rank, so i = 0 is the lower left corner, where column + row is
            // even and the square dark.
            var (column, row) = (i % 8, i / 8);
            var square = Panel(board, "Square", (column + row) % 2 == 0 ? new Color(0.71f, 0.53f, 0.39f) : new Color(0.93f, 0.85f, 0.72f), null);
            square.CatchesPointer = false;
            square.Node.Place(new(column / 8f, row / 8f), new((column + 1) / 8f, (row + 1) / 8f), Vector2.Zero, Vector2.Zero);
        }

        for (var k = 0; k < 16; k++)
        {
            // The first eight run along the bottom row as letters, the rest up the left column as
            // digits: k = 3 puts "d" in column 3, k = 10 puts "3" in row 2. The corner cell holds
            // both "a" and "1", which is why they align to opposite corners.
            var cell = k < 8 ? new Vector2(k, 0) : new Vector2(0, k - 8);
            var coordinate = Node(board, "Coordinate", cell / 8, (cell + Vector2.One) / 8, new(4, 4), new(-4, -4));
            _labels.Add(Label(coordinate, "Coordinate", k < 8 ? ((char)('a' + k)).ToString() : (k - 7).ToString(), 26,
                k < 8 ? TextAlignment.LowerRight : TextAlignment.UpperLeft));
        }

        for (var m = 0; m < 6; m++)
        {
            var mark = Panel(board, "Mark", new Color(0.9f, 0.8f, 0.2f, 0.45f), m % 2 == 0 ? null : piece);
            // The anchors 0.25 to 0.375 are row 2, so the six marks fill columns 0 to 5 of the
            // third rank, plain squares and discs in turn.
            mark.Node.Place(new(m / 8f, 0.25f), new((m + 1) / 8f, 0.375f), Vector2.Zero, Vector2.Zero);
        }

        // One piece image per square, hidden on the 32 empty squares of the starting position.
        for (var i = 0; i < 64; i++)
        {
            var (column, row) = (i % 8, i / 8);
            var image = Panel(board, "Piece", row < 2 ? Color.White : new Color(0.15f, 0.15f, 0.15f), piece);
            image.PreserveAspect = true;
            image.CatchesPointer = false;
            image.Node.Place(new(column / 8f, row / 8f), new((column + 1) / 8f, (row + 1) / 8f), new(4, 4), new(-4, -4));
            // Rows 0, 1, 6 and 7 are shown. The other 32 images stay in the tree, so they count in
            // NodeCount but not in VisibleNodeCount.
            image.Node.SetVisible(row is < 2 or > 5);
        }

        var status = Node(canvas.Root, "Status", new(0, 1), new(1, 1), new(30, -1572), new(-30, -1476));
        _status = Label(status, "Text", "White to move.", 38, TextAlignment.MiddleCenter);
        var moves = Node(canvas.Root, "Moves", new(0, 1), new(1, 1), new(40, -1636), new(-40, -1572));
        moves.AddComponent<UiClip>();
        var movesLabel = Label(moves, "Text", "1. e4 e5   2. Nf3 Nc6   3. Bb5 a6   4. Ba4 Nf6   5. O-O Be7", 34, TextAlignment.MiddleRight);
        // One unwrapped line, aligned right inside the clip: when it is too long, the oldest moves
        // on the left are cut and the newest stay in view.
        movesLabel.Wrap = false;
        _labels.Add(movesLabel);

        var actions = Node(canvas.Root, "Actions", new(0, 0), new(1, 0), new(24, 24), new(-24, 150));
        string[] captions = ["New game", "Take back", "Hint", "Flip", "< Previous", "Next >", "Close review"];
        for (var i = 0; i < captions.Length; i++)
        {
            // The sevenths match the number of captions; adding one means changing the divisor
            // too.
            Button(actions, captions[i], captions[i], rounded, new(i / 7f, 0), new((i + 1) / 7f, 1), new(9, 0), new(-9, 0));
        }

        var menu = Node(canvas.Root, "Menu", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Panel(menu, "Blocker", new Color(0, 0, 0, 0.55f), null);
        var sheet = Panel(menu, "Sheet", new Color(0.11f, 0.11f, 0.13f), rounded).Node;
        sheet.Place(Vector2.Zero, new(1, 0.86f), new(0, -40), Vector2.Zero);
        string[] tabs = ["Play", "Online", "Settings", "Close"];
        for (var i = 0; i < tabs.Length; i++)
        {
            Button(sheet, tabs[i], tabs[i], rounded, new(i / 4f, 1), new((i + 1) / 4f, 1), new(7, -140), new(-7, -30));
        }

        for (var row = 0; row < 14; row++)
        {
            // Rows are 110 high and start below the tabs, which end 140 under the sheet's top: row
            // 0 spans 150 to 260 and row 13 ends at 1690. On a canvas 1920 high the sheet measures
            // 0.86 * 1920 + 40 = 1691.2, so a fifteenth row would not fit.
            var chooser = Node(sheet, "Chooser", new(0, 1), new(1, 1), new(40, -260 - 110 * row), new(-40, -150 - 110 * row));
            Label(Node(chooser, "Name", new(0, 0), new(0, 1), Vector2.Zero, new(380, 0)), "Name", $"Setting {row + 1}", 40, TextAlignment.MiddleLeft);
            Button(chooser, "Previous", "<", rounded, new(0, 0), new(0, 1), new(380, 8), new(490, -8));
            Label(Node(chooser, "Value", new(0, 0), new(1, 1), new(500, 0), new(-120, 0)), "Value", "On", 40, TextAlignment.MiddleCenter);
            Button(chooser, "Next", ">", rounded, new(1, 0), new(1, 1), new(-110, 8), new(0, -8));
        }

        // The menu is built even when closed, so both runs have the same NodeCount and differ in
        // what is visible. Hiding has to come before the counts.
        menu.SetVisible(menuOpen);
        NodeCount = CountNodes(canvas.Root, visibleOnly: false);
        VisibleNodeCount = CountNodes(canvas.Root, visibleOnly: true);
    }

    public int NodeCount { get; }

    public int VisibleNodeCount { get; }

    /// <summary>What the game screen does every frame: every text set through the compare-first setter.</summary>
    public void Refresh(long frame)
    {
        // Whole-number division makes the clock text change once in 60 frames: frame 59 gives
        // 5:00, frame 60 gives 4:59.
        var seconds = 300 - frame / 60;
        _clock.Text = $"{seconds / 60}:{seconds % 60:00}";
        _status.Text = frame % 120 < 60 ? "White to move." : "Black to move.";
        foreach (var label in _labels)
        {
            // Assigning the same text looks idle but is the load itself: it runs the setter's
            // comparison for texts that did not change.
            label.Text = label.Text;
        }
    }

    /// <summary>
    /// Counts the node itself, then its children that carry a UiRect. A child that is left out
    /// takes its whole subtree with it, so with visibleOnly nothing under a hidden node is counted;
    /// the starting node counts even if hidden.
    /// </summary>
    private static int CountNodes(UiRect node, bool visibleOnly) =>
        1 + node.Transform.Children.Sum(c => c.SceneObject.GetComponent<UiRect>() is { } child && (!visibleOnly || child.Visible)
            ? CountNodes(child, visibleOnly)
            : 0);

    private static UiRect Node(UiRect parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax) =>
        UiRect.Create(name, parent).Place(anchorMin, anchorMax, offsetMin, offsetMax);

    private static UiImage Panel(UiRect parent, string name, Color color, Sprite? sprite)
    {
        var image = UiRect.Create(name, parent).AddComponent<UiImage>();
        image.Color = color;
        image.Sprite = sprite;
        // Without a sprite the comparison with true is false, so a plain colour panel is drawn as
        // Simple.
        image.Kind = sprite?.HasBorder == true ? ImageKind.Sliced : ImageKind.Simple;
        return image;
    }

    private UiText Label(UiRect parent, string name, string text, float size, TextAlignment alignment)
    {
        var label = UiRect.Create(name, parent).AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = new Color(0.93f, 0.93f, 0.95f);
        _labels.Add(label);
        return label;
    }

    private void Button(UiRect parent, string name, string caption, Sprite rounded, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 offsetMin, Vector2 offsetMax)
    {
        var background = Panel(parent, name, new Color(0.24f, 0.24f, 0.28f), rounded);
        background.Node.Place(anchorMin, anchorMax, offsetMin, offsetMax);
        background.AddComponent<UiButton>();
        // A button adds three nodes: the background, an inset rectangle and the text in it.
        var label = Label(Node(background.Node, "Label", Vector2.Zero, Vector2.One, new(8, 8), new(-8, -8)), "Label", caption, 36,
            TextAlignment.MiddleCenter);
        label.BestFit = true;
        label.MinSize = 20;
        label.MaxSize = 36;
    }
}
