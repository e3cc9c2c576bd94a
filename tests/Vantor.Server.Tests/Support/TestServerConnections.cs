using Vantor.Tests.Support;

namespace Vantor.Server.Tests.Support;

public static class TestServerConnections
{
    /// <summary>A new wire client of the server tests' own, connected to <paramref name="server"/>.</summary>
    public static Task<TestClient> ConnectAsync(this TestServer server) => TestClient.ConnectAsync(server.Uri);
}
