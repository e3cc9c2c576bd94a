/*
 * Tests that preferences keep their values and types on disk, and that damaged files do not stop a
 * store from opening. Each test works on preferences.json in its own temporary folder, and a
 * second store opened on the same path shows what was really written. Dispose removes the folder
 * along with any files set aside.
 */
using Vantor.Platform.Services;

namespace Vantor.Platform.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vantor-prefs-").FullName;

    private string PrefsPath => Path.Combine(_folder, "preferences.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Values_survive_a_save_and_reload_with_their_types()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetInt("chess.level", 4);
        store.SetFloat("chess.vr.height", 1.25f);
        store.SetString("chess.name", "Ann \"the rook\"");
        store.SetInt("gone", 1);
        store.DeleteKey("gone");
        Assert.True(store.Save());

        var loaded = new PreferenceStore(PrefsPath);
        Assert.Equal(4, loaded.GetInt("chess.level"));
        Assert.Equal(1.25f, loaded.GetFloat("chess.vr.height"));
        Assert.Equal("Ann \"the rook\"", loaded.GetString("chess.name"));
        Assert.False(loaded.HasKey("gone"));
        // The key holds a string, so reading it as an int gives the fallback of 7 instead of
        // failing.
        Assert.Equal(7, loaded.GetInt("chess.name", 7));
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_file()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetInt("chess.level", 1);
        store.Save();
        // What a crash mid-save leaves behind: a torn temporary file next to the intact old one.
        File.WriteAllText(PrefsPath + ".tmp", "{\"version\":1,\"ints\":{\"chess.lev");

        var loaded = new PreferenceStore(PrefsPath);
        // The value comes from the intact file; the torn temporary one is not used.
        Assert.Equal(1, loaded.GetInt("chess.level"));
        loaded.SetInt("chess.level", 2);
        loaded.Save();
        Assert.Equal(2, new PreferenceStore(PrefsPath).GetInt("chess.level"));
        // The leftover does not block a later save, and that save leaves no temporary file of its
        // own.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    /// <summary>
    /// Covers text that is not JSON, JSON whose root is not an object, and int entries holding text
    /// or an object.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"a\":\"text\"}}")]
    [InlineData("{\"ints\":{\"a\":{\"nested\":1}}}")]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsPath, content);
        var warnings = new List<LogEntry>();
        void Listen(LogEntry e) => warnings.Add(e);
        Log.EntryLogged += Listen;
        PreferenceStore store;
        // The log event is static, so the listener must come off even if the constructor throws,
        // or it would go on collecting entries from other tests.
        try
        {
            store = new PreferenceStore(PrefsPath);
        }
        finally
        {
            Log.EntryLogged -= Listen;
        }

        Assert.False(store.HasKey("a"));
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(_folder, "preferences.json.corrupt-*"));
        // The damaged content is kept byte for byte in meaning, so a user's data can still be
        // looked at.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(warnings, w => w.Type == LogType.Warning && w.Message.Contains("moved it to"));
    }
}
