using Vantor.Platform.Graphics;
using Vantor.Platform.Scenes;
using Vantor.Platform.Ui;

namespace Vantor.Phone;

/// <summary>
/// Fades a button's caption with the button: the toolkit's disabled tint reaches only the background, and a white
/// label on a faded button still reads as pressable. Applied after every frame's updates, so whoever switches the
/// button during the frame is shown at once.
/// </summary>
public sealed class DimmedCaption : Component
{
    /// <summary>The caption's tint while its button does not respond.</summary>
    public static readonly Color Disabled = new(1, 1, 1, 0.4f);

    private UiButton? _button;
    private UiText? _caption;

    public void Attach(UiButton button, UiText caption) => (_button, _caption) = (button, caption);

    protected override void OnLateFrame()
    {
        if (_button is not null && _caption is not null)
        {
            _caption.Tint = _button.Interactable ? Color.White : Disabled;
        }
    }
}
