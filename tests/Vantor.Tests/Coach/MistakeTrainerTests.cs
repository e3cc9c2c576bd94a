using Vantor.Coach;
using Vantor.Rules;
using Analysis = Vantor.Engine.Analysis;

namespace Vantor.Tests.Coach;

/// <summary>
/// Learning from the mistakes of a reviewed scholar's mate, with the coach's engine scripted through its cache: a
/// position it was told about is judged at once, one it was not is asked of a missing engine.
/// </summary>
public sealed class MistakeTrainerTests
{
    [Fact]
    public void Each_mistake_is_asked_oldest_first_judged_shown_after_tries_and_counted_at_the_end()
    {
        using var fixture = CoachFixture.WithoutEngine();
        fixture.Game.Play(CoachFixture.ScholarsMate);
        fixture.Remember(CoachFixture.ScholarsAnalyses);
        // 2. Nc3 instead of 2. Qh5 leaves Black where 2. Nf3 would: as good as the engine's move.
        fixture.Coach.Remember("e2e4 e7e5 b1c3", new Analysis("b8c6", -130, null));
        // 3...a6 instead of 3...Nf6 still walks into 4. Qxf7#.
        fixture.Coach.Remember("e2e4 e7e5 d1h5 b8c6 f1c4 a7a6", new Analysis("h5f7", 0, 1));
        fixture.Coach.StartReview();
        var trainer = MistakeTrainer.Instance!;
        var controller = fixture.Controller;
        Assert.True(trainer.CanStart);

        trainer.Start();
        Assert.Equal((MistakeTrainer.Phase.Asking, 3), (trainer.State, trainer.Count));
        Assert.Equal("Mistake 1 of 3: find a better move for Black. You played 1... e5?", controller.Status);
        Assert.Equal(Positions(["e2e4"]), controller.ShownGame.Fen);

        // The engine's own move is good at once.
        fixture.Game.Play("c7c5");
        Assert.Equal(MistakeTrainer.Phase.Found, trainer.State);
        Assert.Equal("Good move: c5. Press Next to go on.", controller.Status);
        Assert.Equal(["e2e4", "e7e5", "d1h5", "b8c6", "f1c4", "g8f6", "h5f7"], controller.MoveHistory);

        // Another move is judged by the drop in the mover's chance, as the review rates moves.
        trainer.Next();
        Assert.StartsWith("Mistake 2 of 3: find a better move for White. You played 2. Qh5?!", controller.Status);
        fixture.Game.Play("b1c3");
        Assert.Equal((MistakeTrainer.Phase.Found, "Good move: Nc3. Press Next to go on."), (trainer.State, controller.Status));

        trainer.Next();
        fixture.Game.Play("a7a6");
        Assert.Equal((MistakeTrainer.Phase.Asking, "a6 is still a blunder: try again."), (trainer.State, controller.Status));

        // A move the coach was never told of goes to the engine, which is missing here.
        fixture.Game.Play("h7h6");
        fixture.RunUntil(() => trainer.State != MistakeTrainer.Phase.Judging, "the judgement");
        Assert.Equal("The coach's engine cannot judge the move now. Try again, or show the move.", controller.Status);
        Assert.Equal(2, trainer.Tries);

        trainer.ShowMove();
        Assert.Equal((MistakeTrainer.Phase.Shown, "The better move was g6. Press Next to go on."), (trainer.State, controller.Status));
        Assert.Equal(Positions(["e2e4", "e7e5", "d1h5", "b8c6", "f1c4", "g7g6"]), controller.ShownGame.Fen);

        trainer.Next();
        Assert.Equal((MistakeTrainer.Phase.Done, "Done: 2 of 3 found at the first try."), (trainer.State, controller.Status));
    }

    [Fact]
    public void Three_wrong_tries_show_the_better_move()
    {
        using var fixture = CoachFixture.WithoutEngine();
        fixture.Game.Play(CoachFixture.ScholarsMate);
        fixture.Remember(CoachFixture.ScholarsAnalyses);
        foreach (var wrong in new[] { "a7a6", "a7a5", "b7b6" })
        {
            fixture.Coach.Remember("e2e4 e7e5 d1h5 b8c6 f1c4 " + wrong, new Analysis("h5f7", 0, 1));
        }

        fixture.Coach.StartReview();
        var trainer = MistakeTrainer.Instance!;
        trainer.Start();
        trainer.Next();
        trainer.Next();

        fixture.Game.Play("a7a6");
        fixture.Game.Play("a7a5");
        Assert.Equal(MistakeTrainer.Phase.Asking, trainer.State);
        fixture.Game.Play("b7b6");

        Assert.Equal(MistakeTrainer.Phase.Shown, trainer.State);
        Assert.Equal("The better move was g6. Press Next to go on.", fixture.Controller.Status);
        Assert.Equal(0, trainer.FoundFirstTime);
    }

    [Fact]
    public void Without_a_review_there_is_nothing_to_learn_from()
    {
        using var fixture = CoachFixture.WithoutEngine();
        fixture.Game.Play(CoachFixture.ScholarsMate);

        MistakeTrainer.Instance!.Start();

        Assert.Equal(MistakeTrainer.Phase.Off, MistakeTrainer.Instance.State);
        Assert.Equal("Review the game first: the mistakes to learn from come from the review.", fixture.Controller.Status);
    }

    private static string Positions(string[] moves)
    {
        var game = new RulesGame();
        foreach (var uci in moves)
        {
            Assert.True(Move.TryParseUci(uci, game.SideToMove, out var move));
            game.Apply(move);
        }

        return game.Fen;
    }
}
