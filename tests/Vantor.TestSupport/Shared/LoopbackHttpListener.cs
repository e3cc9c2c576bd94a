using System.Net;

namespace Vantor.Tests.Support;

/// <summary>An HTTP listener on 127.0.0.1 at a free port that hands each request to the test's answer, one after another.</summary>
public sealed class LoopbackHttpListener : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _answer;
    private readonly Task _serving;

    /// <param name="path">The path served, from "/" to a folder ending in "/".</param>
    /// <param name="answer">Answers one request; the next waits until it is done, and a failure ends the listening.</param>
    public LoopbackHttpListener(string path, Func<HttpListenerContext, Task> answer)
    {
        _answer = answer;
        Root = $"http://127.0.0.1:{FreePort.OnLoopback()}";
        _listener.Prefixes.Add(Root + path);
        _listener.Start();
        _serving = Task.Run(ServeAsync);
    }

    /// <summary>Scheme, host and port, without a closing "/".</summary>
    public string Root { get; }

    /// <summary>Stops listening; an answer that failed fails here.</summary>
    public void Dispose()
    {
        _listener.Close();
        _serving.Wait(TimeSpan.FromSeconds(5));
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            await _answer(context);
        }
    }
}
