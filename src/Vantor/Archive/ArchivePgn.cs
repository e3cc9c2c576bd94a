/*
 * Converts between an archived game and a PGN game. ToPgn builds the tags, replays the stored UCI
 * moves on a rules board to get their SAN, then lays the review marks and the ending over the
 * replayed moves. FromPgn goes the other way, preferring the file's tags and falling back to the
 * opening book or fixed defaults. Both share TagsOfOurOwn, so a change to that set affects what an
 * import keeps as well as what an export writes.
 */
using System.Globalization;
using Vantor.Rules;
using Vantor.Rules.Notation;

namespace Vantor.Archive;

/// <summary>Kept games as PGN and back: the standard seven tags, ratings, time control, termination and opening.</summary>
public static class ArchivePgn
{
    /// <summary>
    /// ToPgn leaves these names out when it copies ExtraTags, so none is written twice. FromPgn
    /// leaves them out too, except Event, Site, Date and Round, which have no field of their own
    /// and so must travel in ExtraTags.
    /// </summary>
    private static readonly HashSet<string> TagsOfOurOwn =
    [
        "Event", "Site", "Date", "Round", "White", "Black", "Result", "WhiteElo", "BlackElo", "TimeControl", "Termination",
        "ECO", "Opening", "SetUp", "FEN", "UTCDate", "UTCTime",
    ];

    public static PgnGame ToPgn(ArchivedGame game)
    {
        // A missing key yields a default pair whose Value is null, which is what brings in the
        // fallback; of duplicate keys the first wins. An imported Date of "2024.??.??" therefore
        // goes out unchanged, though PlayedAt holds the import time.
        string Extra(string name, string fallback) => game.ExtraTags.FirstOrDefault(t => t.Key == name).Value ?? fallback;

        var utc = game.PlayedAt.UtcDateTime;
        var tags = new List<PgnTag>
        {
            new("Event", Extra("Event", EventOf(game.Kind))),
            new("Site", Extra("Site", "Vantor")),
            new("Date", Extra("Date", utc.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture))),
            new("Round", Extra("Round", "-")),
            new("White", game.White),
            new("Black", game.Black),
            new("Result", game.Result),
        };
        // An imported game's PlayedAt is either midnight of its Date tag or the moment of import,
        // so a UTC time written from it would be invented.
        if (game.Kind != GameKind.Imported)
        {
            tags.Add(new("UTCDate", utc.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture)));
            tags.Add(new("UTCTime", utc.ToString("HH:mm:ss", CultureInfo.InvariantCulture)));
        }

        AddIf(tags, "WhiteElo", game.WhiteRating?.ToString(CultureInfo.InvariantCulture));
        AddIf(tags, "BlackElo", game.BlackRating?.ToString(CultureInfo.InvariantCulture));
        tags.Add(new("TimeControl", game.TimeControl));
        // AddIf skips only null, so the empty text that means "not known" is turned into null
        // first.
        AddIf(tags, "Termination", game.Termination.Length > 0 ? game.Termination : null);
        AddIf(tags, "ECO", game.Eco);
        AddIf(tags, "Opening", game.Opening);
        if (game.StartFen is { } fen)
        {
            tags.Add(new("SetUp", "1"));
            tags.Add(new("FEN", fen));
        }

        tags.AddRange(game.ExtraTags.Where(t => !TagsOfOurOwn.Contains(t.Key)).Select(t => new PgnTag(t.Key, t.Value)));

        // SAN depends on the position, so the replay must begin where the stored moves begin.
        var rules = game.StartFen is { } start ? RulesGame.FromFen(start) : new RulesGame();
        var moves = new List<PgnMove>();
        foreach (var uci in game.Moves)
        {
            // Apply also advances the board, so each move is read against the position left by the
            // one before. The first move that fails to parse or is illegal ends the replay: the
            // moves before it are kept, and those after it would have no position to stand on.
            if (!Move.TryParseUci(uci, rules.SideToMove, out var move) || rules.Apply(move).HasFlag(MoveOutcome.Invalid))
            {
                break;
            }

            var played = rules.PlayedMoves[^1];
            moves.Add(new PgnMove(played.San, played.Move));
        }

        // The coach's judgements: a glyph on the move, the better move as a variation beside it.
        foreach (var mark in game.Marks.Where(m => m.Ply >= 0 && m.Ply < moves.Count))
        {
            // Ply indexes the replayed list from 0, so with 10 moves replayed a mark at ply 10 is
            // passed over. Reading the move afresh lets two marks on one ply add up.
            var move = moves[mark.Ply];
            moves[mark.Ply] = move with
            {
                Nags = [.. move.Nags, NagOf(mark.Kind)],
                Variations = mark.BetterSan.Length > 0 ? [.. move.Variations, [mark.BetterSan]] : move.Variations,
            };
        }

        // How the game ended, as the players were told, follows its last move.
        if (game.Ending.Length > 0 && moves.Count > 0)
        {
            moves[^1] = moves[^1] with { Comment = game.Ending };
        }

        return new PgnGame(tags, moves, game.Result);
    }

    /// <summary>A game read from PGN as the archive keeps it; the opening is named from the book when the file names none.</summary>
    public static ArchivedGame FromPgn(PgnGame pgn, OpeningBook? book, DateTimeOffset importedAt)
    {
        // Without a book this is null, and the ECO and opening name then come from the tags alone.
        // The two fall back separately, so one may come from the file and the other from the book.
        var opening = book?.Name(pgn.UciMoves, pgn.StartFen);
        return new ArchivedGame
        {
            PlayedAt = DateOf(pgn) ?? importedAt,
            Kind = GameKind.Imported,
            White = pgn.Tag("White") ?? "?",
            Black = pgn.Tag("Black") ?? "?",
            WhiteRating = Rating(pgn.Tag("WhiteElo")),
            BlackRating = Rating(pgn.Tag("BlackElo")),
            TimeControl = pgn.Tag("TimeControl") ?? "-",
            Result = pgn.Result,
            Termination = pgn.Tag("Termination") ?? "",
            StartFen = pgn.StartFen,
            Moves = pgn.UciMoves,
            Eco = pgn.Tag("ECO") ?? opening?.Eco,
            Opening = pgn.Tag("Opening") ?? opening?.Name,
            ExtraTags = pgn.Tags.Where(t => !TagsOfOurOwn.Contains(t.Name) || t.Name is "Event" or "Site" or "Date" or "Round")
                .Select(t => KeyValuePair.Create(t.Name, t.Value)).ToList(),
        };
    }

    /// <summary>PGN's glyphs for the coach's kinds: $6 dubious (an inaccuracy), $2 a mistake, $4 a blunder.</summary>
    private static int NagOf(int kind) => kind switch
    {
        3 => 4,
        2 => 2,
        _ => 6,
    };

    private static string EventOf(GameKind kind) => kind switch
    {
        GameKind.Engine => "Vantor game against Stockfish",
        GameKind.TwoPlayer => "Vantor game on one device",
        GameKind.Online => "Vantor online game",
        _ => "?",
    };

    private static void AddIf(List<PgnTag> tags, string name, string? value)
    {
        if (value is not null)
        {
            tags.Add(new PgnTag(name, value));
        }
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "?", "-", "+1500" and " 1500" give null. So do "0"
    /// and "5000", as the bounds are exclusive.
    /// </summary>
    private static int? Rating(string? text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int rating) && rating is > 0 and < 5000 ? rating : null;

    /// <summary>The PGN date "2024.05.17" (parts may be "??"), as midnight UTC of that day when it is whole.</summary>
    private static DateTimeOffset? DateOf(PgnGame pgn) =>
        DateTime.TryParseExact(pgn.Tag("Date"), "yyyy.MM.dd", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var date)
            ? new DateTimeOffset(date, TimeSpan.Zero)
            : null;
}
