using System.Text;
using Vantor.Engine.Java;
using Vantor.Platform.Services;

namespace Vantor.Engine;

/// <summary>
/// The engine of the phone and headset builds on Android: "libstockfish.so" started through Java's
/// ProcessBuilder, written to and read through the Java bridge, with a reader thread of its own.
/// </summary>
public sealed class AndroidEnginePipe : IEnginePipe
{
    private const int ReadChunkBytes = 4096;

    /// <summary>How long disposal lets the reader see the end of the stream before the streams are released.</summary>
    private const int ReaderExitWaitMs = 400;

    private readonly IJavaBridge _bridge;
    private readonly Action<string?> _onLine;
    private readonly IJavaObject _process;
    private readonly IJavaObject _standardInput;
    private readonly IJavaObject _output;
    private readonly JavaMethodId _write;
    private readonly JavaMethodId _flush;
    private readonly Thread _reader;

    // Shared by the reader thread and the writing thread.
    private volatile bool _alive;

    /// <summary>Starts the engine; a failure of the bridge reaches the caller.</summary>
    public AndroidEnginePipe(IJavaBridge bridge, string path, Action<string?> onLine)
    {
        _bridge = bridge;
        _onLine = onLine;
        _alive = true;
        using (var builder = bridge.NewObject("java.lang.ProcessBuilder", new object?[] { new[] { path } }))
        {
            builder.CallObject("redirectErrorStream", true)?.Dispose();
            _process = builder.CallObject("start") ?? throw new JavaException("java.lang.NullPointerException: start");
        }

        try
        {
            _standardInput = _process.CallObject("getOutputStream") ?? throw new JavaException("java.lang.NullPointerException: getOutputStream");
            _output = _process.CallObject("getInputStream") ?? throw new JavaException("java.lang.NullPointerException: getInputStream");
            _write = bridge.GetMethodId(_standardInput, "write", "([B)V");
            _flush = bridge.GetMethodId(_standardInput, "flush", "()V");
        }
        catch (JavaException)
        {
            // The process started but cannot be talked to: end it rather than leave it running unseen.
            _alive = false;
            _standardInput?.Dispose();
            DestroyProcess();
            _process.Dispose();
            throw;
        }

        _reader = new Thread(ReadLoop) { Name = "Stockfish stdout", IsBackground = true };
        _reader.Start();
    }

    public bool IsAlive => _alive;

    public void WriteLine(string line)
    {
        _bridge.AttachCurrentThread();
        using var bytes = _bridge.NewByteArray(Encoding.UTF8.GetBytes(line + "\n"));
        _bridge.CallVoidMethod(_standardInput, _write, bytes);
        if (!_bridge.ExceptionOccurred())
        {
            _bridge.CallVoidMethod(_standardInput, _flush);
        }

        if (_bridge.ExceptionOccurred())
        {
            _bridge.ExceptionClear();
            _alive = false;
            throw new IOException(IEnginePipe.ClosedMessage);
        }
    }

    /// <summary>Asks the engine to quit and ends its process at once.</summary>
    public void Dispose()
    {
        if (_alive)
        {
            try
            {
                WriteLine("quit");
            }
            catch (IOException)
            {
                // It died meanwhile; destroy follows anyway.
            }
        }

        _alive = false;
        DestroyProcess();

        // The reader's blocked read returns at the end of the stream; it must not touch a released stream.
        if (Thread.CurrentThread != _reader)
        {
            _reader.Join(ReaderExitWaitMs);
        }

        _standardInput.Dispose();
        _output.Dispose();
        _process.Dispose();
    }

    private void DestroyProcess()
    {
        try
        {
            _process.Call("destroy");
        }
        catch (JavaException ex)
        {
            Log.Warning("Stockfish destroy failed: " + ex.Message);
        }
    }

    /// <summary>
    /// Splits <paramref name="text"/> into the complete lines it holds, without line feeds and trailing carriage
    /// returns, and leaves the unterminated rest in it.
    /// </summary>
    private static void DeliverCompleteLines(StringBuilder text, Action<string?> onLine)
    {
        var all = text.ToString();
        var start = 0;
        int feed;
        while ((feed = all.IndexOf('\n', start)) >= 0)
        {
            onLine(all[start..feed].TrimEnd('\r'));
            start = feed + 1;
        }

        text.Remove(0, start);
    }

    private void ReadLoop()
    {
        _bridge.AttachCurrentThread();
        try
        {
            var read = _bridge.GetMethodId(_output, "read", "([B)I");
            using var chunk = _bridge.NewByteArray(ReadChunkBytes);
            var bytes = new byte[ReadChunkBytes];
            var chars = new char[Encoding.UTF8.GetMaxCharCount(ReadChunkBytes)];

            // One decoder for the whole stream, so a character split across two reads decodes whole.
            var decoder = Encoding.UTF8.GetDecoder();
            var text = new StringBuilder();
            while (_alive)
            {
                var count = _bridge.CallIntMethod(_output, read, chunk);
                if (_bridge.ExceptionOccurred())
                {
                    _bridge.ExceptionClear();
                    break;
                }

                if (count < 0)
                {
                    break;
                }

                chunk.CopyTo(bytes, count);
                var decoded = decoder.GetChars(bytes, 0, count, chars, 0);
                text.Append(chars, 0, decoded);
                DeliverCompleteLines(text, _onLine);
            }
        }
        catch (Exception ex)
        {
            Log.Error("Stockfish reader stopped: " + ex.Message);
        }
        finally
        {
            _alive = false;
            _bridge.DetachCurrentThread();
        }
    }
}
