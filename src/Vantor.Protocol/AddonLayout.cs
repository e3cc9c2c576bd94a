namespace Vantor.Protocol;

/// <summary>
/// Where the server keeps add-on packs and the game looks for them: the add-on folder, served under
/// <see cref="UrlPath"/>, has a folder per platform holding that platform's <see cref="CatalogFile"/> and the bundles
/// it lists. A content bundle holds the <see cref="PackFile"/> and the models it names, a rooms bundle the room scenes
/// under <see cref="ScenesFolder"/>.
/// </summary>
public static class AddonLayout
{
    /// <summary>The add-on folder's path on the server: "/addons/mac/catalog.json".</summary>
    public const string UrlPath = "/addons";

    public const string CatalogFile = "catalog.json";
    public const string PackFile = "pack.json";

    /// <summary>The rooms bundle's folder of scenes, each "Scenes/&lt;scene&gt;.glb".</summary>
    public const string ScenesFolder = "Scenes";

    /// <summary>A model or scene as one binary glTF file.</summary>
    public const string ModelExtension = ".glb";

    /// <summary>A model as JSON glTF with its side files beside it.</summary>
    public const string JsonModelExtension = ".gltf";

    public const string WindowsPlatform = "windows";
    public const string QuestPlatform = "quest";

    /// <summary>Every desktop that is not Windows.</summary>
    public const string MacPlatform = "mac";

    public static IReadOnlyList<string> Platforms { get; } = [WindowsPlatform, QuestPlatform, MacPlatform];
}
