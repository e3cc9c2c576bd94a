/*
 * Takes a request through a fixed row of checks, plain HTTP, page origin, then connection limits,
 * and only then upgrades it to a WebSocket. The origin is checked before the limiter is asked, so
 * a refused page never takes a place in the count. Once the limiter has let an address in, the
 * outer finally gives that place back, whether the upgrade fails or the session ends. The request
 * stays open for the session's whole life, because returning from the handler would end the
 * connection.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vantor.Server.Hosting;

namespace Vantor.Server.Connections;

/// <summary>
/// The WebSocket endpoint "/": refuses a connection past the connection limits, arms the greeting deadline
/// before the upgrade is answered, and runs each accepted socket as a session until it ends.
/// </summary>
public sealed class WebSocketEndpoint
{
    private readonly ConnectionLimiter _limiter;
    private readonly RequestDispatcher _dispatcher;
    private readonly ServerSettings _settings;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly SessionDirectory _sessions;

    public WebSocketEndpoint(ConnectionLimiter limiter, RequestDispatcher dispatcher, SessionDirectory sessions, ServerSettings settings,
        TimeProvider time, ILogger log)
    {
        _sessions = sessions;
        _limiter = limiter;
        _dispatcher = dispatcher;
        _settings = settings;
        _time = time;
        _log = log;
    }

    public const string ForeignPage = "This server does not take connections from web pages.";

    /// <summary>Origins compare as browsers write them: scheme, host and port, in any case.</summary>
    private bool IsAllowed(string origin) =>
        _settings.AllowedOrigins.Any(allowed => string.Equals(allowed, origin.TrimEnd('/'), StringComparison.OrdinalIgnoreCase));

    /// <summary>The sessions running now.</summary>
    public ICollection<ClientSession> Sessions => _sessions.All;

    public async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            await context.Response.WriteAsync("Vantor game server. Connect with a WebSocket.");
            return;
        }
        // Connections without a remote address all reach the limiter under the one key "unknown".
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        // A request without an Origin header passes, as from a client that is not a browser; only
        // a stated origin must be on the list.
        if (context.Request.Headers.Origin is { Count: > 0 } origin && !IsAllowed(origin.ToString()))
        {
            _log.LogInformation("Vantor server: refused a WebSocket from {Address} opened by a web page of {Origin}", address, origin.ToString());
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            await context.Response.WriteAsync(ForeignPage);
            return;
        }
        // Null means the address was let in and must be closed later; a text is both the refusal
        // and the reply body, so this path returns before the try.
        if (_limiter.TryOpen(address) is { } refusal)
        {
            _log.LogDebug("Vantor server: refused a connection from {Address}: {Reason}", address, refusal);
            context.Response.StatusCode = refusal == ConnectionLimiter.ServerFull
                ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status429TooManyRequests;
            await context.Response.WriteAsync(refusal);
            return;
        }
        try
        {
            // Disposal runs in reverse: the socket first, then the deadline, and last the
            // limiter's place.
            using var greeting = new GreetingDeadline(_time, _settings.HelloTimeout);
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var session = new ClientSession(socket, address, _settings, _time, _log);
            greeting.Watch(session);
            _sessions.Add(session);
            try
            {
                await session.RunAsync(_dispatcher.HandleAsync, _dispatcher.ClosedAsync);
            }
            finally
            {
                // Runs even when the session throws, and before the socket is disposed, so the
                // directory does not keep a session whose socket is gone.
                _sessions.Remove(session);
            }
        }
        finally
        {
            _limiter.Close(address);
        }
    }
}
