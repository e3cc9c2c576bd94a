/*
 * Tests text entry at two levels. The first tests feed key and character events straight into a
 * TextEditor with an in-memory clipboard. The later ones put a UiTextField on a canvas through
 * MakeField, queue taps and keys on the scene's input and run a frame to have them handled. They
 * also check which keys the rest of the program still sees, because a focused field keeps the
 * keyboard to itself.
 */
using System.Numerics;
using Vantor.Platform.UserInput;
using Vantor.Platform.Text;
using Vantor.Platform.Ui;
using Vantor.Platform.Window;

namespace Vantor.Platform.Tests;

public sealed class TextFieldTests
{
    /// <summary>
    /// Each row holds the kind, the limit, the typed text and what remains. A limit of 0 means no
    /// limit, a minus counts only at the start of an integer, and a tab is dropped even from
    /// standard text.
    /// </summary>
    public static TheoryData<ContentKind, int, string, string> Typing => new()
    {
        { ContentKind.Integer, 0, "12a4", "124" },
        { ContentKind.Integer, 4, "123456", "1234" },
        { ContentKind.Integer, 0, "-5-3", "-53" },
        { ContentKind.Standard, 5, "Magnus Carlsen", "Magnu" },
        { ContentKind.Standard, 0, "tab\there", "tabhere" },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void Content_kind_and_limit_filter_what_is_typed(ContentKind kind, int limit, string typed, string expected)
    {
        var editor = new TextEditor { Content = kind, Limit = limit };
        foreach (var c in typed)
        {
            editor.Handle(new InputEvent(InputEventKind.Character, Character: c), new MemoryClipboard());
        }

        Assert.Equal(expected, editor.Text);
    }

    [Fact]
    public void Keys_move_the_caret_select_delete_copy_and_paste_within_the_limit()
    {
        var clipboard = new MemoryClipboard();
        var editor = new TextEditor { Limit = 8, Text = "abcdef" };
        // Every press shares one clipboard, so what Control+C stores is there for Control+V.
        void Press(Key key, Modifiers modifiers = Modifiers.None) =>
            editor.Handle(new InputEvent(InputEventKind.KeyDown, key, Modifiers: modifiers), clipboard);

        // Home and Right put the caret after "a"; the two shifted steps then select "bc".
        Press(Key.Home);
        Press(Key.Right);
        Press(Key.Right, Modifiers.Shift);
        Press(Key.Right, Modifiers.Shift);
        Assert.Equal("bc", editor.SelectedText);

        Press(Key.C, Modifiers.Control);
        // With a selection, Delete removes the selected text and not the character after the
        // caret.
        Press(Key.Delete);
        Assert.Equal("adef", editor.Text);
        Press(Key.End);
        Press(Key.V, Modifiers.Control);
        Assert.Equal("adefbc", editor.Text);

        // Six characters under a limit of 8 leave room for two, so the paste is cut to "XY".
        clipboard.Text = "XYZW";
        Press(Key.V, Modifiers.Control);
        Assert.Equal("adefbcXY", editor.Text);

        // Backspace leaves "adefbcX", Left steps before the "X", and the second Backspace removes
        // the "c", with the caret ending at 5.
        Press(Key.Backspace);
        Press(Key.Left);
        Press(Key.Backspace);
        Assert.Equal("adefbX", editor.Text);
        Assert.Equal(5, editor.Caret);
        Assert.Equal(EditKeyResult.Submit, editor.Handle(new InputEvent(InputEventKind.KeyDown, Key.Enter), clipboard));
    }

    [Fact]
    public void A_canvas_field_takes_the_keyboard_while_focused_and_reports_the_end_of_the_edit()
    {
        using var scene = new UiTestScene();
        var (field, label, placeholder) = MakeField(scene);
        var ended = new List<string>();
        field.EditEnded += ended.Add;
        scene.Frame();
        Assert.True(placeholder.SceneObject.ActiveSelf);

        // The point lies inside the box of MakeField, which spans 100 to 700 across and 100 to 210
        // in height.
        scene.Input.Tap(new Vector2(300, 150));
        scene.Input.Type("12a4");
        scene.Input.PressKey(Key.F);
        scene.Frame();
        Assert.True(field.IsFocused);
        Assert.Equal("124", label.Text);
        Assert.False(placeholder.SceneObject.ActiveSelf);
        // The press of F was taken by the field, so game code must not see it as a shortcut.
        Assert.False(scene.Host.Runtime.Input.GetKeyDown(Key.F));

        scene.Input.PressKey(Key.Enter);
        scene.Frame();
        Assert.False(field.IsFocused);
        Assert.Equal(["124"], ended);
        // The Enter that ends the edit is swallowed as well, though the field has lost focus by
        // now.
        Assert.False(scene.Host.Runtime.Input.GetKeyDown(Key.Enter));

        scene.Input.PressKey(Key.F);
        scene.Frame();
        Assert.True(scene.Host.Runtime.Input.GetKeyDown(Key.F));
    }

    [Fact]
    public void Escape_restores_the_text_and_a_tap_elsewhere_ends_the_edit()
    {
        using var scene = new UiTestScene();
        var (field, _, _) = MakeField(scene);
        field.Text = "42";
        var ended = new List<string>();
        field.EditEnded += ended.Add;

        scene.Input.Tap(new Vector2(300, 150));
        scene.Input.Type("7");
        // Tap, typing and Escape are handled in order within a single frame, so "427" goes back to
        // "42".
        scene.Input.PressKey(Key.Escape);
        scene.Frame();
        Assert.Equal("42", field.Text);
        // Escape cancelled the edit, so it must not count as a press of back too.
        Assert.False(scene.Host.Runtime.Input.BackPressed);

        scene.Input.Tap(new Vector2(300, 150));
        scene.Input.Type("9");
        scene.Input.Tap(new Vector2(900, 1800));
        scene.Frame();
        // The cancelled edit reports as well, with the restored text; the tap outside the field
        // keeps the typed "9".
        Assert.Equal(["42", "429"], ended);
        Assert.False(scene.Host.Runtime.Input.KeyboardCaptured);
    }

    [Fact]
    public void Text_longer_than_the_field_slides_to_keep_the_caret_inside_and_is_clipped()
    {
        using var scene = new UiTestScene();
        var painter = new RecordingPainter();
        scene.Host.Runtime.Painter = painter;
        var (field, label, _) = MakeField(scene);
        // MakeField allows four digits only, which would drop the letters typed below.
        field.Content = ContentKind.Standard;
        field.CharacterLimit = 0;
        scene.Input.Tap(new Vector2(300, 150));
        scene.Input.Type("A rather long player name that cannot fit");
        scene.Frame();
        // Emptied after the first frame, so the recording holds the calls of one settled frame.
        painter.Calls.Clear();
        painter.Fills.Clear();
        scene.Frame();

        Assert.True(label.ScrollX > 0);
        // The painter counts down from the top and the box sits 100 above the bottom, so on a
        // height of 1920 its top is 1920 - 100 - 110 = 1710.
        Assert.Contains(painter.Calls, c => c.StartsWith("clip (100, 1710, 600 x 110)", StringComparison.Ordinal));
        // The caret is the last fill painted; 120 and 680 are the edges of the label inside the
        // box.
        var caret = painter.Fills[^1].Destination;
        Assert.InRange(caret.X, 120, 680);

        scene.Input.PressKey(Key.Home);
        scene.Frame();
        scene.Frame();
        Assert.Equal(0, label.ScrollX);
    }

    private static (UiTextField Field, UiText Label, UiText Placeholder) MakeField(UiTestScene scene)
    {
        var panel = scene.Box("Code", 100, 100, 600, 110);
        var field = panel.AddComponent<UiTextField>();
        field.Content = ContentKind.Integer;
        field.CharacterLimit = 4;
        // Stretched over the panel with an inset of 20 on each side, which the caret check relies
        // on.
        var label = UiRect.Create("Text", panel.Node).Place(Vector2.Zero, Vector2.One, new(20, 20), new(-20, -20)).AddComponent<UiText>();
        var placeholder = UiRect.Create("Placeholder", panel.Node).AddComponent<UiText>();
        placeholder.Text = "4-digit code";
        field.TextLabel = label;
        field.Placeholder = placeholder;
        return (field, label, placeholder);
    }
}
