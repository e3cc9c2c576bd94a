using System.Numerics;
using Vantor.Core;
using Vantor.Headset.Tests.Support;
using Vantor.Online;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Rules;
using Vantor.Services;
using Vantor.Table3D;

namespace Vantor.Headset.Tests;

/// <summary>
/// The panel as the headset manager places it, measured in its own plane: every text big enough to read from the
/// player's eyes, and every text inside what holds it (the panel, a card, its button) without running into another.
/// </summary>
[Collection("hosts")]
public sealed class VrPanelLayoutTests
{
    private const float Margin = 0.004f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_text_of_every_page_and_card_looks_at_least_the_minimum_size_from_the_players_eyes(bool seated)
    {
        using var scene = GameFixture.OnHeadset([ChessVrManager.Boot]);
        var manager = ChessVrManager.Instance!;
        manager.SetSeated(seated);
        scene.Host.RunFrames(2);

        var panel = Panel(scene);
        var eyes = manager.HeadCamera!.Transform.Position;
        var texts = panel.SceneObject.GetComponentsInChildren<TextMesh>();
        Assert.True(texts.Count > 80, $"{texts.Count} texts");
        foreach (var text in texts)
        {
            // One em is the height a text was asked for; the scale is what the panel is drawn at.
            var em = text.CharacterSize * text.FontSize / 10f * Vector3.TransformNormal(Vector3.UnitY, text.Transform.LocalToWorld).Length();
            var degrees = MathF.Atan(em / Vector3.Distance(eyes, text.Transform.Position)) * 180 / MathF.PI;
            Assert.True(degrees >= ChessVrPanel.MinTextDegrees - 0.005f,
                $"\"{text.Text}\" ({text.Transform.Parent?.SceneObject.Name}) looks {degrees:0.00}° tall");
        }
    }

    [Fact]
    public void Every_page_and_card_keeps_its_texts_inside_and_apart_even_with_long_ones()
    {
        using var scene = GameFixture.OnHeadset([ChessVrManager.Boot]);
        var panel = Panel(scene);
        var controller = scene.Controller;

        // The main page against the engine, with the longest choices.
        Press(scene, panel, "Main Page", "Opponent >");
        AssertLaidOut(panel, "main page");

        // The online page with the status of a server that cannot be reached, and a code being typed.
        Press(scene, panel, "Main Page", "Online");
        var panelObject = panel.SceneObject.GetComponent<ChessVrPanel>()!;
        panelObject.Key("4");
        panelObject.Key("2");
        ChessOnline.Instance!.QuickMatch();
        scene.Host.RunUntil(() => ChessOnline.Instance.StatusText.Contains("127.0.0.1", StringComparison.Ordinal), TimeSpan.FromSeconds(20));
        scene.Host.RunFrames(1);
        // Long enough to take two lines, which grow upwards from the code field.
        Assert.Contains(Node(panel, "Online Page").GetComponentsInChildren<TextMesh>(),
            t => t.Text.Contains("127.0.0.1", StringComparison.Ordinal) && t.Text.Contains('\n', StringComparison.Ordinal));
        AssertLaidOut(panel, "online page");
        Press(scene, panel, "Online Page", "Back");

        foreach (var (page, button) in new[] { ("Comfort Page", "Comfort"), ("Settings Page", "Settings") })
        {
            Press(scene, panel, "Main Page", button);
            AssertLaidOut(panel, page);
            if (page == "Settings Page")
            {
                Press(scene, panel, page, "Credits");
                AssertLaidOut(panel, "credits page");
                Press(scene, panel, "Credits Page", "More");
                AssertLaidOut(panel, "second credits page");
                Press(scene, panel, "Credits Page", "Back");
            }

            Press(scene, panel, page, "Back");
        }

        // A result whose detail is a long sentence, then the tutorial's longest card.
        controller.StartOnlineGame(Side.White, []);
        controller.EndOnline("Black wins: White resigned. Rating 1487 (−13), since your opponent's rating is settled and yours is not.",
            Side.None, Side.Black, draw: false);
        scene.Host.RunFrames(1);
        Assert.True(Node(panel, "Result Card").ActiveSelf);
        AssertLaidOut(panel, "result card");
        Press(scene, panel, "Result Card", "Close");

        var tutorial = ChessTutorial.Instance!;
        tutorial.Begin();
        while (!tutorial.IsLast)
        {
            scene.Host.RunFrames(1);
            AssertLaidOut(panel, "tutorial: " + tutorial.Title);
            tutorial.Next();
        }
    }

    private static Transform Panel(GameFixture scene) =>
        scene.Host.Runtime.Scenes.Active.RootObjects.First(o => o.Name == "VR Panel").Transform;

    private static SceneObject Node(Transform panel, string name) => panel.FindDeep(name)!.SceneObject;

    private static void Press(GameFixture scene, Transform panel, string scope, string label)
    {
        Node(panel, scope).Transform.FindDeep("Button " + label)!.SceneObject.GetComponent<ChessVrButton>()!.Press();
        scene.Host.RunFrames(20);
    }

    /// <summary>Every shown text lies inside its holder, and no two shown things of one holder overlap.</summary>
    private static void AssertLaidOut(Transform panel, string what)
    {
        var shown = new List<(string Name, Rect Rect, SceneObject Holder, bool IsText)>();
        foreach (var text in panel.SceneObject.GetComponentsInChildren<TextMesh>())
        {
            if (!text.SceneObject.ActiveInHierarchy || text.Text.Length == 0)
            {
                continue;
            }

            var rect = TextRect(panel, text);
            var button = text.Transform.Parent!.SceneObject.GetComponent<ChessVrButton>();
            var holder = button is not null ? button.SceneObject : HolderOf(text.Transform);
            var bounds = BoxRect(panel, button is not null ? holder.Transform : BackgroundOf(holder));
            Assert.True(bounds.Inset(button is not null ? 0.001f : Margin).Contains(rect),
                $"{what}: \"{text.Text}\" at {rect} runs out of {holder.Name} {bounds}");
            if (button is null)
            {
                shown.Add((text.Text, rect, holder, true));
            }
        }

        foreach (var button in panel.SceneObject.GetComponentsInChildren<ChessVrButton>())
        {
            if (button.SceneObject.ActiveInHierarchy)
            {
                shown.Add(("button " + button.Label, BoxRect(panel, button.Transform), HolderOf(button.Transform), false));
            }
        }

        for (var i = 0; i < shown.Count; i++)
        {
            for (var j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                if (a.Holder == b.Holder && (a.IsText || b.IsText) && a.Rect.Overlaps(b.Rect))
                {
                    Assert.Fail($"{what}: \"{a.Name}\" {a.Rect} runs into \"{b.Name}\" {b.Rect}");
                }
            }
        }
    }

    /// <summary>The card a part belongs to, else the panel itself.</summary>
    private static SceneObject HolderOf(Transform part)
    {
        for (var node = part; node is not null; node = node.Parent)
        {
            if (node.SceneObject.Name is "Result Card" or "Tutorial Card" or "Promotion" or "VR Panel")
            {
                return node.SceneObject;
            }
        }

        throw new InvalidOperationException(part.SceneObject.Name + " is not on the panel");
    }

    private static Transform BackgroundOf(SceneObject holder) => holder.Name switch
    {
        "VR Panel" => holder.Transform.FindDeep("Background")!,
        "Promotion" => holder.Transform.FindDeep("Promotion Background")!,
        _ => holder.Transform.FindDeep("Card Background")!,
    };

    /// <summary>A text's block in the panel's plane: its layout's rectangle carried through its node into the panel's space.</summary>
    private static Rect TextRect(Transform panel, TextMesh text)
    {
        var layout = text.CurrentLayout;
        var k = text.UnitsPerPixel;
        var min = new Vector3(layout.Origin.X * k, (layout.Origin.Y - layout.Height) * k, 0);
        var max = new Vector3((layout.Origin.X + layout.Width) * k, layout.Origin.Y * k, 0);
        return InPanel(panel, text.Transform, min, max);
    }

    /// <summary>A unit cube scaled into a box or button, its face in the panel's plane.</summary>
    private static Rect BoxRect(Transform panel, Transform box) => InPanel(panel, box, new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0));

    private static Rect InPanel(Transform panel, Transform node, Vector3 min, Vector3 max)
    {
        var a = panel.InverseTransformPoint(node.TransformPoint(min));
        var b = panel.InverseTransformPoint(node.TransformPoint(max));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private readonly record struct Rect(float Left, float Bottom, float Right, float Top)
    {
        public Rect Inset(float by) => new(Left + by, Bottom + by, Right - by, Top - by);

        public bool Contains(Rect other) =>
            other.Left >= Left && other.Right <= Right && other.Bottom >= Bottom && other.Top <= Top;

        public bool Overlaps(Rect other) =>
            Left < other.Right - 0.0005f && other.Left < Right - 0.0005f && Bottom < other.Top - 0.0005f && other.Bottom < Top - 0.0005f;

        public override string ToString() => FormattableString.Invariant($"[{Left:0.000} {Bottom:0.000} .. {Right:0.000} {Top:0.000}]");
    }
}
