/*
 * Checks the stored settings from both ends: the StoredKeys table against a documented list, and
 * the values ChessSettings gives back from what is stored. The two table tests need no host. The
 * others first start a headless host on a fresh PreferenceStore, then write raw integers through
 * Prefs and read them back through ChessSettings, which is how out-of-range values get in.
 * ChessSettings, Prefs and the Changed event are static, so a test has to start its host before
 * touching them and take its handler off again afterwards.
 */
using Vantor.Services;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;

namespace Vantor.Tests.Services;

public sealed class SettingsTests
{
    // The stored keys as the game documents them: type, default and whether the owner saves at once.
    public static TheoryData<string, StoredType, object?, bool> DocumentedKeys => new()
    {
        { "chess.board", StoredType.Integer, 0, true },
        { "chess.coach.evalBar", StoredType.Integer, 1, true },
        { "chess.leftHanded", StoredType.Integer, 0, true },
        { "chess.level", StoredType.Integer, 3, true },
        { "chess.music", StoredType.Integer, 1, true },
        { "chess.online.resume", StoredType.Text, null, true },
        { "chess.palette", StoredType.Integer, 0, true },
        { "chess.pieces", StoredType.Integer, 0, true },
        { "chess.player.id", StoredType.Text, "", true },
        { "chess.player.key", StoredType.Text, "", true },
        { "chess.player.name", StoredType.Text, "", true },
        { "chess.room", StoredType.Text, "", false },
        { "chess.sendReports", StoredType.Integer, 1, true },
        { "chess.server", StoredType.Text, "", true },
        { "chess.speakMoves", StoredType.Integer, 0, true },
        { "chess.table", StoredType.Text, "Classic", false },
        { "chess.textSize", StoredType.Integer, 0, true },
        { "chess.timeControl", StoredType.Integer, 3, true },
        { "chess.tutorialDone", StoredType.Integer, 0, true },
        { "chess.twoPlayer", StoredType.Integer, 0, true },
        { "chess.volume", StoredType.Integer, 2, true },
        { "chess.vr.boardSize", StoredType.Float, 1.0f, false },
        { "chess.vr.height.seated", StoredType.Float, 0.0f, false },
        { "chess.vr.height.standing", StoredType.Float, 0.0f, false },
        { "chess.vr.mixedReality", StoredType.Integer, 0, false },
        { "chess.vr.seated", StoredType.Integer, 0, false },
    };

    [Fact]
    public void The_key_table_holds_exactly_the_documented_keys_in_key_order()
    {
        // The first element of each row is the key name, so these names keep the order in which
        // the rows are written.
        var names = DocumentedKeys.Select(row => (string)row[0]).ToArray();
        // Comparing whole sequences catches a key missing from either side, an extra one and a
        // different order.
        Assert.Equal(names, StoredKeys.All.Select(k => k.Name));
        // Ordinal order compares character codes, so capitals sort before small letters:
        // "chess.sendReports" comes before "chess.server" because 'n' precedes 'r'. A new row must
        // go in its ordinal place or this fails.
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
    }

    [Theory]
    [MemberData(nameof(DocumentedKeys))]
    public void Each_key_has_its_documented_type_default_and_saving(string name, StoredType type, object? defaultValue, bool saved)
    {
        // Single throws when the name is absent or occurs twice, so a duplicate key fails here
        // too.
        var key = StoredKeys.All.Single(k => k.Name == name);
        Assert.Equal((type, defaultValue, saved), (key.Type, key.Default, key.SavedAtOnce));
    }

    [Fact]
    public void A_fresh_install_reads_the_defaults()
    {
        using var host = StartHost(new PreferenceStore());
        Assert.Equal("Normal", ChessSettings.TextSizeName);
        Assert.Equal(1.0f, ChessSettings.TextScale);
        Assert.Equal("Standard", ChessSettings.PaletteName);
        // Same instance, not merely equal colours: callers can compare palettes by reference.
        Assert.Same(Palette.Standard, ChessSettings.CurrentPalette);
        Assert.False(ChessSettings.SpeakMoves);
        Assert.False(ChessSettings.LeftHanded);
        Assert.True(ChessSettings.SendReports);
        Assert.True(StoredKeys.EvalBar.ReadBool());
        Assert.Equal(2, StoredKeys.Volume.ReadInt());
        Assert.Equal(1, StoredKeys.Music.ReadInt());
    }

    /// <summary>
    /// Out-of-range values are pulled to the nearest end of 0 to 2 when read: 7 gives 2 and -1
    /// gives 0, while 1 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(7, 2, "Larger")]
    [InlineData(-1, 0, "Normal")]
    [InlineData(1, 1, "Large")]
    public void Text_size_is_clamped(int stored, int index, string name)
    {
        using var host = StartHost(new PreferenceStore());
        Prefs.SetInt(StoredKeys.TextSize.Name, stored);
        Assert.Equal((index, name), (ChessSettings.TextSizeIndex, ChessSettings.TextSizeName));
    }

    /// <summary>
    /// Steps past either end come round: 0 with step -1 stores 2, and 2 with step 1 stores 0.
    /// Clamping would leave both where they were.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 2)]
    [InlineData(2, 1, 0)]
    [InlineData(1, 1, 2)]
    public void Cycling_the_text_size_wraps(int from, int step, int stored)
    {
        using var host = StartHost(new PreferenceStore());
        Prefs.SetInt(StoredKeys.TextSize.Name, from);
        ChessSettings.CycleTextSize(step);
        Assert.Equal(stored, Prefs.GetInt(StoredKeys.TextSize.Name));
    }

    [Fact]
    public void Toggling_saves_before_raising_changed_once()
    {
        var folder = Directory.CreateTempSubdirectory("vantor-settings-").FullName;
        try
        {
            var path = Path.Combine(folder, "preferences.json");
            using var host = StartHost(new PreferenceStore(path));
            // 2 is a stored value that reads as the standard palette, so the toggle below must
            // write 1 and not just flip or add to what it finds.
            Prefs.SetInt(StoredKeys.Palette.Name, 2);
            Assert.Same(Palette.Standard, ChessSettings.CurrentPalette);

            var seenOnDisk = new List<int>();
            // A new store opened on the same path sees what has reached the file, not what the
            // running host holds in memory.
            void OnChanged() => seenOnDisk.Add(new PreferenceStore(path).GetInt(StoredKeys.Palette.Name));
            ChessSettings.Changed += OnChanged;
            try
            {
                ChessSettings.ToggleColorBlind();
            }
            finally
            {
                ChessSettings.Changed -= OnChanged;
            }

            // One entry shows that Changed was raised once, and its value 1 that the file was
            // already written when the handler ran.
            Assert.Equal([1], seenOnDisk);
            Assert.Same(Palette.ColorBlind, ChessSettings.CurrentPalette);
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before this deletes the
            // folder under it.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The caller owns the started host and disposes it; the store it passes in is the one the host
    /// runs on.
    /// </summary>
    private static HeadlessHost StartHost(PreferenceStore store)
    {
        var host = new HeadlessHost(new HostOptions { Preferences = store });
        host.Start();
        return host;
    }
}
