using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Platform.UserInput;

namespace Vantor.Platform.Ui;

/// <summary>
/// A single-line text input on a canvas node: a tap focuses it and places the caret, a drag selects, typing edits
/// (character limit, integer-only content), Enter or a tap elsewhere ends the edit, Escape restores the text it
/// had. While focused it holds the keyboard, so key queries elsewhere answer false. The text stays on one line,
/// clipped to the field, and slides sideways to keep the caret in view.
/// </summary>
public sealed class UiTextField : Component, IPointerDownHandler, IDragHandler, IFocusable, IUiDecoration
{
    private const double CaretBlinkSeconds = 0.53;
    private readonly TextEditor _editor = new();
    private string _textBeforeEdit = "";
    private double _focusTime;
    private UiText? _textLabel;

    /// <summary>The label that shows the text (made single-line when assigned).</summary>
    public UiText? TextLabel
    {
        get => _textLabel;
        set
        {
            _textLabel = value;
            if (value is not null)
            {
                value.Wrap = false;
            }
        }
    }

    /// <summary>The label shown while the text is empty.</summary>
    public UiText? Placeholder { get; set; }

    public Color CaretColor { get; set; } = new(0.93f, 0.93f, 0.95f);

    public Color SelectionColor { get; set; } = new(0.45f, 0.6f, 0.95f, 0.45f);

    public int CharacterLimit
    {
        get => _editor.Limit;
        set => _editor.Limit = value;
    }

    public ContentKind Content
    {
        get => _editor.Content;
        set => _editor.Content = value;
    }

    public string Text
    {
        get => _editor.Text;
        set
        {
            _editor.Text = value;
            _editor.MoveCaret(_editor.Text.Length, false);
            Refresh();
        }
    }

    public bool IsFocused => ReferenceEquals(SceneObject.Runtime.Ui.Dispatcher.Focused, this);

    /// <summary>The text changed by typing, deleting or pasting.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>The edit ended (Enter, Escape, focus lost); carries the final text.</summary>
    public event Action<string>? EditEnded;

    public void Focus()
    {
        if (IsFocused)
        {
            return;
        }

        SceneObject.Runtime.Ui.Dispatcher.SetFocus(this);
        SceneObject.Runtime.Input.CaptureKeyboard(this);
        _textBeforeEdit = _editor.Text;
        _focusTime = SceneObject.Runtime.Time.Now;
    }

    /// <summary>Ends the edit as a tap elsewhere would.</summary>
    public void Unfocus()
    {
        if (IsFocused)
        {
            SceneObject.Runtime.Ui.Dispatcher.SetFocus(null);
        }
    }

    public void OnPointerDown(PointerEvent e)
    {
        Focus();
        _editor.MoveCaret(IndexAt(e.Position), false);
        _focusTime = SceneObject.Runtime.Time.Now;
    }

    public void OnDrag(PointerEvent e) => _editor.MoveCaret(IndexAt(e.Position), true);

    public void OnKeyEvent(InputEvent e)
    {
        var before = _editor.Text;
        var result = _editor.Handle(e, SceneObject.Runtime.Display.Clipboard);
        _focusTime = SceneObject.Runtime.Time.Now;
        switch (result)
        {
            case EditKeyResult.Submit:
                SceneObject.Runtime.Input.ConsumeKeyPress(e.Key);
                Unfocus();
                return;
            case EditKeyResult.Cancel:
                SceneObject.Runtime.Input.ConsumeKeyPress(e.Key);
                _editor.Text = _textBeforeEdit;
                Refresh();
                Unfocus();
                return;
        }

        if (_editor.Text != before)
        {
            Refresh();
            ValueChanged?.Invoke(_editor.Text);
        }
    }

    public void OnFocusLost()
    {
        SceneObject.Runtime.Input.ReleaseKeyboard(this);
        _editor.MoveCaret(_editor.Caret, false);
        EditEnded?.Invoke(_editor.Text);
    }

    public void PaintDecoration(UiPaintContext context, Rect canvasRect)
    {
        if (!IsFocused || TextLabel is not { } label || !label.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var box = context.ToPixels(label.Node.Rect);
        var layout = label.Layout(box.Size, context.Scale);
        box = box with { X = box.X - MathF.Round(label.ScrollX * context.Scale) };
        var top = box.Y + (layout.Lines.Count > 0 ? layout.Lines[0].Top : 0);
        var height = layout.LineHeight;
        if (_editor.HasSelection)
        {
            var x0 = box.X + layout.CaretX(_editor.SelectionStart);
            var x1 = box.X + layout.CaretX(_editor.SelectionEnd);
            context.Painter.FillRect(new Rect(x0, top, x1 - x0, height), SelectionColor);
        }

        var blinks = (context.Now - _focusTime) / CaretBlinkSeconds;
        var blinkOn = (int)blinks % 2 == 0;
        SceneObject.Runtime.Redraw.RequestAt(_focusTime + (Math.Floor(blinks) + 1) * CaretBlinkSeconds);
        if (blinkOn)
        {
            var width = Math.Max(1f, MathF.Round(2 * context.Scale));
            var x = MathF.Round(box.X + layout.CaretX(_editor.Caret));
            context.Painter.FillRect(new Rect(x, top, width, height), CaretColor);
        }
    }

    protected override void OnFirstFrame()
    {
        if (GetComponent<UiClip>() is null)
        {
            AddComponent<UiClip>();
        }

        Refresh();
    }

    protected override void OnLateFrame() => KeepCaretInView();

    protected override void OnDestroyed()
    {
        Unfocus();
        SceneObject.Runtime.Input.ReleaseKeyboard(this);
    }

    private void Refresh()
    {
        if (TextLabel is not null)
        {
            TextLabel.Text = _editor.Text;
        }

        Placeholder?.SceneObject.SetActive(_editor.Text.Length == 0);
    }

    private int IndexAt(Vector2 screen)
    {
        if (TextLabel is not { } label || !label.Node.TryScreenToLocal(screen, out var local))
        {
            return _editor.Text.Length;
        }

        var layout = label.CurrentLayout(out var scale);
        return layout.IndexAt((local.X - label.Node.LocalRect.X + label.ScrollX) * scale);
    }

    /// <summary>Slides the label so the caret lies inside it; text that fits does not slide.</summary>
    private void KeepCaretInView()
    {
        if (TextLabel is not { } label)
        {
            return;
        }

        var layout = label.CurrentLayout(out var scale);
        var width = label.Node.Rect.Width;
        var caret = layout.CaretX(_editor.Caret) / scale;
        var scroll = label.ScrollX;
        if (layout.Width / scale <= width)
        {
            scroll = 0;
        }
        else if (caret - scroll > width - 2)
        {
            scroll = caret - width + 2;
        }
        else if (caret < scroll)
        {
            scroll = caret;
        }

        label.ScrollX = Math.Max(0, scroll);
    }
}
