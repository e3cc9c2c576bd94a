
namespace Vantor.Online;

// The records that travel over the game connection, written and read by WireJson. Field order is the wire order.
public sealed partial class ChessOnline
{
    /// <summary>One message in either direction; <see cref="T"/> names its kind, unused fields stay empty.</summary>
    public sealed class Message
    {
        public string T = "";
        public string Code = "";
        public string Color = "";
        public string Status = "";
        public string Uci = "";
        public string Result = "";
        public string Reason = "";
        /// <summary>Human-readable text from the server; a member may not share its record's name.</summary>
        [WireName("message")]
        public string Text = "";
        public string Token = "";
        public string Running = "";
        public string[] Moves = [];
        public int Protocol;
        public int Ply;
        public float Minutes;
        public float Increment;
        public long White;
        public long Black;
        public bool OpponentConnected;
        public bool Connected;
        public string Player = "";
        public string Key = "";
        public string Name = "";
        public string WhiteName = "";
        public string BlackName = "";
        public string MetaUser = "";
        public string MetaProof = "";
        public int Rating;
        public int Delta;
        public int Rank;
        public int Games;
        public int Wins;
        public int Losses;
        public int Draws;
        public int WhiteRating;
        public int BlackRating;
        public bool Rated;
        public LeaderEntry[] Leaders = [];
        public HistoryEntry[] History = [];

        public Message()
        {
        }

        public Message(string kind) => T = kind;
    }

    /// <summary>One leaderboard row.</summary>
    public sealed class LeaderEntry
    {
        public string Name = "";
        public int Rank;
        public int Rating;
        public int Games;
        public int Wins;
        public int Losses;
        public int Draws;
    }

    /// <summary>One past game of the player.</summary>
    public sealed class HistoryEntry
    {
        public long Id;
        public string Color = "";
        public string Opponent = "";
        public string Outcome = "";
        public string Result = "";
        public string Reason = "";
        public string Date = "";
        public int OpponentRating;
        public int Plies;
        public int Delta;
        public float Minutes;
        public float Increment;
        public bool Rated;
    }
}
