using System.Globalization;

namespace Vantor.Protocol;

/// <summary>
/// The time controls the apps offer and the server takes by default, besides no clock: base minutes per side and
/// seconds added per move, as "quick", "create" and "join" carry them.
/// </summary>
public static class OfferedClocks
{
    public static IReadOnlyList<(float Minutes, float Increment)> All { get; } = [(3, 2), (5, 0), (10, 0), (15, 10), (30, 0)];

    /// <summary>A time control's name, "3 + 2" or "2.5 + 0": each number with at most two decimals.</summary>
    public static string Name(float minutes, float increment) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.##} + {1:0.##}", minutes, increment);
}
