using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Platform.Overlay;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.UserInput;
using Vantor.Platform.Window;

namespace Vantor.Table3D;

/// <summary>Casts a click that missed the overlay into the scene: onto a square, a piece or a pressable 3D button.</summary>
public sealed class ChessClickRouter : Component
{
    private const float MaxDistance = 1000;
    private readonly RaycastHit[] _hits = new RaycastHit[32];

    /// <summary>What the last click did, in words (shown on the Help tab).</summary>
    public string LastClick { get; private set; } = "No click yet.";

    protected override void OnFrame()
    {
        foreach (var e in Gui.Events)
        {
            if (e.Kind == GuiEventKind.MouseDown && e.Button == PointerButton.Left && (e.Modifiers & (Modifiers.Alt | Modifiers.Shift)) == 0)
            {
                LastClick = Route(new Vector2(e.Position.X, Screen.Height - e.Position.Y));
            }
        }
    }

    /// <summary>Routes a screen point (pixels from the bottom left) and says what it did.</summary>
    public string Route(Vector2 screenPoint)
    {
        if (ChessHud.Instance?.BlocksScreenPoint(screenPoint) == true)
        {
            return "Clicked the HUD.";
        }

        return Camera.Main is { } camera ? Select(camera.ScreenPointToRay(screenPoint), preferButtons: false) : "No camera tagged MainCamera.";
    }

    /// <summary>
    /// Acts on the first thing along the ray; with <paramref name="preferButtons"/> a button just behind a piece wins,
    /// as long as nothing else lies between them.
    /// </summary>
    public string Select(Ray ray, bool preferButtons)
    {
        if (ChessGameController.Instance is not { } controller)
        {
            return "No game controller in the scene.";
        }

        if (!Cast(ray, MaxDistance, preferButtons, out var hit))
        {
            return "Pointed at nothing.";
        }

        var chosen = hit.SceneObject;
        if (ButtonOf(chosen) is { } button)
        {
            button.Press();
            return $"Pressed '{button.Label}'.";
        }

        if (ChessSquare.Of(chosen) is { } square)
        {
            var accepted = controller.TrySelect(square);
            return $"Selected {square} ({(accepted ? "accepted" : "rejected")}).";
        }

        return $"Hit '{chosen.Name}', which is not a square.";
    }

    /// <summary>
    /// The first hit along the ray within <paramref name="maxDistance"/>; with <paramref name="preferButtons"/> a
    /// button just behind a piece or square wins, as long as nothing else lies between them.
    /// </summary>
    public bool Cast(Ray ray, float maxDistance, bool preferButtons, out RaycastHit hit)
    {
        var count = Physics.RaycastAll(ray, _hits, maxDistance);
        if (count == 0)
        {
            hit = default;
            return false;
        }

        hit = _hits[0];
        if (preferButtons && ButtonOf(hit.SceneObject) is null && ChessSquare.Of(hit.SceneObject) is not null)
        {
            for (var i = 1; i < count; i++)
            {
                var behind = _hits[i].SceneObject;
                if (ButtonOf(behind) is not null)
                {
                    hit = _hits[i];
                    break;
                }

                if (ChessSquare.Of(behind) is null)
                {
                    break;
                }
            }
        }

        return true;
    }

    /// <summary>The pressable button an object belongs to: its own or a parent's.</summary>
    public static ChessVrButton? ButtonOf(SceneObject hit)
    {
        for (var node = hit.Transform; node is not null; node = node.Parent)
        {
            if (node.SceneObject.GetComponent<ChessVrButton>() is { } button)
            {
                return button;
            }
        }

        return null;
    }
}
