using System.Globalization;
using Vantor.Platform.Services;
using Vantor.Platform.Tracking;

namespace Vantor.Core;

/// <summary>
/// The game's command-line options. Every option is a whole argument, matched exactly and case-sensitively; the
/// first occurrence counts; a value is the argument right after its option, and an option that stands last has no
/// value and counts as absent.
/// </summary>
public sealed class ChessCommandLine
{
    public const string CleanOption = "-chess-clean";
    public const string MovesOption = "-chess-moves";
    public const string ServerOption = "-chess-server";
    public const string QuickMatchOption = "-chess-quickmatch";
    public const string OnlineListOption = "-chess-online-list";
    public const string TutorialOption = "-chess-tutorial";
    public const string ViewOption = "-chess-view";
    public const string RoomOption = "-chess-room";
    public const string TableOption = "-chess-table";
    public const string RealRoomOption = "-chess-real-room";
    public const string AddonsUrlOption = "-chess-addons-url";
    public const string ReportUrlOption = "-chess-report-url";
    public const string HeadsetOption = "-chess-headset";

    private readonly IReadOnlyList<string> _arguments;

    public ChessCommandLine(IReadOnlyList<string> arguments) => _arguments = arguments;

    /// <summary>The running host's arguments.</summary>
    public static ChessCommandLine Current => new(CommandLine.Arguments);

    /// <summary>Whether a flag option is present anywhere.</summary>
    public bool Has(string option) => _arguments.Contains(option, StringComparer.Ordinal);

    /// <summary>The value after the first occurrence of an option, or null when it is absent or last.</summary>
    public string? Value(string option)
    {
        for (var i = 0; i < _arguments.Count; i++)
        {
            if (string.Equals(_arguments[i], option, StringComparison.Ordinal))
            {
                return i + 1 < _arguments.Count ? _arguments[i + 1] : null;
            }
        }

        return null;
    }

    /// <summary>Whether an option that takes a value is present with one.</summary>
    public bool HasValue(string option) => Value(option) is not null;

    /// <summary>The "-chess-moves" list as trimmed items; empty when the option is absent.</summary>
    public IReadOnlyList<string> Moves() =>
        Value(MovesOption) is { } value ? value.Split(',').Select(m => m.Trim()).ToArray() : [];

    /// <summary>"-chess-view" as yaw, pitch and distance; null unless exactly three numbers parse.</summary>
    public (float Yaw, float Pitch, float Distance)? View()
    {
        var parts = Value(ViewOption)?.Split(',');
        if (parts is not { Length: 3 })
        {
            return null;
        }

        var numbers = new float[3];
        for (var i = 0; i < 3; i++)
        {
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i])
                || !float.IsFinite(numbers[i]))
            {
                return null;
            }
        }

        return (numbers[0], numbers[1], numbers[2]);
    }

    /// <summary>"-chess-real-room": on for "1", off for any other value, null when absent.</summary>
    public bool? RealRoom() => Value(RealRoomOption) is { } value ? value == "1" : null;

    /// <summary>"-chess-online-list": true for the history, false for the leaderboard, null when absent.</summary>
    public bool? OnlineListIsHistory() => Value(OnlineListOption) is { } value ? value == "history" : null;

    /// <summary>"-chess-addons-url" made into the platform's folder address: trailing "/" removed, then "/platform/".</summary>
    public string? AddonsBaseUrl(string platformName) =>
        Value(AddonsUrlOption) is { } value ? (value.EndsWith('/') ? value[..^1] : value) + "/" + platformName + "/" : null;

    /// <summary>
    /// "-chess-headset": "simulated" for the simulated headset, "openxr" for the real runtime only; absent, or any
    /// other value (with a warning), leaves <paramref name="otherwise"/>.
    /// </summary>
    public HeadsetRuntimeChoice HeadsetRuntime(HeadsetRuntimeChoice otherwise)
    {
        switch (Value(HeadsetOption))
        {
            case "simulated":
                return HeadsetRuntimeChoice.Simulated;
            case "openxr":
                return HeadsetRuntimeChoice.RealOnly;
            case null:
                return otherwise;
            case var other:
                Log.Warning($"Chess: {HeadsetOption} takes \"simulated\" or \"openxr\", not \"{other}\"; the headset is chosen as usual.");
                return otherwise;
        }
    }
}
