/*
 * Carries messages in both directions as one flat record: T tells the kind, and the other
 * properties hold whatever that kind uses. WireJson turns it into UTF-8 JSON and back. Properties
 * a kind does not use keep their defaults and still go out, so adding, renaming or moving one
 * changes the JSON of every kind. Leaderboard and history rows travel inside it as lists of the
 * two smaller classes.
 */
using System.Text.Json.Serialization;

namespace Vantor.Server.Protocol;

/// <summary>
/// The one wire record for every message kind in both directions. Properties are declared in wire order
/// and every one is written, so the JSON matches what the clients write and read.
/// </summary>
public sealed class Message
{
    public string T { get; set; } = "";
    public string Code { get; set; } = "";
    public string Color { get; set; } = "";
    public string Status { get; set; } = "";
    public string Uci { get; set; } = "";
    public string Result { get; set; } = "";
    public string Reason { get; set; } = "";
    /// <summary>
    /// A C# member may not share its enclosing type's name, so the property is Text and the
    /// attribute sets the wire name; without it the clients' "message" field would not match.
    /// </summary>
    [JsonPropertyName("message")]
    public string Text { get; set; } = "";
    public string Token { get; set; } = "";
    public string Running { get; set; } = "";
    public IReadOnlyList<string> Moves { get; set; } = [];
    /// <summary>
    /// An unset number goes out as 0 and an unset flag as false, so a reader must look at T before
    /// trusting either as a real value.
    /// </summary>
    public int Protocol { get; set; }
    public int Ply { get; set; }
    public float Minutes { get; set; }
    public float Increment { get; set; }
    public long White { get; set; }
    public long Black { get; set; }
    public bool OpponentConnected { get; set; }
    public bool Connected { get; set; }
    public string Player { get; set; } = "";
    public string Key { get; set; } = "";
    public string Name { get; set; } = "";
    public string WhiteName { get; set; } = "";
    public string BlackName { get; set; } = "";
    public string MetaUser { get; set; } = "";
    public string MetaProof { get; set; } = "";
    public int Rating { get; set; }
    public int Delta { get; set; }
    public int Rank { get; set; }
    public int Games { get; set; }
    public int Wins { get; set; }
    public int Losses { get; set; }
    public int Draws { get; set; }
    public int WhiteRating { get; set; }
    public int BlackRating { get; set; }
    public bool Rated { get; set; }
    /// <summary>
    /// The deepest shape: message, list and row make three levels, within the 8 WireJson allows.
    /// </summary>
    public IReadOnlyList<LeaderEntry> Leaders { get; set; } = [];
    public IReadOnlyList<HistoryEntry> History { get; set; } = [];

    public static Message Error(string text) => new() { T = MessageKinds.Error, Text = text };
}

/// <summary>One leaderboard row.</summary>
public sealed class LeaderEntry
{
    public string Name { get; set; } = "";
    public int Rank { get; set; }
    public int Rating { get; set; }
    public int Games { get; set; }
    public int Wins { get; set; }
    public int Losses { get; set; }
    public int Draws { get; set; }
}

/// <summary>One past game as its player sees it.</summary>
public sealed class HistoryEntry
{
    public long Id { get; set; }
    public string Color { get; set; } = "";
    public string Opponent { get; set; } = "";
    public string Outcome { get; set; } = "";
    public string Result { get; set; } = "";
    public string Reason { get; set; } = "";
    public string Date { get; set; } = "";
    public int OpponentRating { get; set; }
    public int Plies { get; set; }
    public int Delta { get; set; }
    public float Minutes { get; set; }
    public float Increment { get; set; }
    public bool Rated { get; set; }
}
