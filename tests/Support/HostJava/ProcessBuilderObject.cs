/*
 * Holds a command until start launches it as a real child process. The merge choice affects only
 * later starts, and redirectErrorStream returns the same builder so that calls can be chained.
 */
namespace Vantor.Tests.Support;

/// <summary>java.lang.ProcessBuilder: a command line, optionally with standard error merged into the output.</summary>
internal sealed class ProcessBuilderObject(string[] command) : HostJavaObject
{
    private bool _mergeErrors;

    public override object? Invoke(string method, object?[] args)
    {
        switch (method)
        {
            case "redirectErrorStream" when args is [bool merge]:
                _mergeErrors = merge;
                return this;
            case "start" when args is []:
                return ProcessObject.Start(command, _mergeErrors);
            default:
                throw NoSuchMethod(method);
        }
    }
}
