/*
 * Posts one prebuilt crash report over and over from each worker's address, starting the next post
 * once the last is answered, and tallies the answers by HTTP status code.
 */
using System.Net;
using System.Text;

namespace Vantor.ServerLoad;

/// <summary>Posters sending the largest crash reports the server takes, as fast as they are answered.</summary>
public sealed class ReportFlood(int workers) : AbuseCrowd(workers)
{
    /// <summary>
    /// Built once and shared by the workers; 2,000 plus 12,000 ASCII characters make up the 14 KB.
    /// </summary>
    private static readonly string Body =
        $$"""{"kind":"crash","version":"1.0","platform":"Linux","device":"pc","message":"{{new string('m', 2000)}}","stack":"{{new string('s', 12_000)}}"}""";

    public override string Name => "report flood";

    public override string Description => $"{Workers} addresses posting 14 KB crash reports";

    protected override async Task ActAsync(Uri uri, IPAddress from)
    {
        using var http = HttpFrom(from);
        var target = new Uri($"http://{uri.Host}:{uri.Port}/api/report");
        while (!Stopping.IsCancellationRequested)
        {
            // Cancelling Stopping also ends a post in progress, by an exception that leaves this
            // method.
            using var answer = await http.PostAsync(target, new StringContent(Body, Encoding.UTF8, "application/json"), Stopping);
            Count(((int)answer.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
