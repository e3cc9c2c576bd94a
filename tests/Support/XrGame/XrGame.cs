using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vantor.Core;
using Vantor.Headset;
using Vantor.Platform.Collision;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Window;
using Vantor.Rules;
using Vantor.Table3D;

namespace Vantor.Tests.Support;

/// <summary>
/// The game in a real window on a private display, its headset runtime chosen at start-up as the build chooses it,
/// with the system's OpenXR loader pointed at the scripted runtime (build it in with ScriptedRuntime.targets). Poses are scripted in world space: they go
/// through the manager's tracking origin into tracking space and into OpenXR's right-handed convention.
/// </summary>
public sealed class XrGame : IDisposable
{
    /// <summary>The pinch point of the scripted hand from its wrist, in our tracking space (the hand held level).</summary>
    private static readonly Vector3 PinchFromWrist = new(-0.044f, -0.01f, 0.11f);

    private readonly VirtualDisplay _display;
    private readonly List<string> _log = [];
    private readonly Action<LogEntry> _listener;

    private XrGame(ScriptedXrRuntime script, ChessFrontend frontend, Action install, string[] arguments)
    {
        Script = script;
        _listener = entry =>
        {
            lock (_log)
            {
                _log.Add(entry.Message);
            }
        };
        Log.EntryLogged += _listener;
        _display = VirtualDisplay.Start(1400, 900);
        Host = FrontendWindow.Open(frontend, Program.AfterFirstScene(frontend), [install], arguments: arguments);
        Host.Start();
    }

    public WindowHost Host { get; }

    public ScriptedXrRuntime Script { get; }

    public ChessGameController Controller => ChessGameController.Instance!;

    public ChessBoardView Board => ChessBoardView.Instance!;

    /// <summary>Every log line so far, oldest first.</summary>
    public IReadOnlyList<string> LogLines
    {
        get
        {
            lock (_log)
            {
                return [.. _log];
            }
        }
    }

    /// <summary>The headset build on the timeline, with these extra command-line arguments.</summary>
    public static XrGame Headset(string timeline, params string[] arguments) =>
        new(ScriptedXrRuntime.Start(timeline), new HeadsetFrontend(), ChessHeadsetRuntime.InstallForHeadset, arguments);

    /// <summary>The desktop build on the timeline: the headset manager takes the real runtime over.</summary>
    public static XrGame Desktop(string timeline) =>
        new(ScriptedXrRuntime.Start(timeline), new DesktopFrontend(), ChessHeadsetRuntime.InstallForDesktop, []);

    /// <summary>Steps the window until the headset manager runs its rig; fails with the log when it does not.</summary>
    public ChessVrManager RunUntilTheRigRuns()
    {
        for (var i = 0; i < 3000 && ChessVrManager.Instance is not { IsRunning: true }; i++)
        {
            Host.Step();
        }

        return ChessVrManager.Instance is { IsRunning: true } manager
            ? manager
            : throw new Xunit.Sdk.XunitException("The headset rig did not start: " + string.Join(" | ", LogLines) + " | " + string.Join(" | ", Script.Record));
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
        }
    }

    /// <summary>Steps the window for at least this long, so what is timed in seconds (the ray's history) moves on.</summary>
    public void StepFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Host.Step();
        }
    }

    /// <summary>Appends timeline lines, read before the runtime's next frame, and steps that many frames.</summary>
    public void Play(int frames, params string[] lines)
    {
        Script.Append(string.Join('\n', lines));
        Step(frames);
    }

    /// <summary>A point inside the piece standing on <paramref name="square"/>, in world space.</summary>
    public Vector3 PieceGrip(string square) => ChessBoardView.BodyBounds(Board.Pieces[Square.Parse(square)]).Center;

    public Vector3 SquareTop(string square) => Board.SquareWorld(Square.Parse(square));

    /// <summary>The right hand's wrist pose that puts its pinch point at <paramref name="world"/>.</summary>
    public static string RightHandPinchingAt(Vector3 world)
    {
        var origin = ChessVrManager.Instance!.Origin!;
        return OpenXrPose(origin.InverseTransformPoint(world) - PinchFromWrist, Quaternion.Identity);
    }

    /// <summary>A pose at <paramref name="from"/> (world space) looking at <paramref name="target"/>.</summary>
    public static string Aiming(Vector3 from, Vector3 target)
    {
        var origin = ChessVrManager.Instance!.Origin!;
        var world = Rotations.LookRotation(Vector3.Normalize(target - from), Vector3.UnitY);
        return OpenXrPose(origin.InverseTransformPoint(from), Quaternion.Normalize(Quaternion.Inverse(origin.Rotation) * world));
    }

    /// <summary>A tracking-space pose in OpenXR's right-handed convention (z mirrored), as the timeline writes it.</summary>
    public static string OpenXrPose(Vector3 position, Quaternion rotation) =>
        string.Join(' ', new[] { position.X, position.Y, -position.Z, -rotation.X, -rotation.Y, rotation.Z, rotation.W }
            .Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            Log.EntryLogged -= _listener;
            Script.Dispose();
            _display.Dispose();
        }
    }
}
