
using Vantor.Platform.Graphics;
using Vantor.Platform.Scenes;

namespace Vantor.Platform.Ui;

public enum ButtonState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}

/// <summary>The colours a button multiplies its background by in each state, and how long a change fades.</summary>
public sealed record ButtonTints
{
    public Color Normal { get; init; } = Color.White;

    public Color Hover { get; init; } = new(0.96f, 0.96f, 0.96f);

    public Color Pressed { get; init; } = new(0.78f, 0.78f, 0.78f);

    public Color Disabled { get; init; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public float FadeSeconds { get; init; } = 0.1f;

    public Color For(ButtonState state) => state switch
    {
        ButtonState.Hover => Hover,
        ButtonState.Pressed => Pressed,
        ButtonState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// A pressable node: a press and release over it raises <see cref="Clicked"/> unless it is not interactable. Its
/// state tints its background graphic, fading from one tint to the next on unscaled time.
/// </summary>
public sealed class UiButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, IPointerClickHandler
{
    private bool _pointerInside;
    private bool _pointerDown;
    private Color _fadeFrom = Color.White;
    private Color _fadeTo = Color.White;
    private double _fadeStart = double.NegativeInfinity;
    private UiGraphic? _target;

    public ButtonTints Tints { get; set; } = new();

    /// <summary>A button that is not interactable shows the disabled tint and ignores taps.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic whose tint shows the state: by default the node's own graphic.</summary>
    public UiGraphic? Target
    {
        get => _target ??= GetComponent<UiGraphic>();
        set => _target = value;
    }

    public event Action? Clicked;

    public ButtonState State => !Interactable ? ButtonState.Disabled
        : _pointerDown && _pointerInside ? ButtonState.Pressed
        : _pointerInside ? ButtonState.Hover
        : ButtonState.Normal;

    /// <summary>The tint applied now, part way through a fade.</summary>
    public Color CurrentTint { get; private set; } = Color.White;

    public void OnPointerDown(PointerEvent e)
    {
        _pointerDown = true;
        UpdateTint();
    }

    public void OnPointerUp(PointerEvent e)
    {
        _pointerDown = false;
        UpdateTint();
    }

    public void OnPointerEnter(PointerEvent e)
    {
        _pointerInside = true;
        UpdateTint();
    }

    public void OnPointerExit(PointerEvent e)
    {
        _pointerInside = false;
        UpdateTint();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (Interactable)
        {
            Clicked?.Invoke();
        }
    }

    /// <summary>Runs the click as a tap would (for keyboard shortcuts and tests); ignored when not interactable.</summary>
    public void Click() => OnPointerClick(new PointerEvent());

    protected override void OnFirstFrame()
    {
        // The first state shows at once; only later changes fade.
        _fadeFrom = _fadeTo = CurrentTint = Tints.For(State);
        ApplyTint();
    }

    protected override void OnFrame() => UpdateTint();

    protected override void OnDestroyed() => Clicked = null;

    private void UpdateTint()
    {
        var now = SceneObject.Runtime.Time.Now;
        var wanted = Tints.For(State);
        if (wanted != _fadeTo)
        {
            _fadeFrom = CurrentTint;
            _fadeTo = wanted;
            _fadeStart = now;
        }

        var t = Tints.FadeSeconds <= 0 ? 1f : (float)((now - _fadeStart) / Tints.FadeSeconds);
        CurrentTint = Color.Lerp(_fadeFrom, _fadeTo, t);
        ApplyTint();
        if (t < 1f)
        {
            SceneObject.Runtime.Redraw.Request();
        }
    }

    private void ApplyTint()
    {
        if (Target is { } target)
        {
            target.Tint = CurrentTint;
        }
    }
}
