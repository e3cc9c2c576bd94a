using System.Net.Sockets;

namespace Vantor.Online;

/// <summary>
/// The server could not be reached. The message is meant for the player: it names the address that was tried
/// and what to check, where the framework's own words ("Connection refused") say neither.
/// </summary>
public sealed class UnreachableServerException(string address, Exception cause) : Exception(Describe(address, cause), cause)
{
    /// <summary>The player's sentence for <paramref name="cause"/>, a failure to reach <paramref name="address"/>.</summary>
    public static string Describe(string address, Exception cause)
    {
        if (Find<UriFormatException>(cause) is not null || Find<ArgumentException>(cause) is not null)
        {
            return $"The server address \"{address}\" is not one the app can use. It starts with ws:// or wss://.";
        }

        var reason = Find<TimeoutException>(cause) is not null
            ? ": it did not answer in time. Check your network connection."
            : Find<SocketException>(cause)?.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => ": nothing answered there. Check the server address and that the server is running.",
                SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData =>
                    ": that name was not found. Check the server address and your network connection.",
                _ => ". Check the server address and your network connection.",
            };
        return "Could not reach the server at " + address + reason;
    }

    private static T? Find<T>(Exception error) where T : Exception
    {
        for (Exception? inner = error; inner is not null; inner = inner.InnerException)
        {
            if (inner is T found)
            {
                return found;
            }
        }

        return null;
    }
}
