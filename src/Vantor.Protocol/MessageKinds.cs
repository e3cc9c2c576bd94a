/*
 * Supplies the strings stored in Message.T, which is a plain string, so a kind missing here still
 * reads and writes without error. As constants they are copied into assemblies that use them, so
 * after changing a value, rebuild those assemblies too.
 */
namespace Vantor.Protocol;

/// <summary>The values of <see cref="Message.T"/>.</summary>
public static class MessageKinds
{
    public const string Hello = "hello";
    public const string Quick = "quick";
    public const string Create = "create";
    public const string Join = "join";
    public const string Rejoin = "rejoin";
    public const string Move = "move";
    public const string Resign = "resign";
    public const string Leave = "leave";
    public const string Sync = "sync";
    public const string Profile = "profile";
    public const string Leaderboard = "leaderboard";
    public const string History = "history";

    public const string Waiting = "waiting";
    public const string State = "state";
    public const string End = "end";
    public const string Opponent = "opponent";
    public const string Error = "error";
    public const string Guest = "guest";
    public const string Rating = "rating";
}
