/*
 * Checks the building blocks of the phone's screens: text cutting, generated sprites, row
 * spreading, buttons, labels and choosers. Most tests start a GameFixture first, because they
 * reach the canvas or the sprites through the static ChessPhoneUI.Instance, and then build
 * controls directly under a canvas root. The test of a dimmed caption uses a whole PhoneScreen
 * instead, since it needs a real button whose state follows the game.
 */
using System.Numerics;
using Vantor.Phone;
using Vantor.Platform.Graphics;
using Vantor.Platform.Text;
using Vantor.Platform.Ui;

namespace Vantor.Tests.Phone;

public sealed class PhoneKitTests
{
    /// <summary>
    /// The callback decides what fits, here by counting characters with the ellipsis included. At
    /// 10, nine letters and the ellipsis remain. At 11, the cut falls after two spaces, which are
    /// trimmed, so the result is shorter than the limit. At 0 nothing fits, yet the ellipsis is
    /// still returned.
    /// </summary>
    [Theory]
    [InlineData("Ann", 10, "Ann")]
    [InlineData("Alexandria Ocasio", 10, "Alexandri…")]
    [InlineData("Alexandr  Ocasio", 11, "Alexandr…")]
    [InlineData("Anna", 3, "An…")]
    [InlineData("Anna", 0, "…")]
    public void Ellipsize_keeps_the_longest_start_that_fits_with_the_ellipsis(string text, int maxLength, string shown) =>
        Assert.Equal(shown, ChessPhoneKit.Ellipsize(text, line => line.Length <= maxLength));

    [Fact]
    public void Generated_sprites_follow_their_pixel_rules()
    {
        using var game = new GameFixture();
        var sprites = ChessPhoneUI.Instance!.Sprites;
        // In a 96-pixel sprite with a radius of 28, the corner pixel is clear, while the middle of
        // the left edge, at height 48, lies beyond the rounding and is opaque.
        var rounded = PhoneSprites.MakeRounded(96, 28);
        Assert.Equal(0, rounded.Texture.GetPixel(0, 0).A);
        Assert.Equal(255, rounded.Texture.GetPixel(0, 48).A);
        // The border equals the corner radius on all four sides, so a sliced sprite can stretch
        // without distorting its corners.
        Assert.Equal(new Vector4(28), rounded.Border);
        Assert.Equal(new Color32(255, 255, 255, 255), rounded.Texture.GetPixel(48, 48));

        var circle = sprites.Circle.Texture;
        Assert.Equal(255, circle.GetPixel(64, 64).A);
        Assert.Equal(0, circle.GetPixel(0, 0).A);
        Assert.Equal(0, circle.GetPixel(127, 127).A);

        var ring = sprites.Ring.Texture;
        Assert.Equal(0, ring.GetPixel(64, 64).A);
        // The ring is hollow at its centre and solid 56 pixels above it.
        Assert.Equal(255, ring.GetPixel(64, 64 + 56).A);

        var glow = sprites.Glow.Texture;
        Assert.True(glow.GetPixel(64, 64).A > 240);
        // The glow fades outwards: its alpha 32 pixels from the centre is lower than at 8 pixels.
        Assert.True(glow.GetPixel(64, 64 + 32).A < glow.GetPixel(64, 64 + 8).A);
        // Reading the property twice must give the same object, so the sprite is not generated
        // again on each use.
        Assert.Same(sprites.Glow, sprites.Glow);
    }

    [Fact]
    public void A_phone_screen_in_a_new_host_makes_its_own_sprites()
    {
        // Declared outside the block so that the first host's sprites can still be compared after
        // that host is disposed.
        Sprite rounded, circle, knight;
        using (var first = new GameFixture())
        {
            var sprites = ChessPhoneUI.Instance!.Sprites;
            (rounded, circle, knight) = (sprites.Rounded, sprites.Circle, sprites.Piece('N')!);
        }

        using var second = new GameFixture();
        var own = ChessPhoneUI.Instance!.Sprites;
        Assert.NotSame(rounded, own.Rounded);
        Assert.NotSame(circle, own.Circle);
        // The textures are compared here, since a new sprite could still wrap a texture that
        // belongs to the first host.
        Assert.NotSame(knight.Texture, own.Piece('N')!.Texture);
        // Looking the sprites up from the menu canvas finds the same set, so the canvases of one
        // host share it.
        Assert.Same(own, PhoneSprites.Of(ChessPhoneUI.Instance.MenuCanvas.Root));
    }

    /// <summary>
    /// With three items and a gap of 20, the middle one is anchored from 1/3 to 2/3 and gives up
    /// half a gap, 10, on either side. A single item has no neighbour, so it fills the row with no
    /// offsets.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 1f, 0f, 0f)]
    [InlineData(3, 1 / 3f, 2 / 3f, 10f, -10f)]
    public void Spread_shares_the_row_with_gaps_only_between_neighbours(int count, float min, float max, float left, float right)
    {
        using var game = new GameFixture();
        var row = ChessPhoneKit.Rect("Row", ChessPhoneUI.Instance!.Canvas.Root);
        var items = Enumerable.Range(0, count).Select(i => ChessPhoneKit.Rect($"Item {i}", row)).ToList();
        ChessPhoneKit.Spread(row, 20, items);

        // Integer division picks index 0 of one item and index 1 of three.
        var middle = items[count / 2];
        Assert.Equal(new Vector2(min, 0), middle.AnchorMin);
        Assert.Equal(new Vector2(max, 1), middle.AnchorMax);
        Assert.Equal(new Vector2(left, 0), middle.OffsetMin);
        Assert.Equal(new Vector2(right, 0), middle.OffsetMax);
        // The outer edges of the first and last item stay flush with the row.
        Assert.Equal(Vector2.Zero, items[0].OffsetMin);
        Assert.Equal(Vector2.Zero, items[^1].OffsetMax);
        // An empty list must be accepted without a division by zero or an index error.
        ChessPhoneKit.Spread(row, 20, []);
    }

    [Fact]
    public void Buttons_keep_their_colour_shrink_long_captions_and_ignore_taps_when_disabled()
    {
        using var game = new GameFixture();
        var root = ChessPhoneUI.Instance!.Canvas.Root;
        var taps = 0;
        var plain = ChessPhoneKit.Button("Plain", root, "Go", () => taps++);
        var coloured = ChessPhoneKit.Button("Coloured", root, "Go", () => taps++, ChessPhoneKit.AccentDark);
        Assert.Equal(ChessPhoneKit.CardRaised, plain.GetComponent<UiImage>()!.Color);
        Assert.Equal(ChessPhoneKit.AccentDark, coloured.GetComponent<UiImage>()!.Color);

        var narrow = ChessPhoneKit.Button("Narrow", root, "A caption far too long for its button", () => { }, fontSize: 40);
        narrow.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 60));
        var caption = narrow.SceneObject.GetComponentInChildren<UiText>()!;
        // The caption asks for size 40 but is drawn at about 20, half of that, to fit a button 200
        // wide and 60 high.
        Assert.Equal(20, caption.ShownFontSize, 0.5);

        plain.Click();
        coloured.Interactable = false;
        coloured.Click();
        // Both buttons were clicked, but only the enabled one may run its action, so the count is
        // 1.
        Assert.Equal(1, taps);
    }

    [Fact]
    public void A_disabled_button_dims_its_caption_in_the_same_frame_and_brightens_it_again()
    {
        using var phone = PhoneScreen.TwoPlayers();
        var undo = phone.Node("Safe Area", "Main", "Actions", "Undo").GetComponent<UiButton>()!;
        var caption = undo.SceneObject.GetComponentInChildren<UiText>()!;
        // No move has been played yet, so there is nothing to undo and the button starts disabled.
        Assert.False(undo.Interactable);
        Assert.True(caption.DrawColor.A < 0.5f, "the caption of a button that does not respond is dim");

        phone.Game.Play("e2e4");
        phone.Host.RunFrames(1);
        Assert.True(undo.Interactable);
        Assert.Equal(ChessPhoneKit.TextColor, caption.DrawColor);
    }

    [Fact]
    public void SetText_leaves_an_unchanged_text_alone()
    {
        using var game = new GameFixture();
        var label = ChessPhoneKit.Label("Label", ChessPhoneUI.Instance!.Canvas.Root, "Same", 40, ChessPhoneKit.TextColor,
            TextAlignment.MiddleCenter);
        // Reading the shown size makes the label lay out its text, so pending work is done before
        // the builds are counted. The later reads are there for the same reason.
        _ = label.ShownFontSize;
        var builds = label.LayoutBuilds;
        ChessPhoneKit.SetText(label, "Same");
        _ = label.ShownFontSize;
        Assert.Equal(builds, label.LayoutBuilds);
        ChessPhoneKit.SetText(label, "Other");
        _ = label.ShownFontSize;
        // A changed text costs exactly one new layout, which also proves that the counter would
        // have caught a needless rebuild above.
        Assert.Equal(builds + 1, label.LayoutBuilds);
    }

    [Fact]
    public void Chooser_arrows_pass_their_step_and_the_value_waits_for_its_owner()
    {
        using var game = new GameFixture();
        var steps = new List<int>();
        // The arrows only report -1 or 1 to the callback. Here it just records them, so the value
        // label stays empty: filling it is the owner's job.
        var value = ChessPhoneKit.Chooser(ChessPhoneUI.Instance!.Canvas.Root, 0, "Level", steps.Add, out var row);
        row.Transform.Find("Previous")!.SceneObject.GetComponent<UiButton>()!.Click();
        row.Transform.Find("Next")!.SceneObject.GetComponent<UiButton>()!.Click();
        Assert.Equal([-1, 1], steps);
        Assert.Equal("", value.Text);
        Assert.Equal("Value", value.SceneObject.Name);
    }
}
