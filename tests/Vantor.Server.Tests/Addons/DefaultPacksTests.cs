/*
 * Checks the add-on packs in the repository against the catalogs that describe them. The
 * repository is found by walking up from the test binaries, and its addons folder must be the one
 * the server settings use by default. For each platform the catalog is loaded, its checksums and
 * sizes are recomputed from the bundle files, and the archives are opened to see that the contents
 * named by pack.json are there. A last test fetches one catalog through a running server and
 * compares it with the file on disk.
 */
using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using Vantor.Server.Addons;
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Addons;

/// <summary>The packs committed under addons/ are what the server serves by default; they must match their catalogs.</summary>
public class DefaultPacksTests
{
    private static string Repository()
    {
        // Parent is null at the file system root, which ends the walk; the exception then names
        // the starting directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vantor.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_default_add_on_folder_is_the_repository_one()
    {
        Assert.Equal(Path.Combine(Repository(), "addons"), AddonFolder.DefaultRoot());
        Assert.Equal(AddonFolder.DefaultRoot(), new Hosting.ServerSettings().AddonFolder);
    }

    [Theory]
    [InlineData("windows")]
    [InlineData("quest")]
    [InlineData("mac")]
    public void Every_platform_lists_two_packs_whose_bundles_match_the_catalog_and_hold_what_they_name(string platform)
    {
        var folder = Path.Combine(Repository(), "addons", platform);
        var catalog = AddonCatalog.Load(Path.Combine(folder, "catalog.json"));

        // The order counts as well as the names: attic has to come before conservatory in the
        // catalog.
        Assert.Equal(["attic", "conservatory"], catalog.Addons.Select(entry => entry.Id));
        foreach (var entry in catalog.Addons)
        {
            var bundle = File.ReadAllBytes(Path.Combine(folder, entry.Bundle));
            var rooms = File.ReadAllBytes(Path.Combine(folder, entry.RoomsBundle));
            // The catalog holds the first 32 lowercase hex digits, that is the first 16 bytes of
            // the bundle's SHA-256. The rooms bundle is not part of this hash; its own CRC below
            // covers it.
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bundle))[..32], entry.Hash);
            Assert.Equal((Crc32.HashToUInt32(bundle), Crc32.HashToUInt32(rooms)), (entry.Crc, entry.RoomsCrc));
            // Size is the sum of both files, so changing either bundle means updating it.
            Assert.Equal(bundle.Length + rooms.Length, entry.Size);

            using var content = new ZipArchive(new MemoryStream(bundle));
            using var scenes = new ZipArchive(new MemoryStream(rooms));
            using var record = new MemoryStream();
            content.GetEntry("pack.json")!.Open().CopyTo(record);
            var pack = AddonPack.Read(record.ToArray());
            Assert.Equal(entry.Id, pack.Id);
            // The pack names its models without an extension, and they lie at the root of the
            // content archive. Scenes are looked up in the separate rooms archive, under Scenes/.
            Assert.All(pack.Models(), model => Assert.NotNull(content.GetEntry(model + ".glb")));
            Assert.All(pack.Scenes(), scene => Assert.NotNull(scenes.GetEntry($"Scenes/{scene}.glb")));
            Assert.Equal([1, 1, 1, 1], new[] { pack.Rooms.Count, pack.Boards.Count, pack.PieceSets.Count, pack.Tables.Count });
            // The keys are sorted before they are compared, so this list must stay alphabetical. A
            // missing or additional kind fails the test.
            string[] kinds = ["bishop", "king", "knight", "pawn", "queen", "rook"];
            Assert.All(pack.PieceSets, set => Assert.Equal(kinds, set.White.Keys.Order()));
            Assert.All(pack.PieceSets, set => Assert.Equal(kinds, set.Black.Keys.Order()));
            // A newline at the end would add a fifth, empty element and fail the count.
            var credits = pack.Credits.Split('\n');
            Assert.Equal(4, credits.Length);
            Assert.All(credits, line => Assert.EndsWith(" by the Vantor developers (CC0)", line, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task A_server_with_its_defaults_serves_the_committed_catalog()
    {
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { AddonFolder = AddonFolder.DefaultRoot() });
        using var http = new HttpClient();

        var served = await http.GetByteArrayAsync($"http://127.0.0.1:{server.Server.Port}/addons/quest/catalog.json");

        Assert.Equal(File.ReadAllBytes(Path.Combine(Repository(), "addons", "quest", "catalog.json")), served);
    }
}
