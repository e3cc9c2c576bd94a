/*
 * Starts the phone frontend in a WindowHost and picks a measurement from the arguments: "menu"
 * hands the host to MenuFrameRate, "idle" hands it to IdleCpu, and with neither word Main measures
 * a gliding piece itself. "menu" is tested first, so it wins when both are given. For the glide
 * run, two stage callbacks keep the latest frame's work time in one captured local, which the
 * sampling loops must read right after each host.Step.
 */
using System.Diagnostics;
using Vantor;
using Vantor.Bench.Shared;
using Vantor.Rules;
using Vantor.Core;
using Vantor.Services;
using Vantor.Phone;
using Vantor.Platform.Hosting;
using Vantor.Platform.UserInput;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;
using Vantor.Platform.Window;

namespace Vantor.PhoneBench;

/// <summary>
/// CPU time per frame of the real phone game screen in its 540 x 960 window while a piece glides, beside the same
/// screen standing still, measured in one run (frame work: input, component calls and canvas drawing, without the
/// buffer swap). Runs on a private virtual display unless --use-display is given. Reports; never fails on a time.
/// </summary>
public static class Program
{
    private const int Glides = 60;
    private const double GoalMs = 2;

    public static int Main(string[] args)
    {
        // Declared before the host, so it is disposed after it. With --use-display it is null,
        // which a using declaration accepts.
        using var display = args.Contains("--use-display") ? null : VirtualDisplay.Start(1280, 1024);
        Log.ConsoleLevel = LogType.Warning;
        var frontend = new PhoneFrontend();
        ChessFrontend.Current = frontend;
        var store = new PreferenceStore();
        store.SetInt(StoredKeys.TwoPlayer.Name, 1);
        store.SetInt(StoredKeys.TutorialDone.Name, 1);
        using var host = new WindowHost(new HostOptions { Preferences = store, AfterFirstScene = [ChessBootstrap.EnsureScene] },
            frontend.Window with { Resizable = false });
        host.ReadsDevices = false;
        host.Start();
        if (args.Contains("menu"))
        {
            MenuFrameRate.Report(MenuFrameRate.Measure(host));
            return 0;
        }

        if (args.Contains("idle"))
        {
            IdleCpu.Run(host, display, "phone window 540 x 960", IdleCpu.Rounds(args));
            return 0;
        }

        // These come after the idle branch, so IdleCpu receives the host without either change.
        host.Runtime.Display.TargetFrameRate = 0;
        host.WaitsWhenIdle = false;

        var watch = new Stopwatch();
        var workMs = 0.0;
        // Index 0 puts the restart ahead of the input callbacks already registered; the reading is
        // appended behind the existing overlay callbacks, so their work counts too.
        host.Runtime.Stages.Input.Insert(0, watch.Restart);
        host.Runtime.Stages.RenderOverlay.Add(() => workMs = watch.Elapsed.TotalMilliseconds);
        for (var i = 0; i < 120; i++)
        {
            host.Step();
        }

        var controller = ChessGameController.Instance!;
        var gliding = new List<double>();
        var still = new List<double>();
        for (var g = 0; g < Glides; g++)
        {
            // Puts the knight back on g1 with White to move; without it the second round would
            // find g1 empty.
            controller.NewGame();
            // The lambda rereads the captured variable after each step; passing workMs itself
            // would repeat one old number.
            Step(host, 30, still, () => workMs);
            controller.TrySelect(Square.Parse("g1"));
            controller.TrySelect(Square.Parse("f3"));
            // The runtime clock ends this sampling, so the number of gliding samples varies with
            // frame rate, while the still list gets 60 x 30 = 1800.
            var end = host.Runtime.Time.Now + ChessPhoneBoard.GlideSeconds;
            while (host.Runtime.Time.Now < end)
            {
                host.Step();
                gliding.Add(workMs);
            }
        }

        Console.WriteLine($"{Glides} glides of {ChessPhoneBoard.GlideSeconds} s, window 540 x 960, uncapped.");
        Console.WriteLine($"{"",-30}{"frames",8}{"median ms",12}{"p95 ms",10}");
        Print("game screen, piece gliding", gliding);
        Print("game screen, standing still", still);
        Console.WriteLine($"ratio gliding / still (median): {Median(gliding) / Median(still):0.00}");
        Console.WriteLine($"goal: frame work during a glide <= {GoalMs} ms: {(Median(gliding) <= GoalMs ? "met" : "not met")}");
        return 0;
    }

    private static void Step(WindowHost host, int frames, List<double> samples, Func<double> work)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            samples.Add(work());
        }
    }

    private static void Print(string name, List<double> samples)
    {
        var sorted = samples.Order().ToArray();
        // The 95th percentile is picked by index without interpolation: 1800 samples give index
        // 1710.
        Console.WriteLine($"{name,-30}{sorted.Length,8}{Median(samples),12:0.000}{sorted[(int)(sorted.Length * 0.95)],10:0.000}");
    }

    /// <summary>
    /// An even count yields the upper of the two middle samples; an empty list throws.
    /// </summary>
    private static double Median(List<double> samples) => samples.Order().ElementAt(samples.Count / 2);
}
