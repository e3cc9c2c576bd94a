/*
 * Answers the game's Java calls with .NET objects, picking the action by method name and, for most
 * calls, by the shape of the arguments. One chain leads from a process builder through start to a
 * process and its input and output streams; the other leads from the activity to its application
 * info and the library folder field. Unknown calls and expected host failures come out as a
 * JavaException whose text begins with the Java class name of the error.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.IO.Pipes;
using Vantor.Engine.Java;

namespace Vantor.Tests.Support;

// The Java classes the host bridge offers, each answering the calls the game makes on it.
public sealed partial class HostJavaBridge
{
    /// <summary>
    /// A derived class must answer Invoke, but offers raw calls and string fields only if it
    /// overrides the defaults, which report no method and throw for each field.
    /// </summary>
    private abstract class JavaObject
    {
        /// <summary>Whether a raw call by this name and JNI signature exists.</summary>
        public virtual bool HasMethod(string name, string signature) => false;

        /// <summary>Runs a method; a Java exception comes out as a <see cref="JavaException"/>.</summary>
        public abstract object? Invoke(string method, object?[] args);

        public virtual string? GetStringField(string field) => throw new JavaException("java.lang.NoSuchFieldError: " + field);

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw" in a switch
        /// arm. The message carries the C# class name, as in "ProcessObject.waitFor".
        /// </summary>
        protected JavaException NoSuchMethod(string method) =>
            new($"java.lang.NoSuchMethodError: {GetType().Name}.{method}");
    }

    /// <summary>java.lang.ProcessBuilder: a command line, optionally with standard error merged into the output.</summary>
    private sealed class ProcessBuilderObject(string[] command) : JavaObject
    {
        /// <summary>
        /// Read only when "start" runs, so redirectErrorStream has to be called before it;
        /// otherwise errors stay apart.
        /// </summary>
        private bool _mergeErrors;

        public override object? Invoke(string method, object?[] args)
        {
            switch (method)
            {
                case "redirectErrorStream" when args is [bool merge]:
                    _mergeErrors = merge;
                    // Gives back the builder itself, as Java does, so calls can be chained.
                    return this;
                case "start" when args is []:
                    return ProcessObject.Start(command, _mergeErrors);
                default:
                    throw NoSuchMethod(method);
            }
        }
    }

    /// <summary>java.lang.Process on a real child process, started directly without a shell.</summary>
    private sealed class ProcessObject : JavaObject
    {
        private readonly Process _process;
        private readonly OutputStreamObject _standardInput;
        private readonly InputStreamObject _output;

        /// <summary>
        /// Takes over a process that is already running with all three standard streams redirected,
        /// and starts copying its output at once.
        /// </summary>
        private ProcessObject(Process process, bool mergeErrors)
        {
            _process = process;
            _standardInput = new OutputStreamObject(process.StandardInput.BaseStream);

            // Java hands out one stream of output; merged standard error flows into the same OS pipe.
            var merged = new AnonymousPipeServerStream(PipeDirection.Out);
            // Both ends of this pipe live in this process: the pumps write to one, and the game
            // reads from the other.
            _output = new InputStreamObject(new AnonymousPipeClientStream(PipeDirection.In, merged.ClientSafePipeHandle));
            // With merging, two pumps write to the same pipe; the lock keeps each chunk of up to
            // 4096 bytes whole, but sets no order between output and errors.
            var writeLock = new Lock();
            // Unmerged errors are still read and then dropped, because a child blocks once its
            // error pipe is full and nobody empties it.
            var errorTarget = mergeErrors ? merged : Stream.Null;
            // The pipe closes only after both pumps have ended, since closing it after the first
            // would cut off the other's text. That close is what lets the reader reach the end of
            // the stream.
            Task.WhenAll(
                    PumpAsync(process.StandardOutput.BaseStream, merged, writeLock),
                    PumpAsync(process.StandardError.BaseStream, errorTarget, writeLock))
                .ContinueWith(_ => merged.Dispose(), TaskScheduler.Default);
        }

        public static ProcessObject Start(string[] command, bool mergeErrors)
        {
            // Checked first because command[0] is the program to run and is needed below.
            if (command.Length == 0)
            {
                throw new JavaException("java.lang.IndexOutOfBoundsException: empty command");
            }

            // Redirecting the streams requires UseShellExecute to be false.
            var start = new ProcessStartInfo(command[0])
            {
                UseShellExecute = false,
                CreateNoWindow = true,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var argument in command.Skip(1))
            {
                // Adding arguments one by one keeps each intact: "my file" stays a single argument
                // without quoting by hand.
                start.ArgumentList.Add(argument);
            }

            try
            {
                var process = Process.Start(start) ?? throw new InvalidOperationException("no process");
                return new ProcessObject(process, mergeErrors);
            }
            catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
            {
                // A missing program raises Win32Exception, and a null process becomes
                // InvalidOperationException above; the game sees both as a Java IOException.
                throw new JavaException($"java.io.IOException: Cannot run program \"{command[0]}\": {ex.Message}", ex);
            }
        }

        public override object? Invoke(string method, object?[] args)
        {
            switch (method)
            {
                case "getOutputStream":
                    // Repeated calls hand out the same stream object, so its position carries on
                    // between them.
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
                // Killing the whole tree also ends grandchildren, which could otherwise hold the
                // output pipe open and keep the pumps waiting.
                _process.Kill(entireProcessTree: true);
            }
            catch (Exception ex) when (ex is InvalidOperationException or Win32Exception)
            {
                // Already gone.
            }

            // A second destroy does no harm: Kill then throws InvalidOperationException, which is
            // caught, and disposing again has no effect.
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
                    lock (writeLock)
                    {
                        // Written synchronously because C# allows no await inside a lock.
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

    /// <summary>java.io.InputStream: read(byte[]) gives the count read, or -1 at the end of the stream.</summary>
    private sealed class InputStreamObject(Stream stream) : JavaObject
    {
        /// <summary>
        /// The signature "([B)I" means a byte array in and an int out, matching the only call
        /// Invoke accepts.
        /// </summary>
        public override bool HasMethod(string name, string signature) => (name, signature) is ("read", "([B)I");

        public override object? Invoke(string method, object?[] args)
        {
            if (method != "read" || args is not [byte[] bytes])
            {
                throw NoSuchMethod(method);
            }

            try
            {
                // Fills the caller's array in place and waits while the pipe is empty but open.
                // .NET marks the end with 0 where Java uses -1, so with 6 bytes waiting and an
                // array of 4, the reads give 4, 2 and, once the pipe is closed, -1.
                var count = stream.Read(bytes, 0, bytes.Length);
                return count == 0 ? -1 : count;
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                throw new JavaException("java.io.IOException: " + ex.Message, ex);
            }
        }
    }

    /// <summary>java.io.OutputStream: write(byte[]) and flush().</summary>
    private sealed class OutputStreamObject(Stream stream) : JavaObject
    {
        public override bool HasMethod(string name, string signature) =>
            (name, signature) is ("write", "([B)V") or ("flush", "()V");

        public override object? Invoke(string method, object?[] args)
        {
            try
            {
                switch (method)
                {
                    case "write" when args is [byte[] bytes]:
                        stream.Write(bytes);
                        return null;
                    case "flush" when args is []:
                        stream.Flush();
                        return null;
                    default:
                        throw NoSuchMethod(method);
                }
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                // Writing to a child that has exited can break the pipe, which reaches the game as
                // a Java IOException.
                throw new JavaException("java.io.IOException: " + ex.Message, ex);
            }
        }
    }

    /// <summary>The activity: getApplicationInfo() gives the application's info.</summary>
    private sealed class ActivityObject(string? nativeLibraryDir) : JavaObject
    {
        /// <summary>
        /// The null case must stand before the plain one, which matches the same name and needs a
        /// folder.
        /// </summary>
        public override object? Invoke(string method, object?[] args) => method switch
        {
            "getApplicationInfo" when nativeLibraryDir is null =>
                throw new JavaException("java.lang.IllegalStateException: no application info"),
            "getApplicationInfo" => new ApplicationInfoObject(nativeLibraryDir),
            _ => throw NoSuchMethod(method),
        };
    }

    /// <summary>android.content.pm.ApplicationInfo: only the field nativeLibraryDir.</summary>
    private sealed class ApplicationInfoObject(string nativeLibraryDir) : JavaObject
    {
        public override object? Invoke(string method, object?[] args) => throw NoSuchMethod(method);

        /// <summary>
        /// Other field names go to the base class, which throws NoSuchFieldError.
        /// </summary>
        public override string? GetStringField(string field) =>
            field == "nativeLibraryDir" ? nativeLibraryDir : base.GetStringField(field);
    }
}
