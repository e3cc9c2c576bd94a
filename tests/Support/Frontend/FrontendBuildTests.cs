using StbImageSharp;
using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;
using Vantor.Platform.Window;
using Vantor.Table3D;

namespace Vantor.Tests.Support;

/// <summary>
/// What every 3D front-end build must do from start-up on: choose its front-end, build the table scene, replay
/// the command-line moves without a display, and open its window with one.
/// </summary>
public abstract class FrontendBuildTests<TFrontend> where TFrontend : ChessFrontend
{
    /// <summary>
    /// Four half-moves: White's f and g pawns open the diagonal from h4 to e1, and the black queen
    /// mates on it.
    /// </summary>
    private static readonly string[] FoolsMate = ["-chess-moves", "f2f3,e7e5,g2g4,d8h4"];

    [Fact]
    public void The_build_chooses_its_front_end()
    {
        var chosen = Program.ChooseFrontend();

        // IsType wants the exact type, so a class derived from TFrontend would fail here.
        Assert.IsType<TFrontend>(chosen);
        Assert.False(ChessPlatform.IsPhone);
        Assert.Equal(chosen.Window, new WindowSettings { Width = 1280, Height = 720, Title = "Vantor", Resizable = true });
    }

    [Fact]
    public void Start_up_replaces_the_authored_scene_with_the_table_scene()
    {
        ChessFrontend.Current = Program.ChooseFrontend();
        // The order of the two actions matters: the authored object must exist before EnsureScene
        // runs, or the test could not show that it gets replaced.
        using var host = new HeadlessHost(new HostOptions
        {
            Preferences = new PreferenceStore(),
            AfterFirstScene = [() => new Platform.Scenes.SceneObject("Authored"), ChessBootstrap.EnsureScene],
        });
        host.Start();
        host.RunFrames(1);

        var roots = host.Runtime.Scenes.Active.RootObjects;
        // The exact list proves that "Authored" is gone, and its order is what lets the lines
        // below use indexes 0 and 3.
        Assert.Equal(["Chess", "Sun", "Fill", "Main Camera", "Chess Clock"], roots.Select(o => o.Name));
        var chess = roots[0];
        Assert.NotNull(chess.GetComponent<ChessGameController>());
        Assert.NotNull(chess.GetComponent<ChessBoardView>());
        Assert.NotNull(chess.GetComponent<ChessClock>());
        Assert.Equal(ChessSceneBuilder.MainCameraTag, roots[3].Tag);
        Assert.Same(chess.GetComponent<ChessBoardView>(), roots[3].GetComponent<ChessCameraRig>()!.Board);
    }

    [Fact]
    public void Without_a_display_the_program_replays_the_moves_and_prints_the_result()
    {
        var run = BuiltGame.Run(FoolsMate, new Dictionary<string, string?>
        {
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
            ["VANTOR_HOME"] = TemporaryHome(),
        });

        Assert.Equal(0, run.ExitCode);
        // The moves go in as coordinates and come out in algebraic notation; dropping empty
        // entries ignores the final line break.
        Assert.Equal(["Checkmate. Black wins.", "1. f3 e5 2. g4 Qh4#"], run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void With_a_display_the_program_opens_its_window()
    {
        using var display = VirtualDisplay.Start(1400, 900);
        var frontend = Program.ChooseFrontend();
        var shot = RepositoryPaths.Artifact($"{frontend.Name}-start.png");
        File.Delete(shot);

        var run = BuiltGame.Run([], new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["VANTOR_HOME"] = TemporaryHome(),
            ["VANTOR_SCREENSHOT"] = shot,
            ["VANTOR_SCREENSHOT_FRAME"] = "3",
        });

        Assert.True(run.ExitCode == 0, run.Errors);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The 3D view fills the window with many shades, and on the desktop the overlay's dark panel lies over it at
        // the top left (this point lies under the one-line status, above the coach's buttons). The headset's desk
        // legend takes whichever corner its panel leaves free, so its own window test looks for it where it was drawn.
        var shades = Enumerable.Range(0, image.Width * image.Height).Select(i => Pixel(image, i)).Distinct().Count();
        Assert.True(shades > 1000, $"only {shades} colours on the screen");
        if (frontend is not DesktopFrontend)
        {
            return;
        }

        var scale = ChessHud.ScaleFor(image.Width, image.Height);
        var panel = Pixel(image, (int)(88 * scale) * image.Width + (int)(30 * scale));
        Assert.True(panel.R < 70 && panel.G < 70 && panel.B < 80, $"the panel shows {panel}");
    }

    /// <summary>
    /// Pixels lie row by row in three bytes each, so index 2 reads bytes 6 to 8.
    /// </summary>
    private static Color32 Pixel(ImageResult image, int index) =>
        new(image.Data[index * 3], image.Data[index * 3 + 1], image.Data[index * 3 + 2], 255);

    private static string TemporaryHome()
    {
        var home = Path.Combine(Path.GetTempPath(), "vantor-frontend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        return home;
    }
}
