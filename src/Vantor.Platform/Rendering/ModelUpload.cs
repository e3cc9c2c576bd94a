using System.Diagnostics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Models;

namespace Vantor.Platform.Rendering;

/// <summary>
/// Hands models read on a worker to the graphics device a slice of time per frame, so a pack of large models joins
/// the scene without a frame that stalls: call <see cref="Step"/> once a frame on the main thread until it is done.
/// </summary>
public sealed class ModelUpload
{
    private readonly Queue<object> _pending = [];
    private readonly int _total;

    public ModelUpload(IEnumerable<Model> models)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var model in models)
        {
            foreach (var item in model.Meshes.Cast<object>().Concat(Textures(model)))
            {
                if (seen.Add(item))
                {
                    _pending.Enqueue(item);
                }
            }
        }

        _total = _pending.Count;
    }

    /// <summary>The share of meshes and textures uploaded, 0 … 1.</summary>
    public float Progress => _total == 0 ? 1 : 1 - (float)_pending.Count / _total;

    public bool IsDone => _pending.Count == 0;

    /// <summary>Uploads through <paramref name="renderer"/> until <paramref name="slice"/> is spent (at least one item); true when all are up.</summary>
    public bool Step(IRenderer renderer, TimeSpan slice)
    {
        var watch = Stopwatch.StartNew();
        while (_pending.TryDequeue(out var item))
        {
            if (item is Mesh mesh)
            {
                renderer.Upload(mesh);
            }
            else
            {
                renderer.Upload((Texture)item);
            }

            if (watch.Elapsed >= slice)
            {
                break;
            }
        }

        return IsDone;
    }

    private static IEnumerable<object> Textures(Model model) =>
        model.Materials.SelectMany(m => new[] { m.MainTexture, m.NormalMap }).OfType<Texture>();
}
