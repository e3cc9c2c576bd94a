using System.Data.Common;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Win32.SafeHandles;

namespace Vantor.Server.Storage;

/// <summary>
/// Moves written ahead of the embedded database, so a move can be relayed without waiting for a commit.
/// An appended move is in the operating system's hands when <see cref="Append"/> returns, so it survives a
/// kill of the process just as a commit does (the database does not flush to disk on commit either), and
/// it is handed to the writer, which stores it with the next batch.
/// </summary>
/// <remarks>
/// The journal is a row of segment files beside the database. A full segment is deleted once the writer has
/// committed everything queued before the next one began, so the journal stays a few megabytes. Whatever is
/// left at the next start (after a crash, or after the database refused a move) is stored before any game
/// is read back. Once the database has refused a move, no segment is deleted until that next start.
/// </remarks>
internal sealed class MoveJournal : IDisposable
{
    public const long DefaultSegmentBytes = 4 << 20;
    private const string SegmentMark = ".moves-";

    private readonly string _pathPrefix;
    private readonly long _segmentBytes;
    private readonly WriteQueue _writes;
    private readonly Action<DbConnection, DbTransaction, MoveRecord> _storeMove;
    private readonly Action<MoveRecord, Exception> _storeFailed;
    private readonly ILogger _log;
    private readonly Lock _lock = new();
    // Full segments whose moves the writer may not have committed yet.
    private readonly List<Segment> _full = [];
    private Segment? _current;
    private volatile bool _keepSegments;

    private MoveJournal(string pathPrefix, long firstSegment, long segmentBytes, WriteQueue writes,
        Action<DbConnection, DbTransaction, MoveRecord> storeMove, ILogger log)
    {
        _pathPrefix = pathPrefix;
        _segmentBytes = segmentBytes;
        _writes = writes;
        _storeMove = storeMove;
        _storeFailed = StoreFailed;
        _log = log;
        _current = Segment.Create(pathPrefix, firstSegment);
    }

    /// <summary>
    /// Stores what an earlier run left in the journal of <paramref name="databaseFile"/> and starts a new one.
    /// <paramref name="storeMove"/> inserts one move on the writer's connection.
    /// </summary>
    public static async Task<MoveJournal> OpenAsync(string databaseFile, WriteQueue writes,
        Action<DbConnection, DbTransaction, MoveRecord> storeMove, ILogger log, long segmentBytes = DefaultSegmentBytes)
    {
        var pathPrefix = databaseFile + SegmentMark;
        var leftOver = SegmentsLeftOver(pathPrefix);
        foreach (var (_, path) in leftOver)
        {
            var moves = ReadSegment(path, log);
            if (moves.Count > 0)
            {
                await writes.Run((connection, transaction) =>
                {
                    MoveInsert.StoreMissing(connection, transaction, moves);
                    return Task.CompletedTask;
                });
                log.LogInformation("Vantor server: stored {Count} moves from the move journal {Path}", moves.Count, path);
            }
        }
        // Deleted only once all of them are stored: a failure above leaves every segment for the next try.
        foreach (var (_, path) in leftOver)
        {
            File.Delete(path);
        }
        var first = leftOver.Count == 0 ? 1 : leftOver[^1].Number + 1;
        return new MoveJournal(pathPrefix, first, segmentBytes, writes, storeMove, log);
    }

    /// <summary>
    /// Writes <paramref name="move"/> to the journal and queues it for the database. Throws when the journal
    /// cannot take it, and then the move is in neither.
    /// </summary>
    public void Append(MoveRecord move)
    {
        Span<byte> entry = stackalloc byte[JournalEntry.MaxBytes];
        var length = JournalEntry.Write(move, entry);
        lock (_lock)
        {
            var segment = _current ?? throw new ObjectDisposedException(nameof(MoveJournal), "The store is closed.");
            segment.Write(entry[..length]);
            // Queued under the lock, so a segment is retired only behind every move written to it.
            if (!_writes.Post(move, _storeMove, _storeFailed))
            {
                // The store is closing: the move is journaled, so the next start stores it.
                _keepSegments = true;
            }
            if (segment.Length >= _segmentBytes)
            {
                StartNextSegment(segment);
            }
        }
    }

    private void StartNextSegment(Segment full)
    {
        try
        {
            _current = Segment.Create(_pathPrefix, full.Number + 1);
        }
        catch (IOException error)
        {
            // The move is journaled already; the full segment takes the next ones until a new one can be made.
            _log.LogWarning(error, "Vantor server: could not start a new move journal after {Path}", full.Path);
            return;
        }
        _full.Add(full);
        _ = _writes.RunBetweenBatches(_ => Retire(full));
    }

    /// <summary>Runs on the writer once every move written to <paramref name="full"/> is committed (or refused).</summary>
    private void Retire(Segment full)
    {
        lock (_lock)
        {
            if (_full.Remove(full))
            {
                Close(full);
            }
        }
    }

    private void Close(Segment segment)
    {
        segment.Dispose();
        if (_keepSegments)
        {
            return;
        }
        try
        {
            File.Delete(segment.Path);
        }
        catch (IOException error)
        {
            // Harmless: its moves are stored, and storing them again at the next start changes nothing.
            _log.LogWarning(error, "Vantor server: could not delete the move journal {Path}", segment.Path);
        }
    }

    private void StoreFailed(MoveRecord move, Exception error)
    {
        _keepSegments = true;
        _log.LogError(error, "Vantor server: could not store move {Ply} of game {Game}; the move journal keeps it for the next start",
            move.Ply, move.GameId);
    }

    /// <summary>Call once the writer has finished: every move queued is then committed or refused.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            foreach (var segment in _full)
            {
                Close(segment);
            }
            _full.Clear();
            if (_current is not null)
            {
                Close(_current);
                _current = null;
            }
        }
    }

    private static List<(long Number, string Path)> SegmentsLeftOver(string pathPrefix)
    {
        var folder = Path.GetDirectoryName(pathPrefix)!;
        var namePrefix = Path.GetFileName(pathPrefix);
        var segments = new List<(long Number, string Path)>();
        foreach (var path in Directory.EnumerateFiles(folder, namePrefix + "*"))
        {
            if (long.TryParse(Path.GetFileName(path).AsSpan(namePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            {
                segments.Add((number, path));
            }
        }
        segments.Sort();
        return segments;
    }

    /// <summary>The moves of one segment up to its first damaged entry, which only a crash mid-write leaves.</summary>
    internal static List<MoveRecord> ReadSegment(string path, ILogger log)
    {
        var bytes = File.ReadAllBytes(path).AsSpan();
        var moves = new List<MoveRecord>();
        var offset = 0;
        while (offset < bytes.Length && JournalEntry.TryRead(bytes[offset..], out var move, out var length))
        {
            moves.Add(move);
            offset += length;
        }
        if (offset < bytes.Length)
        {
            log.LogWarning("Vantor server: the move journal {Path} ends in {Bytes} damaged bytes after {Count} moves; they are ignored",
                path, bytes.Length - offset, moves.Count);
        }
        return moves;
    }

    /// <summary>One journal file, written at its end through a handle of its own.</summary>
    private sealed class Segment : IDisposable
    {
        private readonly SafeFileHandle _file;

        private Segment(long number, string path, SafeFileHandle file)
        {
            Number = number;
            Path = path;
            _file = file;
        }

        public long Number { get; }

        public string Path { get; }

        public long Length { get; private set; }

        public static Segment Create(string pathPrefix, long number)
        {
            var path = pathPrefix + number.ToString("D6", CultureInfo.InvariantCulture);
            var file = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete);
            PrivateFiles.Restrict(file);
            return new Segment(number, path, file);
        }

        /// <summary>Appends <paramref name="entry"/>; a failed write is overwritten by the next, so it leaves no gap.</summary>
        public void Write(ReadOnlySpan<byte> entry)
        {
            RandomAccess.Write(_file, entry, Length);
            Length += entry.Length;
        }

        public void Dispose() => _file.Dispose();
    }
}
