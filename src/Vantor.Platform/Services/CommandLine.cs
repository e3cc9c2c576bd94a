
using Vantor.Platform.Hosting;

namespace Vantor.Platform.Services;

/// <summary>The process's command-line arguments (without the program name), as handed to the host.</summary>
public static class CommandLine
{
    public static IReadOnlyList<string> Arguments => Runtime.Current.Arguments;
}
