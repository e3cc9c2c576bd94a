using System.Diagnostics;

namespace Vantor.Platform.Services;

public enum LogType
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>One entry of the log stream.</summary>
public sealed record LogEntry(LogType Type, string Message, string StackTrace);

/// <summary>
/// The process-wide log stream. Listeners receive every entry on the thread that logged it, so they must only
/// hand it on to a thread-safe queue.
/// </summary>
public static class Log
{
    private static readonly Lock ConsoleLock = new();

    /// <summary>Raised for every entry, on the logging thread.</summary>
    public static event Action<LogEntry>? EntryLogged;

    /// <summary>Entries at or above this level are echoed to standard error.</summary>
    public static LogType ConsoleLevel { get; set; } = LogType.Info;

    public static bool EchoToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogType.Info, message, "");

    public static void Warning(string message) => Write(LogType.Warning, message, "");

    public static void Error(string message) => Write(LogType.Error, message, new StackTrace(1, true).ToString());

    public static void Exception(Exception exception, string? context = null)
    {
        var message = context is null
            ? $"{exception.GetType().Name}: {exception.Message}"
            : $"{context}{exception.GetType().Name}: {exception.Message}";
        Write(LogType.Exception, message, exception.StackTrace ?? "");
    }

    private static void Write(LogType type, string message, string stackTrace)
    {
        var entry = new LogEntry(type, message, stackTrace);
        if (EchoToConsole && type >= ConsoleLevel)
        {
            lock (ConsoleLock)
            {
                Console.Error.WriteLine($"[{type.ToString().ToLowerInvariant()}] {message}");
            }
        }

        var listeners = EntryLogged;
        if (listeners is null)
        {
            return;
        }

        foreach (var listener in listeners.GetInvocationList().Cast<Action<LogEntry>>())
        {
            try
            {
                listener(entry);
            }
            catch (System.Exception ex)
            {
                // A failing listener must neither break logging nor recurse into it.
                Console.Error.WriteLine($"[error] log listener failed: {ex.Message}");
            }
        }
    }
}
