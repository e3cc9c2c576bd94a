/*
 * Round trips between the server's formats and the game's: wire messages, reports, add-on catalogs
 * and pack records are written by one side's code and read by the other's. Message samples are
 * keyed by kind, and the kinds come from MessageKinds by reflection, so a new constant needs a
 * sample before these tests pass. Server and game hold catalogs and packs in different types, so
 * the Fields overloads flatten both into the same comparable shape. The committed files under
 * addons are also written back and compared as text, which ties the server's writer to their exact
 * layout.
 */
using System.Reflection;
using System.Text;
using Vantor.Server.Addons;
using Vantor.Server.Reports;
using Vantor.Services;
using Vantor.Table3D;
using Vantor.Tests.Support;

namespace Vantor.Tests.Online;

/// <summary>
/// What one side writes, the other reads whole: every message kind with the fields it carries both ways, every report
/// the game sends as the server stores it, and the server's add-on catalogs and pack records as the game installs from them.
/// </summary>
public sealed class CrossSideWireTests
{
    /// <summary>
    /// The order must match the pawn-to-king order in the ChessAddonPack overload of Fields,
    /// because piece names are compared by position.
    /// </summary>
    private static readonly string[] PieceKinds = ["pawn", "knight", "bishop", "rook", "queen", "king"];

    /// <summary>
    /// Keyed by the message's own T, so two samples of one kind make ToDictionary throw and no test
    /// in the class can run. Values are picked to expose loss on the way: 5_000_000_000 does not
    /// fit 32 bits, 0.5 is lost if minutes become whole numbers, and names hold letters outside
    /// ASCII.
    /// </summary>
    private static readonly Dictionary<string, Message> Samples = new[]
    {
        new Message(MessageKinds.Hello)
        {
            // The MetaUser text is the largest unsigned 64-bit number, which a reader going
            // through a signed or floating number would change.
            Protocol = WireProtocol.Version, Player = "0b6f1e52-7c1e-4a4e-9d0e-3f6a1b2c3d4e", Key = "00112233445566778899aabbccddeeff",
            Name = "Zoë <b>", MetaUser = "18446744073709551615", MetaProof = "proof+/=",
        },
        new Message(MessageKinds.Quick) { Minutes = 0.5f, Increment = 2 },
        new Message(MessageKinds.Create) { Minutes = 10, Increment = 0 },
        new Message(MessageKinds.Join) { Code = "0427", Minutes = 3, Increment = 2 },
        new Message(MessageKinds.Rejoin) { Code = "0427", Token = "0123456789abcdef0123456789abcdef" },
        new Message(MessageKinds.Move) { Uci = "e7e8q", Ply = 41, White = 5_000_000_000, Black = 1, Running = "black" },
        new Message(MessageKinds.Resign),
        new Message(MessageKinds.Leave),
        new Message(MessageKinds.Sync),
        new Message(MessageKinds.Profile) { Rating = 1612, Rank = 3, Games = 10, Wins = 7, Losses = 2, Draws = 1 },
        new Message(MessageKinds.Leaderboard)
        {
            Leaders =
            [
                new LeaderEntry { Name = "Ann", Rank = 1, Rating = 1612, Games = 10, Wins = 7, Losses = 2, Draws = 1 },
                new LeaderEntry { Name = "李", Rank = 2, Rating = 1500, Games = 1, Draws = 1 },
            ],
        },
        new Message(MessageKinds.History)
        {
            History =
            [
                new HistoryEntry
                {
                    // An id of 9,000,000,000 is above the unsigned 32-bit limit of 4,294,967,295,
                    // and the negative delta and the fractional minutes must survive as well.
                    Id = 9_000_000_000, Color = "black", Opponent = "Bob", Outcome = "loss", Result = "1-0", Reason = "time",
                    Date = "2026-03-12T18:04:05Z", OpponentRating = 1490, Plies = 40, Delta = -10, Minutes = 2.5f, Increment = 1, Rated = true,
                },
            ],
        },
        new Message(MessageKinds.Waiting) { Code = "0427", Status = "private", Minutes = 3, Increment = 2 },
        new Message(MessageKinds.State)
        {
            Token = "0123456789abcdef0123456789abcdef", Code = "0427", Color = "white", Moves = ["e2e4", "e7e5", "g1f3"],
            WhiteName = "Ann", BlackName = "Guest", WhiteRating = 1612, BlackRating = 0, Minutes = 3, Increment = 2,
            White = 170_250, Black = 181_000, Running = "black", Status = "playing", OpponentConnected = true,
        },
        new Message(MessageKinds.End) { Result = "1/2-1/2", Reason = "insufficient material", White = 0, Black = 12_345 },
        new Message(MessageKinds.Opponent) { Connected = true },
        Message.Error("No game is waiting with code 0427."),
        new Message(MessageKinds.Guest) { Text = "Playing as a guest: games are not rated." },
        new Message(MessageKinds.Rating) { Rating = 1480, Delta = -10, Rank = 7, Games = 11, Wins = 7, Losses = 3, Draws = 1, Rated = true },
    }.ToDictionary(message => message.T);

    /// <summary>
    /// One theory case per string constant in MessageKinds, so a new kind is tested without
    /// touching this list.
    /// </summary>
    public static TheoryData<string> Kinds => [.. KindConstants()];

    /// <summary>
    /// Both sides are sorted because neither reflection nor a dictionary promises an order. A
    /// constant without a sample is reported here by name, where the theory below would only fail
    /// on the lookup.
    /// </summary>
    [Fact]
    public void Every_kind_has_a_sample() => Assert.Equal(KindConstants().Order(), Samples.Keys.Order());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void What_one_side_writes_the_other_reads_whole(string kind)
    {
        // Serialized text is compared instead of Message objects, so nested leaders, history
        // entries and move lists are covered too.
        var written = WireJson.Serialize(Samples[kind]);

        // Written again by the side that read it, every field the writer set must come back unchanged.
        Assert.Equal(Encoding.UTF8.GetString(written), Encoding.UTF8.GetString(WireJson.Serialize(WireJson.Deserialize(written))));
        // DeserializeFromServer gets the same bytes, so neither reader may drop a field the other
        // keeps.
        Assert.Equal(Encoding.UTF8.GetString(written), Encoding.UTF8.GetString(WireJson.Serialize(WireJson.DeserializeFromServer(written))));
    }

    public static TheoryData<string> ReportKindNames => [.. ReportKinds.All];

    [Theory]
    [MemberData(nameof(ReportKindNames))]
    public void Every_report_the_game_writes_the_server_takes_and_stores_field_by_field(string kind)
    {
        // Only the kind, message and stack are given here; BodyOf supplies the version, platform
        // and device itself, so the expected record below is built from what it returned.
        var sent = ChessReporter.BodyOf(kind, "Sequence contains no elements", "at Vantor.Core.ChessGameController.NewGame()");

        var read = ReportBody.TryRead(sent.ToUtf8());

        Assert.NotNull(read);
        // The 42 is handed to ToRecord and expected back as the record's last value, so it only
        // has to match on both sides.
        Assert.Equal(new Server.Storage.ReportRecord(sent.Kind, sent.Version, sent.Platform, sent.Device, sent.Message, sent.Stack, 42), read.ToRecord(42));
        // A crash must carry both a message and a device; for the other kinds at least one of the
        // two must be empty, even though BodyOf was given a message.
        Assert.Equal(kind == ReportKinds.Crash, sent.Message.Length > 0 && sent.Device.Length > 0);
    }

    [Fact]
    public void A_catalog_the_server_writes_the_game_reads_entry_by_entry()
    {
        // Digests of two short texts supply plausible hashes and checksums; no bundle is opened in
        // this test.
        var bundle = BundleDigest.Of(Encoding.UTF8.GetBytes("a bundle"));
        var rooms = BundleDigest.Of(Encoding.UTF8.GetBytes("its rooms"));
        var catalog = new AddonCatalog();
        // The checksum uint.MaxValue overflows a signed 32-bit reader and a size above five
        // billion overflows an unsigned one. The description mixes quotes, an ampersand, angle
        // brackets and a non-ASCII letter to try the escaping.
        catalog.Put(new AddonEntry
        {
            Id = "attic", Name = "The Attic", Description = "Beams, \"cherry\" & pine: <ö>", Version = 3, Bundle = "attic.zip",
            Hash = bundle.Hash, Crc = uint.MaxValue, RoomsBundle = "attic-rooms.zip", RoomsHash = rooms.Hash, RoomsCrc = rooms.Crc,
            Size = bundle.Size + rooms.Size + 5_000_000_000,
        });
        // Leaves the description and the rooms fields unset, so both sides must also agree on what
        // an absent value reads as.
        catalog.Put(new AddonEntry { Id = "cellar", Name = "The Cellar", Version = 1, Bundle = "cellar.zip", Hash = bundle.Hash, Crc = bundle.Crc, Size = bundle.Size });

        var read = ChessAddonCatalog.Read(Encoding.UTF8.GetString(catalog.ToUtf8()));

        // The comparison is ordered, so the game must keep the entries in the sequence the server
        // holds them.
        Assert.Equal(catalog.Addons.Select(Fields), read.Select(Fields));
    }

    [Theory]
    [InlineData("mac")]
    [InlineData("quest")]
    [InlineData("windows")]
    public void The_committed_catalogs_read_alike_on_both_sides_and_are_written_back_byte_for_byte(string platform)
    {
        var file = File.ReadAllBytes(Path.Combine(RepositoryPaths.Root, "addons", platform, "catalog.json"));

        var server = AddonCatalog.Read(file);

        // Guards the comparisons below: two empty catalogs would be equal and prove nothing.
        Assert.NotEmpty(server.Addons);
        Assert.Equal(server.Addons.Select(Fields), ChessAddonCatalog.Read(Encoding.UTF8.GetString(file)).Select(Fields));
        // Decoding to text makes a mismatch readable; spacing, property order and line ends all
        // count.
        Assert.Equal(Encoding.UTF8.GetString(file), Encoding.UTF8.GetString(server.ToUtf8()));
    }

    [Theory]
    [InlineData("mac")]
    [InlineData("quest")]
    [InlineData("windows")]
    public void The_committed_pack_records_read_alike_on_both_sides_and_are_written_back_byte_for_byte(string platform)
    {
        var folder = Path.Combine(RepositoryPaths.Root, "addons", platform);
        // The catalog decides which bundles are opened, each by its file name within the same
        // platform folder.
        var entries = AddonCatalog.Load(Path.Combine(folder, "catalog.json")).Addons;

        Assert.NotEmpty(entries);
        foreach (var entry in entries)
        {
            var bundle = ChessAddonBundle.Open(File.ReadAllBytes(Path.Combine(folder, entry.Bundle)), entry.Bundle);
            var file = bundle.File(AddonLayout.PackFile)!;

            var record = AddonPack.Read(file);
            // The game's reader takes the bundle as well as the record, and its boards, pieces and
            // tables hold models where the server's record holds plain names.
            var game = ChessAddonPack.Read(file, bundle);

            // The generator ends the file with a line feed.
            Assert.Equal(Encoding.UTF8.GetString(file), Encoding.UTF8.GetString(record.ToUtf8()) + "\n");
            Assert.Equal(Fields(record), Fields(game));
            // What the packer bundles is what the game loads.
            Assert.Equal(record.Models().Distinct().Order(), game.ModelNames.Order());
            // Distinct is needed on the record's side because several rooms may name one scene.
            // The game's list is not reduced, so a name repeated there fails.
            Assert.Equal(record.Scenes().Distinct().Order(), game.SceneNames.Order());
        }
    }

    /// <summary>A pack's fields as text: its texts, then each room, board, piece set and table slot on a line of its own.</summary>
    private static List<string> Fields(AddonPack pack) =>
    [
        pack.Id, pack.DisplayName, pack.Description, $"{pack.Version}", pack.Credits,
        .. pack.Rooms.Select(room => $"room {room.Name}: {string.Join(", ", room.Scenes)}"),
        .. pack.Boards.Select(board => $"board {board.Name}: {board.Model} {board.Fitted}"),
        .. pack.PieceSets.Select(set => $"pieces {set.Name}: "
            + string.Join(", ", PieceKinds.Select(kind => set.White.GetValueOrDefault(kind)).Concat(PieceKinds.Select(kind => set.Black.GetValueOrDefault(kind))))),
        .. pack.Tables.Select(table => $"table {table}"),
    ];

    /// <summary>
    /// Must build the same lines as the AddonPack overload, character for character. A missing
    /// model gives a null name, printed as empty just like a kind absent from the server's
    /// dictionary: a set with only a white pawn "p" reads as "p" followed by eleven empty places on
    /// both sides, white's six before black's.
    /// </summary>
    private static List<string> Fields(ChessAddonPack pack) =>
    [
        pack.Id, pack.DisplayName, pack.Description, $"{pack.Version}", pack.Credits,
        .. pack.Rooms.Select(room => $"room {room.Name}: {string.Join(", ", room.Scenes)}"),
        .. pack.Boards.Select(board => $"board {board.Name}: {board.Model?.Name} {board.Fitted}"),
        .. pack.PieceSets.Select(set => $"pieces {set.Name}: " + string.Join(", ", new[] { set.White, set.Black }
            .SelectMany(side => new[] { side.Pawn, side.Knight, side.Bishop, side.Rook, side.Queen, side.King }).Select(model => model?.Name))),
        .. pack.Tables.Select(table => $"table {table?.Name}"),
    ];

    /// <summary>
    /// A tuple compares by value, so entries of the server's and the game's readers can be matched
    /// without relying on the entry type's own equality.
    /// </summary>
    private static (string, string, string, int, string, string, uint, string, string, uint, long) Fields(AddonEntry entry) =>
        (entry.Id, entry.Name, entry.Description, entry.Version, entry.Bundle, entry.Hash, entry.Crc, entry.RoomsBundle, entry.RoomsHash,
            entry.RoomsCrc, entry.Size);

    /// <summary>
    /// IsLiteral keeps constants and passes over static readonly fields. The cast expects each
    /// public constant to be a string; one of another type would throw here.
    /// </summary>
    private static IEnumerable<string> KindConstants() =>
        typeof(MessageKinds).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(field => field.IsLiteral)
            .Select(field => (string)field.GetRawConstantValue()!);
}
