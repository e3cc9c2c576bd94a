/*
 * Checks the text functions of ChessVrPanelText by calling them directly, with no scene, host or
 * shared state. The cases sit on the boundaries: lines that just fit or just do not, the first and
 * last page of a list, and values at a rounding edge. VrPanelTests covers how the panel shows
 * these texts.
 */
using Vantor.Headset;
using Vantor.Online;

namespace Vantor.Headset.Tests;

public sealed class VrPanelTextTests
{
    /// <summary>
    /// The column limit is inclusive: "one two" has 7 characters and fits in 7 columns but not in
    /// 6. A word longer than the limit gets a line of its own, double spaces survive, and line
    /// breaks already in the text are kept, with each line wrapped separately.
    /// </summary>
    [Theory]
    [InlineData("Your move.", 44, "Your move.")]
    [InlineData("one two three", 7, "one two\nthree")]
    [InlineData("one two three", 6, "one\ntwo\nthree")]
    [InlineData("a enormousword b", 5, "a\nenormousword\nb")]
    [InlineData("keep  two spaces", 44, "keep  two spaces")]
    [InlineData("first line\nsecond line here", 11, "first line\nsecond line\nhere")]
    public void Wrap_breaks_between_words_and_never_cuts_one(string text, int columns, string expected) =>
        Assert.Equal(expected, ChessVrPanelText.Wrap(text, columns));

    [Fact]
    public void A_credit_line_of_74_characters_stays_whole_and_one_of_75_breaks_at_its_last_space()
    {
        var whole = new string('a', 70) + " bcd";
        Assert.Equal([whole], ChessVrPanelText.WrapCredit(whole));

        // 60 + 1 + 9 + 1 + 4 makes 75 characters, one too many. The space at the break is dropped
        // and the continuation starts with three spaces.
        var longer = new string('a', 60) + " " + new string('b', 9) + " cdef";
        Assert.Equal(75, longer.Length);
        Assert.Equal([new string('a', 60) + " " + new string('b', 9), "   cdef"], ChessVrPanelText.WrapCredit(longer));
    }

    [Fact]
    public void Credit_lines_without_a_usable_space_are_cut_at_74_and_continue_indented()
    {
        var url = "https://" + new string('x', 150);
        var wrapped = ChessVrPanelText.WrapCredit("See " + url);

        // The only space is after "See", so the break comes there first. Each continuation spends
        // 3 of its 74 columns on the indent and holds 71 characters, so the 158 characters of the
        // address split into 71, 71 and 16.
        Assert.Equal(["See", "   " + url[..71], "   " + url[71..142], "   " + url[142..]], wrapped);
        Assert.All(wrapped, line => Assert.True(line.Length <= ChessVrPanelText.CreditLineLength, line));
        // Taking the indents off and joining the pieces gives back the input, so cutting loses no
        // character.
        Assert.Equal("See " + url, wrapped[0] + " " + string.Concat(wrapped.Skip(1).Select(l => l[3..])));
    }

    /// <summary>
    /// The start is a line index, not a page number. With 12 lines the pages start at 0 and 11, so
    /// 22 lies past the end and returns to 0; with 23 lines, 22 is a valid third page holding a
    /// single line.
    /// </summary>
    [Theory]
    [InlineData(11, 0, "Credits (1/1)", 0)]
    [InlineData(12, 0, "Credits (1/2)", 0)]
    [InlineData(12, 11, "Credits (2/2)", 11)]
    [InlineData(12, 22, "Credits (1/2)", 0)]
    [InlineData(23, 22, "Credits (3/3)", 22)]
    public void Credit_pages_hold_eleven_lines_and_more_past_the_last_returns_to_the_first(int lines, int start, string title, int shownStart)
    {
        var all = Enumerable.Range(1, lines).Select(i => "line " + i).ToList();

        var page = ChessVrPanelText.PageOf(all, start);

        Assert.Equal((shownStart, title), (page.Start, page.Title));
        Assert.Equal(all.Skip(shownStart).Take(11), page.Text.Split('\n'));
    }

    /// <summary>
    /// The raise is in metres. 0.126 becomes 12.6 and rounds to 13, while -0.004 rounds to zero and
    /// reads as real height instead of a signed 0 cm.
    /// </summary>
    [Theory]
    [InlineData(0f, "Table: real height")]
    [InlineData(-0.004f, "Table: real height")]
    [InlineData(0.02f, "Table: +2 cm")]
    [InlineData(-0.04f, "Table: -4 cm")]
    [InlineData(0.126f, "Table: +13 cm")]
    public void The_table_text_shows_whole_centimetres(float raise, string expected) =>
        Assert.Equal(expected, ChessVrPanelText.TableText(raise));

    /// <summary>
    /// 1.125 is exact in binary, so it gives a true half, 112.5, which goes to the even 112 and not
    /// to 113.
    /// </summary>
    [Theory]
    [InlineData(1f, "Board: 100%")]
    [InlineData(0.75f, "Board: 75%")]
    [InlineData(1.125f, "Board: 112%")]
    public void The_board_text_rounds_halves_to_even(float size, string expected) =>
        Assert.Equal(expected, ChessVrPanelText.BoardText(size));

    [Theory]
    [InlineData(ChessOnline.Phase.Offline, "-")]
    [InlineData(ChessOnline.Phase.Connecting, "Cancel")]
    [InlineData(ChessOnline.Phase.Waiting, "Cancel")]
    [InlineData(ChessOnline.Phase.Playing, "Resign")]
    [InlineData(ChessOnline.Phase.Over, "Play locally")]
    public void The_online_action_is_named_for_the_clients_state(ChessOnline.Phase state, string caption) =>
        Assert.Equal(caption, ChessVrPanelText.ActionCaption(state));

    /// <summary>
    /// Placing the table outranks everything else. Whether the camera view is shown matters only
    /// once the real room is on, as the last two rows show.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "Touch your real table")]
    [InlineData(true, true, false, "Touch your real table")]
    [InlineData(false, true, true, "Real room: you see your room")]
    [InlineData(false, true, false, "Real room: this headset shows no camera view")]
    [InlineData(false, false, true, "Seated fits the table")]
    [InlineData(false, false, false, "Seated fits the table")]
    public void The_comfort_explanation_follows_placement_then_the_real_room(bool placing, bool realRoom, bool shown, string start) =>
        Assert.StartsWith(start, ChessVrPanelText.ComfortExplanation(placing, realRoom, shown));
}
