/*
 * Declares the game's stored preferences as shared StoredKey objects, through which owners read
 * and write Prefs. A read passes the key's default along, so changing a default here changes what
 * ReadInt, ReadFloat and ReadText hand to Prefs. Type is not checked by those methods, so callers
 * must pick the read method and Write overload that match it. A new key needs both a field and an
 * entry in All, and its field must stay above All: static initializers run in textual order, so a
 * later field would be listed as null.
 */
namespace Vantor.Services;

/// <summary>
/// Every key the game keeps in the preference store, with its type, default and owner: the one place a key is
/// spelled. The names are what players' stored files hold, so a key is never renamed.
/// </summary>
public static class StoredKeys
{
    public static readonly StoredKey Board = new("chess.board", StoredType.Integer, 0, "rooms and tables", true);
    /// <summary>
    /// Through ReadBool, the default 1 counts as on and any value other than 1 as off.
    /// </summary>
    public static readonly StoredKey EvalBar = new("chess.coach.evalBar", StoredType.Integer, 1, "coach", true);
    public static readonly StoredKey LeftHanded = new("chess.leftHanded", StoredType.Integer, 0, "settings", true);
    public static readonly StoredKey Level = new("chess.level", StoredType.Integer, 3, "engine opponent", true);
    public static readonly StoredKey Music = new("chess.music", StoredType.Integer, 1, "sound and music", true);
    /// <summary>
    /// ReadText turns the null default into an empty string, so callers never pass null to Prefs as
    /// the fallback.
    /// </summary>
    public static readonly StoredKey OnlineResume = new("chess.online.resume", StoredType.Text, null, "online match", true);
    public static readonly StoredKey Palette = new("chess.palette", StoredType.Integer, 0, "settings", true);
    public static readonly StoredKey Pieces = new("chess.pieces", StoredType.Integer, 0, "rooms and tables", true);
    public static readonly StoredKey PlayerId = new("chess.player.id", StoredType.Text, "", "player identity", true);
    public static readonly StoredKey PlayerKey = new("chess.player.key", StoredType.Text, "", "player identity", true);
    public static readonly StoredKey PlayerName = new("chess.player.name", StoredType.Text, "", "player identity", true);
    /// <summary>
    /// With false as the last argument, Write only sets the value in Prefs; a separate Prefs.Save
    /// call has to follow.
    /// </summary>
    public static readonly StoredKey Room = new("chess.room", StoredType.Text, "", "rooms and tables", false);
    public static readonly StoredKey SendReports = new("chess.sendReports", StoredType.Integer, 1, "settings", true);
    public static readonly StoredKey Server = new("chess.server", StoredType.Text, "", "server connection", true);
    public static readonly StoredKey SpeakMoves = new("chess.speakMoves", StoredType.Integer, 0, "settings", true);
    public static readonly StoredKey Table = new("chess.table", StoredType.Text, "Classic", "rooms and tables", false);
    public static readonly StoredKey TextSize = new("chess.textSize", StoredType.Integer, 0, "settings", true);
    /// <summary>
    /// Under ReadClamped the default 3 survives only with four or more entries: a count of 3 clamps
    /// it to 2.
    /// </summary>
    public static readonly StoredKey TimeControl = new("chess.timeControl", StoredType.Integer, 3, "chess clock", true);
    public static readonly StoredKey TutorialDone = new("chess.tutorialDone", StoredType.Integer, 0, "tutorial", true);
    public static readonly StoredKey TwoPlayer = new("chess.twoPlayer", StoredType.Integer, 0, "game controller", true);
    public static readonly StoredKey Volume = new("chess.volume", StoredType.Integer, 2, "sound and music", true);
    /// <summary>
    /// The default must be a float literal: a boxed int 1 would fail ReadFloat's type test and give
    /// 0 as the fallback.
    /// </summary>
    public static readonly StoredKey VrBoardSize = new("chess.vr.boardSize", StoredType.Float, 1.0f, "headset manager", false);
    public static readonly StoredKey VrHeightSeated = new("chess.vr.height.seated", StoredType.Float, 0.0f, "headset manager", false);
    public static readonly StoredKey VrHeightStanding = new("chess.vr.height.standing", StoredType.Float, 0.0f, "headset manager", false);
    public static readonly StoredKey VrMixedReality = new("chess.vr.mixedReality", StoredType.Integer, 0, "headset manager", false);
    public static readonly StoredKey VrSeated = new("chess.vr.seated", StoredType.Integer, 0, "headset manager", false);

    /// <summary>The whole table in key order.</summary>
    public static IReadOnlyList<StoredKey> All { get; } =
    [
        Board, EvalBar, LeftHanded, Level, Music, OnlineResume, Palette, Pieces, PlayerId, PlayerKey, PlayerName,
        Room, SendReports, Server, SpeakMoves, Table, TextSize, TimeControl, TutorialDone, TwoPlayer, Volume,
        VrBoardSize, VrHeightSeated, VrHeightStanding, VrMixedReality, VrSeated,
    ];
}
