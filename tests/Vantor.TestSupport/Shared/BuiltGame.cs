using System.Diagnostics;

namespace Vantor.Tests.Support;

/// <summary>The game program of this test project's build, run as a child process the way `./run` starts it.</summary>
public static class BuiltGame
{
    // A run that downloads and installs the add-on packs under a fully loaded test machine can take two minutes.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);

    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>Runs the program with these arguments; <paramref name="environment"/> values of null are removed.</summary>
    public static Result Run(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?> environment)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vantor.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not end within {Limit.TotalSeconds} s");
        }

        return new Result(process.ExitCode, output.Result, errors.Result);
    }
}
