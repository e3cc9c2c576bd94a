using System.Collections.Concurrent;
using System.IO.Compression;
using System.IO.Hashing;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vantor.Desktop.Tests;

/// <summary>
/// A small add-on server of the tests' own on 127.0.0.1: it serves a platform folder's catalog and bundle files from
/// memory, can answer a file with a status or cut it short, and sends bundles in slow pieces so progress shows.
/// </summary>
public sealed class AddonServer : IDisposable
{
    private readonly ConcurrentDictionary<string, byte[]> _files = new();
    private readonly ConcurrentDictionary<string, HttpStatusCode> _statuses = new();
    private readonly ConcurrentDictionary<string, int> _truncated = new();
    private readonly LoopbackHttpListener _listener;

    public AddonServer()
    {
        // Each file is answered on a task of its own, so a slow bundle does not hold up the next request.
        _listener = new LoopbackHttpListener("/", context =>
        {
            _ = Task.Run(() => AnswerAsync(context));
            return Task.CompletedTask;
        });
        Url = _listener.Root + "/addons";
    }

    /// <summary>The add-on folder's address, as "-chess-addons-url" takes it.</summary>
    public string Url { get; }

    public ConcurrentBag<string> Requests { get; } = [];

    /// <summary>Puts a file into the "mac" platform folder.</summary>
    public void Put(string name, byte[] bytes) => _files[name] = bytes;

    public void Put(string name, string text) => Put(name, Encoding.UTF8.GetBytes(text));

    public void AnswerWith(string name, HttpStatusCode status) => _statuses[name] = status;

    /// <summary>The file is announced at its full length but the connection ends after <paramref name="bytes"/>.</summary>
    public void CutShort(string name, int bytes) => _truncated[name] = bytes;

    public void Dispose() => _listener.Dispose();

    private async Task AnswerAsync(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            var path = context.Request.Url!.AbsolutePath;
            Requests.Add(path);
            var name = path.StartsWith("/addons/mac/", StringComparison.Ordinal) ? path["/addons/mac/".Length..] : "";
            if (_statuses.TryGetValue(name, out var status) || !_files.TryGetValue(name, out var bytes))
            {
                response.StatusCode = (int)(status == 0 ? HttpStatusCode.NotFound : status);
                response.Close();
                return;
            }

            response.ContentType = name.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "application/octet-stream";
            response.ContentLength64 = bytes.Length;
            var sent = _truncated.TryGetValue(name, out var cut) ? Math.Min(cut, bytes.Length) : bytes.Length;
            var piece = Math.Max(1, sent / 4);
            for (var at = 0; at < sent; at += piece)
            {
                await response.OutputStream.WriteAsync(bytes.AsMemory(at, Math.Min(piece, sent - at)));
                await response.OutputStream.FlushAsync();
                await Task.Delay(40);
            }

            if (sent < bytes.Length)
            {
                response.Abort();
                return;
            }

            response.Close();
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException)
        {
            response.Abort();
        }
    }

    /// <summary>A zip bundle of the given files; the same files always make the same bytes (and so the same hash).</summary>
    public static byte[] Zip(IReadOnlyDictionary<string, byte[]> files)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in files)
            {
                var entry = zip.CreateEntry(name);
                entry.LastWriteTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }

        return memory.ToArray();
    }

    public static string Hash(byte[] bundle) => Convert.ToHexStringLower(SHA256.HashData(bundle))[..32];

    public static uint Crc(byte[] bundle) => Crc32.HashToUInt32(bundle);

    /// <summary>A catalog entry for bundles as they are: their hash, CRC-32 and the size of both.</summary>
    public static Dictionary<string, object> Entry(string id, string bundleName, byte[] bundle, string roomsName = "", byte[]? rooms = null) => new()
    {
        ["id"] = id,
        ["name"] = id + " pack",
        ["description"] = "A test pack",
        ["version"] = 1,
        ["bundle"] = bundleName,
        ["hash"] = Hash(bundle),
        ["crc"] = Crc(bundle),
        ["roomsBundle"] = roomsName,
        ["roomsHash"] = rooms is null ? "" : Hash(rooms),
        ["roomsCrc"] = rooms is null ? 0u : Crc(rooms),
        ["size"] = bundle.LongLength + (rooms?.LongLength ?? 0),
    };

    public static string Catalog(params Dictionary<string, object>[] entries) => JsonSerializer.Serialize(new { addons = entries });
}
