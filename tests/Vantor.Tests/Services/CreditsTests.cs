/*
 * Checks the credits text: how many rows the phone and other builds show, their wording and order,
 * and the licence text loaded from the assets. The row tests compare strings built by
 * ChessCredits, while the licence test needs a running host, because the text comes from that
 * host's assets. Adding or removing a row means changing the counts here and in the architecture
 * document.
 */
using Vantor.Tests.Support;
using Vantor.Services;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;

namespace Vantor.Tests.Services;

public sealed class CreditsTests : IDisposable
{
    private readonly NoEngine _noEngine = new();

    public void Dispose() => _noEngine.Dispose();

    [Fact]
    public void The_phone_shows_seven_rows_then_the_notice_and_other_builds_all_twenty_five_rows_then_the_notice()
    {
        Assert.Equal(25, ChessCredits.BuiltIn.Count);
        Assert.Equal(7, ChessCredits.ShownIn(phone: true).Count);
        var phone = ChessCredits.TextIn(phone: true).Split('\n');
        var desktop = ChessCredits.TextIn(phone: false).Split('\n');

        // One line per row plus the notice, so no row may contain a line break.
        Assert.Equal(7 + 1, phone.Length);
        Assert.Equal(25 + 1, desktop.Length);
        Assert.Equal(ChessCredits.Text, string.Join('\n', phone));
        Assert.Equal("Chess engine: Stockfish 17 by " + ChessCredits.BuiltIn[0].Who + " (GPL v3)", phone[0]);
        Assert.Equal(ChessCredits.EngineNotice, phone[^1]);
        Assert.Equal(ChessCredits.EngineNotice, desktop[^1]);
        Assert.StartsWith("Stockfish is free software under the GNU GPL v3; its source code: https://", ChessCredits.EngineNotice);
        Assert.Equal("VR hands by " + ChessCredits.BuiltIn[^1].Who + " (CC0)", desktop[^2]);
    }

    [Fact]
    public void The_architecture_document_counts_the_rows_that_ship()
    {
        // The sentence is built from the live counts, so the document fails the test as soon as it
        // falls behind the code.
        var document = File.ReadAllText(Path.Combine(RepositoryPaths.Root, "docs", "architecture.md"));
        var rows = ChessCredits.BuiltIn.Count;
        var phone = ChessCredits.ShownIn(phone: true).Count;
        Assert.Contains($"`ChessCredits`: the {rows} rows ({phone} of them on the phone)", document);
    }

    [Fact]
    public void With_sources_names_where_each_shown_row_comes_from_and_has_no_notice()
    {
        var lines = ChessCredits.WithSources.Split('\n');
        // The count is checked first because Zip stops at the shorter list and would let a missing
        // line pass.
        Assert.Equal(7, lines.Length);
        Assert.All(lines.Zip(ChessCredits.Shown), p => Assert.EndsWith("): " + p.Second.Source, p.First));
    }

    [Fact]
    public void The_engine_licence_is_the_shipped_gpl_text_and_empty_when_the_resource_is_missing()
    {
        // The block ends this game before the next host starts, so that the second read uses the
        // empty folder's assets.
        using (var game = new GameFixture())
        {
            var licence = ChessCredits.StockfishLicence;
            Assert.StartsWith("GNU GENERAL PUBLIC LICENSE", licence.Trim());
            Assert.Contains("Version 3, 29 June 2007", licence);
        }

        var empty = Directory.CreateTempSubdirectory("vantor-nolicence-").FullName;
        try
        {
            using var host = new HeadlessHost(new HostOptions { Preferences = new PreferenceStore(), AssetsRoot = empty });
            host.Start();
            Assert.Equal("", ChessCredits.StockfishLicence);
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }
}
