using System.IO.Hashing;
using Vantor.Platform.Bundles;
using Vantor.Platform.Services;

namespace Vantor.Table3D;

/// <summary>
/// The download cache: one file per bundle, "&lt;bundle&gt;.&lt;hash&gt;", written to a temporary file and renamed
/// only once its CRC-32 matched, so a download cut short never counts as cached. A bundle larger than
/// <see cref="ContentBundle.MaxBundleBytes"/> is refused, whatever the server says. Names reaching it were checked
/// by the catalog reader.
/// </summary>
public sealed class ChessAddonBundleCache(string folder)
{
    public string Folder { get; } = folder;

    /// <summary>$XDG_CACHE_HOME/vantor/addons, else ~/.cache/vantor/addons.</summary>
    public static string DefaultFolder()
    {
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrWhiteSpace(cache))
        {
            cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        }

        return Path.Combine(cache, "vantor", "addons");
    }

    public string PathOf(string bundle, string hash) => Path.Combine(Folder, bundle + "." + hash.ToLowerInvariant());

    public bool Has(string bundle, string hash) => File.Exists(PathOf(bundle, hash));

    /// <summary>
    /// Starts fetching a bundle on a worker thread: from the cache when its copy checks out, else from the address.
    /// A bundle longer than <paramref name="maxBytes"/> (what its catalog entry leaves for it) is refused before
    /// it is unpacked, and a cached copy that no longer opens is removed.
    /// </summary>
    public ChessAddonBundleDownload Start(HttpClient http, string address, string bundle, string hash, uint crc, long maxBytes, CancellationToken token)
    {
        var path = PathOf(bundle, hash);
        return new ChessAddonBundleDownload(download => FetchAsync(download, http, address, path, bundle, crc, Math.Min(maxBytes, ContentBundle.MaxBundleBytes), token), token);
    }

    /// <summary>Removes a bundle's cached copy, if there is one.</summary>
    public void Forget(string bundle, string hash) => Remove(PathOf(bundle, hash));

    private static void Remove(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(ChessAddons.LogPrefix + $"could not remove the cached {Path.GetFileName(path)}: {ex.Message}");
        }
    }

    public static uint Crc(byte[] bytes) => Crc32.HashToUInt32(bytes);

    private async Task<ChessAddonBundle> FetchAsync(ChessAddonBundleDownload download, HttpClient http, string address, string path,
        string bundle, uint crc, long maxBytes, CancellationToken token)
    {
        if (ReadCached(path, bundle, crc, maxBytes) is { } cached)
        {
            download.Progress = 1;
            try
            {
                return ChessAddonBundle.Open(cached, bundle);
            }
            catch (InvalidDataException)
            {
                Remove(path);
                throw;
            }
        }

        var bytes = await DownloadAsync(download, http, address, maxBytes, token);
        if (Crc(bytes) is var actual && actual != crc)
        {
            throw new InvalidDataException($"its CRC-32 {actual:x8} does not match the catalog's {crc:x8}");
        }

        var opened = ChessAddonBundle.Open(bytes, bundle);
        Store(path, bytes);
        return opened;
    }

    private static byte[]? ReadCached(string path, string bundle, uint crc, long maxBytes)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            if (new FileInfo(path).Length > maxBytes)
            {
                Remove(path);
                throw new InvalidDataException($"the cached copy is more than the {maxBytes} bytes its catalog entry allows");
            }

            var bytes = File.ReadAllBytes(path);
            if (Crc(bytes) == crc)
            {
                return bytes;
            }

            Log.Warning(ChessAddons.LogPrefix + $"the cached {bundle} is damaged; it is downloaded again.");
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(ChessAddons.LogPrefix + $"the cached {bundle} could not be read ({ex.Message}); it is downloaded again.");
        }

        return null;
    }

    private static async Task<byte[]> DownloadAsync(ChessAddonBundleDownload download, HttpClient http, string address, long maxBytes, CancellationToken token)
    {
        using var response = await http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, token);
        response.EnsureSuccessStatusCode();
        var length = response.Content.Headers.ContentLength;
        if (length > maxBytes)
        {
            throw new InvalidDataException($"it is {length} bytes, more than the {maxBytes} its catalog entry allows");
        }

        await using var stream = await response.Content.ReadAsStreamAsync(token);
        var buffer = new MemoryStream(length is > 0 ? (int)length.Value : 0);
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, token)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                throw new InvalidDataException($"it is more than the {maxBytes} bytes its catalog entry allows");
            }

            buffer.Write(chunk, 0, read);
            download.Progress = length is > 0 ? (double)buffer.Length / length.Value : -1;
        }

        if (length is { } expected && buffer.Length != expected)
        {
            throw new InvalidDataException($"the download ended after {buffer.Length} of {expected} bytes");
        }

        return buffer.ToArray();
    }

    /// <summary>Keeps a checked bundle; a cache that cannot be written costs a download next time, nothing more.</summary>
    private void Store(string path, byte[] bytes)
    {
        var temporary = path + ".part-" + Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(ChessAddons.LogPrefix + $"could not cache {Path.GetFileName(path)}: {ex.Message}");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception left) when (left is IOException or UnauthorizedAccessException)
            {
                Log.Warning(ChessAddons.LogPrefix + $"could not remove {temporary}: {left.Message}");
            }
        }
    }
}
