using Microsoft.AspNetCore.Http;

namespace Vantor.Server.Addons;

/// <summary>GET "/addons/{platform}/{file}": the platform's catalog and bundle files from the add-on folder; anything else is 404.</summary>
public sealed class AddonEndpoint
{
    public const string Route = "/addons/{platform}/{file}";

    private readonly AddonFolder _folder;

    public AddonEndpoint(AddonFolder folder)
    {
        _folder = folder;
    }

    public IResult Handle(string platform, string file) =>
        _folder.Find(platform, file) is { } path
            ? Results.File(path, ContentType(file))
            : Results.NotFound();

    private static string ContentType(string file) => Path.GetExtension(file) switch
    {
        ".json" => "application/json",
        ".zip" => "application/zip",
        _ => "application/octet-stream",
    };
}
