namespace Vantor.Protocol;

/// <summary>The values of <see cref="Message.Status"/>: a "waiting" for a private game or a quick match, a "state" of a game running or over.</summary>
public static class MessageStatuses
{
    public const string Private = "private";
    public const string Quick = "quick";
    public const string Playing = "playing";
    public const string Over = "over";
}
