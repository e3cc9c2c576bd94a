namespace Vantor.Protocol;

/// <summary>A board design of an add-on pack; a fitted model is placed as it is, any other is fitted to the board.</summary>
public sealed class AddonBoard
{
    public string Name { get; set; } = "";

    /// <summary>The model's name in the bundle, a path without its extension ("Models/Boards/MapleBoard").</summary>
    public string Model { get; set; } = "";

    public bool Fitted { get; set; }
}
