using System.Diagnostics;
using Vantor.Platform.Window;

namespace Vantor.StartBench;

/// <summary>
/// What a player waits for before the game answers, beside the least a .NET program needs for the same in one run:
/// the headless replay of a few moves (DISPLAY unset), from process start until the command has ended, beside a
/// console program that prints one line, and each window from process start to its first frame painted, to that
/// frame saved and to its settled screen saved (the desktop's room loaded), beside a bare Raylib-cs window of the
/// phone's size painting and saving one frame. Each figure
/// is the median of several rounds, the programs taking turns. Reports; never fails on a time.
/// </summary>
public static class Program
{
    private const int Rounds = 7;
    private const double ReplayGoalSeconds = 0.6;
    private const double FirstFrameGoalSeconds = 0.8;
    private const double DesktopFirstFrameGoalSeconds = 0.6;
    private const string FirstFramePainted = "first frame painted";
    private const string ScreenshotSaved = "Screenshot saved";

    /// <summary>
    /// dotnet Vantor.StartBench.dll [--game path/Vantor.dll ...] [--use-display]: each --game is measured (the built
    /// phone and desktop games by default), so an older build can be measured beside the current one.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == BareWindow.Argument)
        {
            return BareWindow.Run(args.Length > 1 ? args[1] : null);
        }

        if (args.Length > 0 && args[0] == BareConsole.Argument)
        {
            Console.WriteLine(BareConsole.Line);
            return 0;
        }

        var games = Games(args);
        if (games.Count == 0)
        {
            Console.Error.WriteLine("start bench: no built game; build it first: dotnet build src/Vantor -c Release -p:Frontend=phone");
            return 1;
        }

        using var display = args.Contains("--use-display") ? null : VirtualDisplay.Start(1280, 1024);
        using var home = new TemporaryFolder();
        var self = typeof(Program).Assembly.Location;
        var shot = Path.Combine(home.Path, "first-frame.png");
        var replay = new[] { "-chess-moves", "e2e4,e7e5,g1f3,b8c6" };

        var rows = new List<Row>
        {
            new("console program printing one line", new Launch(self, [BareConsole.Argument], BareConsole.Line, Headless: true)),
        };
        rows.AddRange(games.Select(g => new Row($"headless replay, {Label(g)}", new Launch(g, replay, "1. e4 e5 2. Nf3 Nc6", Headless: true))));
        // Each window three ways: its first frame painted (the game's log line; its run ended by a screenshot of the
        // next frame), that frame read back and saved as it is, and the settled screen saved (the desktop's room and
        // packs loaded on workers).
        rows.Add(new("bare Raylib-cs window, first frame painted", new Launch(self, [BareWindow.Argument], BareWindow.Line, Headless: false)));
        rows.AddRange(games.Select(g => new Row($"window, first frame painted, {Label(g)}",
            new Launch(g, [], FirstFramePainted, Headless: false, Screenshot: shot, WaitsForSettled: false, ShotFrame: 2))));
        rows.Add(new("bare Raylib-cs window, first frame saved", new Launch(self, [BareWindow.Argument, shot], BareWindow.Line, Headless: false)));
        rows.AddRange(games.Select(g => new Row($"window, first frame saved, {Label(g)}",
            new Launch(g, [], ScreenshotSaved, Headless: false, Screenshot: shot, WaitsForSettled: false))));
        rows.AddRange(games.Select(g => new Row($"window, settled screen saved, {Label(g)}", new Launch(g, [], ScreenshotSaved, Headless: false, Screenshot: shot))));

        // A first round warms the disk cache and the runtime's native images; it is not counted.
        foreach (var row in rows)
        {
            row.Launch.Measure(home.Path);
        }

        for (var round = 0; round < Rounds; round++)
        {
            foreach (var row in rows)
            {
                row.Seconds.Add(row.Launch.Measure(home.Path));
            }
        }

        Console.WriteLine($"Start-up, median of {Rounds} rounds, seconds from process start (headless: until it ended; window: until the frame named):");
        var consoleAnchor = rows[0].Median;
        var paintedAnchor = rows.First(r => r.Launch.Arguments is [BareWindow.Argument]).Median;
        var savedAnchor = rows.First(r => r.Launch.Arguments is [BareWindow.Argument, _]).Median;
        foreach (var row in rows)
        {
            var anchor = row.Launch.Headless ? consoleAnchor : row.Launch.TimesPaintedFrame ? paintedAnchor : savedAnchor;
            Console.WriteLine($"  {row.Name,-62} {row.Median,6:0.000} s   {row.Median / anchor,5:0.00}x its anchor");
        }

        Console.WriteLine($"goals: headless replay <= {ReplayGoalSeconds} s, phone window's first frame <= {FirstFrameGoalSeconds} s, desktop window's <= {DesktopFirstFrameGoalSeconds} s");
        return 0;
    }

    private static List<string> Games(string[] args)
    {
        var named = args.Select((a, i) => (a, i)).Where(p => p.a == "--game" && p.i + 1 < args.Length).Select(p => Path.GetFullPath(args[p.i + 1])).ToList();
        if (named.Count > 0)
        {
            return named;
        }

        return new[] { "phone", "desktop" }.Select(f => Path.GetFullPath(Path.Combine("src", "Vantor", "bin", f, "Release", "Vantor.dll")))
            .Where(File.Exists).ToList();
    }

    private static string Label(string game) => Path.GetRelativePath(Environment.CurrentDirectory, game);

    private sealed record Row(string Name, Launch Launch)
    {
        public List<double> Seconds { get; } = [];

        public double Median => Seconds.Order().ElementAt(Seconds.Count / 2);
    }

    /// <summary>
    /// One program started with dotnet: a headless one is timed until it has ended (it must have printed a line
    /// containing <paramref name="Awaited"/>), a window until that line appears.
    /// </summary>
    private sealed record Launch(string Dll, string[] Arguments, string Awaited, bool Headless, string? Screenshot = null,
        bool WaitsForSettled = true, int ShotFrame = 1)
    {
        /// <summary>Whether this launch is timed to a frame painted rather than to a screenshot saved.</summary>
        public bool TimesPaintedFrame => Awaited == FirstFramePainted || Arguments is [BareWindow.Argument];

        public double Measure(string home)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Dll);
            foreach (var argument in Arguments)
            {
                start.ArgumentList.Add(argument);
            }

            // A fresh home each time would run the first-launch tutorial; one shared home keeps every launch alike.
            start.Environment["VANTOR_HOME"] = home;
            if (Headless)
            {
                start.Environment.Remove("DISPLAY");
                start.Environment.Remove("WAYLAND_DISPLAY");
            }

            if (Screenshot is not null)
            {
                start.Environment[ScreenshotRequest.PathVariable] = Screenshot;
                start.Environment[ScreenshotRequest.FrameVariable] = ShotFrame.ToString(System.Globalization.CultureInfo.InvariantCulture);
                start.Environment[ScreenshotRequest.WaitVariable] = WaitsForSettled ? "1" : "0";
            }

            using var seen = new ManualResetEventSlim();
            var clock = Stopwatch.StartNew();
            var at = TimeSpan.Zero;
            using var process = new Process { StartInfo = start };
            // The game's log goes to standard error, its replay to standard output.
            DataReceivedEventHandler watch = (_, e) =>
            {
                if (e.Data?.Contains(Awaited, StringComparison.Ordinal) == true && !seen.IsSet)
                {
                    at = clock.Elapsed;
                    seen.Set();
                }
            };
            process.OutputDataReceived += watch;
            process.ErrorDataReceived += watch;
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var answered = seen.Wait(TimeSpan.FromSeconds(60));
            if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                process.Kill(entireProcessTree: true);
            }

            var ended = clock.Elapsed;
            if (!answered)
            {
                throw new InvalidOperationException($"{Dll} never printed \"{Awaited}\".");
            }

            return (Headless ? ended : at).TotalSeconds;
        }
    }

    private sealed class TemporaryFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("vantor-start-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
