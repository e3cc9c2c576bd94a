using Vantor.Core;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Rules;

namespace Vantor.Archive;

/// <summary>
/// The player's way through kept games: the list newest first, opening one onto the board, and stepping through a
/// finished game move by move. Reading the archive runs on a worker; the list arrives on the main thread.
/// </summary>
public sealed class GameBrowser : Component, ISteppedView, IOpenedGame
{
    /// <summary>How many games the list shows at a time.</summary>
    public const int PageSize = 50;

    private ChessGameController? _controller;
    private int _ply = -1;

    public static GameBrowser? Instance { get; private set; }

    /// <summary>The newest kept games, once loaded; empty before.</summary>
    public IReadOnlyList<ArchivedGame> Games { get; private set; } = [];

    /// <summary>"Loading your games…", "No games kept yet.", or why the archive cannot be read; empty once loaded.</summary>
    public string ListStatus { get; private set; } = "";

    /// <summary>What the last export, copy or import did ("Exported 12 games to …"); empty before.</summary>
    public string Notice { get; private set; } = "";

    /// <summary>The kept game on the board, when it was opened from the list.</summary>
    public ArchivedGame? Opened { get; private set; }

    Side? IOpenedGame.OpenedPlayerSide => Opened?.PlayerSide;

    /// <summary>The earlier position of a finished game the player has stepped back to; null at its last move.</summary>
    public RulesGame? Stepped { get; private set; }

    /// <summary>The ply shown while stepping (0 is the start position); -1 at the game's last move.</summary>
    public int Ply => _ply;

    /// <summary>Raised when the list, the opened game or the step changes.</summary>
    public event Action? Changed;

    /// <summary>Whether the player can step through the game on the board now: it is over and the coach shows none of its own.</summary>
    public bool CanStep => _controller is { } controller && controller.IsGameOver() && controller.MoveHistory.Count > 0
        && controller.GetComponent<IReviewView>()?.Reviewing != true;

    /// <summary>"Move 12 of 40: 12. Nf3" while stepping, "Start position" at ply 0; empty at the game's end.</summary>
    public string StepText
    {
        get
        {
            if (_controller is not { } controller || _ply < 0)
            {
                return "";
            }

            if (_ply == 0)
            {
                return $"Start position (0 of {controller.MoveHistory.Count})";
            }

            var played = controller.Game.PlayedMoves[_ply - 1];
            var number = (_ply + 1) / 2 + (played.Move.Mover == Side.White ? "." : "...");
            return $"Move {_ply} of {controller.MoveHistory.Count}: {number} {played.San}";
        }
    }

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstFrame()
    {
        _controller = ChessGameController.Instance;
        if (_controller is not null)
        {
            _controller.GameStarted += OnGameStarted;
        }

        // "-chess-pgn FILE" with a window: the file's games go into the archive, the first of them onto the board.
        if (ChessCommandLine.Current.Value(PgnCommands.ImportOption) is { } path)
        {
            ImportFile(path);
        }
    }

    protected override void OnDestroyed()
    {
        if (_controller is not null)
        {
            _controller.GameStarted -= OnGameStarted;
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Reads the newest games from the archive on a worker; <see cref="Games"/> holds them when it is done.</summary>
    public void LoadList()
    {
        ListStatus = "Loading your games…";
        RaiseChanged();
        _ = LoadListAsync();
    }

    /// <summary>
    /// A list line: date, opponent, result and opening, "3 Jan 2027 · vs Stockfish (Hard) · won · B90 Sicilian
    /// Defense: Najdorf Variation"; a game of two players or from a file names both players.
    /// </summary>
    public static string Describe(ArchivedGame game)
    {
        var date = game.PlayedAt.ToLocalTime().ToString("d MMM yyyy", System.Globalization.CultureInfo.InvariantCulture);
        var players = game.PlayerSide switch
        {
            Side.White => "vs " + game.Black,
            Side.Black => "vs " + game.White,
            _ => $"{game.White} - {game.Black}",
        };
        var result = (game.PlayerSide, game.Result) switch
        {
            (_, "1/2-1/2") => "drawn",
            (Side.White, "1-0") or (Side.Black, "0-1") => "won",
            (Side.White, "0-1") or (Side.Black, "1-0") => "lost",
            (_, var text) => text,
        };
        var opening = game.Opening is { } name ? $" · {game.Eco} {name}" : "";
        return $"{date} · {players} · {result}{opening}";
    }

    /// <summary>The PGN of one kept game, for the clipboard.</summary>
    public static string PgnOf(ArchivedGame game) => Rules.Notation.PgnWriter.Write(ArchivePgn.ToPgn(game));

    /// <summary>Writes every kept game to a PGN file in the data folder, on a worker; <see cref="Notice"/> says where.</summary>
    public void ExportAll()
    {
        var folder = Path.GetDirectoryName(GameArchive.DefaultPath())!;
        var path = Path.Combine(folder, $"vantor-games-{DateTime.Now:yyyy-MM-dd-HHmmss}.pgn");
        _ = RunArchiveWorkAsync(archive =>
        {
            using var output = new StringWriter();
            return PgnCommands.Export(archive, path, output, output) == 0 ? output.ToString().Trim() : output.ToString().Trim();
        });
    }

    /// <summary>Reads pasted PGN text into the archive on a worker, then shows the list again with the new games.</summary>
    public void ImportText(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Notice = "The clipboard holds no PGN text.";
            RaiseChanged();
            return;
        }

        _ = ImportAsync(() => new StringReader(text), "the clipboard", openFirst: false);
    }

    /// <summary>Reads a PGN file's games into the archive on a worker and puts the first of them on the board.</summary>
    public void ImportFile(string path) =>
        _ = ImportAsync(() => new StreamReader(path, detectEncodingFromByteOrderMarks: true), path, openFirst: true);

    private async Task ImportAsync(Func<TextReader> open, string source, bool openFirst)
    {
        ArchivedGame? first = null;
        await RunArchiveWorkAsync(archive =>
        {
            int kept = 0;
            var refused = new List<string>();
            var now = DateTimeOffset.UtcNow;
            using var reader = open();
            foreach (var entry in Rules.Notation.PgnReader.Read(reader))
            {
                if (entry.Game is { } game)
                {
                    var id = archive.Add(ArchivePgn.FromPgn(game, Openings.Book, now));
                    first ??= archive.Find(id);
                    kept++;
                }
                else
                {
                    refused.Add(entry.Error!);
                }
            }

            var summary = $"Imported {kept} {(kept == 1 ? "game" : "games")} from {source}.";
            return refused.Count == 0 ? summary : $"{summary} {refused[0]}" + (refused.Count > 1 ? $" (and {refused.Count - 1} more)" : "");
        });

        if (openFirst && first is { } game)
        {
            Open(game);
        }
    }

    /// <summary>Copies the PGN of a kept game to the clipboard.</summary>
    public void CopyPgn(ArchivedGame game)
    {
        Runtime.Current.Display.Clipboard.Text = PgnOf(game);
        Notice = "The game's PGN is on the clipboard.";
        RaiseChanged();
    }

    /// <summary>Shows a kept game on the board as it ended, from the player's side.</summary>
    public void Open(ArchivedGame game)
    {
        if (_controller is not { } controller)
        {
            return;
        }

        if (game.StartFen is not null)
        {
            controller.ShowStatus("This game starts from a set-up position: it can be exported, not shown on the board.");
            return;
        }

        var winner = game.Result switch
        {
            "1-0" => Side.White,
            "0-1" => Side.Black,
            _ => Side.None,
        };
        var ending = game.Ending.Length > 0 ? game.Ending : $"{game.White} - {game.Black}, {game.Result}.";
        controller.OpenFinishedGame(game.Moves, game.PlayerSide, winner, game.Result == "1/2-1/2", ending);
        Opened = game;
        GameRecorder.Instance?.Follow(game);
        RaiseChanged();
    }

    /// <summary>Steps back (−1) or on (+1) one move through the finished game; stops at either end.</summary>
    public void Step(int direction)
    {
        if (!CanStep)
        {
            return;
        }

        int count = _controller!.MoveHistory.Count;
        int from = _ply < 0 ? count : _ply;
        ShowPly(Math.Clamp(from + Math.Sign(direction), 0, count));
    }

    /// <summary>Jumps to the start position (false) or back to the game's end (true).</summary>
    public void Jump(bool toEnd)
    {
        if (CanStep)
        {
            ShowPly(toEnd ? _controller!.MoveHistory.Count : 0);
        }
    }

    private void ShowPly(int ply)
    {
        var controller = _controller!;
        if (ply >= controller.MoveHistory.Count)
        {
            _ply = -1;
            Stepped = null;
        }
        else
        {
            _ply = ply;
            Stepped = controller.Game.CopyAt(ply);
        }

        RaiseChanged();
    }

    private void OnGameStarted()
    {
        _ply = -1;
        Stepped = null;
        if (_controller?.IsOpenedGame != true)
        {
            Opened = null;
        }

        RaiseChanged();
    }

    private async Task RunArchiveWorkAsync(Func<GameArchive, string> work)
    {
        Notice = "Working…";
        RaiseChanged();
        try
        {
            Notice = await Task.Run(() =>
            {
                using var archive = GameArchive.Open(GameArchive.DefaultPath());
                return work(archive);
            });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or Microsoft.Data.Sqlite.SqliteException)
        {
            Notice = "The archive or the file cannot be used: " + ex.Message;
            Log.Warning("Games: " + Notice);
        }

        LoadList();
    }

    private async Task LoadListAsync()
    {
        try
        {
            var games = await Task.Run(() =>
            {
                using var archive = GameArchive.Open(GameArchive.DefaultPath());
                return archive.Newest(PageSize);
            });
            Games = games;
            ListStatus = games.Count == 0 ? "No games kept yet: finished games appear here." : "";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or Microsoft.Data.Sqlite.SqliteException)
        {
            Games = [];
            ListStatus = "Your games cannot be read: " + ex.Message;
            Log.Warning("Games: the archive cannot be read: " + ex.Message);
        }

        RaiseChanged();
    }

    private void RaiseChanged()
    {
        Changed?.Invoke();
        if (Runtime.IsRunning)
        {
            Redraw.Request();
        }
    }
}
