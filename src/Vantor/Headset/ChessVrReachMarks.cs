using System.Numerics;
using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Table3D;

namespace Vantor.Headset;

/// <summary>
/// What a hand or controller shows of its reach: a bright dot at its grab point (the spot between thumb and index
/// where a pinch closes), a ring on the board around the piece a pinch would take, and a soft shadow straight below
/// the hand (or the controller's tip) on whatever is under it, darker and smaller the nearer it comes, so its height
/// over the board reads without stereo.
/// </summary>
public sealed class ChessVrReachMarks
{
    public static readonly Color GrabDotIdle = new(0.35f, 0.8f, 1f, 0.55f);
    public static readonly Color GrabDotReady = new(0.35f, 0.8f, 1f, 0.95f);
    public static readonly Color RingColour = new(0.35f, 0.85f, 1f, 0.95f);
    private const float GrabDotMeters = 0.008f;
    private const float RingSquares = 0.95f;
    // The shadow's width near and far, as a share of the width of what casts it.
    private const float ShadowFarShare = 1.4f;
    private const float ShadowNearShare = 0.7f;
    private const float ShadowFadeMeters = 0.35f;
    private const float ShadowAlpha = 0.75f;
    private const float SurfaceLift = 0.0015f;

    // How far the light's line leans away from the player: as far across as down, so the shadow shows beyond the
    // fingertips from the eyes above and behind the hand.
    private const float ShadowSlant = 1f;

    // A soft disc, full in the middle and fading out to its rim: dark enough to read on light squares, with no edge.
    private static readonly Lazy<Texture> ShadowTexture = new(() =>
    {
        const int size = 64;
        var texture = Texture.Generate(size, size, (x, y) =>
        {
            var u = (x + 0.5f) / size * 2 - 1;
            var v = (y + 0.5f) / size * 2 - 1;
            var d2 = Math.Min(u * u + v * v, 1f);
            return new Color32(255, 255, 255, (byte)(MathF.Pow(1 - d2, 1.5f) * 255));
        });
        texture.Name = "Hand Shadow";
        texture.Wrap = TextureWrap.Clamp;
        return texture;
    });

    private readonly RaycastHit[] _hits = new RaycastHit[16];
    private readonly SceneObject _grabDot;
    private readonly Material _grabDotMaterial;
    private readonly SceneObject _ring;
    private readonly SceneObject _shadow;
    private readonly Material _shadowMaterial;
    private readonly SceneObject[] _parts;

    public ChessVrReachMarks(Transform pointer)
    {
        _grabDotMaterial = Material.UnlitTransparent(GrabDotIdle);
        _grabDot = Unshadowed(ChessPrimitives.Create("Grab Point", PrimitiveType.Sphere, pointer, _grabDotMaterial, Vector3.Zero, Vector3.One));
        _ring = Unshadowed(ChessPrimitives.FlatQuad("Grab Ring", null, Material.UnlitTransparent(RingColour,
            MarkTextures.Get(MarkTextures.Mark.Ring)), Vector3.Zero, 1));
        _shadowMaterial = Material.UnlitTransparent(new Color(0, 0, 0, ShadowAlpha), ShadowTexture.Value);
        _shadow = Unshadowed(ChessPrimitives.FlatQuad("Hand Shadow", null, _shadowMaterial, Vector3.Zero, 1));
        _parts = [_grabDot, _ring, _shadow];
        Hide();
    }

    public SceneObject GrabDot => _grabDot;

    /// <summary>The ring around the piece a pinch would take.</summary>
    public SceneObject Ring => _ring;

    public SceneObject Shadow => _shadow;

    /// <summary>
    /// Shows the grab point (none: nothing is shown), the ring around <paramref name="reachable"/>, and the shadow
    /// below <paramref name="caster"/>, something <paramref name="casterMeters"/> wide (a hand, a controller's
    /// tip); <paramref name="worldPerMeter"/> is the tracking origin's scale, and the shadow falls on the rig's
    /// <paramref name="surfaces"/> too.
    /// </summary>
    public void Show(Vector3? grab, ChessPieceMover? reachable, Vector3 caster, float casterMeters, float worldPerMeter, ChessVrSurfaces surfaces)
    {
        if (grab is not { } point)
        {
            Hide();
            return;
        }

        _grabDot.Transform.Position = point;
        var parentScale = MathF.Max(_grabDot.Transform.Parent?.LossyScale.X ?? 1, 1e-6f);
        _grabDot.Transform.LocalScale = Vector3.One * (GrabDotMeters * worldPerMeter / parentScale);
        _grabDotMaterial.Color = reachable is null ? GrabDotIdle : GrabDotReady;
        _grabDot.SetActive(true);
        ShowRing(reachable);
        ShowShadow(caster, casterMeters, worldPerMeter, surfaces);
    }

    public void Hide()
    {
        foreach (var part in _parts)
        {
            if (!part.IsDestroyed)
            {
                part.SetActive(false);
            }
        }
    }

    public void Destroy()
    {
        foreach (var part in _parts)
        {
            if (!part.IsDestroyed && !part.DestroyPending)
            {
                SceneObject.Destroy(part);
            }
        }
    }

    private void ShowRing(ChessPieceMover? piece)
    {
        if (piece is null || ChessBoardView.Instance is not { } board)
        {
            _ring.SetActive(false);
            return;
        }

        var onBoard = board.Transform.InverseTransformPoint(piece.Transform.Position);
        var size = RingSquares * board.Transform.LossyScale.X;
        _ring.Transform.Position = board.Transform.TransformPoint(onBoard with { Y = board.SurfaceLocalY }) + Vector3.UnitY * (SurfaceLift * 2);
        _ring.Transform.Rotation = board.Transform.Rotation * Rotations.FromEuler(90, 0, 0);
        _ring.Transform.LocalScale = new Vector3(size, size, 1);
        _ring.SetActive(true);
    }

    /// <summary>
    /// Below the caster, on the first surface that is not a carried piece, as if lit from above and behind the
    /// player: the shadow falls a little beyond the hand, where the eyes see it instead of under the hand that
    /// hides it, and meets the fingers as they come down.
    /// </summary>
    private void ShowShadow(Vector3 point, float casterMeters, float worldPerMeter, ChessVrSurfaces surfaces)
    {
        var reach = ShadowFadeMeters * worldPerMeter;
        var away = Camera.Main is { } eye ? (point - eye.Transform.Position) with { Y = 0 } : Vector3.Zero;
        var light = Vector3.Normalize(-Vector3.UnitY + (away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) * ShadowSlant : Vector3.Zero));
        var count = Physics.RaycastAll(new Ray(point, light), _hits, reach, includeTriggers: false);
        RaycastHit? below = null;
        for (var i = 0; i < count; i++)
        {
            if ((below is null || _hits[i].Distance < below.Value.Distance) && !Carried(_hits[i].Collider))
            {
                below = _hits[i];
            }
        }

        // The pieces and squares are found by their colliders; the clock's body and the room's table have none, so
        // their tops come from the surfaces the drawn hand rests on, met where the light's line comes down to them.
        var ground = below?.Point;
        if (surfaces.Below(point) is { } top && top < point.Y && (ground is null || ground.Value.Y < top))
        {
            var onTop = point + light * ((point.Y - top) / -light.Y);
            ground = surfaces.Below(onTop) is { } there && MathF.Abs(there - top) < 0.001f ? onTop : ground;
        }

        var distance = ground is { } g ? Vector3.Distance(point, g) : -1;
        if (distance < 0 || distance > reach)
        {
            _shadow.SetActive(false);
            return;
        }

        var near = Math.Clamp(distance / reach, 0, 1);
        var size = casterMeters * (ShadowNearShare + (ShadowFarShare - ShadowNearShare) * near) * worldPerMeter;
        _shadow.Transform.Position = ground!.Value + Vector3.UnitY * (SurfaceLift * worldPerMeter);
        _shadow.Transform.Rotation = Rotations.FromEuler(90, 0, 0);
        _shadow.Transform.LocalScale = new Vector3(size, size, 1);
        _shadowMaterial.Color = new Color(0, 0, 0, ShadowAlpha * (1 - 0.7f * near));
        _shadow.SetActive(true);
    }

    private static bool Carried(Collider collider)
    {
        for (var node = collider.Transform; node is not null; node = node.Parent)
        {
            if (node.SceneObject.GetComponent<ChessPieceMover>() is { } mover)
            {
                return mover.Held;
            }
        }

        return false;
    }

    private static SceneObject Unshadowed(SceneObject part)
    {
        var renderer = part.GetComponent<MeshRenderer>()!;
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
        return part;
    }
}
