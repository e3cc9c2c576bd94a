using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Overlay;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Platform.Timing;

namespace Vantor.Platform.Tracking;

/// <summary>
/// The desk driver's keys, listed in a dark box in a corner of the window over the head's view, with what is raised
/// now. For the first minute it is open; then it folds to a one-line hint, and F1 opens and folds it. It takes the
/// corner that leaves the game's own panel in sight. It sits on an object kept across scene loads, so building the
/// scene keeps it.
/// </summary>
public sealed class DeskHeadsetLegend : Component, IGuiDrawer
{
    public const string ObjectName = "Desk Headset Legend";

    /// <summary>How long the legend stays open by itself before it folds to its hint, seconds.</summary>
    public const double OpenSeconds = 60;

    public const string HintPrefix = "F1: desk keys · ";

    private const float LineHeight = 18f;
    private const float KeysWidth = 92f;
    private const float Width = 400f;
    private const float HintWidth = 430f;
    private const float Edge = 10f;
    private static readonly GuiStyle Title = new() { FontSize = 15, Style = FontStyle.Bold };
    private static readonly GuiStyle Keys = new() { FontSize = 13, Style = FontStyle.Bold, TextColor = new(0.95f, 0.8f, 0.45f) };
    private static readonly GuiStyle Does = new() { FontSize = 13 };
    private static readonly Color Panel = new(0.05f, 0.05f, 0.07f, 0.82f);

    private bool _open = true;
    private bool _toggled;
    private bool? _lastShown;
    private double _shownAt = double.NaN;

    public DeskHeadsetDriver? Driver { get; set; }

    /// <summary>What the legend must not cover, in window pixels from the top left (the game's panel), or null.</summary>
    public Func<Rect?>? Avoid { get; set; }

    /// <summary>The whole legend is shown; otherwise its one-line hint.</summary>
    public bool IsOpen => _open;

    /// <summary>Where the legend was drawn last, in window pixels from the top left.</summary>
    public Rect LastArea { get; private set; }

    /// <summary>The legend of <paramref name="driver"/>, on its own kept object.</summary>
    public static DeskHeadsetLegend Show(DeskHeadsetDriver driver)
    {
        var obj = new SceneObject(ObjectName);
        obj.KeepAcrossLoads();
        var legend = obj.AddComponent<DeskHeadsetLegend>();
        legend.Driver = driver;
        return legend;
    }

    /// <summary>The line under the title: what the keys work now.</summary>
    public static string Holding(DeskHeadsetDriver driver) => driver.Selected switch
    {
        DeskDevice.LeftHand => "Keys work: the left hand",
        DeskDevice.RightHand => "Keys work: the right hand",
        DeskDevice.LeftController => "Keys work: the left controller",
        DeskDevice.RightController => "Keys work: the right controller",
        _ => "Nothing raised: press 1 to 4",
    } + (driver.Seated ? " · seated" : " · standing");

    /// <summary>
    /// The corner of a window that a box of <paramref name="size"/> can take without covering <paramref name="avoid"/>:
    /// top left, top right, bottom left, bottom right, in that order; the one covering least when none is free.
    /// </summary>
    public static Rect Place(Vector2 size, Vector2 window, Rect? avoid)
    {
        Rect[] corners =
        [
            new(Edge, Edge, size.X, size.Y),
            new(window.X - Edge - size.X, Edge, size.X, size.Y),
            new(Edge, window.Y - Edge - size.Y, size.X, size.Y),
            new(window.X - Edge - size.X, window.Y - Edge - size.Y, size.X, size.Y),
        ];
        if (avoid is not { } area)
        {
            return corners[0];
        }

        return corners.MinBy(corner => Covered(corner, area));

        static float Covered(Rect corner, Rect area)
        {
            var common = corner.Intersect(area);
            return common.Width * common.Height;
        }
    }

    protected override void OnFrame()
    {
        if (Driver is not { } driver)
        {
            return;
        }

        // The driver flips its LegendShown on every press of F1; each flip opens or folds the legend.
        if (_lastShown is { } last && last != driver.LegendShown)
        {
            _open = !_open;
            _toggled = true;
        }

        _lastShown = driver.LegendShown;
        if (double.IsNaN(_shownAt))
        {
            _shownAt = Time.Now;
        }

        if (!_toggled && _open && Time.Now - _shownAt >= OpenSeconds)
        {
            _open = false;
        }
        else if (!_toggled && _open)
        {
            Redraw.RequestAt(_shownAt + OpenSeconds);
        }
    }

    public void OnGui()
    {
        if (Driver is not { } driver)
        {
            return;
        }

        // Laid out in pixels, whatever scale the game's own overlay uses.
        var px = 1f / Gui.Scale;
        var lines = DeskHeadsetDriver.Legend;
        var size = _open ? new Vector2(Width, LineHeight * (lines.Count + 2) + 16f) : new Vector2(HintWidth, LineHeight + 12f);
        var window = new Vector2(Runtime.Current.Display.Width, Runtime.Current.Display.Height);
        var area = Place(size, window, Avoid?.Invoke());
        LastArea = area;
        Gui.Box(new Rect(area.X * px, area.Y * px, area.Width * px, area.Height * px), Panel);
        var (x, y) = (area.X + 10f, area.Y + 6f);
        if (!_open)
        {
            Gui.Label(new Rect(x * px, y * px, (area.Width - 20f) * px, LineHeight * px), HintPrefix + Holding(driver), Does);
            return;
        }

        Gui.Label(new Rect(x * px, y * px, (Width - 20f) * px, LineHeight * px), "Desk headset", Title);
        y += LineHeight;
        Gui.Label(new Rect(x * px, y * px, (Width - 20f) * px, LineHeight * px), Holding(driver), Does);
        y += LineHeight + 4f;
        foreach (var (keys, does) in lines)
        {
            Gui.Label(new Rect(x * px, y * px, KeysWidth * px, LineHeight * px), keys, Keys);
            Gui.Label(new Rect((x + KeysWidth) * px, y * px, (Width - 30f - KeysWidth) * px, LineHeight * px), does, Does);
            y += LineHeight;
        }
    }
}
