using Vantor.Platform.Services;
using Vantor.Rules.Notation;

namespace Vantor.Archive;

/// <summary>The openings table that ships with the game (assets/Openings.tsv), read once when first asked for.</summary>
public static class Openings
{
    public const string ResourceName = "Openings";

    private static readonly Lazy<OpeningBook?> Shipped = new(Load);

    /// <summary>The book, or null when its file is missing (the log says so); games then carry no opening name.</summary>
    public static OpeningBook? Book => Shipped.Value;

    private static OpeningBook? Load()
    {
        // Read from the assets folder directly: the PGN commands name openings without a running host.
        var path = Path.Combine(ResourceLoader.DefaultRoot(), ResourceName + ".tsv");
        try
        {
            using var reader = File.OpenText(path);
            var book = OpeningBook.Read(reader, out int skipped);
            if (skipped > 0)
            {
                Log.Warning($"Games: {skipped} lines of the openings table were not understood and are left out.");
            }

            return book;
        }
        catch (IOException ex)
        {
            Log.Warning("Games: the openings table cannot be read, so games are kept without their opening: " + ex.Message);
            return null;
        }
    }
}
