using Vantor.Core;
using Vantor.Rules.Notation;

namespace Vantor.Archive;

/// <summary>
/// The archive's command-line work: "-chess-pgn FILE" reads a PGN file's games into the archive and
/// "-chess-export-pgn FILE" writes every kept game to a PGN file, in that order when both are given, so a script
/// can convert and check files without a window.
/// </summary>
public static class PgnCommands
{
    public const string ImportOption = "-chess-pgn";
    public const string ExportOption = "-chess-export-pgn";

    /// <summary>Whether the command line asks for archive work that runs without a window.</summary>
    public static bool RunsWithoutWindow(ChessCommandLine line, bool displayAvailable) =>
        line.HasValue(ExportOption) || (line.HasValue(ImportOption) && !displayAvailable);

    /// <summary>Does what the command line asks; 0 when all of it worked, 1 when anything failed (each failure printed).</summary>
    public static int Run(ChessCommandLine line, TextWriter output, TextWriter errors)
    {
        try
        {
            using var archive = GameArchive.Open(GameArchive.DefaultPath());
            int status = 0;
            if (line.Value(ImportOption) is { } source)
            {
                status |= Import(archive, source, output, errors);
            }

            if (line.Value(ExportOption) is { } target)
            {
                status |= Export(archive, target, output, errors);
            }

            return status;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or Microsoft.Data.Sqlite.SqliteException)
        {
            errors.WriteLine("Vantor: the game archive cannot be opened: " + ex.Message);
            return 1;
        }
    }

    /// <summary>Reads every game of the file; a game that cannot be read is named on the error output and skipped.</summary>
    public static int Import(GameArchive archive, string path, TextWriter output, TextWriter errors)
    {
        int kept = 0;
        int refused = 0;
        try
        {
            using var reader = new StreamReader(path, detectEncodingFromByteOrderMarks: true);
            var now = DateTimeOffset.UtcNow;
            foreach (var entry in PgnReader.Read(reader))
            {
                if (entry.Game is { } game)
                {
                    archive.Add(ArchivePgn.FromPgn(game, Openings.Book, now));
                    kept++;
                }
                else
                {
                    errors.WriteLine($"Vantor: {path}: {entry.Error}");
                    refused++;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Vantor: {path} cannot be read: {ex.Message}");
            return 1;
        }

        output.WriteLine($"Imported {kept} {(kept == 1 ? "game" : "games")} from {path}" + (refused > 0 ? $"; {refused} could not be read." : "."));
        return refused > 0 ? 1 : 0;
    }

    /// <summary>Writes every kept game, oldest first, to a new file that replaces the target only once it is whole.</summary>
    public static int Export(GameArchive archive, string path, TextWriter output, TextWriter errors)
    {
        var full = Path.GetFullPath(path);
        var temporary = full + ".part";
        try
        {
            int count = 0;
            using (var writer = new StreamWriter(temporary, append: false))
            {
                writer.NewLine = "\n";
                PgnWriter.WriteAll(archive.All().Select(game => { count++; return ArchivePgn.ToPgn(game); }), writer);
            }

            File.Move(temporary, full, overwrite: true);
            output.WriteLine($"Exported {count} {(count == 1 ? "game" : "games")} to {path}.");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            File.Delete(temporary);
            errors.WriteLine($"Vantor: {path} cannot be written: {ex.Message}");
            return 1;
        }
    }
}
