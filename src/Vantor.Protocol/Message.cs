using System.Text.Json.Serialization;

namespace Vantor.Protocol;

/// <summary>
/// One message in either direction: <see cref="T"/> names its kind (<see cref="MessageKinds"/>) and the fields a kind
/// does not use stay empty. Properties are declared in wire order; the JSON carries every one of them in this order.
/// </summary>
public sealed class Message
{
    public Message()
    {
    }

    public Message(string kind) => T = kind;

    public string T { get; set; } = "";
    public string Code { get; set; } = "";
    public string Color { get; set; } = "";
    public string Status { get; set; } = "";
    public string Uci { get; set; } = "";
    public string Result { get; set; } = "";
    public string Reason { get; set; } = "";

    /// <summary>Human-readable text from the server; a member may not share its type's name, hence the key.</summary>
    [JsonPropertyName("message")]
    public string Text { get; set; } = "";

    public string Token { get; set; } = "";
    public string Running { get; set; } = "";
    public string[] Moves { get; set; } = [];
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
    public LeaderEntry[] Leaders { get; set; } = [];
    public HistoryEntry[] History { get; set; } = [];

    /// <summary>An "error" carrying a sentence for the player.</summary>
    public static Message Error(string text) => new(MessageKinds.Error) { Text = text };
}
