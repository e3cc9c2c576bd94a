namespace Vantor.Protocol;

/// <summary>A room of an add-on pack: the name a player sees and the scenes of the rooms bundle built for it.</summary>
public sealed class AddonRoom
{
    public string Name { get; set; } = "";
    public List<string?> Scenes { get; set; } = [];
}
