using Vantor.Platform.Services;

namespace Vantor.Services;

/// <summary>Display and accessibility choices. Every getter reads the store, so a value written elsewhere shows at once.</summary>
public static class ChessSettings
{
    public static IReadOnlyList<(string Name, float Scale)> TextSizes { get; } =
    [
        ("Normal", 1.0f),
        ("Large", 1.2f),
        ("Larger", 1.4f),
    ];

    /// <summary>Raised after a setting was stored and the store saved.</summary>
    public static event Action? Changed;

    public static int TextSizeIndex => StoredKeys.TextSize.ReadClamped(TextSizes.Count);

    public static float TextScale => TextSizes[TextSizeIndex].Scale;

    public static string TextSizeName => TextSizes[TextSizeIndex].Name;

    public static bool ColorBlind => StoredKeys.Palette.ReadBool();

    public static string PaletteName => ColorBlind ? "Colour-blind" : "Standard";

    public static Palette CurrentPalette => ColorBlind ? Palette.ColorBlind : Palette.Standard;

    public static bool SpeakMoves => StoredKeys.SpeakMoves.ReadBool();

    public static bool LeftHanded => StoredKeys.LeftHanded.ReadBool();

    public static bool SendReports => StoredKeys.SendReports.ReadBool();

    public static void CycleTextSize(int step) => Set(StoredKeys.TextSize, Cycle(TextSizeIndex, step, TextSizes.Count));

    public static void ToggleColorBlind() => Toggle(StoredKeys.Palette, ColorBlind);

    public static void ToggleSpeakMoves() => Toggle(StoredKeys.SpeakMoves, SpeakMoves);

    public static void ToggleLeftHanded() => Toggle(StoredKeys.LeftHanded, LeftHanded);

    public static void ToggleSendReports() => Toggle(StoredKeys.SendReports, SendReports);

    /// <summary>Stores the integer, saves the store, then tells the subscribers.</summary>
    public static void Set(StoredKey key, int value)
    {
        Prefs.SetInt(key.Name, value);
        Prefs.Save();
        Changed?.Invoke();
    }

    /// <summary>Steps through a table of <paramref name="count"/> entries, wrapping at both ends.</summary>
    public static int Cycle(int index, int step, int count) => ((index + step) % count + count) % count;

    private static void Toggle(StoredKey key, bool isOn) => Set(key, isOn ? 0 : 1);
}
