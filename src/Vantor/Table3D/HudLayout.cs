using System.Numerics;
using Vantor.Platform.Graphics;

namespace Vantor.Table3D;

/// <summary>
/// Where the desktop overlay drew its parts at the last drawing, in overlay units from the top left: the click routing
/// asks it whether a point falls on the overlay, and the cards keep clear of each other by it.
/// </summary>
public sealed class HudLayout
{
    /// <summary>Where the panel stands, at the top left, and its width; the move line keeps to the same column.</summary>
    public const float PanelX = 12;

    public const float PanelY = 12;

    public const float PanelWidth = 340;

    /// <summary>Pixels per overlay unit at the last drawing.</summary>
    public float Scale { get; internal set; } = 1;

    /// <summary>The panel as last drawn.</summary>
    public Rect PanelRect { get; internal set; }

    public Rect PromotionRect { get; internal set; }

    public Rect ResultRect { get; internal set; }

    /// <summary>The result card's buttons as last drawn: "New game", "Review" and "Close".</summary>
    public IReadOnlyList<Rect> ResultButtons { get; internal set; } = [];

    public Rect TutorialRect { get; internal set; }

    public Rect MatchRect { get; internal set; }

    /// <summary>The move line as last drawn while keyboard play is open; empty when it is closed.</summary>
    public Rect MoveLineRect { get; internal set; }

    /// <summary>The evaluation bar with its text, while it shows.</summary>
    public Rect? EvalBarArea { get; internal set; }

    /// <summary>The copy of the clock's times, while it shows.</summary>
    public Rect? ClockTagArea { get; internal set; }

    public bool ShowsPromotion { get; internal set; }

    public bool ShowsResult { get; internal set; }

    public bool ShowsTutorial { get; internal set; }

    public bool ShowsMatch { get; internal set; }

    /// <summary>A screen point (pixels from the bottom left of a window <paramref name="screenHeight"/> high) in overlay units.</summary>
    public Vector2 ToUnits(Vector2 screenPoint, float screenHeight) => new Vector2(screenPoint.X, screenHeight - screenPoint.Y) / Scale;

    /// <summary>A point in overlay units as a screen point, in pixels from the bottom left of a window <paramref name="screenHeight"/> high.</summary>
    public Vector2 ToScreen(Vector2 units, float screenHeight) => new(units.X * Scale, screenHeight - units.Y * Scale);

    /// <summary>Whether a point in overlay units falls on a part of the overlay that is shown.</summary>
    public bool Blocks(Vector2 units) =>
        PanelRect.Contains(units)
        || (ShowsPromotion && PromotionRect.Contains(units))
        || (ShowsResult && ResultRect.Contains(units))
        || (ShowsTutorial && TutorialRect.Contains(units))
        || (ShowsMatch && MatchRect.Contains(units));

    /// <summary>No card shows.</summary>
    internal void HideCards() => ShowsPromotion = ShowsResult = ShowsTutorial = ShowsMatch = false;
}
