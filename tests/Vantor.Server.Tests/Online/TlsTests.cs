/*
 * Generates a self-signed certificate, writes it and its key as PEM files and starts a server
 * configured with them. A hello sent over wss must then come back as a guest message, so the
 * handshake and the game protocol are both exercised.
 */
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Online;

public class TlsTests
{
    [Fact]
    public async Task With_a_pem_certificate_and_key_the_server_also_speaks_wss()
    {
        var folder = TempFolder.Create();
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var certPath = Path.Combine(folder, "cert.pem");
        var keyPath = Path.Combine(folder, "key.pem");
        await File.WriteAllTextAsync(certPath, certificate.ExportCertificatePem());
        await File.WriteAllTextAsync(keyPath, key.ExportPkcs8PrivateKeyPem());

        // The test fixes no TLS port: it passes 0 and takes the port to dial from the running
        // server.
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { CertificatePath = certPath, KeyPath = keyPath, TlsPort = 0 });
        using var socket = new ClientWebSocket();
        // Ordinary chain validation would reject a self-signed certificate. Comparing hashes
        // accepts just the generated one, which also shows that the server presents the configured
        // file.
        socket.Options.RemoteCertificateValidationCallback = (_, cert, _, _) => cert?.GetCertHashString() == certificate.GetCertHashString();
        await socket.ConnectAsync(new Uri($"wss://127.0.0.1:{server.Server.TlsPort}/"), CancellationToken.None);
        await socket.SendAsync(WireJson.Serialize(new Message { T = MessageKinds.Hello, Protocol = 1 }), WebSocketMessageType.Text, true, CancellationToken.None);

        var buffer = new byte[16 * 1024];
        using var wait = new CancellationTokenSource(TestClient.DefaultWait);
        var result = await socket.ReceiveAsync(buffer, wait.Token);
        Assert.Equal(MessageKinds.Guest, WireJson.Deserialize(buffer.AsSpan(0, result.Count)).T);
    }
}
