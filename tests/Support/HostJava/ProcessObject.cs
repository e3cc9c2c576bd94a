/*
 * Launches a child process and offers its streams under Java's names. Two background pumps empty
 * its standard output and error; the output, with the errors if merged, goes into an anonymous
 * pipe that getInputStream reads. Once both pumps finish, the pipe's write end closes, which is
 * how the reader sees the end.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.IO.Pipes;
using Vantor.Engine.Java;

namespace Vantor.Tests.Support;

/// <summary>java.lang.Process on a real child process, started directly without a shell.</summary>
internal sealed class ProcessObject : HostJavaObject
{
    private readonly Process _process;
    private readonly OutputStreamObject _standardInput;
    private readonly InputStreamObject _output;

    private ProcessObject(Process process, bool mergeErrors)
    {
        _process = process;
        _standardInput = new OutputStreamObject(process.StandardInput.BaseStream);

        // Java hands out one stream of output; merged standard error flows into the same OS pipe.
        var merged = new AnonymousPipeServerStream(PipeDirection.Out);
        _output = new InputStreamObject(new AnonymousPipeClientStream(PipeDirection.In, merged.ClientSafePipeHandle));
        var writeLock = new Lock();
        // Unmerged errors are still read and thrown away, because a child that fills an unread
        // pipe would block on its next write.
        var errorTarget = mergeErrors ? merged : Stream.Null;
        // Closing waits for both pumps, since closing after the first could cut off what the other
        // still has to write.
        Task.WhenAll(
                PumpAsync(process.StandardOutput.BaseStream, merged, writeLock),
                PumpAsync(process.StandardError.BaseStream, errorTarget, writeLock))
            .ContinueWith(_ => merged.Dispose(), TaskScheduler.Default);
    }

    public static ProcessObject Start(string[] command, bool mergeErrors)
    {
        if (command.Length == 0)
        {
            throw new JavaException("java.lang.IndexOutOfBoundsException: empty command");
        }

        var start = new ProcessStartInfo(command[0])
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The first element is the program itself. ArgumentList keeps each remaining one whole, so
        // an argument with spaces is not split.
        foreach (var argument in command.Skip(1))
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            var process = Process.Start(start) ?? throw new InvalidOperationException("no process");
            return new ProcessObject(process, mergeErrors);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            throw new JavaException($"java.io.IOException: Cannot run program \"{command[0]}\": {ex.Message}", ex);
        }
    }

    public override object? Invoke(string method, object?[] args)
    {
        switch (method)
        {
            // Java names streams from the parent's side: the parent's output is the child's
            // standard input.
            case "getOutputStream":
                return _standardInput;
            case "getInputStream":
                return _output;
            case "destroy":
                Destroy();
                return null;
            default:
                throw NoSuchMethod(method);
        }
    }

    private void Destroy()
    {
        try
        {
            // Descendants are killed too, as one that inherited the output pipes could hold them
            // open and keep the pumps waiting.
            _process.Kill(entireProcessTree: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception)
        {
            // Already gone.
        }

        // A later destroy finds no process attached, and the resulting InvalidOperationException
        // is caught above, so the call can be repeated.
        _process.Dispose();
    }

    /// <summary>Copies output on the thread pool, never on the thread that started the process.</summary>
    private static async Task PumpAsync(Stream from, Stream to, Lock writeLock)
    {
        var chunk = new byte[4096];
        try
        {
            int count;
            while ((count = await from.ReadAsync(chunk).ConfigureAwait(false)) > 0)
            {
                // When merged, both pumps write to one pipe; the lock keeps each chunk of up to
                // 4096 bytes whole, though the two outputs may alternate between chunks.
                lock (writeLock)
                {
                    // The write is synchronous because a lock cannot be held across an await; a
                    // full pipe therefore blocks this pump until the reader catches up.
                    to.Write(chunk, 0, count);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // The process or its reader went away; the merged stream ends either way.
        }
    }
}
