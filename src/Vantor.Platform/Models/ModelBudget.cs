namespace Vantor.Platform.Models;

/// <summary>
/// What reading models may still spend: each model is held to <see cref="ModelLimits.PerModel"/> and, when a budget is
/// shared (one per pack), all of them together to its limits. A spend over a limit throws before the caller
/// allocates, so a file that claims sixty million vertices costs nothing but its refusal. Thread-safe.
/// </summary>
public sealed class ModelBudget(ModelLimits limits)
{
    private readonly Lock _lock = new();
    private long _vertices;
    private long _triangles;
    private long _pixels;
    private long _bytes;

    public ModelLimits Limits { get; } = limits;

    public long Vertices => Read(ref _vertices);

    public long Triangles => Read(ref _triangles);

    public long TexturePixels => Read(ref _pixels);

    public long DecodedBytes => Read(ref _bytes);

    /// <summary>Takes what a model will hold; throws <see cref="InvalidDataException"/>, spending nothing, when a limit would be passed.</summary>
    public void Spend(string what, long vertices = 0, long triangles = 0, long pixels = 0, long bytes = 0)
    {
        lock (_lock)
        {
            Check(what, "vertices", _vertices, vertices, Limits.Vertices);
            Check(what, "triangles", _triangles, triangles, Limits.Triangles);
            Check(what, "texture pixels", _pixels, pixels, Limits.TexturePixels);
            Check(what, "decoded bytes", _bytes, bytes, Limits.DecodedBytes);
            _vertices += vertices;
            _triangles += triangles;
            _pixels += pixels;
            _bytes += bytes;
        }
    }

    private static void Check(string what, string unit, long spent, long more, long limit)
    {
        if (more < 0 || more > limit - spent)
        {
            throw new InvalidDataException(spent == 0
                ? $"{what} needs {Describe(more)} {unit}, more than the {limit:N0} allowed"
                : $"{what} needs {Describe(more)} {unit} where only {limit - spent:N0} of the {limit:N0} allowed are left");
        }
    }

    private static string Describe(long amount) => amount < 0 ? "an impossible number of" : amount.ToString("N0");

    private long Read(ref long field)
    {
        lock (_lock)
        {
            return field;
        }
    }
}
