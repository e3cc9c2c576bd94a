/*
 * Walks the tutorial from its welcome to its last step on the headset board, checking the headset
 * wording on the way. Next moves past the steps that only tell something, while picking up and
 * putting down a piece are passed by acting on the game controller and running one frame, in which
 * the tutorial notices the change.
 */
using Vantor.Headset.Tests.Support;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Headset.Tests;

[Collection("hosts")]
public sealed class HeadsetTutorialTests
{
    [Fact]
    public void The_headset_tutorial_speaks_of_pinching_and_thumbsticks_and_follows_a_first_move_on_the_headset_board()
    {
        using var scene = GameFixture.OnHeadset([ChessVrManager.Boot], null, "-chess-tutorial");
        var tutorial = ChessTutorial.Instance!;
        Assert.True(tutorial.Showing);
        Assert.Equal(("Welcome to Vantor", "You play the pieces nearest you. Let's make a first move together."), (tutorial.Title, tutorial.Body));

        tutorial.Next();
        Assert.Equal("Pick up a piece", tutorial.Title);
        Assert.Equal("Reach out and pinch one of your pawns, or squeeze the controller's grip.", tutorial.Body);

        Assert.True(scene.Controller.TrySelect(Square.Parse("e2")));
        scene.Host.RunFrames(1);
        Assert.Equal("Put it down", tutorial.Title);

        // Two players share the headset board, so no reply is awaited after the first move.
        Assert.True(Move.TryParseUci("e2e4", Side.White, out var move));
        Assert.True(scene.Controller.ApplyMove(move));
        scene.Host.RunFrames(1);
        Assert.Equal("Getting around", tutorial.Title);
        Assert.Equal("Thumbstick left or right walks around the board; up or down sets your height. Touch a button, or point at it and pinch.", tutorial.Body);

        tutorial.Next();
        // Five titles come up on this path, yet the last reads 6 / 6: the step that would await a
        // reply is passed over but still counted.
        Assert.Equal(("Make it yours", "6 / 6"), (tutorial.Title, tutorial.Progress));
    }
}
