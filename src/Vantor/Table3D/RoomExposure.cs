using System.Text.Json.Nodes;

namespace Vantor.Table3D;

/// <summary>
/// How much each room's light is scaled before the filmic curve: the sunlit rooms come down so a light square in the
/// sun keeps its grain, the lamp-lit ones stay near 1. A room scene (an add-on's, say) may give its own
/// "exposure" in its root's extras.
/// </summary>
public static class RoomExposure
{
    public const float Default = 1f;
    private const float Least = 0.25f;
    private const float Most = 4f;

    private static readonly Dictionary<string, float> BuiltIn = new()
    {
        ["Loft"] = 0.85f,
        ["Office"] = 0.85f,
        ["Living room"] = 0.9f,
        ["Drawing room"] = 0.95f,
        ["Smoking room"] = 1f,
        ["Studio"] = 0.8f,
    };

    /// <summary>The room scene's own exposure when it gives a usable one, else the built-in room's, else 1.</summary>
    public static float For(string room, JsonNode? extras)
    {
        if (extras?["exposure"] is JsonValue value && value.TryGetValue(out float given) && float.IsFinite(given))
        {
            return Math.Clamp(given, Least, Most);
        }

        return BuiltIn.GetValueOrDefault(room, Default);
    }
}
