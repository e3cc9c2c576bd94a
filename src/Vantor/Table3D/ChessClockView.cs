using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Geometry;
using Vantor.Platform.Collision;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Models;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Text;
using Vantor.Platform.Timing;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Table3D;

/// <summary>
/// The chess clock beside the 3D board, modelled in metres: both times on its faces, the running side's button
/// down, each button pressable by mouse or hand. It follows the board's place and size every frame.
/// </summary>
public sealed class ChessClockView : Component
{
    /// <summary>Board units per metre: the 8-unit board stands 0.45 m wide on a table.</summary>
    public const float UnitsPerMetre = 17.777779f;

    public const string Untimed = "--:--";
    public static readonly Color Running = new(1f, 0.95f, 0.8f, 1f);
    public static readonly Color Waiting = new(0.62f, 0.62f, 0.64f, 1f);
    public static readonly Color Flagged = new(1f, 0.25f, 0.2f, 1f);
    private static readonly Color BodyWood = new(0.35f, 0.2f, 0.1f, 1f);
    private static readonly Color FaceColor = new(0.05f, 0.05f, 0.06f, 1f);
    private static readonly Color LabelColor = new(0.85f, 0.75f, 0.5f, 1f);
    private const float Smoothness = 0.45f;
    private const float ButtonTravel = 0.006f;

    // A clicked button stays pushed down this long, so the click is seen even when it changes nothing.
    private const double PushSeconds = 0.18;

    // A pushed button sinks this far below where it rests, even one that is already down.
    private const float PushDepth = 0.0025f;
    private const float SideX = 0.042f;

    private ChessBoardView _board = null!;
    private ChessClock _clock = null!;
    private TextMesh _whiteText = null!;
    private TextMesh _blackText = null!;
    private SceneObject _whiteButton = null!;
    private SceneObject _blackButton = null!;
    private float _whiteButtonUp;
    private float _whiteHandsAt = float.NaN;
    private float _blackHandsAt = float.NaN;
    private float _blackButtonUp;
    private float _whiteButtonY;
    private float _blackButtonY;
    private float _depth = PrimitiveDepth;
    private Transform? _whiteMinute;
    private Transform? _whiteHour;
    private Transform? _blackMinute;
    private Transform? _blackHour;
    private readonly List<TextMesh> _topTexts = [];
    private bool _mirrored;
    private double _whitePushedUntil = double.NegativeInfinity;
    private double _blackPushedUntil = double.NegativeInfinity;
    private List<Renderer> _renderers = [];
    private const float PrimitiveDepth = 0.065f;

    /// <summary>The clock beside the board, while there is one.</summary>
    public static ChessClockView? Instance { get; private set; }

    /// <summary>The clock being timed, whose times the view shows.</summary>
    public ChessClock Clock => _clock;

    public string WhiteText => _whiteText.Text;

    public string BlackText => _blackText.Text;

    public Color WhiteColor => _whiteText.Color;

    /// <summary>An object "Chess Clock" showing <paramref name="clock"/> beside <paramref name="board"/>.</summary>
    public static ChessClockView Create(ChessClock clock, ChessBoardView board)
    {
        var view = new SceneObject("Chess Clock").AddComponent<ChessClockView>();
        view._board = board;
        view._clock = clock;
        if (board.Art?.Clock?.Model is not { } model || !view.BuildFromModel(model))
        {
            view.BuildPrimitive();
        }

        view._renderers = view.SceneObject.GetComponentsInChildren<Renderer>().Where(r => r is not TextMesh).ToList();
        view.Place();
        Instance = view;
        return view;
    }

    /// <summary>The world box round the clock's body and buttons.</summary>
    public Bounds WorldBounds() =>
        _renderers.Where(r => !r.IsDestroyed).Select(r => r.Bounds).DefaultIfEmpty(new Bounds(Transform.Position, Vector3.Zero))
            .Aggregate((a, b) => a.Encapsulate(b));

    /// <summary>
    /// A click on a side's button: it goes down and comes back, and a press that cannot end that side's turn clicks
    /// and says why on the status line; one that can is heard as the clock's own press.
    /// </summary>
    public void PressButton(Side side)
    {
        var pushedUntil = Time.Now + PushSeconds;
        if (side == Side.White)
        {
            _whitePushedUntil = pushedUntil;
        }
        else
        {
            _blackPushedUntil = pushedUntil;
        }

        Redraw.Request();
        if (_clock.PressRefusal(side) is { } reason)
        {
            ChessAudio.Click(Transform.Position);
            ChessGameController.Instance?.ShowStatus(reason);
            return;
        }

        _clock.Press(side);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>What one side's face reads: its time when the clock is timed, else "--:--".</summary>
    public static string FaceText(ChessClock clock, Side side) =>
        clock.IsOn ? ChessClock.Format(side == Side.White ? clock.WhiteSeconds : clock.BlackSeconds) : Untimed;

    /// <summary>Red at zero, bright for the side whose clock runs, grey for the one waiting.</summary>
    public static Color FaceColorFor(ChessClock clock, Side side)
    {
        var seconds = side == Side.White ? clock.WhiteSeconds : clock.BlackSeconds;
        return clock.IsOn && seconds <= 0 ? Flagged : clock.Running == side ? Running : Waiting;
    }

    protected override void OnLateFrame()
    {
        if (_board.IsDestroyed)
        {
            return;
        }

        Place();
        _whiteText.Text = FaceText(_clock, Side.White);
        _blackText.Text = FaceText(_clock, Side.Black);
        _whiteText.Color = FaceColorFor(_clock, Side.White);
        _blackText.Color = FaceColorFor(_clock, Side.Black);
        var ease = 1 - MathF.Exp(-25 * (float)Time.DeltaTime);
        var now = Time.Now;
        var whiteUp = _clock.Running == Side.White && now >= _whitePushedUntil ? 1 : 0;
        var blackUp = _clock.Running == Side.Black && now >= _blackPushedUntil ? 1 : 0;
        _whiteButtonUp = Ease(_whiteButtonUp, whiteUp, ease);
        _blackButtonUp = Ease(_blackButtonUp, blackUp, ease);
        if (_whiteButtonUp != whiteUp || _blackButtonUp != blackUp)
        {
            Redraw.Request();
        }

        SetHeight(_whiteButton, _whiteButtonY - ButtonTravel * (1 - _whiteButtonUp) - (now < _whitePushedUntil ? PushDepth : 0));
        SetHeight(_blackButton, _blackButtonY - ButtonTravel * (1 - _blackButtonUp) - (now < _blackPushedUntil ? PushDepth : 0));
        if (now < Math.Max(_whitePushedUntil, _blackPushedUntil) + 0.05)
        {
            Redraw.Request();
        }

        _whiteHandsAt = TurnHands(_whiteMinute, _whiteHour, _clock.IsOn ? _clock.WhiteSeconds : 0, _whiteHandsAt);
        _blackHandsAt = TurnHands(_blackMinute, _blackHour, _clock.IsOn ? _clock.BlackSeconds : 0, _blackHandsAt);
    }

    /// <summary>
    /// One step of a button's ease, landing on the end once it is too close to see: an ease that went on creeping would
    /// change the picture in every frame, and the window could never show its kept picture of a still table.
    /// </summary>
    internal static float Ease(float from, float to, float step)
    {
        var next = from + (to - from) * step;
        return Math.Abs(to - next) <= 1e-3f ? to : next;
    }

    /// <summary>
    /// The dial's hands: the minute hand goes round once in an hour of play left, the hour hand half-way. Turned only
    /// when the time differs from <paramref name="shown"/>: reading the angles back and writing them again drifts by
    /// rounding, which would change the picture in every frame. Returns the time now shown.
    /// </summary>
    private static float TurnHands(Transform? minute, Transform? hour, float seconds, float shown)
    {
        seconds = Math.Max(seconds, 0);
        if (seconds == shown)
        {
            return shown;
        }

        if (minute is not null)
        {
            minute.LocalEulerAngles = minute.LocalEulerAngles with { Z = -(360 - seconds / 10) };
        }

        if (hour is not null)
        {
            hour.LocalEulerAngles = hour.LocalEulerAngles with { Z = -(180 - seconds / 120) };
        }

        return seconds;
    }

    /// <summary>Beside the board on the player's right (left when left-handed), turned to face along the board's side.</summary>
    private void Place()
    {
        var k = UnitsPerMetre / _board.SizeFactor;
        var x = 0.025f * k + _board.HalfWidthLocal + k * _depth / 2;
        var leftHanded = ChessSettings.LeftHanded;
        var local = new Vector3(4 + (leftHanded ? -x : x), _board.BottomLocalY, 4);
        var boardWorld = _board.Transform.LocalToWorld;
        Transform.Position = Vector3.Transform(local, boardWorld);
        Transform.Rotation = _board.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var scale = k * _board.WorldScale;
        Transform.LocalScale = new Vector3(scale, scale, leftHanded ? -scale : scale);
        if (leftHanded != _mirrored)
        {
            // The mirror turns the top displays' text back to front; flipping them once more keeps them readable.
            _mirrored = leftHanded;
            foreach (var text in _topTexts)
            {
                text.Transform.LocalScale = text.Transform.LocalScale with { Y = -text.Transform.LocalScale.Y };
            }
        }
    }

    /// <summary>
    /// The catalogue's clock, when it has a body and both buttons: its buttons made pressable, a lit display on top
    /// for each side, and its dial hands when it has them.
    /// </summary>
    private bool BuildFromModel(Model model)
    {
        var root = model.Instantiate(Transform);
        var body = root.Transform.FindDeep("Body");
        var white = root.Transform.FindDeep("White Button");
        var black = root.Transform.FindDeep("Black Button");
        if (body is null || white is null || black is null)
        {
            SceneObject.DestroyImmediate(root);
            Log.Warning("Chess: the clock model lacks its body or a button; showing the built clock.");
            return false;
        }

        var bodyMesh = body.SceneObject.GetComponent<MeshRenderer>()?.Mesh;
        _depth = bodyMesh is null ? PrimitiveDepth : bodyMesh.Bounds.Size.Z * body.LocalScale.Z;
        var top = bodyMesh is null ? 0.07f : (bodyMesh.Bounds.Max.Y * body.LocalScale.Y) + body.LocalPosition.Y;
        (_whiteButton, _whiteButtonY) = (white.SceneObject, white.LocalPosition.Y);
        (_blackButton, _blackButtonY) = (black.SceneObject, black.LocalPosition.Y);
        MakePressable(_whiteButton, Side.White);
        MakePressable(_blackButton, Side.Black);
        _whiteMinute = root.Transform.FindDeep("White Minute Hand");
        _whiteHour = root.Transform.FindDeep("White Hour Hand");
        _blackMinute = root.Transform.FindDeep("Black Minute Hand");
        _blackHour = root.Transform.FindDeep("Black Hour Hand");
        _whiteText = TopDisplay(SideX, top);
        _blackText = TopDisplay(-SideX, top);
        return true;
    }

    private void MakePressable(SceneObject button, Side side)
    {
        var mesh = button.GetComponent<MeshRenderer>()?.Mesh;
        var box = button.GetComponent<BoxCollider>() ?? (mesh is null ? button.AddComponent<BoxCollider>() : ChessPrimitives.FitBox(button, mesh));
        box.Size *= new Vector3(1.4f, 1.6f, 1.4f);
        var material = button.GetComponent<MeshRenderer>()?.Material ?? Material.Lit(Waiting, Smoothness);
        ChessVrButton.Attach(button, side.Name() + " clock", material, () => PressButton(side));
    }

    /// <summary>A time lying flat on the clock's top, over a dark glossy plate.</summary>
    private TextMesh TopDisplay(float x, float top)
    {
        var text = ChessVrText.Create(Transform, "00:00", new Vector3(x, top + 0.0005f, -0.018f), 0.013f, TextAlignment.MiddleCenter);
        text.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        _topTexts.Add(text);
        var size = text.Bounds.Size;
        var plate = size.X > 0 ? new Vector2(size.X / Transform.LocalScale.X + 0.008f, 0.013f + 0.004f) : new Vector2(0.038f, 0.015f);
        ChessPrimitives.Create("Display", PrimitiveType.Cube, Transform, Material.Lit(new Color(0.04f, 0.04f, 0.05f, 1f), 0.7f),
            new Vector3(x, top + 0.0005f - 0.0004f - 0.0003f, -0.018f), new Vector3(plate.X, 0.0006f, plate.Y));
        return text;
    }

    private void BuildPrimitive()
    {
        var wood = _board.Art?.TableWood ?? Material.Lit(BodyWood, Smoothness);
        ChessPrimitives.Create("Body", PrimitiveType.Cube, Transform, wood, new Vector3(0, 0.035f, 0), new Vector3(0.17f, 0.07f, 0.065f));
        _whiteText = BuildSide(Side.White, new Color(0.9f, 0.88f, 0.82f, 1f), out _whiteButton);
        _blackText = BuildSide(Side.Black, new Color(0.12f, 0.12f, 0.14f, 1f), out _blackButton);
        _whiteButtonY = _blackButtonY = 0.077f;
    }

    private TextMesh BuildSide(Side side, Color buttonColour, out SceneObject button)
    {
        var x = side == Side.White ? SideX : -SideX;
        var label = side.Name() + " clock";
        ChessPrimitives.Create(label + " Face", PrimitiveType.Cube, Transform, Material.Lit(FaceColor, Smoothness),
            new Vector3(x, 0.0385f, -0.0335f), new Vector3(0.062f, 0.042f, 0.002f));
        var time = ChessVrText.Create(Transform, "", new Vector3(x, 0.0385f, -0.035f), 0.022f, TextAlignment.MiddleCenter);
        var caption = ChessVrText.Create(Transform, side.Name().ToUpperInvariant(), new Vector3(x, 0.0119f, -0.034f), 0.007f,
            TextAlignment.MiddleCenter);
        caption.Color = LabelColor;
        var material = Material.Lit(buttonColour, Smoothness);
        button = ChessPrimitives.Create(side.Name() + " Button", PrimitiveType.Cylinder, Transform, material,
            new Vector3(x, 0.077f, 0), new Vector3(0.026f, 0.007f, 0.026f), collider: true);
        ChessVrButton.Attach(button, label, material, () => PressButton(side));
        return time;
    }

    private static void SetHeight(SceneObject part, float y) =>
        part.Transform.LocalPosition = part.Transform.LocalPosition with { Y = y };
}
