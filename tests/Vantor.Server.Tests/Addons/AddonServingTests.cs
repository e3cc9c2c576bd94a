/*
 * Checks over real HTTP that a server started with an add-on folder hands out the files of its
 * platform folders and answers 404 for targets that lead elsewhere. A test builds a fresh Fixture
 * on disk, starts a TestServer on its Addons folder, then compares replies with the bytes and the
 * secret the fixture wrote. Ordinary downloads go through HttpClient. Targets whose exact spelling
 * matters go through RawGetAsync, which writes the request line to a socket itself.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Addons;

public class AddonServingTests
{
    private const string Secret = "not for the network";

    /// <summary>
    /// A temporary add-on folder with a catalog and a bundle for "mac", beside a secret file that must never be
    /// served, a link from inside the folder to the secret and a platform folder that links out of it.
    /// </summary>
    private sealed record Fixture(string Root, string Addons, byte[] Catalog, byte[] Bundle, string SecretPath)
    {
        /// <summary>
        /// Lays out a new temporary root per call, so a test may overwrite files without disturbing
        /// another. The add-on folder sits one level below the root, which puts the secret and
        /// "elsewhere" outside what the server is told to serve.
        /// </summary>
        public static Fixture Create()
        {
            var root = TempFolder.Create();
            var addons = Path.Combine(root, "addons");
            var mac = Directory.CreateDirectory(Path.Combine(addons, "mac")).FullName;
            var catalog = Encoding.UTF8.GetBytes("""{"addons":[]}""");
            // 70,000 bytes in which neighbours differ: index 36 gives 252, index 37 gives 259,
            // which the cast wraps to 3. A range that starts one byte off therefore fails the
            // comparison.
            var bundle = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray();
            File.WriteAllBytes(Path.Combine(mac, "catalog.json"), catalog);
            File.WriteAllBytes(Path.Combine(mac, "attic.zip"), bundle);
            var secret = Path.Combine(root, "secret.txt");
            File.WriteAllText(secret, Secret);
            // A relative link target is resolved from the folder that holds the link, so two steps
            // up from addons/mac reach the root and the secret really can be read through it.
            File.CreateSymbolicLink(Path.Combine(mac, "escape.zip"), "../../secret.txt");
            var outside = Directory.CreateDirectory(Path.Combine(root, "elsewhere")).FullName;
            File.WriteAllText(Path.Combine(outside, "catalog.json"), Secret);
            // Here the file itself is a plain catalog.json and only the platform folder is a link,
            // so checking the last path segment alone would not catch it.
            Directory.CreateSymbolicLink(Path.Combine(addons, "quest"), outside);
            return new Fixture(root, addons, catalog, bundle, secret);
        }
    }

    [Fact]
    public async Task Catalog_and_bundle_are_served_with_their_bytes_type_and_length()
    {
        var fixture = Fixture.Create();
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { AddonFolder = fixture.Addons });
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Server.Port}") };

        using var catalog = await http.GetAsync("/addons/mac/catalog.json");
        Assert.Equal(HttpStatusCode.OK, catalog.StatusCode);
        Assert.Equal("application/json", catalog.Content.Headers.ContentType?.MediaType);
        Assert.Equal(fixture.Catalog, await catalog.Content.ReadAsByteArrayAsync());

        using var bundle = await http.GetAsync("/addons/mac/attic.zip");
        Assert.Equal(HttpStatusCode.OK, bundle.StatusCode);
        Assert.Equal("application/zip", bundle.Content.Headers.ContentType?.MediaType);
        Assert.Equal(fixture.Bundle.Length, bundle.Content.Headers.ContentLength);
        Assert.Equal(fixture.Bundle, await bundle.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_bundle_answers_head_and_serves_ranges_so_a_download_resumes()
    {
        var fixture = Fixture.Create();
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { AddonFolder = fixture.Addons });
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Server.Port}") };

        // The entity tag from this reply is used twice below: first while it still matches the
        // bundle, then after the bundle has been rewritten.
        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/addons/mac/attic.zip"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(fixture.Bundle.Length, head.Content.Headers.ContentLength);
        Assert.Contains("bytes", head.Headers.AcceptRanges);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        // The rest of a download that stopped after 50,000 bytes, as long as the bundle is still the same one.
        var rest = new HttpRequestMessage(HttpMethod.Get, "/addons/mac/attic.zip");
        // No upper bound means "to the end". Content-Range counts the last byte inclusively, so
        // the reply covers 50,000 to 69,999, which is 20,000 bytes.
        rest.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(50_000, null);
        rest.Headers.IfRange = new System.Net.Http.Headers.RangeConditionHeaderValue(head.Headers.ETag!);
        using var partial = await http.SendAsync(rest);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal((50_000L, (long)fixture.Bundle.Length - 1), (partial.Content.Headers.ContentRange!.From!.Value, partial.Content.Headers.ContentRange.To!.Value));
        Assert.Equal(fixture.Bundle[50_000..], await partial.Content.ReadAsByteArrayAsync());

        // A bundle packed anew since: the whole new file, not a tail of it spliced onto the old one.
        File.WriteAllBytes(Path.Combine(fixture.Addons, "mac", "attic.zip"), [.. fixture.Bundle, 1, 2, 3]);
        // A request message can be sent only once, so a second one is built. It carries the old
        // tag: If-Range no longer matches, the range is ignored, and the reply is 200 with 70,003
        // bytes.
        var stale = new HttpRequestMessage(HttpMethod.Get, "/addons/mac/attic.zip");
        stale.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(50_000, null);
        stale.Headers.IfRange = new System.Net.Http.Headers.RangeConditionHeaderValue(head.Headers.ETag!);
        using var whole = await http.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(fixture.Bundle.Length + 3, (await whole.Content.ReadAsByteArrayAsync()).Length);
    }

    /// <summary>
    /// The cases cover dot segments written plainly and percent-encoded, encoded slashes and
    /// backslashes inside one segment, the two links, a missing file, an unknown platform, and
    /// targets lacking a file name or a platform.
    /// </summary>
    [Theory]
    [InlineData("/addons/mac/../../secret.txt")]
    [InlineData("/addons/mac/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/addons/mac/..%2f..%2fsecret.txt")]
    [InlineData("/addons/mac/..%5c..%5csecret.txt")]
    [InlineData("/addons/mac/%2e%2e")]
    [InlineData("/addons/%2e%2e/secret.txt")]
    [InlineData("/addons/mac/sub%2fcatalog.json")]
    [InlineData("/addons/mac/escape.zip")]
    [InlineData("/addons/quest/catalog.json")]
    [InlineData("/addons/mac/missing.zip")]
    [InlineData("/addons/linux/catalog.json")]
    [InlineData("/addons/mac/")]
    [InlineData("/addons/catalog.json")]
    public async Task Anything_but_a_plain_file_of_a_platform_folder_is_404(string target)
    {
        var fixture = Fixture.Create();
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { AddonFolder = fixture.Addons });

        var (status, body) = await RawGetAsync(server.Server.Port, target);

        Assert.Equal(404, status);
        // The status alone would not show a secret sent along with an error, so the whole reply is
        // searched as well.
        Assert.DoesNotContain(Secret, body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_absolute_path_as_the_bundle_name_is_404()
    {
        var fixture = Fixture.Create();
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { AddonFolder = fixture.Addons });

        // Escaping turns the slashes into %2F, so the full path arrives as a single segment. Once
        // decoded it is rooted, and Path.Combine drops its first argument when the second is
        // rooted.
        var (status, body) = await RawGetAsync(server.Server.Port, "/addons/mac/" + Uri.EscapeDataString(fixture.SecretPath));

        Assert.Equal(404, status);
        Assert.DoesNotContain(Secret, body, StringComparison.Ordinal);
    }

    /// <summary>Sends the request target exactly as written: HttpClient would fold the dot segments away first.</summary>
    private static async Task<(int Status, string Body)> RawGetAsync(int port, string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        var stream = tcp.GetStream();
        // "Connection: close" is what lets ReadToEndAsync below finish: it returns only when the
        // server closes the stream.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var reply = await reader.ReadToEndAsync();
        // The status is the second word of the status line: "HTTP/1.1 404 Not Found" splits into
        // "HTTP/1.1", "404" and the rest. The returned Body is the full reply, headers included.
        var status = int.Parse(reply.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, reply);
    }
}
