using System.Numerics;
using StbImageSharp;
using Vantor.Core;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Tracking;
using Vantor.Platform.UserInput;
using Vantor.Platform.Window;
using Vantor.Table3D;
using Vantor.Tests.Support;

namespace Vantor.Headset.Tests;

/// <summary>
/// The simulated headset in a real window, driven by keys and mouse the way a person at a desk drives it: the head's
/// view with the legend over it, raised hands, and in mixed reality the real room behind the board. The test builds
/// its own small rig (a camera on the head, beads on the joints) so it shows the driver's poses without the
/// headset manager.
/// </summary>
[Collection("hosts")]
public sealed class DeskHeadsetWindowTests
{
    [Fact]
    public void A_person_at_the_desk_sees_the_heads_view_with_the_legend_and_the_real_room_in_mixed_reality()
    {
        using var display = VirtualDisplay.Start(1400, 900);
        var frontend = new HeadsetFrontend();
        ChessFrontend.Current = frontend;
        var store = new PreferenceStore();
        store.SetInt("chess.twoPlayer", 1);
        store.SetInt("chess.tutorialDone", 1);
        var options = new HostOptions
        {
            Preferences = store,
            Arguments = ["-chess-server", "ws://127.0.0.1:1/", "-chess-headset", "simulated"],
            BeforeFirstScene = [ChessHeadsetRuntime.InstallForHeadset],
            AfterFirstScene = [ChessBootstrap.EnsureScene, DeskRig.Build],
        };
        var view = RepositoryPaths.Artifact("headset-desk-view.png");
        var real = RepositoryPaths.Artifact("headset-desk-real-room.png");
        using (var host = new WindowHost(options, frontend.Window) { ReadsDevices = false })
        {
            host.Start();
            host.Runtime.Display.TargetFrameRate = 0;
            var input = host.Runtime.Input.Queue;
            var headset = (SimulatedHeadset)host.Runtime.Headset!;

            // Look down at the board, raise both hands and nudge the right one forward.
            Step(host, 2);
            input.PointerMove(new Vector2(640f, 360f));
            Step(host, 1);
            input.PointerDown(new Vector2(640f, 360f), PointerButton.Right);
            Step(host, 1);
            input.PointerMove(new Vector2(640f, 360f - 40f / DeskHeadsetDriver.LookDegreesPerPixel));
            Step(host, 1);
            input.PointerUp(new Vector2(640f, 360f - 40f / DeskHeadsetDriver.LookDegreesPerPixel), PointerButton.Right);
            input.PressKey(Key.Digit1);
            Step(host, 1);
            input.PressKey(Key.Digit2);
            Step(host, 1);
            input.KeyDown(Key.I);
            Step(host, 20);
            input.KeyUp(Key.I);
            Step(host, 1);
            host.SaveScreenshot(view);
            Step(host, 1);

            // Mixed reality, the way the headset manager turns it on; the right hand pinches.
            DeskRig.Camera!.ClearFlags = CameraClear.Transparent;
            headset.SimulatedPassthrough.Enabled = true;
            input.KeyDown(Key.Space);
            // The room's picture is read on a worker the first time it is shown; the frames go on meanwhile.
            for (var frame = 0; frame < 600 && headset.SimulatedPassthrough.Picture is null; frame++)
            {
                Step(host, 1);
            }

            Step(host, 2);
            host.SaveScreenshot(real);
            Step(host, 1);
        }

        var open = Load(view);
        var mixed = Load(real);
        // The legend's dark box at the top left, and the view around it in many shades.
        Assert.All(new[] { open, mixed }, shot => Assert.True(Pixel(shot, 200, 40) is { R: < 40, G: < 40, B: < 45 }, $"legend shows {Pixel(shot, 200, 40)}"));
        Assert.True(Shades(open) > 1500, $"only {Shades(open)} shades in the head's view");
        // The skin-coloured beads of the hands show in the lower half of the view.
        Assert.True(Count(open, c => c.R > 200 && c.G is > 120 and < 190 && c.B is > 80 and < 150) > 200, "no hands in view");
        // The real room shows where the virtual scene leaves the clear transparent (the sky of the open view).
        Assert.True(Count(mixed, c => c != Pixel(open, 1100, 60)) > 0);
        Assert.NotEqual(Pixel(open, 1100, 60), Pixel(mixed, 1100, 60));
        Assert.True(Shades(mixed) > Shades(open) / 2, $"only {Shades(mixed)} shades in mixed reality");
    }

    private static void Step(WindowHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step();
        }
    }

    private static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);

    private static Color32 Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 3;
        return new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2], 255);
    }

    private static int Shades(ImageResult image) =>
        Enumerable.Range(0, image.Width * image.Height / 9).Select(i => Pixel(image, i * 9 % image.Width, i * 9 / image.Width)).Distinct().Count();

    private static int Count(ImageResult image, Func<Color32, bool> match) =>
        Enumerable.Range(0, image.Width * image.Height).Count(i => match(Pixel(image, i % image.Width, i / image.Width)));

    /// <summary>
    /// The least of a headset rig: the board shrunk onto a table in front of the player, a camera on the head, and
    /// beads on the joints of tracked hands and on the controllers.
    /// </summary>
    private sealed class DeskRig : Component
    {
        private const float BoardScale = 0.05625f;
        private readonly List<Transform> _beads = [];
        private readonly HandState _hand = new();

        public static Camera? Camera { get; private set; }

        public static void Build()
        {
            foreach (var root in Runtime.Current.Scenes.Active.RootObjects)
            {
                if (root.GetComponent<Camera>() is not null)
                {
                    root.SetActive(false);
                }
            }

            ChessHud.Instance!.Enabled = false;
            var board = ChessBoardView.Instance!;
            board.Transform.LocalScale = new Vector3(BoardScale);
            board.Transform.Position = new Vector3(0f, 0.745f, 0.8f) - BoardScale * new Vector3(4f, board.BottomLocalY, 4f);

            var eye = new SceneObject("XR Camera") { Tag = Camera.MainTag };
            Camera = eye.AddComponent<Camera>();
            Camera.NearClipPlane = 0.02f;
            Camera.FieldOfView = 70f;
            Camera.ClearFlags = CameraClear.Sky;
            eye.AddComponent<DeskRig>();
        }

        protected override void OnCreated()
        {
            var skin = Material.Lit(new Color(0.95f, 0.72f, 0.58f), smoothness: 0.3f);
            var plastic = Material.Lit(new Color(0.15f, 0.15f, 0.17f), smoothness: 0.6f);
            for (var i = 0; i < 2 * HandJoints.Count + 2; i++)
            {
                var bead = new SceneObject("Bead");
                var renderer = bead.AddComponent<MeshRenderer>();
                var controller = i >= 2 * HandJoints.Count;
                renderer.Mesh = PrimitiveMeshes.Create(controller ? PrimitiveType.Cube : PrimitiveType.Sphere);
                renderer.Material = controller ? plastic : skin;
                bead.Transform.LocalScale = controller ? new Vector3(0.04f, 0.04f, 0.1f) : new Vector3(0.014f);
                _beads.Add(bead.Transform);
            }
        }

        protected override void OnFrame()
        {
            var headset = (SimulatedHeadset)Runtime.Current.Headset!;
            Transform.Position = headset.Head.Position;
            Transform.Rotation = headset.Head.Rotation;
            for (var side = 0; side < 2; side++)
            {
                var tracked = headset.TryGetHand((HeadsetSide)side, _hand);
                for (var j = 0; j < HandJoints.Count; j++)
                {
                    var bead = _beads[side * HandJoints.Count + j];
                    bead.SceneObject.SetActive(tracked);
                    bead.Position = _hand.Joints[j].Position;
                }

                var controller = headset.Controller((HeadsetSide)side);
                var box = _beads[2 * HandJoints.Count + side];
                box.SceneObject.SetActive(controller.IsTracked);
                box.Position = controller.Device.Position;
                box.Rotation = controller.Device.Rotation;
            }
        }
    }
}
