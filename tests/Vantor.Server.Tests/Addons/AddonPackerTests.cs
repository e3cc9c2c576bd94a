/*
 * Packs small add-on folders built on disk and checks the bundles and catalogs written for each
 * platform. Content creates a complete, valid folder, and a test then swaps the record or one file
 * to reach the case it is about. AddonPacker.Pack reads that folder and writes into a second
 * temporary folder, which must stay empty when the pack is refused. The last tests serve a packed
 * folder over HTTP and parse the command line that starts the packing.
 */
using System.IO.Compression;
using System.IO.Hashing;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Vantor.Server.Addons;
using Vantor.Server.Hosting;
using Vantor.Server.Tests.Support;
using Vantor.Tests.Support;

namespace Vantor.Server.Tests.Addons;

public class AddonPackerTests
{
    private static readonly string[] Kinds = ["pawn", "knight", "bishop", "rook", "queen", "king"];

    /// <summary>A content folder with one room, one board, a piece set sharing one model per side, a table and an empty table slot.</summary>
    private static string Content(string id = "attic", string? packJson = null)
    {
        // Each call makes a new folder, so two calls give equal content under different paths. A
        // caller's packJson replaces just the record: the model and room files are written all the
        // same.
        var folder = TempFolder.Create();
        void Model(string name) => Write(folder, name + ".glb", GlbFile.Triangle());
        Model("Models/MapleBoard");
        Model("Models/Brass/White");
        Model("Models/Brass/Black");
        Model("Models/OakTable");
        Write(folder, "rooms/Scenes/Attic.glb", GlbFile.Room());
        Write(folder, "notes.txt", "left out of the bundle");
        // Builds the inside of one side's object, with all six kinds pointing at the same model,
        // so a bundle that stored a file per piece would show duplicates. The braces around it
        // come from the template below.
        var side = (string model) => string.Join(",", Kinds.Select(kind => $"\"{kind}\":\"{model}\""));
        // With two dollar signs, a single brace is plain JSON and a double brace inserts a value.
        // Models are named without their extension, and scenes by bare name, to be found under
        // rooms/Scenes.
        Write(folder, "pack.json", packJson ?? $$"""
            { "id": "{{id}}", "displayName": "The Attic", "description": "A room under the roof", "version": 3,
              "credits": "Attic by the Vantor developers (CC0)",
              "rooms": [ { "name": "Attic", "scenes": ["Attic"] } ],
              "boards": [ { "name": "Maple", "model": "Models/MapleBoard", "fitted": true } ],
              "pieceSets": [ { "name": "Brass", "white": { {{side("Models/Brass/White")}} }, "black": { {{side("Models/Brass/Black")}} } } ],
              "tables": [ "Models/OakTable", "" ] }
            """);
        return folder;
    }

    private static void Write(string folder, string relative, string text) => Write(folder, relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates the parent folders as needed and overwrites an existing file, which is how tests
    /// replace a valid model with a bad one.
    /// </summary>
    private static void Write(string folder, string relative, byte[] bytes)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static AddonCatalog Catalog(string addons, string platform) =>
        AddonCatalog.Load(Path.Combine(addons, platform, "catalog.json"));

    /// <summary>
    /// Names come in archive order, so comparisons made with this also check the order in which
    /// entries were written.
    /// </summary>
    private static string[] EntryNames(byte[] zip)
    {
        using var archive = new ZipArchive(new MemoryStream(zip));
        return archive.Entries.Select(entry => entry.FullName).ToArray();
    }

    [Fact]
    public void Packing_writes_both_bundles_and_the_same_entry_into_every_platform_catalog()
    {
        var addons = TempFolder.Create();

        var entry = AddonPacker.Pack(Content(), addons);

        foreach (var platform in new[] { "windows", "quest", "mac" })
        {
            var bundle = File.ReadAllBytes(Path.Combine(addons, platform, "attic.zip"));
            var rooms = File.ReadAllBytes(Path.Combine(addons, platform, "attic-rooms.zip"));
            // The record comes first, then the models in the order it names them. White.glb and
            // Black.glb appear once each although six pieces share them, the empty table slot adds
            // nothing, and notes.txt is absent because the record does not name it.
            Assert.Equal(["pack.json", "Models/MapleBoard.glb", "Models/Brass/White.glb", "Models/Brass/Black.glb", "Models/OakTable.glb"],
                EntryNames(bundle));
            // Paths in the rooms bundle are relative to the rooms folder, so the leading "rooms/"
            // is gone.
            Assert.Equal(["Scenes/Attic.glb"], EntryNames(rooms));
            var listed = Assert.Single(Catalog(addons, platform).Addons);
            Assert.Equal(("attic", "The Attic", "A room under the roof", 3), (listed.Id, listed.Name, listed.Description, listed.Version));
            Assert.Equal(("attic.zip", "attic-rooms.zip"), (listed.Bundle, listed.RoomsBundle));
            // The catalog keeps the first 32 lower-case hex digits of the SHA-256, which is half
            // of the digest. The hash and CRC are worked out here from the bytes on disk, so they
            // must describe the finished zip file.
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bundle))[..32], listed.Hash);
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(rooms))[..32], listed.RoomsHash);
            Assert.Equal((Crc32.HashToUInt32(bundle), Crc32.HashToUInt32(rooms)), (listed.Crc, listed.RoomsCrc));
            Assert.Equal(bundle.Length + rooms.Length, listed.Size);
            Assert.Equal(entry.Hash, listed.Hash);
        }
        // Parsed as raw JSON because the loaded catalog would hide the field names and their
        // order.
        using var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(addons, "mac", "catalog.json")));
        var fields = json.RootElement.GetProperty("addons")[0].EnumerateObject().Select(field => field.Name);
        Assert.Equal(["id", "name", "description", "version", "bundle", "hash", "crc", "roomsBundle", "roomsHash", "roomsCrc", "size"], fields);
    }

    [Fact]
    public void Packing_again_replaces_the_entry_with_the_same_bytes_and_another_pack_joins_after_it()
    {
        var addons = TempFolder.Create();
        var first = AddonPacker.Pack(Content(), addons);
        var bundle = File.ReadAllBytes(Path.Combine(addons, "mac", "attic.zip"));

        // The second pack comes from a fresh folder with the same content, so equal bytes mean
        // that neither the folder's path nor the files' times may end up in the bundle.
        var again = AddonPacker.Pack(Content(), addons);
        var other = AddonPacker.Pack(Content("cellar"), addons);

        Assert.Equal(first.Hash, again.Hash);
        Assert.Equal(bundle, File.ReadAllBytes(Path.Combine(addons, "mac", "attic.zip")));
        // Packing attic again must replace its entry and not add a second one, and cellar is
        // appended behind it.
        Assert.Equal(["attic", "cellar"], Catalog(addons, "quest").Addons.Select(e => e.Id));
        Assert.Equal(other.Hash, Catalog(addons, "quest").Addons[1].Hash);
        Assert.Empty(Directory.GetFiles(addons, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_pack_without_rooms_has_no_rooms_bundle()
    {
        var addons = TempFolder.Create();
        // The folder still holds the room scene, but this record names no rooms, so no rooms
        // bundle may be made from it.
        var content = Content(packJson: """{ "id": "plain", "displayName": "Plain", "tables": ["Models/OakTable"] }""");

        var entry = AddonPacker.Pack(content, addons);

        Assert.Equal(("", "", 0u), (entry.RoomsBundle, entry.RoomsHash, entry.RoomsCrc));
        // Reversed name order puts plain.zip before catalog.json. Comparing the full listing also
        // shows that no rooms bundle or temporary file was left behind.
        Assert.Equal(["plain.zip", "catalog.json"], Directory.GetFiles(Path.Combine(addons, "windows")).Select(Path.GetFileName).Order().Reverse());
    }

    /// <summary>
    /// Each row pairs a record with a text that the error must contain, so the pack's author can
    /// find the bad name. In the backslash row, JSON's "\\" and C#'s "\\" both stand for one
    /// backslash. Null pieces and scenes inside a list or set are reported as an empty name, "",
    /// whereas a null list or a null board model makes the whole record unreadable.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "attic", "boards": [ { "name": "Gone", "model": "Models/NoSuchBoard" } ] }""", "Models/NoSuchBoard")]
    [InlineData("""{ "id": "attic", "rooms": [ { "name": "Cellar", "scenes": ["Cellar"] } ] }""", "rooms/Scenes/Cellar.glb")]
    [InlineData("""{ "id": "attic", "tables": [ "Models/../../outside" ] }""", "Models/../../outside")]
    [InlineData("""{ "id": "attic", "tables": [ "/etc/passwd" ] }""", "/etc/passwd")]
    [InlineData("""{ "id": "attic", "tables": [ "Models\\OakTable" ] }""", "Models\\OakTable")]
    [InlineData("""{ "id": "attic", "rooms": [ { "name": "Up", "scenes": ["../Attic"] } ] }""", "../Attic")]
    [InlineData("""{ "id": "attic", "rooms": [ { "name": "Sub", "scenes": ["Sub/Attic"] } ] }""", "Sub/Attic")]
    [InlineData("""{ "id": "../attic" }""", "../attic")]
    [InlineData("""{ "id": "packs/attic" }""", "packs/attic")]
    [InlineData("""{ "id": "" }""", "id")]
    [InlineData("""[ "not", "a", "pack" ]""", "not a pack record")]
    [InlineData("""{ "id": "attic", "rooms": null }""", "not a pack record")]
    [InlineData("""{ "id": "attic", "boards": [ { "name": "Nothing", "model": null } ] }""", "not a pack record")]
    [InlineData("""{ "id": "attic", "pieceSets": [ { "name": "Half", "white": { "pawn": null } } ] }""", "\"\"")]
    [InlineData("""{ "id": "attic", "rooms": [ { "name": "Void", "scenes": [ null ] } ] }""", "\"\"")]
    public void A_record_naming_a_missing_file_or_an_unsafe_name_is_refused_and_nothing_is_written(string packJson, string named)
    {
        var addons = TempFolder.Create();

        var error = Assert.Throws<InvalidDataException>(() => AddonPacker.Pack(Content(packJson: packJson), addons));

        Assert.Contains(named, error.Message, StringComparison.Ordinal);
        // Not even a platform folder may exist, so the record has to be checked before the first
        // directory is created.
        Assert.Empty(Directory.GetFileSystemEntries(addons));
    }

    /// <summary>
    /// Each row has a label, the bytes of the model and a part of the expected message. The label
    /// is used only in the failure text, to tell which row broke.
    /// </summary>
    public static TheoryData<string, byte[], string> RefusedModels => new()
    {
        { "nodes in a cycle", HostileGlb.Cycle(), "the model Models/OakTable: \"OakTable\" is refused: its nodes form a cycle" },
        { "a chain 20,000 deep", HostileGlb.Chain(20_000), "nest deeper than" },
        { "60 million zero-filled vertices", HostileGlb.ZeroFilled(60_000_000), "\"OakTable\" needs 60,000,000 vertices" },
        { "Draco meshes", HostileGlb.Requiring("KHR_draco_mesh_compression"), "needs KHR_draco_mesh_compression, which this game does not read" },
        { "not glTF at all", "a text, not a model"u8.ToArray(), "is neither a glTF binary (.glb) nor glTF JSON (.gltf)" },
    };

    [Theory]
    [MemberData(nameof(RefusedModels))]
    public void A_model_the_game_would_refuse_is_not_packed(string what, byte[] model, string reason)
    {
        var addons = TempFolder.Create();
        var content = Content();
        // Only the table model is replaced, so the refusal must come from it. It is the last model
        // the record names, so the ones before it are sound and still nothing may be written.
        Write(content, "Models/OakTable.glb", model);

        var error = Assert.Throws<InvalidDataException>(() => AddonPacker.Pack(content, addons));

        Assert.True(error.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {error.Message}");
        Assert.Empty(Directory.GetFileSystemEntries(addons));
    }

    [Fact]
    public void A_room_scene_the_game_would_refuse_is_not_packed()
    {
        var addons = TempFolder.Create();
        var content = Content();
        // Scenes go through the same kind of check as models, but the message names the scene, so
        // the two can be told apart.
        Write(content, "rooms/Scenes/Attic.glb", HostileGlb.Cycle());

        var error = Assert.Throws<InvalidDataException>(() => AddonPacker.Pack(content, addons));

        Assert.Contains("the scene Attic: \"Attic\" is refused: its nodes form a cycle", error.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(addons));
    }

    [Fact]
    public void A_gltf_model_is_packed_with_its_side_file_and_reads_back_from_the_bundle()
    {
        var addons = TempFolder.Create();
        var content = Content();
        // The .glb has to go so that the name Models/OakTable, which has no extension, can only
        // lead to the .gltf.
        File.Delete(Path.Combine(content, "Models", "OakTable.glb"));
        var (json, buffer) = GlbFile.AsGltf(GlbFile.Table(null), "data/oak.bin");
        Write(content, "Models/OakTable.gltf", json);
        // The buffer's address, data/oak.bin, is relative to the model, so the file belongs under
        // Models/data.
        Write(content, "Models/data/oak.bin", buffer);

        AddonPacker.Pack(content, addons);

        var bundle = Vantor.Platform.Bundles.ContentBundle.Open(File.ReadAllBytes(Path.Combine(addons, "mac", "attic.zip")), "attic.zip");
        Assert.Contains("Models/data/oak.bin", bundle.Files);
        // The reader asks for side files relative to the model, while bundle paths start at the
        // bundle's root, so the callback adds "Models/" in front.
        var model = Vantor.Platform.Models.ModelReader.Read(bundle.File("Models/OakTable.gltf")!, "OakTable", relative => bundle.File("Models/" + relative));
        Assert.Equal("Table", Assert.Single(model.Roots).Name);
    }

    [Fact]
    public void A_model_linked_from_outside_the_content_folder_is_refused()
    {
        var addons = TempFolder.Create();
        // The link's target lies in a second temporary folder, while the name in the record looks
        // like any other relative path. On Windows, creating the link may need extra rights.
        var outside = Path.Combine(TempFolder.Create(), "secret.glb");
        File.WriteAllText(outside, "not part of the pack");
        var content = Content(packJson: """{ "id": "attic", "tables": [ "Models/Linked" ] }""");
        File.CreateSymbolicLink(Path.Combine(content, "Models", "Linked.glb"), outside);

        var error = Assert.Throws<InvalidDataException>(() => AddonPacker.Pack(content, addons));

        Assert.Contains("Models/Linked", error.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(addons));
    }

    [Fact]
    public void An_unreadable_catalog_is_left_as_it_is()
    {
        var addons = TempFolder.Create();
        // Only one platform has the broken catalog. Taking it for an empty one would overwrite it
        // and lose the entries it held, so Pack must throw and leave the text as it was.
        Write(addons, "windows/catalog.json", "{ half a catalog");

        Assert.Throws<InvalidDataException>(() => AddonPacker.Pack(Content(), addons));

        Assert.Equal("{ half a catalog", File.ReadAllText(Path.Combine(addons, "windows", "catalog.json")));
    }

    [Fact]
    public async Task A_packed_folder_is_served_with_the_bytes_its_catalog_describes()
    {
        var addons = TempFolder.Create();
        AddonPacker.Pack(Content(), addons);
        await using var server = await TestServer.StartAsync(TestServer.Defaults() with { AddonFolder = addons });
        // The closing slash matters: without it, a relative address such as catalog.json would
        // replace "mac" instead of being added after it.
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Server.Port}/addons/mac/") };

        var catalog = JsonSerializer.Deserialize<JsonElement>(await http.GetStringAsync("catalog.json")).GetProperty("addons")[0];
        // The catalog holds bare file names, which resolve against the platform folder the catalog
        // itself came from.
        var bundle = await http.GetByteArrayAsync(catalog.GetProperty("bundle").GetString());
        var rooms = await http.GetByteArrayAsync(catalog.GetProperty("roomsBundle").GetString());

        // The checksums and the size are taken from the downloaded bytes, so they cover the path
        // through the server as well as the files on disk. The size is the sum of both bundles.
        Assert.Equal(catalog.GetProperty("crc").GetUInt32(), Crc32.HashToUInt32(bundle));
        Assert.Equal(catalog.GetProperty("roomsCrc").GetUInt32(), Crc32.HashToUInt32(rooms));
        Assert.Equal(catalog.GetProperty("size").GetInt64(), bundle.Length + rooms.Length);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("attic.zip.tmp")).StatusCode);
    }

    [Fact]
    public void The_command_line_takes_the_pack_command_and_the_add_on_folder()
    {
        // The second argument is a lookup that answers null to everything, so the values can only
        // come from the arguments.
        var pack = ServerCommandLine.Parse(["pack-addon", "content/attic", "--addons", "/srv/addons"], _ => null);
        var serve = ServerCommandLine.Parse(["--addons", "/srv/addons"], _ => null);

        Assert.Equal(("content/attic", "/srv/addons"), (pack.PackFolder, pack.Settings.AddonFolder));
        // Without the command, PackFolder is null, which marks an ordinary server start.
        Assert.Equal((null, "/srv/addons"), (serve.PackFolder, serve.Settings.AddonFolder));
        // The command needs a folder after it and has to come first: placed behind another option,
        // it is refused.
        Assert.Throws<ArgumentException>(() => ServerCommandLine.Parse(["pack-addon"], _ => null));
        Assert.Throws<ArgumentException>(() => ServerCommandLine.Parse(["--port", "1", "pack-addon", "x"], _ => null));
    }
}
