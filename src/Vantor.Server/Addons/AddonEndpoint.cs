using Microsoft.AspNetCore.Http;
using Vantor.Protocol;

namespace Vantor.Server.Addons;

/// <summary>
/// GET and HEAD "/addons/{platform}/{file}": the platform's catalog and bundle files from the add-on folder; anything else
/// is 404. Ranges are served (206, with "Accept-Ranges: bytes", validated against the file's ETag and date), so an
/// interrupted bundle download resumes where it stopped.
/// </summary>
public sealed class AddonEndpoint
{
    public const string Route = AddonLayout.UrlPath + "/{platform}/{file}";

    private readonly AddonFolder _folder;

    public AddonEndpoint(AddonFolder folder)
    {
        _folder = folder;
    }

    public IResult Handle(string platform, string file) =>
        _folder.Find(platform, file) is { } path
            ? Results.File(path, ContentType(file), lastModified: File.GetLastWriteTimeUtc(path), entityTag: EntityTag(path),
                enableRangeProcessing: true)
            : Results.NotFound();

    /// <summary>A validator that changes whenever the file does, so a resumed range never mixes two versions of a bundle.</summary>
    private static Microsoft.Net.Http.Headers.EntityTagHeaderValue EntityTag(string path)
    {
        var info = new FileInfo(path);
        return new($"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\"");
    }

    private static string ContentType(string file) => Path.GetExtension(file) switch
    {
        ".json" => "application/json",
        ".zip" => "application/zip",
        _ => "application/octet-stream",
    };
}
