using BenchmarkDotNet.Running;

namespace Vantor.Bench;

/// <summary>
/// dotnet run -c Release --project bench/Vantor.Bench -- [perft|replay|review|engine|mix|models]: perft against
/// Stockfish in the same run, the replay of a 200-ply game with status after every move, the coach's review of a
/// master game headless and in the 60 fps window against a bare UCI driver (and the game's memory after it), the
/// engine client's per-request overhead beside a bare UCI driver, one block of the audio mixer against a plain sum,
/// and reading every built-in model and both packs beside the glTF library's own parse. Without an argument, all six.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "all";
        int status = 0;
        switch (mode)
        {
            case "perft":
                status = PerftVersusStockfish.Run();
                break;
            case "replay":
                BenchmarkRunner.Run<ReplayBenchmark>(args: args[1..]);
                break;
            case "review":
                status = Coach.ReviewRun.Run(args.Contains("--use-display"));
                break;
            case "engine":
                status = EngineOverhead.Run();
                break;
            case "mix":
                BenchmarkRunner.Run<MixerBenchmark>(args: args[1..]);
                break;
            case "models":
                status = ModelReading.Run();
                break;
            case "all":
                status = PerftVersusStockfish.Run();
                BenchmarkRunner.Run<ReplayBenchmark>();
                status |= Coach.ReviewRun.Run(useDisplay: false);
                status |= EngineOverhead.Run();
                BenchmarkRunner.Run<MixerBenchmark>();
                status |= ModelReading.Run();
                break;
            default:
                Console.Error.WriteLine($"bench: unknown mode \"{mode}\"; expected perft, replay, review, engine, mix, models or nothing for all.");
                return 2;
        }

        return status;
    }
}
