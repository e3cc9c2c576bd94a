using System.Numerics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;

namespace Vantor.Table3D;

/// <summary>Lines of 3D text sized in metres, in the platform's built-in interface font.</summary>
public static class ChessVrText
{
    /// <summary>The atlas size 3D text is set at; the character size scales it to the asked height.</summary>
    public const int FontSize = 64;

    /// <summary>A node "Text" under <paramref name="parent"/> whose one line is about <paramref name="heightMeters"/> high.</summary>
    public static TextMesh Create(Transform? parent, string text, Vector3 localPos, float heightMeters, TextAlignment anchor)
    {
        var node = new SceneObject("Text");
        node.Transform.SetParent(parent);
        node.Transform.LocalPosition = localPos;
        var mesh = node.AddComponent<TextMesh>();
        mesh.FontSize = FontSize;
        mesh.CharacterSize = heightMeters / 6.4f;
        mesh.Anchor = anchor;
        mesh.Text = text;
        return mesh;
    }
}
