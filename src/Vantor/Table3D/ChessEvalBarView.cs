using System.Numerics;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Platform.Timing;

namespace Vantor.Table3D;

/// <summary>
/// The upright evaluation bar beside the 3D board, modelled in metres: White's share grows from the bottom and eases
/// toward each new evaluation; its text turns to face the player.
/// </summary>
public sealed class ChessEvalBarView : Component
{
    public const float BarHeight = 0.22f;
    public const float MinFill = 0.0005f;
    public const float FrameDepth = 0.012f;
    private const float Smoothness = 0.4f;

    private ChessBoardView _board = null!;
    private SceneObject _visual = null!;
    private SceneObject _fill = null!;
    private TextMesh _text = null!;
    private float _shown = 0.5f;

    /// <summary>White's share as the bar shows it now, 0 to 1.</summary>
    public float Shown => _shown;

    public bool Visible => _visual.ActiveSelf;

    /// <summary>An object "Eval Bar" beside <paramref name="board"/>, on the side away from the clock.</summary>
    public static ChessEvalBarView Create(ChessBoardView board)
    {
        var view = new SceneObject("Eval Bar").AddComponent<ChessEvalBarView>();
        view._board = board;
        view.Build();
        return view;
    }

    /// <summary>The fill's height in metres for White's share: never thinner than half a millimetre.</summary>
    public static float FillHeight(float share) => MathF.Max(BarHeight * share, MinFill);

    /// <summary>The shown share after <paramref name="dt"/> seconds of easing toward the bar value's share.</summary>
    public static float Ease(float shown, float barValue, float dt)
    {
        var target = Share(barValue);
        return shown + (target - shown) * Math.Clamp(1 - MathF.Exp(-6 * dt), 0f, 1f);
    }

    /// <summary>White's share of the bar for a bar value from -1 (Black winning) to 1 (White winning).</summary>
    public static float Share(float barValue) => Math.Clamp((barValue + 1) / 2, 0f, 1f);

    protected override void OnLateFrame()
    {
        var coach = ChessCoach.Instance;
        var show = !_board.IsDestroyed && !ChessPlatform.Clean && coach is { EvalBarOn: true, Allowed: true, HasEval: true };
        _visual.SetActive(show);
        if (!show)
        {
            return;
        }

        var k = ChessClockView.UnitsPerMetre / _board.SizeFactor;
        var world = _board.Transform.LocalToWorld;
        Transform.Position = Vector3.Transform(new Vector3(4 - _board.HalfWidthLocal - 0.05f * k, _board.BottomLocalY, 4), world);
        Transform.Rotation = _board.Transform.Rotation;
        Transform.LocalScale = new Vector3(k * _board.WorldScale);

        // The ease lands once too close to see, so a settled bar asks for no more frames.
        _shown = Ease(_shown, coach!.EvalBar, (float)Time.DeltaTime);
        if (Math.Abs(Share(coach.EvalBar) - _shown) > 1e-3f)
        {
            Redraw.Request();
        }
        else
        {
            _shown = Share(coach.EvalBar);
        }

        var height = FillHeight(_shown);
        _fill.Transform.LocalPosition = _fill.Transform.LocalPosition with { Y = height / 2 };
        _fill.Transform.LocalScale = _fill.Transform.LocalScale with { Y = height };
        if (_text.Text != coach.EvalText)
        {
            _text.Text = coach.EvalText;
        }

        FaceTheCamera();
    }

    private void FaceTheCamera()
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }

        var away = _text.Transform.Position - camera.Transform.Position;
        away.Y = 0;
        if (away.Length() > 0.001f)
        {
            _text.Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(away), Vector3.UnitY);
        }
    }

    private void Build()
    {
        _visual = new SceneObject("Visual");
        _visual.Transform.SetParent(Transform);
        // The frame rims the bar at its sides, top and bottom but is shallower than it: a frame as deep as it is wide
        // would enclose both colours, and the bar would show as a plain dark post.
        Part("Frame", 0.11f, new Vector3(0.02f, 0.224f, FrameDepth), new Color(0.06f, 0.06f, 0.07f, 1f));
        Part("Black", 0.11f, new Vector3(0.016f, 0.22f, 0.01632f), new Color(0.16f, 0.16f, 0.18f, 1f));
        _fill = Part("White", 0.055f, new Vector3(0.01664f, 0.11f, 0.01664f), new Color(0.93f, 0.92f, 0.88f, 1f));
        _text = ChessVrText.Create(_visual.Transform, "", new Vector3(0, 0.24f, 0), 0.012f, TextAlignment.MiddleCenter);
        _visual.SetActive(false);
    }

    private SceneObject Part(string name, float height, Vector3 size, Color colour) =>
        ChessPrimitives.Create(name, PrimitiveType.Cube, _visual.Transform, Material.Lit(colour, Smoothness), new Vector3(0, height, 0), size);
}
