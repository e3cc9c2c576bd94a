
using Vantor.Keyboard;
using Vantor.Platform.Graphics;
using Vantor.Platform.Scenes;
using Vantor.Platform.Window;
using Vantor.Services;

namespace Vantor.Core;

/// <summary>
/// The front-end this build runs: it opens its window, builds its scene and answers what the shared subsystems
/// need to know of it, so none of them asks which build this is.
/// </summary>
public abstract class ChessFrontend
{
    private static ChessFrontend? _current;

    /// <summary>The front-end of this process; chosen once by the program's entry point.</summary>
    public static ChessFrontend Current
    {
        get => _current ?? throw new InvalidOperationException("No front-end was chosen.");
        set => _current = value;
    }

    /// <summary>The build's name for it, as `./run` takes it: "phone", "desktop" or "headset".</summary>
    public abstract string Name { get; }

    public abstract WindowSettings Window { get; }

    /// <summary>What the window shows where nothing is drawn.</summary>
    public abstract Color Background { get; }

    /// <summary>True when the loaded scene already holds this front-end, which is then left as it is.</summary>
    public abstract bool IsBuiltIn(SceneSet scenes);

    /// <summary>Builds every object of the front-end into the (empty) active scene.</summary>
    public abstract void BuildScene();

    /// <summary>Start-up hooks of this front-end, run before the first scene loads.</summary>
    public virtual IReadOnlyList<Action> BeforeFirstScene => [];

    /// <summary>What starts on workers while the window opens, for the first frame to find ready.</summary>
    public virtual IReadOnlyList<Action> WhileWindowOpens => [];

    /// <summary>Start-up hooks of this front-end, run once the scene is built.</summary>
    public virtual IReadOnlyList<Action> AfterSceneBuilt => [];

    /// <summary>The first-run tutorial's steps, in the words of this front-end's input.</summary>
    public abstract IReadOnlyList<ChessTutorial.Step> TutorialSteps { get; }

    /// <summary>Whether game sounds come from where their source stands in 3D.</summary>
    public virtual bool PlacesSoundsInSpace => false;

    /// <summary>
    /// Whether the board moves a castling king first and then lifts the rook over it, so the rook lands a glide after
    /// the king; otherwise both glide together.
    /// </summary>
    public virtual bool CastlesKingThenRook => false;

    /// <summary>Whether the room's background tone is silent now (the player sees their real room).</summary>
    public virtual bool SilencesRoomTone => false;

    /// <summary>Whether the credits list the 3D art (boards, pieces, rooms, tables).</summary>
    public virtual bool ShowsArtCredits => true;

    /// <summary>Credit lines of the add-on packs installed in this run, shown after the built-in rows.</summary>
    public virtual IReadOnlyList<string> AddonCredits => [];

    /// <summary>Whether the player may be signed in with the headset platform's account.</summary>
    public virtual bool UsesHeadsetAccount => true;

    /// <summary>Whether the game drops its frame rate while the window is in the background.</summary>
    public virtual bool SlowsDownUnfocused => false;

    /// <summary>The word a new player's generated name starts with ("Player 4821").</summary>
    public virtual string PlayerNameWord => "Player";

    /// <summary>Whether everything the screen shows at start has arrived (a room, add-on packs still loading say not).</summary>
    public virtual bool ScreenSettled => true;

    /// <summary>How the keys reach keyboard play in this front-end.</summary>
    public virtual KeyboardPlayMode KeyboardPlay => KeyboardPlayMode.Never;

    /// <summary>The platform name crash and usage reports carry.</summary>
    public virtual string ReportPlatform =>
        OperatingSystem.IsLinux() ? "Linux"
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : "Other";
}
