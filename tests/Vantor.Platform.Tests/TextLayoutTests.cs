/*
 * Checks how text is measured, broken into lines, aligned and fitted to a box, using the built-in
 * font. Most tests build a layout directly from text, face, size and box, then read its lines back
 * as strings or compare their positions. Two tests go through a label in a UI scene, to check when
 * it lays out again and which size it settles on. Widths are taken from the font itself where
 * possible, so those checks do not depend on exact glyph sizes.
 */
using System.Numerics;
using Vantor.Platform.Text;
using Vantor.Platform.Ui;

namespace Vantor.Platform.Tests;

public sealed class TextLayoutTests
{
    private static readonly FontFace Face = Font.BuiltIn.Regular;

    [Fact]
    public void The_built_in_font_has_three_styles_with_sane_metrics()
    {
        var font = Font.BuiltIn;
        Assert.NotSame(font.Regular, font.Bold);
        Assert.NotSame(font.Regular, font.Italic);
        Assert.InRange(Face.LineHeight, 1.1f, 1.3f);
        Assert.InRange(Face.Advance('M'), 0.7f, 1f);
        Assert.True(Face.Advance('i') < Face.Advance('W'));
        Assert.True(font.Bold.Advance('a') > Face.Advance('a'));
        Assert.True(Face.HasGlyph('♔'));
        // U+E000 lies in the private use area and stands for a character the font lacks: it takes
        // the width of a question mark.
        Assert.Equal(Face.Advance('?'), Face.Advance(0xE000));
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_within_the_width_and_keeps_hard_breaks()
    {
        // Just wide enough for the first two words, with one unit to spare for rounding, so the
        // third has to wrap.
        var width = TextLayout.Measure("alpha beta", Face, 40) + 1;
        var layout = TextLayout.Build("alpha beta gamma\ndelta", Face, 40, width, 1000, wrap: true, TextAlignment.UpperLeft);

        Assert.Equal(["alpha beta", "gamma", "delta"], Lines(layout));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width));
        Assert.True(layout.Fits);
        Assert.Equal(layout.LineHeight, layout.Lines[1].Top - layout.Lines[0].Top, 3);
    }

    [Fact]
    public void A_word_longer_than_the_line_breaks_between_characters_and_does_not_fit()
    {
        var layout = TextLayout.Build("Extraordinarily", Face, 40, 100, 1000, wrap: true, TextAlignment.UpperLeft);
        Assert.True(layout.Lines.Count > 1);
        // The height of 1000 is ample, so it is the broken word alone that counts as not fitting.
        // Best fit relies on this to prefer a smaller size over a split word.
        Assert.False(layout.Fits);
        Assert.Equal("Extraordinarily", string.Concat(Lines(layout)));
    }

    [Fact]
    public void A_web_address_longer_than_the_line_breaks_after_a_slash()
    {
        var width = TextLayout.Measure("example.org/chess/", Face, 20) + 1;
        var layout = TextLayout.Build("see example.org/chess/engine/v17", Face, 20, width, 1000, wrap: true, TextAlignment.UpperLeft);

        Assert.Equal(["see", "example.org/chess/", "engine/v17"], Lines(layout));
        // Unlike a break inside a word, a break after a slash still counts as fitting.
        Assert.True(layout.Fits);
    }

    [Fact]
    public void Lines_that_do_not_fit_are_cut_off_but_the_first_line_always_shows()
    {
        // By the metrics checked above, a line at size 40 is at least about 44 high, so three need
        // some 132 and a box of 100 holds only two.
        var tall = TextLayout.Build("a\nb\nc\nd", Face, 40, 500, 100, wrap: true, TextAlignment.UpperLeft);
        Assert.Equal(["a", "b"], Lines(tall));
        Assert.False(tall.Fits);

        // The box is lower than a single line, and still one is kept rather than nothing.
        var short_ = TextLayout.Build("a\nb", Face, 40, 500, 10, wrap: true, TextAlignment.UpperLeft);
        Assert.Equal(["a"], Lines(short_));
    }

    [Fact]
    public void Without_wrapping_a_line_runs_past_the_edge_and_right_alignment_keeps_its_end_in_view()
    {
        var text = "1. e4 e5   2. Nf3 Nc6   3. Bb5 a6   4. Ba4 Nf6";
        var layout = TextLayout.Build(text, Face, 34, 300, 64, wrap: false, TextAlignment.MiddleRight);
        var line = Assert.Single(layout.Lines);
        Assert.True(line.Width > 300);
        // The line's end sits on the right edge, so its start must be 300 less its width, which is
        // negative. The latest moves stay visible and the oldest run off to the left.
        Assert.Equal(300, line.X + line.Width, 2);
        Assert.True(line.X < 0);
    }

    /// <summary>
    /// The two numbers are the share of free space put before the text: 0 for left or top, 0.5 for
    /// the middle, 1 for right or bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0, 0)]
    [InlineData(TextAlignment.MiddleCenter, 0.5, 0.5)]
    [InlineData(TextAlignment.LowerRight, 1, 1)]
    [InlineData(TextAlignment.UpperRight, 1, 0)]
    [InlineData(TextAlignment.LowerLeft, 0, 1)]
    public void Alignment_shares_the_free_space(TextAlignment alignment, double across, double down)
    {
        var layout = TextLayout.Build("Hi", Face, 40, 400, 200, wrap: true, alignment);
        var line = layout.Lines[0];
        Assert.Equal((400 - line.Width) * across, line.X, 2);
        // The top is rounded to a whole unit while x is not, so the expected value has to be
        // rounded the same way.
        Assert.Equal(Math.Round((200 - layout.LineHeight) * down), line.Top, 2);
    }

    /// <summary>
    /// Covers the three outcomes: short text reaches the maximum, text that fits at no size gets
    /// the minimum, and the last settles between them at 45.
    /// </summary>
    [Theory]
    [InlineData("OK", 20, 48, 48)]
    [InlineData("A caption far too long for this small button: it keeps going well past what three or four lines could ever hold", 20, 48, 20)]
    [InlineData("Quick match", 20, 48, 45)]
    public void Best_fit_takes_the_largest_size_that_fits_or_the_minimum(string text, int min, int max, int expected)
    {
        // The room of a 300 x 100 button less a margin of 8 on every side.
        var size = TextFitter.BestFit(text, Face, min, max, 284, 84, wrap: true);
        Assert.Equal(expected, size);
        // At the maximum there is no larger size to try. Below it, one step up must fail, which
        // proves the result is the largest and not merely one that fits.
        if (size < max)
        {
            var atSize = TextLayout.Build(text, Face, size, 284, 84, true, TextAlignment.MiddleCenter);
            var larger = TextLayout.Build(text, Face, size + 1, 284, 84, true, TextAlignment.MiddleCenter);
            // The minimum is returned even when the text overflows at that size.
            Assert.True(atSize.Fits || size == min);
            Assert.False(larger.Fits);
        }
    }

    [Fact]
    public void Caret_positions_follow_the_glyph_advances()
    {
        var layout = TextLayout.Build("ab", Face, 40, 500, 60, wrap: false, TextAlignment.MiddleLeft);
        Assert.Equal(0, layout.CaretX(0));
        // Advances are fractions of the font size, so they are scaled by 40 to give a position.
        Assert.Equal(Face.Advance('a') * 40, layout.CaretX(1), 3);
        Assert.Equal(1, layout.IndexAt(Face.Advance('a') * 40 + 1));
        // A position far past the end gives the index after the last character, not an error.
        Assert.Equal(2, layout.IndexAt(1000));
    }

    [Fact]
    public void A_label_lays_out_again_only_when_something_changed()
    {
        using var scene = new UiTestScene();
        scene.Host.Runtime.Painter = new RecordingPainter();
        var label = UiRect.Create("Label", scene.Canvas.Root).Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new(400, 100))
            .AddComponent<UiText>();
        label.Text = "Status";
        scene.Host.RunFrames(3);
        Assert.Equal(1, label.LayoutBuilds);

        // Assigning an equal text must not count as a change.
        label.Text = "Status";
        scene.Host.RunFrames(3);
        Assert.Equal(1, label.LayoutBuilds);

        label.Text = "White to move";
        // A frame after each change keeps the two apart: one layout for the new text and one for
        // the narrower box bring the count from 1 to 3.
        scene.Frame();
        label.Node.OffsetMax = new Vector2(300, 100);
        scene.Frame();
        Assert.Equal(3, label.LayoutBuilds);
    }

    [Fact]
    public void A_label_with_best_fit_reports_the_size_it_shows()
    {
        using var scene = new UiTestScene(540, 960);
        var label = UiRect.Create("Label", scene.Canvas.Root).Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new(284, 84))
            .AddComponent<UiText>();
        label.Text = "A caption far too long for this small button: it keeps going well past what three or four lines could ever hold";
        label.BestFit = true;
        label.MinSize = 20;
        label.MaxSize = 48;
        // Read without running a frame, so the size has to be worked out on demand from the
        // current text.
        Assert.Equal(20, label.ShownFontSize, 1);
        label.Text = "OK";
        Assert.Equal(48, label.ShownFontSize, 1);
    }

    [Fact]
    public void A_damaged_font_file_is_refused_with_a_reason()
    {
        // The first 400 bytes of a real font start out valid and then break off, while the three
        // bytes below are too short from the outset. Both must end in the same exception type, not
        // in an index error.
        var bytes = File.ReadAllBytes(Face.Path)[..400];
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Parse(bytes));
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Parse(new byte[3]));
    }

    /// <summary>
    /// A line holds only a start and a length into the layout's text. The space or newline at a
    /// break belongs to neither line, so it does not show up here.
    /// </summary>
    private static List<string> Lines(TextLayout layout) =>
        [.. layout.Lines.Select(l => layout.Text.Substring(l.Start, l.Length))];
}
