
using Vantor.Platform.UserInput;
using Vantor.Platform.Window;

namespace Vantor.Platform.Text;

/// <summary>What a field accepts.</summary>
public enum ContentKind
{
    Standard,

    /// <summary>Digits, with a minus sign only in front.</summary>
    Integer,
}

/// <summary>How a key ended an edit.</summary>
public enum EditKeyResult
{
    Handled,
    Submit,
    Cancel,
    Ignored,
}

/// <summary>
/// The editing state of a single-line text field: text, caret and selection, typing and deleting, caret moves (with
/// Shift extending the selection), copy, cut and paste, under a character limit and a character filter. Shared by
/// the canvas text field and the overlay's text field.
/// </summary>
public sealed class TextEditor
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            _text = Clean(value ?? "", 0, "");
            Caret = Math.Min(Caret, _text.Length);
            Anchor = Math.Min(Anchor, _text.Length);
        }
    }

    /// <summary>Caret position, 0 to the text's length.</summary>
    public int Caret { get; private set; }

    /// <summary>The other end of the selection (equal to the caret when nothing is selected).</summary>
    public int Anchor { get; private set; }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int Limit { get; set; }

    public ContentKind Content { get; set; }

    /// <summary>An extra test every typed or pasted character must pass.</summary>
    public Func<char, bool>? Filter { get; set; }

    public bool HasSelection => Caret != Anchor;

    public int SelectionStart => Math.Min(Caret, Anchor);

    public int SelectionEnd => Math.Max(Caret, Anchor);

    public string SelectedText => _text[SelectionStart..SelectionEnd];

    public void SelectAll()
    {
        Anchor = 0;
        Caret = _text.Length;
    }

    public void MoveCaret(int position, bool extend)
    {
        Caret = Math.Clamp(position, 0, _text.Length);
        if (!extend)
        {
            Anchor = Caret;
        }
    }

    /// <summary>Replaces the selection with whatever part of <paramref name="typed"/> the filters and limit allow.</summary>
    public void Insert(string typed)
    {
        var head = _text[..SelectionStart];
        var tail = _text[SelectionEnd..];
        var accepted = Clean(typed, head.Length, head + tail);
        _text = head + accepted + tail;
        Caret = Anchor = head.Length + accepted.Length;
    }

    public void Backspace()
    {
        if (!HasSelection && Caret > 0)
        {
            Anchor = Caret - 1;
        }

        Insert("");
    }

    public void Delete()
    {
        if (!HasSelection && Caret < _text.Length)
        {
            Anchor = Caret + 1;
        }

        Insert("");
    }

    /// <summary>Applies one key or character event; Enter submits, Escape cancels.</summary>
    public EditKeyResult Handle(InputEvent e, IClipboard clipboard)
    {
        if (e.Kind == InputEventKind.Character)
        {
            if (char.IsControl(e.Character) || (e.Modifiers & (Modifiers.Control | Modifiers.Super)) != 0)
            {
                return EditKeyResult.Ignored;
            }

            Insert(e.Character.ToString());
            return EditKeyResult.Handled;
        }

        if (e.Kind != InputEventKind.KeyDown)
        {
            return EditKeyResult.Ignored;
        }

        var shift = (e.Modifiers & Modifiers.Shift) != 0;
        var command = (e.Modifiers & (Modifiers.Control | Modifiers.Super)) != 0;
        switch (e.Key)
        {
            case Key.Backspace:
                Backspace();
                break;
            case Key.Delete:
                Delete();
                break;
            case Key.Left:
                MoveCaret(HasSelection && !shift ? SelectionStart : Caret - 1, shift);
                break;
            case Key.Right:
                MoveCaret(HasSelection && !shift ? SelectionEnd : Caret + 1, shift);
                break;
            case Key.Home:
                MoveCaret(0, shift);
                break;
            case Key.End:
                MoveCaret(_text.Length, shift);
                break;
            case Key.A when command:
                SelectAll();
                break;
            case Key.C when command:
                if (HasSelection)
                {
                    clipboard.Text = SelectedText;
                }

                break;
            case Key.X when command:
                if (HasSelection)
                {
                    clipboard.Text = SelectedText;
                    Insert("");
                }

                break;
            case Key.V when command:
                Insert(clipboard.Text ?? "");
                break;
            case Key.Enter or Key.KeypadEnter:
                return EditKeyResult.Submit;
            case Key.Escape:
                return EditKeyResult.Cancel;
            default:
                return EditKeyResult.Ignored;
        }

        return EditKeyResult.Handled;
    }

    /// <summary>
    /// The characters of <paramref name="input"/> that may go in at <paramref name="position"/> of a text whose
    /// other characters are <paramref name="rest"/>: single-line, filtered, within the limit.
    /// </summary>
    private string Clean(string input, int position, string rest)
    {
        var room = Limit > 0 ? Math.Max(0, Limit - rest.Length) : int.MaxValue;
        var kept = new System.Text.StringBuilder();
        foreach (var c in input)
        {
            if (kept.Length >= room)
            {
                break;
            }

            if (char.IsControl(c) || (Filter is not null && !Filter(c)) || !Allowed(c, position + kept.Length, rest, kept))
            {
                continue;
            }

            kept.Append(c);
        }

        return kept.ToString();
    }

    private bool Allowed(char c, int at, string rest, System.Text.StringBuilder kept) => Content switch
    {
        ContentKind.Integer => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !rest.Contains('-') && kept.Length == 0),
        _ => true,
    };
}
