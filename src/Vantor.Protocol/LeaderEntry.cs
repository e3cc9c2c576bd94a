namespace Vantor.Protocol;

/// <summary>One leaderboard row, properties in wire order.</summary>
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
