/*
 * Runs whole starts of the game's add-on manager and checks which packs end up installed, what was
 * logged, what was requested and what stays on disk. A test usually fills a server with bundles
 * and a catalog, calls Start to create a scene and boot the manager, then RunToEnd to step frames
 * until it finishes, and reads the static ChessAddons state. Two starts in one test share the
 * folders under _home, which is how the cache and the saved catalog carry over. The environment
 * variables and the Log event are process-wide, so the constructor redirects them and Dispose puts
 * them back.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vantor.Platform.Services;
using Vantor.Services;
using Vantor.Table3D;
using Vantor.Tests.Support;
using Vantor.Protocol;

namespace Vantor.Desktop.Tests;

/// <summary>
/// Turning parallel runs off keeps other test collections from seeing the changed environment
/// variables or the static manager. The allocation test needs it as well, because the GC totals it
/// reads cover the whole process. The name must match the one in the Collection attribute on the
/// test class.
/// </summary>
[CollectionDefinition("Add-ons", DisableParallelization = true)]
public sealed class AddonCollection;

/// <summary>
/// The add-on manager against a loopback server of the tests' own, with its own cache and preferences folders:
/// downloads with progress, the cache, the saved catalog, and bad input that must install nothing.
/// </summary>
[Collection("Add-ons")]
public sealed class AddonTests : IDisposable
{
    /// <summary>
    /// The cache appends a dot and the hash to these names, so a search for "attic.bundle.*" finds
    /// the content bundle but not "attic-rooms.bundle.*".
    /// </summary>
    private const string AtticBundle = "attic.bundle";
    private const string AtticRooms = "attic-rooms.bundle";
    private const string CellarBundle = "cellar.bundle";
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");
    private readonly string _home = Directory.CreateTempSubdirectory("vantor-addons-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor's body, so both values are read before they
    /// are overwritten. Null means the variable was not set, and setting it back to null removes it
    /// again.
    /// </summary>
    private readonly string? _cacheBefore = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
    private readonly string? _vantorHomeBefore = Environment.GetEnvironmentVariable("VANTOR_HOME");
    private readonly List<LogEntry> _log = [];

    /// <summary>
    /// xUnit creates a new instance for each test and each theory case, so each one starts with an
    /// empty cache and no saved catalog. The variables must be set before a scene is started.
    /// </summary>
    public AddonTests()
    {
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path.Combine(_home, "cache"));
        Environment.SetEnvironmentVariable("VANTOR_HOME", Path.Combine(_home, "config"));
        Log.EntryLogged += Collect;
    }

    /// <summary>
    /// Follows the manager's own layout below XDG_CACHE_HOME. If that layout changes, this path
    /// must change with it, or the checks that look for leftovers here would pass on an empty
    /// place.
    /// </summary>
    private string CacheFolder => Path.Combine(_home, "cache", "vantor", "addons");

    /// <summary>
    /// Scenes and servers held by using statements in a test are disposed before this runs, so the
    /// folder goes last.
    /// </summary>
    public void Dispose()
    {
        Log.EntryLogged -= Collect;
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", _cacheBefore);
        Environment.SetEnvironmentVariable("VANTOR_HOME", _vantorHomeBefore);
        Directory.Delete(_home, recursive: true);
    }

    /// <summary>
    /// Nothing calls Boot here, so the static members must answer without an instance. The test
    /// also relies on earlier tests leaving no manager behind in ChessAddons.Instance.
    /// </summary>
    [Fact]
    public void Without_a_manager_the_addons_are_ready_and_empty()
    {
        Assert.Null(ChessAddons.Instance);
        Assert.True(ChessAddons.Ready);
        Assert.Empty(ChessAddons.Packs);
        Assert.Empty(ChessAddons.Credits);
        Assert.Empty(ChessAddons.Tables);
    }

    /// <summary>
    /// The null case passes no option at all and so checks the default address. No frame is
    /// stepped, so the test reads only the address the manager has built.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/addons", "http://127.0.0.1:1/addons/mac/")]
    [InlineData("http://127.0.0.1:1/addons/", "http://127.0.0.1:1/addons/mac/")]
    [InlineData("http://127.0.0.1:1/addons//", "http://127.0.0.1:1/addons/mac/")]
    [InlineData(null, "https://localhost:8443/addons/mac/")]
    public void The_base_address_has_one_slash_before_the_platform_folder(string? option, string expected)
    {
        using var scene = GameFixture.OnDesktop(arguments: option is null ? [] : ["-chess-addons-url", option]);
        ChessAddons.Boot();
        Assert.Equal(expected, ChessAddons.Instance!.BaseUrl);
    }

    [Fact]
    public void A_first_start_downloads_with_progress_and_a_second_without_server_installs_from_the_cache()
    {
        // The block ends by disposing the scene and then the server, so the second start below has
        // nothing but what the first one left in the cache and preferences folders.
        using (var server = new AddonServer())
        {
            PutAtticAndCellar(server);
            using var scene = Start(server.Url);
            var painter = new TextPainter();
            scene.Host.Runtime.Painter = painter;
            var seen = RunToEnd(scene);

            Assert.Equal(["attic", "cellar"], ChessAddons.Packs.Select(p => p.Id));
            // Progress is sampled once a frame, and the server sends a bundle in about four pieces
            // 40 ms apart, so values such as 0.25 are there to be seen between 0 and 1.
            Assert.Contains(seen, s => s.Name == "attic pack" && s.Progress is > 0 and < 1);
            // At least one sample must reach 0.1 because the pattern for the overlay below wants
            // two digits: 0.25 shows as 25%, while 0.07 would show one digit and not match.
            Assert.Contains(seen, s => s.Name == "attic pack" && s.Progress >= 0.1f);
            Assert.Contains(seen, s => s.Name == "cellar pack");
            // The painter sees glyphs only, so the overlay's line reads without its spaces.
            Assert.Contains(painter.Texts, t => Regex.IsMatch(t, "^Downloadingatticpack·[1-9][0-9]%$"));
            // The models are read on a worker while frames go on, and the overlay says so.
            Assert.Contains("Readingatticpack", painter.Texts);
            // The counts follow the pack record: both rooms count, even the one named like a
            // built-in room, and of the three table slots only the middle one names a model.
            Assert.Contains("Chess add-ons: installed attic pack (2 rooms, 1 boards, 1 piece sets, 1 tables).", Messages());
            AssertPacksInUse();
            // A cached file is named after its bundle plus the first 32 hex digits of its SHA-256.
            // Building the bundle a second time gives the same name because Zip writes a fixed
            // time into its entries.
            Assert.True(File.Exists(Path.Combine(CacheFolder, AtticBundle + "." + AddonServer.Hash(AtticBundleBytes()))));
        }

        // Without this, messages from the first start could satisfy or break the checks on the
        // second.
        _log.Clear();
        using var offline = Start("http://127.0.0.1:1/addons");
        var offlineSeen = RunToEnd(offline);
        Assert.Equal(["attic", "cellar"], ChessAddons.Packs.Select(p => p.Id));
        // The text between the two ends is the reason for the failure, which is left open because
        // it can differ between systems.
        Assert.Contains(Messages(), m => m.StartsWith("Chess add-ons: catalog not reachable (", StringComparison.Ordinal)
            && m.EndsWith("); using the saved one.", StringComparison.Ordinal));
        Assert.DoesNotContain(Warnings(), m => m.Contains("could not download"));
        AssertPacksInUse();
    }

    /// <summary>
    /// Uses the packs the real server offers instead of bundles made here, through three starts: a
    /// fresh download, one with a damaged cached file, and one after the server has stopped.
    /// </summary>
    [Fact]
    public async Task The_real_server_hands_out_the_committed_packs_which_then_install_from_the_cache_without_it()
    {
        var data = Path.Combine(_home, "server");
        var server = await TestServer.StartAsync(TestServer.Defaults(data), TimeProvider.System);
        var url = $"http://127.0.0.1:{server.Port}/addons";
        string[] packs = ["attic", "conservatory"];
        try
        {
            using (var first = Start(url))
            {
                var seen = RunToEnd(first);
                Assert.Equal(packs, ChessAddons.Packs.Select(p => p.Id));
                Assert.Contains(seen, s => s.Progress is > 0 and < 1);
                Assert.Contains(ChessAddons.Rooms, r => r.Name == "Attic");
            }

            // A damaged cached bundle is noticed and fetched again.
            var cached = Directory.GetFiles(CacheFolder).Order().First();
            // The overwritten file keeps its name, hash included, so the damage shows only if the
            // content itself is checked. The good bytes are kept to prove that the new download
            // ends up at the same path unchanged.
            var good = File.ReadAllBytes(cached);
            File.WriteAllBytes(cached, [1, 2, 3]);
            using (var second = Start(url))
            {
                RunToEnd(second);
                Assert.Equal(packs, ChessAddons.Packs.Select(p => p.Id));
            }

            Assert.Contains(Warnings(), m => m.Contains("is damaged"));
            Assert.Equal(good, File.ReadAllBytes(cached));
        }
        finally
        {
            // Stops the server even when a check above fails. The last start uses the same
            // address, which by then no longer answers.
            await server.DisposeAsync();
        }

        // With the server gone, the saved catalog and the cached bundles are enough.
        using var offline = Start(url);
        RunToEnd(offline);
        Assert.Equal(packs, ChessAddons.Packs.Select(p => p.Id));
    }

    [Fact]
    public void A_catalog_answered_with_404_falls_back_to_the_saved_one_without_a_word()
    {
        using var server = new AddonServer();
        PutAtticAndCellar(server);
        using (var first = Start(server.Url))
        {
            RunToEnd(first);
        }

        // The first start has saved the catalog. A status set with AnswerWith wins over a file
        // stored with Put, so the catalog now answers 404 while the bundles are still served.
        _log.Clear();
        server.AnswerWith("catalog.json", HttpStatusCode.NotFound);
        using var second = Start(server.Url);
        RunToEnd(second);
        Assert.Equal(2, ChessAddons.Catalog.Count);
        Assert.Equal(2, ChessAddons.Packs.Count);
        // A 404 is an answer, so unlike a refused connection it must not be reported as an
        // unreachable catalog.
        Assert.DoesNotContain(Messages(), m => m.Contains("catalog not reachable"));
    }

    [Fact]
    public void A_damaged_cached_bundle_is_fetched_again()
    {
        using var server = new AddonServer();
        PutAtticAndCellar(server);
        using (var first = Start(server.Url))
        {
            RunToEnd(first);
        }

        var cellar = CellarBundleBytes();
        var cached = Path.Combine(CacheFolder, CellarBundle + "." + AddonServer.Hash(cellar));
        File.WriteAllBytes(cached, Encoding.UTF8.GetBytes("not what was downloaded"));
        // Counted after the first start, so that the check below measures the second start alone:
        // exactly one more request means the bundle was fetched again, and once.
        var requestsBefore = server.Requests.Count(r => r.EndsWith(CellarBundle, StringComparison.Ordinal));

        using var second = Start(server.Url);
        RunToEnd(second);
        Assert.Equal(["attic", "cellar"], ChessAddons.Packs.Select(p => p.Id));
        Assert.Contains(Warnings(), m => m.Contains($"the cached {CellarBundle} is damaged"));
        Assert.Equal(requestsBefore + 1, server.Requests.Count(r => r.EndsWith(CellarBundle, StringComparison.Ordinal)));
        Assert.Equal(cellar, File.ReadAllBytes(cached));
    }

    [Fact]
    public void A_rooms_bundle_that_fails_to_download_costs_the_pack_this_start_but_not_its_cached_content()
    {
        using var server = new AddonServer();
        PutAtticAndCellar(server);
        using (var first = Start(server.Url))
        {
            RunToEnd(first);
        }

        // Removes just the rooms bundle, so the second start has to ask for it and gets a 500,
        // while the content bundle is still cached. Single also fails the test if the first start
        // cached no rooms bundle or several.
        File.Delete(Directory.GetFiles(CacheFolder, AtticRooms + ".*").Single());
        server.AnswerWith(AtticRooms, HttpStatusCode.InternalServerError);
        _log.Clear();
        using var second = Start(server.Url);
        RunToEnd(second);

        // A pack needs all its bundles: attic is left out although its content bundle is at hand,
        // and cellar is not held up by it. The content bundle must stay cached, so that a later
        // start has just the rooms to fetch.
        Assert.Equal(["cellar"], ChessAddons.Packs.Select(p => p.Id));
        Assert.Contains(Warnings(), m => m.StartsWith("Chess add-ons: could not download " + server.Url + "/mac/" + AtticRooms, StringComparison.Ordinal));
        Assert.DoesNotContain(Warnings(), m => m.Contains("has no pack in its bundle"));
        Assert.Single(Directory.GetFiles(CacheFolder, AtticBundle + ".*"));
    }

    [Fact]
    public void A_pack_listed_twice_installs_once()
    {
        using var server = new AddonServer();
        var cellar = CellarBundleBytes();
        server.Put(CellarBundle, cellar);
        server.Put("catalog.json", AddonServer.Catalog(AddonServer.Entry("cellar", CellarBundle, cellar), AddonServer.Entry("cellar", CellarBundle, cellar)));
        using var scene = Start(server.Url);
        RunToEnd(scene);
        Assert.Single(ChessAddons.Packs);
        Assert.Single(Messages(), m => m.StartsWith("Chess add-ons: installed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs a fault with a fragment of the warning it must cause. The fault is matched as
    /// text in the test below, so a misspelt one falls through to the intact pack, which installs
    /// and fails the test.
    /// </summary>
    public static TheoryData<string, string> BadInput => new()
    {
        { "catalog not JSON", "Chess add-ons: unreadable catalog: " },
        { "CRC mismatch", "does not match the catalog's" },
        { "truncated download", $"Chess add-ons: could not download " },
        { "no pack record", "Chess add-ons: cellar has no pack in its bundle." },
        { "missing model", "its model Models/Cellar/Missing is not in its bundle" },
        { "parent in bundle name", "left out: the bundle name \"../cellar.bundle\"" },
        { "slash in bundle name", "left out: the bundle name \"sub/cellar.bundle\"" },
        { "absolute bundle name", "left out: the bundle name \"/etc/passwd\"" },
        { "size far larger than what arrives", "bytes arrived where its catalog entry says" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_logs_a_warning_and_installs_nothing(string fault, string warning)
    {
        using var server = new AddonServer();
        // Faults inside the bundle are built before its catalog entry is made, so hash, CRC and
        // size agree with the bytes and the pack gets as far as the check that is meant to refuse
        // it.
        var cellar = fault switch
        {
            "no pack record" => AddonServer.Zip(new Dictionary<string, byte[]> { ["Models/Cellar/Board.glb"] = Asset("Models/Boards/WalnutBoard") }),
            "missing model" => PackBundle(new { id = "cellar", boards = new[] { new { name = "Gone", model = "Models/Cellar/Missing" } } }, []),
            _ => CellarBundleBytes(),
        };
        var entry = AddonServer.Entry("cellar", CellarBundle, cellar);
        switch (fault)
        {
            case "CRC mismatch":
                // Flipping the lowest bit gives a number that differs from the real CRC whatever
                // its value, while the hash in the entry stays right.
                entry["crc"] = AddonServer.Crc(cellar) ^ 1;
                break;
            case "truncated download":
                server.CutShort(CellarBundle, cellar.Length / 2);
                break;
            case "parent in bundle name":
                entry["bundle"] = "../cellar.bundle";
                break;
            case "slash in bundle name":
                entry["bundle"] = "sub/cellar.bundle";
                break;
            case "absolute bundle name":
                entry["bundle"] = "/etc/passwd";
                break;
            case "size far larger than what arrives":
                // The bundle arrives whole with a matching hash and CRC, so the stated size is the
                // one thing wrong.
                entry["size"] = cellar.LongLength * 1000;
                break;
        }

        server.Put(CellarBundle, cellar);
        server.Put("catalog.json", fault == "catalog not JSON" ? "{ \"addons\": [ this is not JSON" : AddonServer.Catalog(entry));
        using var scene = Start(server.Url);
        RunToEnd(scene);

        Assert.Empty(ChessAddons.Packs);
        Assert.Contains(Warnings(), m => m.Contains(warning, StringComparison.Ordinal));
        if (fault is "CRC mismatch" or "truncated download")
        {
            // Nothing that failed its check counts as cached, not even as a half-written file.
            Assert.False(Directory.Exists(CacheFolder) && Directory.EnumerateFiles(CacheFolder).Any());
        }

        // Shows a bundle name that leaves the platform folder: "../cellar.bundle" would be
        // requested as /addons/cellar.bundle, which lacks the mac/ part. The next check covers the
        // other two bad names, which would still begin with the right prefix if they were simply
        // appended.
        Assert.All(server.Requests, r => Assert.StartsWith("/addons/mac/", r));
        Assert.DoesNotContain(server.Requests, r => r.Contains("passwd") || r.Contains("sub/"));
        if (fault != "no pack record")
        {
            Assert.DoesNotContain(Warnings(), m => m.Contains("has no pack in its bundle"));
        }
    }

    /// <summary>
    /// The fault selects a bundle in HostileCellar or a size in the test below, again by its exact
    /// text. The depth limit is read from GltfInspector, but the vertex limit is written out and
    /// must follow a change there.
    /// </summary>
    public static TheoryData<string, string> HostilePacks => new()
    {
        { "nodes in a cycle", "cellar is not installed: \"Board\" is refused: its nodes form a cycle" },
        { "a node chain 20,000 deep", $"its nodes nest deeper than {Vantor.Platform.Models.GltfInspector.MaxNodeDepth} levels" },
        { "60 million zero-filled vertices", "\"Board\" needs 60,000,000 vertices, more than the 2,000,000 allowed" },
        { "an accessor past its buffer view", "bytes of buffer view 0, which holds 36" },
        { "Draco meshes", "\"Board\" needs KHR_draco_mesh_compression, which this game does not read (Draco-compressed meshes)" },
        { "a room scene in a cycle", "\"Vault\" is refused: its nodes form a cycle" },
        { "an entry twice", "its entry \"Models/Cellar/Board.glb\" is in it twice" },
        { "an entry climbing out", "its entry \"../Board.glb\" climbs out of the bundle" },
        { "an absolute entry", "its entry \"/tmp/Board.glb\" is an absolute name" },
        { "a link entry", "its entry \"Models/Cellar/Link.glb\" is a link" },
        { "an entry longer than it says", "its entry \"Models/Cellar/Board.glb\" has the CRC-32" },
        { "a refused record beside 200 MB of packed filler", "cellar is not installed: its model Models/Cellar/Missing is not in its bundle" },
        { "a catalog size of zero", "cellar is not installed: its catalog entry gives the size 0, which no pack has." },
        { "a negative catalog size", "its catalog entry gives the size -5" },
        { "a catalog size below the bundle's", "its catalog entry allows" },
    };

    [Theory]
    [MemberData(nameof(HostilePacks))]
    public void A_hostile_pack_is_refused_cheaply_and_leaves_nothing_while_the_other_pack_installs(string fault, string warning)
    {
        using var server = new AddonServer();
        // Attic is intact and comes first in the catalog. It shows that a refused neighbour costs
        // a pack nothing.
        var attic = AtticBundleBytes();
        var atticRooms = AddonServer.Zip(new Dictionary<string, byte[]> { ["Scenes/Attic.glb"] = Asset("Scenes/Interior7") });
        server.Put(AtticBundle, attic);
        server.Put(AtticRooms, atticRooms);
        var (cellar, rooms) = HostileCellar(fault);
        server.Put(CellarBundle, cellar);
        // The entry is computed from the hostile bytes themselves, so its hash and CRC are right
        // and cannot be what refuses the pack.
        var entry = rooms is null ? AddonServer.Entry("cellar", CellarBundle, cellar) : AddonServer.Entry("cellar", CellarBundle, cellar, "cellar-rooms.bundle", rooms);
        if (rooms is not null)
        {
            server.Put("cellar-rooms.bundle", rooms);
        }

        // Replaces the size for the three catalog faults and keeps the true one otherwise. One
        // byte below the bundle's length is the smallest understatement there is.
        entry["size"] = fault switch
        {
            "a catalog size of zero" => 0L,
            "a negative catalog size" => -5L,
            "a catalog size below the bundle's" => cellar.LongLength - 1,
            _ => entry["size"],
        };
        server.Put("catalog.json", AddonServer.Catalog(AddonServer.Entry("attic", AtticBundle, attic, AtticRooms, atticRooms), entry));

        // Measuring starts after the bundles are built, so the 200 MB filler and the large models
        // do not count. The allocation total only grows, while the heap figure can fall again,
        // which is why the two are tracked separately. The server runs in this process, so what it
        // allocates for sending is included.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var peak = heapBefore;
        using (var scene = Start(server.Url))
        {
            var manager = ChessAddons.Instance!;
            Assert.True(scene.Host.RunUntil(() =>
            {
                // The heap is sampled before the finish is tested, so the last frame counts too.
                peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: false));
                return manager.IsFinished;
            }, TimeSpan.FromSeconds(60)));
            // Read before the checks, so that their own lists and strings are not counted.
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

            Assert.Equal(["attic"], ChessAddons.Packs.Select(p => p.Id));
            Assert.Contains(Warnings(), m => m.Contains(warning, StringComparison.Ordinal));
            Assert.DoesNotContain(Warnings(), m => m.Contains("has no pack in its bundle"));
            // Installing the good pack beside it costs about this much; a hostile one read unchecked costs gigabytes.
            Assert.True(allocated < InstallAllocationBound, $"{fault}: {allocated:N0} bytes allocated while installing");
            // The managed heap seen at every frame, a peak no larger than what was allocated but measured as it happened.
            Assert.True(peak - heapBefore < InstallAllocationBound, $"{fault}: the heap grew by {peak - heapBefore:N0} bytes at its peak");
            // The pattern also covers cellar-rooms.bundle, so neither half of a refused pack may
            // stay in the cache.
            Assert.Empty(Directory.EnumerateFiles(CacheFolder, "cellar*"));
            Assert.NotEmpty(Directory.EnumerateFiles(CacheFolder, "attic*"));
        }

        if (fault is "a catalog size of zero" or "a negative catalog size")
        {
            // A size of zero or less can be refused from the catalog alone, so the bundle must not
            // even be requested.
            Assert.DoesNotContain(server.Requests, r => r.EndsWith(CellarBundle, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// 268,435,456 bytes. For scale, 60,000,000 positions of three 4-byte floats would take
    /// 720,000,000 bytes, so a manager that unpacked them would go well past this.
    /// </summary>
    private const long InstallAllocationBound = 256L * 1024 * 1024;

    /// <summary>The cellar pack (one board) made hostile in one way: its content bundle, and its rooms bundle when the fault is there.</summary>
    private static (byte[] Bundle, byte[]? Rooms) HostileCellar(string fault)
    {
        // An intact model, used wherever the fault lies in another entry, in the catalog or in the
        // rooms bundle, so that the board is not the reason for the refusal.
        var board = Asset("Models/Boards/RosewoodBoard");
        var record = JsonSerializer.SerializeToUtf8Bytes(new
        {
            id = "cellar",
            boards = new[] { new { name = "Cellar oak", model = "Models/Cellar/Board", fitted = false } },
            rooms = fault == "a room scene in a cycle" ? new[] { new { name = "Vault", scenes = new[] { "Vault" } } } : [],
        });
        // These entries go through RawZip because it can mark an entry as a link or state a false
        // size, which AddonServer.Zip has no way to express.
        RawZip.Entry Pack() => new(AddonLayout.PackFile, record);
        RawZip.Entry Board(byte[] model) => new("Models/Cellar/Board.glb", model);
        // In the case of the doubled entry the two copies differ, the first intact and the second
        // with a cycle, so it matters which one a reader would pick. The last arm gives an intact
        // bundle to the size faults and to the room fault.
        var bundle = fault switch
        {
            "nodes in a cycle" => RawZip.Write(Pack(), Board(HostileGlb.Cycle())),
            "a node chain 20,000 deep" => RawZip.Write(Pack(), Board(HostileGlb.Chain(20_000))),
            "60 million zero-filled vertices" => RawZip.Write(Pack(), Board(HostileGlb.ZeroFilled(60_000_000))),
            "an accessor past its buffer view" => RawZip.Write(Pack(), Board(HostileGlb.AccessorPastView(10_000_000))),
            "Draco meshes" => RawZip.Write(Pack(), Board(HostileGlb.Requiring("KHR_draco_mesh_compression"))),
            "an entry twice" => RawZip.Write(Pack(), Board(board), Board(HostileGlb.Cycle())),
            "an entry climbing out" => RawZip.Write(Pack(), Board(board), new RawZip.Entry("../Board.glb", board)),
            "an absolute entry" => RawZip.Write(Pack(), Board(board), new RawZip.Entry("/tmp/Board.glb", board)),
            "a link entry" => RawZip.Write(Pack(), Board(board), new RawZip.Entry("Models/Cellar/Link.glb", "/etc/passwd"u8.ToArray(), Link: true)),
            "an entry longer than it says" => RawZip.Write(Pack(), Board(board) with { StatedSize = board.Length / 2 }),
            // Only what the record names is ever unpacked, so the filler costs its compressed bytes and no more.
            "a refused record beside 200 MB of packed filler" => PackBundle(new { id = "cellar", boards = new[] { new { name = "Gone", model = "Models/Cellar/Missing" } } },
                new() { ["Models/Cellar/Filler.glb"] = new byte[200 * 1024 * 1024] }),
            _ => RawZip.Write(Pack(), Board(board)),
        };
        // Null for the other faults, which leaves the catalog entry without a rooms bundle.
        var rooms = fault == "a room scene in a cycle" ? RawZip.Write(new RawZip.Entry("Scenes/Vault.glb", HostileGlb.Cycle())) : null;
        return (bundle, rooms);
    }

    [Fact]
    public void Addon_rooms_join_the_room_list_unless_a_built_in_room_has_the_name()
    {
        using var server = new AddonServer();
        PutAtticAndCellar(server);
        using var scene = Start(server.Url, "-chess-room", "Attic");
        RunToEnd(scene);
        // The packs are in before the palace boots, and "-chess-room" asks for a room that exists
        // only in one of them.
        ChessPalace.Boot();
        var palace = ChessPalace.Instance!;
        Assert.True(scene.Host.RunUntil(() => !palace.IsLoading, TimeSpan.FromSeconds(30)));

        // The pack brings its own "Office", which must not appear beside the built-in one. "Attic"
        // is new and joins at the end of the list.
        Assert.Single(palace.AvailableRooms, r => r == "Office");
        Assert.Equal("Attic", palace.AvailableRooms[^1]);
        Assert.Equal("Attic", palace.RoomName);
        Assert.True(palace.IsReady);
    }

    private void AssertPacksInUse()
    {
        Assert.Single(ChessAddons.Tables);
        // The attic credits hold a blank line and padded names; they come out trimmed, without the
        // blank, and in catalog order.
        Assert.Equal(["Alice Example, modelling", "Bob Example, textures", "Carol Example, cellar"], ChessAddons.Credits);
        var art = ChessBoardView.Instance!.Art!;
        // The All lists hold the built-in entries first and the packs' after them, so skipping the
        // built-in count leaves the packs' boards, and that count is also the index of the first
        // one.
        Assert.Equal(["Attic maple", "Cellar oak"], art.AllBoards.Skip(art.Boards.Count).Select(b => b.Name));
        Assert.NotNull(art.AllBoards[art.Boards.Count].Model?.Model);
        Assert.NotNull(art.AllPieceSets[^1].White.Pawn?.Model);
        Assert.Equal(art.Tables.Count + 1, art.AllTables.Count);

        var credits = ChessCredits.Text.Split('\n');
        var first = Array.IndexOf(credits, "Alice Example, modelling");
        Assert.True(first > 0, "the pack credits are listed");
        // The pack credits start right after the lines in ChessCredits.Shown and are followed by
        // the engine notice, which must stay last.
        Assert.Equal(ChessCredits.Shown.Count, first);
        Assert.Equal(["Alice Example, modelling", "Bob Example, textures", "Carol Example, cellar", ChessCredits.EngineNotice], credits[first..]);
    }

    /// <summary>
    /// The scene comes first because it carries the command line from which the manager takes its
    /// address. No frame has run on return, so the caller steps them with RunToEnd, and it must
    /// dispose the scene.
    /// </summary>
    private static GameFixture Start(string url, params string[] more)
    {
        var scene = GameFixture.OnDesktop(arguments: ["-chess-addons-url", url, .. more]);
        ChessAddons.Boot();
        return scene;
    }

    /// <summary>Steps frames until the manager has gone through its catalog, noting what it said it was downloading.</summary>
    private static List<(string Name, float Progress)> RunToEnd(GameFixture scene)
    {
        // A name appears once for each frame in which it was downloading, so callers look for a
        // match and do not count. A manager that has not finished after 60 seconds fails the test.
        var seen = new List<(string, float)>();
        var manager = ChessAddons.Instance!;
        Assert.True(scene.Host.RunUntil(() =>
        {
            if (manager.Downloading is { } name)
            {
                seen.Add((name, manager.Progress));
            }

            return manager.IsFinished;
        }, TimeSpan.FromSeconds(60)));
        return seen;
    }

    /// <summary>
    /// The entries are made from the same arrays that are served, so hashes, CRCs and sizes match.
    /// Attic is listed before cellar, the order in which the tests expect the packs.
    /// </summary>
    private static void PutAtticAndCellar(AddonServer server)
    {
        var attic = AtticBundleBytes();
        var rooms = AddonServer.Zip(new Dictionary<string, byte[]> { ["Scenes/Attic.glb"] = Asset("Scenes/Interior7") });
        var cellar = CellarBundleBytes();
        server.Put(AtticBundle, attic);
        server.Put(AtticRooms, rooms);
        server.Put(CellarBundle, cellar);
        server.Put("catalog.json", AddonServer.Catalog(AddonServer.Entry("attic", AtticBundle, attic, AtticRooms, rooms),
            AddonServer.Entry("cellar", CellarBundle, cellar)));
    }

    /// <summary>Two rooms (one named like a built-in room), a board, a piece set, and a table between empty slots.</summary>
    private static byte[] AtticBundleBytes() => PackBundle(new
    {
        id = "attic",
        displayName = "Attic",
        credits = "Alice Example, modelling\n\n   Bob Example, textures  \n",
        rooms = new[] { new { name = "Office", scenes = new[] { "Attic" } }, new { name = "Attic", scenes = new[] { "Attic" } } },
        boards = new[] { new { name = "Attic maple", model = "Models/Attic/Board", fitted = true } },
        pieceSets = new[] { new { name = "Attic brass", white = new { pawn = "Models/Attic/Pawn" }, black = new { pawn = "Models/Attic/Pawn" } } },
        tables = new[] { "", "Models/Attic/Table", null },
    }, new()
    {
        ["Models/Attic/Board.glb"] = Asset("Models/Boards/WalnutBoard"),
        ["Models/Attic/Pawn.glb"] = Asset("Models/Pieces/Ebony/BlackPawn"),
        ["Models/Attic/Table.glb"] = Asset("Models/Tables/CafeTable"),
    });

    /// <summary>
    /// The plain counterpart to attic: one board and one credit, no rooms bundle, so a single
    /// download completes it.
    /// </summary>
    private static byte[] CellarBundleBytes() => PackBundle(new
    {
        id = "cellar",
        credits = "Carol Example, cellar",
        boards = new[] { new { name = "Cellar oak", model = "Models/Cellar/Board", fitted = false } },
    }, new() { ["Models/Cellar/Board.glb"] = Asset("Models/Boards/RosewoodBoard") });

    /// <summary>
    /// Adds the pack record to the dictionary it is given, so each caller must hand over one of its
    /// own.
    /// </summary>
    private static byte[] PackBundle(object pack, Dictionary<string, byte[]> models)
    {
        models[AddonLayout.PackFile] = JsonSerializer.SerializeToUtf8Bytes(pack);
        return AddonServer.Zip(models);
    }

    private static byte[] Asset(string name) => File.ReadAllBytes(Path.Combine(Assets, name + ".glb"));

    /// <summary>
    /// Entries can arrive from other threads than the test's, hence the lock here and in the two
    /// readers. Other parts of the game log too; the prefix keeps their messages out of the checks.
    /// </summary>
    private void Collect(LogEntry entry)
    {
        if (entry.Message.StartsWith("Chess add-ons: ", StringComparison.Ordinal))
        {
            lock (_log)
            {
                _log.Add(entry);
            }
        }
    }

    /// <summary>
    /// Returns a copy made under the lock, so a check can go through it while new entries still
    /// arrive.
    /// </summary>
    private List<string> Messages()
    {
        lock (_log)
        {
            return _log.Select(e => e.Message).ToList();
        }
    }

    private List<string> Warnings()
    {
        lock (_log)
        {
            return _log.Where(e => e.Type == LogType.Warning).Select(e => e.Message).ToList();
        }
    }
}
