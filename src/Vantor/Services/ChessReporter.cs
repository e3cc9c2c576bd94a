using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using Vantor.Core;
using Vantor.Online;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Protocol;

namespace Vantor.Services;

/// <summary>
/// Sends small anonymous reports to the default game server: one when the app starts, one per finished game (its
/// kind only) and one per distinct unhandled error, at most ten per run. Nothing is sent while the player has
/// turned reports off, and nothing in a report names or identifies the player.
/// </summary>
public sealed class ChessReporter : Component
{
    public const int MaxCrashesPerSession = 10;
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly ConcurrentQueue<(string Message, string Stack)> _pending = new();
    private readonly HashSet<string> _sent = [];
    private ChessGameController? _controller;
    private int _postsStarted;
    private int _postsFinished;

    /// <summary>Reports this reporter has posted so far; with <see cref="PostsFinished"/> it tells when every report has settled.</summary>
    public int PostsStarted => Volatile.Read(ref _postsStarted);

    /// <summary>Posts that have ended: answered, failed or timed out, with any failure already logged.</summary>
    public int PostsFinished => Volatile.Read(ref _postsFinished);

    /// <summary>
    /// Where reports go: the "-chess-report-url" option's address, else the default server's (<see cref="ReportUrlFor"/>).
    /// Reports never follow the player's or the "-chess-server" option's server.
    /// </summary>
    public string ReportUrl { get; private set; } = "";

    /// <summary>A fixed name for the platform the app runs on.</summary>
    public static string PlatformName => ChessFrontend.Current.ReportPlatform;

    /// <summary>
    /// A server's report address: its "wss://" (or, for a plain test server, "ws://") scheme made "https://"
    /// ("http://"), then "/api/report".
    /// </summary>
    public static string ReportUrlFor(string serverUrl)
    {
        var url = serverUrl.Trim().TrimEnd('/');
        url = url.StartsWith("wss://", StringComparison.OrdinalIgnoreCase) ? "https://" + url[6..]
            : url.StartsWith("ws://", StringComparison.OrdinalIgnoreCase) ? "http://" + url[5..]
            : url;
        return url + ReportBody.UrlPath;
    }

    /// <summary>Sends a report of this kind now, unless reports are off.</summary>
    public void Send(string kind, string message = "", string stack = "")
    {
        if (ChessSettings.SendReports)
        {
            _ = PostAsync(BodyOf(kind, message, stack));
        }
    }

    /// <summary>The body of a report: a crash carries the device and the error, anonymised; any other kind neither.</summary>
    internal static ReportBody BodyOf(string kind, string message = "", string stack = "")
    {
        var crash = kind == ReportKinds.Crash;
        return new ReportBody
        {
            Kind = kind,
            Version = AppVersion.Text,
            Platform = PlatformName,
            Device = crash ? DeviceDescription() : "",
            Message = crash ? Anonymise(message) : "",
            Stack = crash ? Anonymise(stack) : "",
        };
    }

    protected override void OnCreated()
    {
        ReportUrl = ChessCommandLine.Current.Value(ChessCommandLine.ReportUrlOption) ?? ReportUrlFor(ChessOnline.DefaultServerUrl);
        Log.EntryLogged += OnLogEntry;
    }

    protected override void OnFirstFrame()
    {
        _controller = ChessGameController.Instance;
        if (_controller is not null)
        {
            _controller.GameEnded += OnGameEnded;
        }

        Send(ReportKinds.Launch);
    }

    /// <summary>Reports the errors logged since the last frame: each distinct one once, ten at most per run.</summary>
    protected override void OnFrame()
    {
        while (_pending.TryDequeue(out var error))
        {
            if (_sent.Count < MaxCrashesPerSession && _sent.Add(error.Message + error.Stack))
            {
                Send(ReportKinds.Crash, error.Message, error.Stack);
            }
        }
    }

    protected override void OnDestroyed()
    {
        Log.EntryLogged -= OnLogEntry;
        if (_controller is not null)
        {
            _controller.GameEnded -= OnGameEnded;
        }
    }

    /// <summary>Called on whatever thread logged: it only queues unhandled errors.</summary>
    private void OnLogEntry(LogEntry entry)
    {
        if (entry.Type == LogType.Exception)
        {
            _pending.Enqueue((entry.Message, entry.StackTrace));
        }
    }

    private void OnGameEnded()
    {
        if (_controller is null || _controller.MoveHistory.Count == 0)
        {
            return;
        }

        Send(_controller.IsOnline ? ReportKinds.GameOnline : _controller.PlaysEngine ? ReportKinds.GameEngine : ReportKinds.GameLocal);
    }

    /// <summary>Posts once, never retried; a failed or timed-out request is dropped without a word.</summary>
    private async Task PostAsync(ReportBody report)
    {
        Interlocked.Increment(ref _postsStarted);
        try
        {
            using var timeout = new CancellationTokenSource(RequestTimeout);
            using var body = new ByteArrayContent(report.ToUtf8WithinLimit());
            body.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            using var reply = await Http.PostAsync(ReportUrl, body, timeout.Token).ConfigureAwait(false);
            await reply.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException)
        {
            // Reports are best effort: the player is never bothered and nothing is stored for later.
        }
        catch (Exception ex)
        {
            // Anything else is a fault of ours (an unusable address, say): logged like any error, so it may be
            // reported itself, within the same limit and only once.
            Log.Exception(ex, "Chess reports: ");
        }
        finally
        {
            Interlocked.Increment(ref _postsFinished);
        }
    }

    /// <summary>Hardware model and operating system; never the machine's or the user's name.</summary>
    private static string DeviceDescription()
    {
        var model = ReadModel() ?? RuntimeInformation.OSArchitecture.ToString();
        return model + " / " + RuntimeInformation.OSDescription;
    }

    private static string? ReadModel()
    {
        try
        {
            const string ProductName = "/sys/devices/virtual/dmi/id/product_name";
            return OperatingSystem.IsLinux() && File.Exists(ProductName) && File.ReadAllText(ProductName).Trim() is { Length: > 0 } name
                ? name
                : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Error texts can carry the home folder (and so the user's name) or the machine's name; both go.</summary>
    internal static string Anonymise(string text)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1)
        {
            text = text.Replace(home, "~", StringComparison.Ordinal);
        }

        var machine = Environment.MachineName;
        return machine.Length >= 3 ? text.Replace(machine, "<machine>", StringComparison.OrdinalIgnoreCase) : text;
    }
}
