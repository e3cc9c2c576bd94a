using Vantor.Platform;

namespace Vantor;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = new HostOptions
        {
            Arguments = args,
            AfterFirstScene = [ChessBootstrap.EnsureScene],
        };
        return HeadlessReplay.Run(options);
    }
}
