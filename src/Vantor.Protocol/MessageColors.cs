namespace Vantor.Protocol;

/// <summary>The values of <see cref="Message.Color"/>, <see cref="Message.Running"/> and <see cref="HistoryEntry.Color"/>.</summary>
public static class MessageColors
{
    public const string White = "white";
    public const string Black = "black";
}
