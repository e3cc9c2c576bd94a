using System.Numerics;
using Vantor.Core;
using Vantor.Online;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;
using Vantor.Rules;
using Vantor.Table3D;

namespace Vantor.Desktop.Tests;

[Collection("hosts")]
public sealed class HudTests : IDisposable
{
    private const int ScreenHeight = DesktopScene.Height;
    private readonly DesktopScene _scene = new();

    private ChessGameController Controller => _scene.Controller;

    private static ChessHud Hud => ChessHud.Instance!;

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(400, 1.3f)]
    [InlineData(480, 1.3f)]
    [InlineData(720, 1.5f)]
    [InlineData(1080, 2.25f)]
    [InlineData(2160, 3f)]
    public void The_overlay_grows_with_the_window_between_its_limits(int height, float scale) =>
        Assert.Equal(scale, ChessHud.ScaleFor(height), 3);

    [Fact]
    public void The_panel_blocks_clicks_and_the_middle_of_the_board_stays_free()
    {
        Assert.True(ChessHud.BlocksScreenPoint(ScreenPoint(100, 60)));
        Assert.False(ChessHud.BlocksScreenPoint(new Vector2(640, 360)));

        Tap(300, 32);
        Assert.True(Hud.Expanded);
        Assert.True(ChessHud.BlocksScreenPoint(ScreenPoint(100, 400)));
    }

    [Fact]
    public void The_join_field_keeps_only_digits()
    {
        Hud.Open(ChessHud.Tab.Online);
        _scene.Host.RunFrames(1);

        Tap(128, 280);
        _scene.Host.Runtime.Input.Queue.Type("12a4");
        _scene.Host.RunFrames(2);

        Assert.Equal("124", Hud.JoinCode);
    }

    [Theory]
    [InlineData(ChessOnline.Phase.Connecting, ChessOnline.Phase.Playing)]
    [InlineData(ChessOnline.Phase.Waiting, ChessOnline.Phase.Playing)]
    [InlineData(ChessOnline.Phase.Playing, ChessOnline.Phase.Over)]
    public void A_click_repeated_after_the_online_phase_changed_meets_no_other_action(ChessOnline.Phase before, ChessOnline.Phase after)
    {
        var area = new Rect(26, 170, 332, 268);
        var (caption, slot) = ChessHud.OnlineAction(area, before)!.Value;
        var live = new List<(string, Rect)>();
        if (ChessHud.OnlineAction(area, after) is { } next)
        {
            live.Add(next);
        }

        if (after == ChessOnline.Phase.Over)
        {
            var (quick, create, join) = ChessHud.StartSlots(area);
            live.AddRange([("Quick match", quick), ("Create game", create), ("Join", join)]);
        }

        Assert.All(live.Where(l => l.Item1 != caption), l => Assert.False(slot.Overlaps(l.Item2), $"{caption} sits under {l.Item1}"));
    }

    [Fact]
    public void A_closed_result_card_stays_closed_for_that_game_and_shows_again_after_a_take_back()
    {
        PlayFoolsMate();
        Assert.True(ChessHud.ShowsResult);
        Assert.True(ChessHud.BlocksScreenPoint(new Vector2(640, 360)));

        TapResultButton(200);
        Assert.False(ChessHud.ShowsResult);
        _scene.Host.RunFrames(3);
        Assert.False(ChessHud.ShowsResult);

        Controller.TakeBack();
        _scene.Host.RunFrames(1);
        Assert.False(ChessHud.ShowsResult);
        Play("d8h4");
        Assert.True(ChessHud.ShowsResult);
    }

    [Fact]
    public void The_promotion_chooser_applies_the_chosen_piece()
    {
        Play("a2a4", "h7h6", "a4a5", "h6h5", "a5a6", "h5h4", "a6b7", "h4h3");
        Assert.True(Controller.TrySelect(Square.Parse("b7")));
        Controller.TrySelect(Square.Parse("a8"));
        _scene.Host.RunFrames(1);
        Assert.True(ChessHud.ShowsPromotion);

        // The chooser is 320 x 80 in the middle of the screen; "Knight" is its fourth button.
        var chooser = ChessHud.PromotionRect;
        Tap(chooser.X + 12 + 76 * 3 + 35, chooser.Y + 50);

        Assert.False(ChessHud.ShowsPromotion);
        Assert.Equal(new Piece(Side.White, PieceType.Knight), Controller.Game.PieceAt(Square.Parse("a8")));
    }

    private void PlayFoolsMate() => Play("f2f3", "e7e5", "g2g4", "d8h4");

    private void Play(params string[] moves) => _scene.Play(moves);

    private void TapResultButton(float x)
    {
        var card = ChessHud.ResultRect;
        Tap(card.X + x + 44, card.Y + 97);
    }

    /// <summary>Taps at a point given in overlay units from the top left.</summary>
    private void Tap(float x, float y)
    {
        _scene.Host.Runtime.Input.Queue.Tap(ScreenPoint(x, y));
        _scene.Host.RunFrames(2);
    }

    private static Vector2 ScreenPoint(float x, float y)
    {
        var scale = ChessHud.ScaleFor(ScreenHeight);
        return new Vector2(x * scale, ScreenHeight - y * scale);
    }
}

[Collection("hosts")]
public sealed class CleanModeTests
{
    [Fact]
    public void Clean_mode_draws_no_overlay_and_lets_every_click_reach_the_board()
    {
        using var scene = new DesktopScene(arguments: ["-chess-clean"]);

        Assert.Equal(default, ChessHud.PanelRect);
        Assert.False(ChessHud.BlocksScreenPoint(new Vector2(100, DesktopScene.Height - 60)));
        Assert.False(Platform.Hosting.Runtime.Current.Scenes.FindAnyObjectOfType<ChessEvalBarView>()?.Visible ?? false);
    }
}
