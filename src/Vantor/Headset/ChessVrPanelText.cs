using System.Globalization;
using System.Text;
using Vantor.Online;
using Vantor.Protocol;

namespace Vantor.Headset;

/// <summary>The headset panel's texts that follow from plain values: wrapping, paging and the comfort readings.</summary>
public static class ChessVrPanelText
{
    public const int CreditLines = 11;
    public const int CreditLineLength = 74;
    private const string CreditIndent = "   ";

    /// <summary>A page of the credits: the first line shown (back to 0 past the end), its title and its lines.</summary>
    public sealed record CreditsPage(int Start, string Title, string Text);

    /// <summary>
    /// Rebuilds each line word by word, breaking before a word that would pass <paramref name="columns"/>; a word
    /// longer than that stands alone, uncut. Line breaks already in the text are kept.
    /// </summary>
    public static string Wrap(string text, int columns) => Wrap(text, part => part.Length, columns);

    /// <summary>
    /// The same wrapping by measured width: a line grows word by word while <paramref name="width"/> of it stays within
    /// <paramref name="maxWidth"/>.
    /// </summary>
    public static string Wrap(string text, Func<string, float> width, float maxWidth)
    {
        var result = new StringBuilder(text.Length + 8);
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            if (i > 0)
            {
                result.Append('\n');
            }

            string? line = null;
            foreach (var word in lines[i].Split(' '))
            {
                if (line is null)
                {
                    line = word;
                }
                else if (width(line + " " + word) <= maxWidth)
                {
                    line += " " + word;
                }
                else
                {
                    result.Append(line).Append('\n');
                    line = word;
                }
            }

            result.Append(line);
        }

        return result.ToString();
    }

    /// <summary>The first <paramref name="count"/> lines of a text, the last ending in "…" when lines were left out.</summary>
    public static string FirstLines(string text, int count)
    {
        var lines = text.Split('\n');
        return lines.Length <= count ? text : string.Join('\n', lines.Take(count)) + "…";
    }

    /// <summary>
    /// One credit line broken into lines of at most 74 characters, at the last space that fits (or hard at 74), with
    /// continuation lines indented by three spaces.
    /// </summary>
    public static IReadOnlyList<string> WrapCredit(string line)
    {
        var lines = new List<string>();
        while (line.Length > CreditLineLength)
        {
            // A cut inside the leading spaces would emit nothing but blanks and leave the same line to cut again,
            // so only spaces after the indent count.
            var indent = line.Length - line.TrimStart(' ').Length;
            var space = line.LastIndexOf(' ', CreditLineLength);
            var cut = space > indent ? space : CreditLineLength;
            lines.Add(line[..cut]);
            line = CreditIndent + line[cut..].TrimStart(' ');
        }

        lines.Add(line);
        return lines;
    }

    /// <summary>The credits text split at its line breaks, each line wrapped for the panel.</summary>
    public static IReadOnlyList<string> CreditLinesOf(string credits) => [.. credits.Split('\n').SelectMany(WrapCredit)];

    /// <summary>The page that starts at <paramref name="start"/>, or the first page once the start is past the last line.</summary>
    public static CreditsPage PageOf(IReadOnlyList<string> lines, int start)
    {
        if (start >= lines.Count || start < 0)
        {
            start = 0;
        }

        var title = string.Format(CultureInfo.InvariantCulture, "Credits ({0}/{1})",
            start / CreditLines + 1, (lines.Count + CreditLines - 1) / CreditLines);
        return new CreditsPage(start, title, string.Join('\n', lines.Skip(start).Take(CreditLines)));
    }

    /// <summary>"Join code: " and the digits typed, filled to four with underscores.</summary>
    public static string CodeText(string code) => "Join code: " + code.PadRight(GameCodeFormat.PrivateDigits, '_');

    /// <summary>The online action button's caption for the client's state.</summary>
    public static string ActionCaption(ChessOnline.Phase state) => OnlineTexts.ActionCaption(state) ?? "-";

    /// <summary>The table's raise in whole centimetres: "Table: real height" at 0, else "Table: +2 cm" or "Table: -4 cm".</summary>
    public static string TableText(float raiseMetres)
    {
        var centimetres = Hundredths(raiseMetres);
        return centimetres == 0
            ? "Table: real height"
            : string.Format(CultureInfo.InvariantCulture, "Table: {0}{1} cm", centimetres > 0 ? "+" : "", centimetres);
    }

    public static string BoardText(float boardSize) => string.Format(CultureInfo.InvariantCulture, "Board: {0}%", Hundredths(boardSize));

    /// <summary>A value times 100, rounded to a whole number with halves to the even neighbour.</summary>
    public static int Hundredths(float fraction) => (int)Math.Round(fraction * 100d, MidpointRounding.ToEven);

    public static string ComfortExplanation(bool placing, bool realRoom, bool realRoomShown) =>
        placing ? "Touch your real table where the board should go,\nthen pinch or pull the trigger."
        : realRoom && !realRoomShown ? "Real room: this headset shows no camera view, so the\nvirtual room stays. Place board puts the board on your table."
        : realRoom ? "Real room: you see your room through the headset.\nPlace board puts the board on your table again."
        : "Seated fits the table to your eye height.\nReal room shows your room and puts the board on your table.";

    public static string OnOff(string name, bool on) => name + (on ? ": on" : ": off");
}
