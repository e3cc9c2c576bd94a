/*
 * Checks how the game comes up on the headless host and how the stored level is read, clamped and
 * cycled. Start-up runs through the host's hooks after the first scene, while the other tests
 * begin from a GameFixture whose game already exists. ChessGameController.Instance is shared
 * static state, so each test disposes its host or fixture at the end.
 */
using Vantor.Core;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Services;

namespace Vantor.Tests.Core;

public sealed class StartupAndLevelTests
{
    [Fact]
    public void Start_up_destroys_the_authored_scene_and_builds_the_front_end()
    {
        // The hooks are listed in order: the authored object has to exist before EnsureScene runs,
        // or there would be nothing to destroy.
        using var host = new HeadlessHost(new HostOptions
        {
            Preferences = new PreferenceStore(),
            AfterFirstScene = [() => new SceneObject("Authored"), ChessBootstrap.EnsureScene],
        });
        host.Start();

        var roots = host.Runtime.Scenes.Active.RootObjects.Select(o => o.Name).ToArray();
        // The exact list proves both halves: "Authored" is gone and the three roots of the phone
        // front-end are there.
        Assert.Equal(["Chess", "Main Camera", "Phone UI"], roots);
        Assert.Equal("Main Camera", host.Runtime.Scenes.FindWithTag("MainCamera")!.Name);
        Assert.NotNull(ChessGameController.Instance);
    }

    [Fact]
    public void A_scene_that_already_holds_the_game_is_left_alone()
    {
        using var game = new GameFixture();
        var extra = new SceneObject("Extra");
        var controller = game.Controller;
        ChessBootstrap.EnsureScene();
        Assert.False(extra.IsDestroyed);
        Assert.Same(controller, ChessGameController.Instance);
    }

    [Fact]
    public void Destroying_the_controller_clears_its_instance()
    {
        using var game = new GameFixture();
        SceneObject.DestroyImmediate(game.Controller.SceneObject);
        Assert.Null(ChessGameController.Instance);
    }

    [Theory]
    [InlineData(9, "Master")]
    [InlineData(-2, "Beginner")]
    [InlineData(1, "Easy")]
    public void Stored_levels_are_clamped(int stored, string name)
    {
        // The raw number goes into the store, bypassing any check in the game: 9 reads as the top
        // level and -2 as the lowest.
        using var game = new GameFixture(preferences: s => s.SetInt(StoredKeys.Level.Name, stored));
        Assert.Equal(name, ChessGameController.LevelName);
    }

    [Fact]
    public void Cycling_the_level_wraps_stores_and_repeats_the_status()
    {
        // Level 4 is the last one, so one step up wraps to 0, and the later step down wraps back
        // to "Master".
        using var game = new GameFixture(preferences: s => s.SetInt(StoredKeys.Level.Name, 4));
        game.Controller.CycleLevel(1);
        Assert.Equal("Beginner", ChessGameController.LevelName);
        Assert.Equal(0, Prefs.GetInt(StoredKeys.Level.Name));
        // Compared before the second step, which could add events of its own.
        Assert.Equal(["status " + game.Controller.Status], game.Events);
        game.Controller.CycleLevel(-1);
        Assert.Equal("Master", ChessGameController.LevelName);
    }
}
