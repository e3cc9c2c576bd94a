using System.Diagnostics;
using System.Globalization;
using Vantor.Core;
using Vantor.Platform.Window;
using Vantor.Rules;

namespace Vantor.Bench.Shared;

/// <summary>
/// CPU use of a game window, in cores, standing still and while pieces glide, with the window drawing every frame
/// (as before it learnt to stand still) and waiting when idle, in turns within one run. Cores are this process's
/// CPU time (the game and the software rasteriser's threads) plus the virtual display's, over wall time.
/// </summary>
public static class IdleCpu
{
    private const double Seconds = 6;
    private const double MoveEverySeconds = 0.35;
    private static readonly string[] Moves = ["g1f3", "g8f6", "f3g1", "f6g8"];

    /// <summary>The rounds asked for with "--rounds n", three by default.</summary>
    public static int Rounds(string[] args) =>
        args.SkipWhile(a => a != "--rounds").Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).FirstOrDefault(3);

    public static void Run(WindowHost host, VirtualDisplay? display, string window, int rounds)
    {
        host.Runtime.Display.TargetFrameRate = 60;
        for (var i = 0; i < 60; i++)
        {
            host.Step();
        }

        Console.WriteLine($"{window}: CPU in cores (game process + X server) over {Seconds} s each, {rounds} rounds;"
            + $" gliding = a move posted every {MoveEverySeconds} s from another thread, as an engine's answer arrives.");
        Console.WriteLine($"{"round",-7}{"still, every frame",22}{"still, waiting",18}{"ratio",8}{"gliding, every frame",24}{"gliding, waiting",20}{"ratio",8}");
        for (var round = 1; round <= rounds; round++)
        {
            var stillBefore = Measure(host, display, waits: false, gliding: false);
            var stillAfter = Measure(host, display, waits: true, gliding: false);
            var glideBefore = Measure(host, display, waits: false, gliding: true);
            var glideAfter = Measure(host, display, waits: true, gliding: true);
            Console.WriteLine($"{round,-7}{stillBefore,22}{stillAfter,18}{stillAfter.Cores / stillBefore.Cores,8:0.00}"
                + $"{glideBefore,24}{glideAfter,20}{glideAfter.Cores / glideBefore.Cores,8:0.00}");
        }
    }

    private static Sample Measure(WindowHost host, VirtualDisplay? display, bool waits, bool gliding)
    {
        // Settle a new game at the full frame rate until nothing has asked for frames for a while (the table's camera
        // turns back to White after a glide round, which takes seconds at a software rasteriser's frame rate), then
        // measure the mode asked for.
        host.WaitsWhenIdle = false;
        var controller = ChessGameController.Instance!;
        controller.NewGame();
        var settle = Stopwatch.StartNew();
        for (var quiet = 0; quiet < 30 && settle.Elapsed.TotalSeconds < 30;)
        {
            host.Step();
            quiet = host.Runtime.Redraw.IsRequested ? 0 : quiet + 1;
        }

        host.WaitsWhenIdle = waits;

        var context = host.Runtime.MainThread;
        var played = 0;
        using var mover = gliding
            ? new Timer(_ => context.Post(_ => Play(controller, played++), null), null, 0, (int)(MoveEverySeconds * 1000))
            : null;
        var frames = host.Runtime.Time.FrameCount;
        var cpu = CpuSeconds(display);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < Seconds)
        {
            host.Step();
        }

        var wall = clock.Elapsed.TotalSeconds;
        return new Sample((CpuSeconds(display) - cpu) / wall, (host.Runtime.Time.FrameCount - frames) / wall);
    }

    private static void Play(ChessGameController controller, int index)
    {
        if (controller.IsGameOver() || index % 8 == 0)
        {
            controller.NewGame();
        }

        var move = Moves[controller.MoveHistory.Count % Moves.Length];
        controller.TrySelect(Square.Parse(move[..2]));
        controller.TrySelect(Square.Parse(move[2..]));
    }

    private static double CpuSeconds(VirtualDisplay? display)
    {
        var own = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        return display is null ? own : own + ServerCpuSeconds(display.ServerProcessId);
    }

    /// <summary>User and system time of another process, from /proc (clock ticks of 1/100 s).</summary>
    private static double ServerCpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    private readonly record struct Sample(double Cores, double FramesPerSecond)
    {
        public override string ToString() => $"{Cores:0.00} ({FramesPerSecond:0} fps)";
    }
}
