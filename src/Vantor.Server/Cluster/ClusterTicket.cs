using System.Globalization;
using Vantor.Server.Games;
using Vantor.Server.Identity;

namespace Vantor.Server.Cluster;

/// <summary>
/// A wait as the cluster's lobby keeps it in Redis: which connection of which node waits, for whom it speaks, for
/// which clock and under which code. Written as '|'-separated fields; a cleaned name never holds a '|'.
/// </summary>
public sealed record ClusterTicket(string Node, long Link, string? PlayerId, string Name, TimeControl Control, string Code)
{
    private const char Separator = '|';

    public PlayerIdentity Identity => new(PlayerId, Name);

    public string Text => string.Join(Separator, Node, Link.ToString(CultureInfo.InvariantCulture), PlayerId ?? "", Name,
        Number(Control.Minutes), Number(Control.Increment), Code);

    /// <summary>Reads a ticket's text; throws <see cref="FormatException"/> for text that is not one.</summary>
    public static ClusterTicket Parse(string text)
    {
        var fields = text.Split(Separator);
        if (fields.Length != 7)
        {
            throw new FormatException("A cluster ticket has 7 fields.");
        }
        return new ClusterTicket(fields[0], long.Parse(fields[1], CultureInfo.InvariantCulture), fields[2].Length == 0 ? null : fields[2],
            fields[3], new TimeControl(ParseNumber(fields[4]), ParseNumber(fields[5])), fields[6]);
    }

    private static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static float ParseNumber(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
}
