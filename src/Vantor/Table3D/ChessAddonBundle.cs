using Vantor.Platform.Bundles;
using Vantor.Platform.Models;
using Vantor.Platform.Services;
using Vantor.Protocol;

namespace Vantor.Table3D;

/// <summary>
/// A downloaded content bundle, opened: the zip held in memory and its files unpacked when asked for (checked by
/// <see cref="ContentBundle"/>), and the pack's models, read ahead on a worker before the pack installs. Names are
/// looked up in the zip's own table, never used as paths on the disk.
/// </summary>
public sealed class ChessAddonBundle
{
    /// <summary>How a model named "Models/Attic/Board" may be stored: a binary, or JSON with its side files beside it.</summary>
    public static readonly IReadOnlyList<string> ModelExtensions = [AddonLayout.ModelExtension, AddonLayout.JsonModelExtension];

    private readonly ContentBundle _content;
    private readonly Dictionary<string, Model> _models = [];

    private ChessAddonBundle(ContentBundle content) => _content = content;

    public string Name => _content.Name;

    /// <summary>The size of the bundle file, in bytes.</summary>
    public long Length => _content.Length;

    public IReadOnlyCollection<string> Files => _content.Files;

    /// <summary>Opens a bundle file's bytes; throws <see cref="InvalidDataException"/> when they are not a usable zip.</summary>
    public static ChessAddonBundle Open(byte[] zip, string name) => new(ContentBundle.Open(zip, name));

    /// <summary>The bytes of a file in the bundle, or null; throws <see cref="InvalidDataException"/> when its entry is damaged.</summary>
    public byte[]? File(string path) => _content.File(path);

    /// <summary>Whether a model named as the catalogue names models (a path without its extension) is in the bundle.</summary>
    public bool HasModel(string name) => ModelFile(name) is not null;

    /// <summary>The model of that name once <see cref="ReadModels"/> has read it; null before, or for a model the pack does not name.</summary>
    public Model? Model(string name) => _models.GetValueOrDefault(name);

    public IEnumerable<Model> Models => _models.Values;

    /// <summary>
    /// Reads the named models, all held to one <paramref name="budget"/>. Runs on a worker; throws
    /// <see cref="InvalidDataException"/> with the first model's refusal, since a pack is whole or not at all.
    /// </summary>
    public void ReadModels(IEnumerable<string> names, ModelBudget budget)
    {
        foreach (var name in names)
        {
            var path = ModelFile(name) ?? throw new InvalidDataException($"its model {name} is not in its bundle");
            var folder = path.Contains('/') ? path[..(path.LastIndexOf('/') + 1)] : "";
            _models[name] = ModelReader.Read(File(path)!, Path.GetFileName(name), relative => File(folder + relative), budget);
        }
    }

    /// <summary>
    /// Puts each room scene through the checks and the budget of the models: a room is built when it is chosen, but
    /// a room that would be refused then is refused now, with its pack.
    /// </summary>
    public void CheckScenes(IEnumerable<string> scenes, ModelBudget budget)
    {
        foreach (var scene in scenes)
        {
            var bytes = Scene(scene) ?? throw new InvalidDataException($"its room scene {scene} is not in its rooms bundle");
            ModelReader.Check(bytes, scene, budget: budget);
        }
    }

    /// <summary>A room scene's file, "Scenes/&lt;scene&gt;.glb", unpacked anew each time (a room is loaded now and then, not kept).</summary>
    public byte[]? Scene(string scene) => File(SceneFile(scene));

    /// <summary>A room scene's file for the scene loader: null, with a warning, when it is damaged.</summary>
    public byte[]? SceneOrWarn(string scene)
    {
        try
        {
            return Scene(scene);
        }
        catch (InvalidDataException ex)
        {
            Log.Warning("Chess add-ons: " + ex.Message);
            return null;
        }
    }

    /// <summary>Whether the bundle has a room scene's file.</summary>
    public bool HasScene(string scene) => _content.Has(SceneFile(scene));

    private static string SceneFile(string scene) => AddonLayout.ScenesFolder + "/" + scene + AddonLayout.ModelExtension;

    private string? ModelFile(string name) => ModelExtensions.Select(extension => name + extension).FirstOrDefault(_content.Has);
}
