using Vantor.Platform.Graphics;
using Vantor.Platform.Overlay;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;

namespace Vantor.Platform.Tracking;

/// <summary>
/// The desk driver's keys, listed in a dark box at the top left of the window over the head's view, with what is
/// raised now; F1 hides and shows it. It sits on an object kept across scene loads, so building the scene keeps it.
/// </summary>
public sealed class DeskHeadsetLegend : Component, IGuiDrawer
{
    public const string ObjectName = "Desk Headset Legend";

    private const float LineHeight = 19f;
    private const float KeysWidth = 92f;
    private const float Width = 400f;
    private static readonly GuiStyle Title = new() { FontSize = 15, Style = FontStyle.Bold };
    private static readonly GuiStyle Keys = new() { FontSize = 13, Style = FontStyle.Bold, TextColor = new(0.95f, 0.8f, 0.45f) };
    private static readonly GuiStyle Does = new() { FontSize = 13 };
    private static readonly Color Panel = new(0.05f, 0.05f, 0.07f, 0.82f);

    public DeskHeadsetDriver? Driver { get; set; }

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

    public void OnGui()
    {
        if (Driver is not { LegendShown: true } driver)
        {
            return;
        }

        // Laid out in pixels, whatever scale the game's own overlay uses.
        var px = 1f / Gui.Scale;
        var lines = DeskHeadsetDriver.Legend;
        var height = LineHeight * (lines.Count + 2) + 16f;
        Gui.Box(new Rect(10f * px, 10f * px, Width * px, height * px), Panel);
        var y = 16f;
        Gui.Label(new Rect(20f * px, y * px, (Width - 20f) * px, LineHeight * px), "Desk headset", Title);
        y += LineHeight;
        Gui.Label(new Rect(20f * px, y * px, (Width - 20f) * px, LineHeight * px), Holding(driver), Does);
        y += LineHeight + 4f;
        foreach (var (keys, does) in lines)
        {
            Gui.Label(new Rect(20f * px, y * px, KeysWidth * px, LineHeight * px), keys, Keys);
            Gui.Label(new Rect((20f + KeysWidth) * px, y * px, (Width - 30f - KeysWidth) * px, LineHeight * px), does, Does);
            y += LineHeight;
        }
    }
}
