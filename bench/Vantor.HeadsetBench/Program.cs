using System.Diagnostics;
using System.Numerics;
using Vantor.Core;
using Vantor.Headset;
using Vantor.Tests.Support;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Tracking;
using Vantor.Table3D;
using Vantor.Services;

namespace Vantor.HeadsetBench;

/// <summary>
/// The headset frame's CPU work: a room with its table and the board, the headset panel, two tracked
/// hands of 26 joints drawn with the skinned hand model and moving every frame, and four pointers (both hands, both
/// controllers) casting their rays every frame. Timed on a headless host: every component of the frame and the 3D
/// preparation of the head camera's view. "idle" measures the desk window's CPU instead (<see cref="DeskIdle"/>).
/// Reports; never fails on a time.
/// </summary>
public static class Program
{
    private const int Warmup = 120;
    private const int Frames = 600;
    private const string Room = "Drawing room";

    public static int Main(string[] args)
    {
        Log.ConsoleLevel = LogType.Warning;
        ChessFrontend.Current = new HeadsetFrontend();
        if (args.Contains("idle"))
        {
            return DeskIdle.Run(args);
        }

        var headset = new SimulatedHeadset();
        var store = new PreferenceStore();
        store.SetInt(StoredKeys.TutorialDone.Name, 1);
        store.SetInt(StoredKeys.TwoPlayer.Name, 1);
        using var host = new HeadlessHost(new HostOptions
        {
            Preferences = store,
            Arguments = ["-chess-server", "ws://127.0.0.1:1/", "-chess-addons-url", "http://127.0.0.1:1/addons", "-chess-room", Room],
            AfterFirstScene = [ChessBootstrap.EnsureScene, ChessPalace.Boot],
        });
        host.Runtime.Headset = headset;
        host.Runtime.Display.Resize(1280, 720);
        host.Start();
        host.RunUntil(() => ChessPalace.Instance is { IsLoading: false }, TimeSpan.FromSeconds(30));

        var rig = Rig.Build(headset);
        var samples = new double[Frames];
        var watch = new Stopwatch();
        for (var i = -Warmup; i < Frames; i++)
        {
            rig.Move(headset, i);
            watch.Restart();
            host.RunFrames(1);
            host.Runtime.Rendering.Prepare(rig.Camera);
            if (i >= 0)
            {
                samples[i] = watch.Elapsed.TotalMilliseconds;
            }
        }

        var sorted = samples.Order().ToArray();
        var renderers = host.Runtime.Scenes.FindObjectsOfType<Renderer>().Count(r => r.IsActiveAndEnabled);
        Console.WriteLine($"headset frame in the {Room.ToLowerInvariant()}: {renderers} renderers, {rig.Buttons} panel buttons, "
            + $"two hands of {HandJoints.Count} joints with the skinned model ({rig.SkinVertices:N0} vertices each), four pointers casting; "
            + $"{Frames} frames after {Warmup} warm-up.");
        Console.WriteLine($"rays cast this frame: {rig.RaysShown} of 4 shown; every pointer active: {rig.AllActive}");
        Console.WriteLine($"CPU work per frame, ms: median {sorted[Frames / 2]:0.000}, mean {samples.Average():0.000}, "
            + $"p95 {sorted[Frames * 95 / 100]:0.000}, worst {sorted[^1]:0.000}");
        Console.WriteLine($"goal: at most 4 ms: {(sorted[Frames / 2] <= 4 ? "met" : "not met")} (median)");
        return 0;
    }

    /// <summary>The rig the headset manager would build, made here by hand: origin, head camera, devices and the panel.</summary>
    private sealed class Rig
    {
        private readonly Vector3 _board;
        private readonly Vector3 _panel;
        private readonly ChessVrPointer[] _pointers;
        private readonly ChessVrHand[] _hands;

        private Rig(Camera camera, Vector3 board, Vector3 panel, ChessVrPointer[] pointers, ChessVrHand[] hands, int buttons)
        {
            (Camera, _board, _panel, _pointers, _hands, Buttons) = (camera, board, panel, pointers, hands, buttons);
        }

        public Camera Camera { get; }

        public int Buttons { get; }

        public int SkinVertices => _hands[0].HandModel?.Node.GetComponentInChildren<SkinnedMeshRenderer>()?.SkinnedMesh?.Vertices.Length ?? 0;

        public int RaysShown => _pointers.Count(p => p.Line.SceneObject.ActiveSelf);

        public bool AllActive => _pointers.All(p => p.Active);

        public static Rig Build(SimulatedHeadset headset)
        {
            var board = ChessBoardView.Instance!;
            var centre = board.BoardCenterWorld;
            // The player sits at White's side, 45 cm from the board's centre, eyes 45 cm above it.
            var toBlack = Vector3.Normalize(board.SquareWorld(new Rules.Square(4, 7)) - board.SquareWorld(new Rules.Square(4, 0)));
            var yaw = MathF.Atan2(toBlack.X, toBlack.Z);
            var origin = new SceneObject("XR Origin").Transform;
            origin.Position = (centre - toBlack * 0.45f) with { Y = 0 };
            origin.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            var eyes = new Vector3(0, centre.Y + 0.45f, 0);
            headset.Head = new Pose(eyes, Rotations.FromEuler(40, 0, 0));
            var head = new SceneObject("XR Camera");
            head.Transform.SetParent(origin);
            head.Transform.LocalPosition = headset.Head.Position;
            head.Transform.LocalRotation = headset.Head.Rotation;
            var camera = head.AddComponent<Camera>();
            camera.FieldOfView = 90;
            camera.NearClipPlane = 0.02f;

            // The headset panel with all its pages, to the left front.
            var panelAt = new Vector3(-0.45f, centre.Y + 0.35f, 0.35f);
            var panel = ChessVrPanel.Create(origin, () => { });
            panel.Transform.LocalPosition = panelAt;
            panel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.6f);
            var buttons = panel.SceneObject.GetComponentsInChildren<ChessVrButton>().Count(b => b.IsActiveAndEnabled);
            var hands = new[] { ChessVrHand.Init(true, origin, head.Transform), ChessVrHand.Init(false, origin, head.Transform) };
            ChessVrPointer[] pointers = [.. hands, ChessVrController.Init(true, origin), ChessVrController.Init(false, origin)];
            return new Rig(camera, origin.InverseTransformPoint(centre), panelAt, pointers, hands, buttons);
        }

        /// <summary>The hands hover over the board and sway a few millimetres; the controllers point at the panel.</summary>
        public void Move(SimulatedHeadset headset, int frame)
        {
            var sway = new Vector3(MathF.Sin(frame * 0.1f), MathF.Cos(frame * 0.13f), MathF.Sin(frame * 0.07f)) * 0.004f;
            foreach (var (side, x) in new[] { (HeadsetSide.Left, -0.12f), (HeadsetSide.Right, 0.12f) })
            {
                HandPose.Set(headset.Hand(side), side, new Vector3(x, _board.Y + 0.12f, _board.Z - 0.15f) + sway, HandPose.Open);
                var grip = new Vector3(x * 1.5f, _board.Y + 0.2f, 0.1f) + sway;
                headset.SetController(side, new ControllerState
                {
                    HasPosition = true,
                    IsTracked = true,
                    Device = new Pose(grip, Rotations.LookRotation(_panel - grip, Vector3.UnitY)),
                });
            }
        }
    }
}
