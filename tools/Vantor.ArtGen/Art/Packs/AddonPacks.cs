namespace Vantor.ArtGen.Art.Packs;

/// <summary>The add-on packs the server offers by default, each written as a content folder for "pack-addon".</summary>
public static class AddonPacks
{
    public static IReadOnlyList<string> WriteAll(string output)
    {
        var attic = Path.Combine(output, "attic");
        var conservatory = Path.Combine(output, "conservatory");
        AtticPack.Write(attic);
        ConservatoryPack.Write(conservatory);
        return [attic, conservatory];
    }
}
