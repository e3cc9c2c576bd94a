using Vantor.Platform.Tracking;
using Vantor.Platform.UserInput;
using XrHeadset = Vantor.Platform.Tracking.Headset;

namespace Vantor.Headset;

/// <summary>The "Menu" action: the left controller's menu button or the keyboard's M key, pressed this frame.</summary>
public sealed class ChessVrMenuAction
{
    private bool _enabled;
    private bool _buttonWasDown;

    public void Enable() => _enabled = true;

    public void Disable()
    {
        _enabled = false;
        _buttonWasDown = false;
    }

    /// <summary>Call once per frame: true on the frame the button or the key went down.</summary>
    public bool WasPressedThisFrame()
    {
        if (!_enabled)
        {
            return false;
        }

        var down = XrHeadset.Runtime?.Controller(HeadsetSide.Left).Menu ?? false;
        var pressed = down && !_buttonWasDown;
        _buttonWasDown = down;
        return pressed || Input.GetKeyDown(Key.M);
    }
}
