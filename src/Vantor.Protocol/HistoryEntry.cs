/*
 * Rows of this type fill Message.History and are serialized as camel-case keys in declaration
 * order, so moving a property changes the JSON; a string left null goes out as "".
 */
namespace Vantor.Protocol;

/// <summary>One past game as its player sees it, properties in wire order.</summary>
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
