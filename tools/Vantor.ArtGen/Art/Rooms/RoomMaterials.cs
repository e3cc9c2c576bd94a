/*
 * Holds the table of shared materials that the room builders pick from. The static fields fill in
 * the order written when the class is first used, and they fill together, so using one material
 * also generates the textures of the rest. Patterned surfaces go through T with a generated
 * texture, plain ones through Material.Srgb with a colour only, and glowing ones take a copy of
 * either with emission added. Rooms receive the same instances, so a changed value here shows in
 * each room that uses it.
 */
using System.Numerics;
using Vantor.ArtGen.Gltf;
using Vantor.ArtGen.Textures;
using static Vantor.ArtGen.Textures.Surfaces;

namespace Vantor.ArtGen.Art.Rooms;

/// <summary>The rooms' materials, made once; each room file embeds only the textures it uses.</summary>
public static class RoomMaterials
{
    /// <summary>
    /// Pairs a generated texture with one smoothness for the whole surface. No call below passes
    /// metallic, so the textured materials are all non-metals; steel and brass are made with
    /// Material.Srgb instead.
    /// </summary>
    static Material T(string name, Texture texture, float smoothness, float metallic = 0) => Material.Textured(name, texture, smoothness, metallic);

    /// <summary>
    /// The two colours are the lighter and darker tones of the boards, in that order here and in
    /// the floors below. The first name labels the material and the inner one the texture; they
    /// match here but need not, as Brick and Ceiling show.
    /// </summary>
    public static readonly Material OakPlanks = T("Oak planks", Planks("Oak planks", Rgb.Of(168, 122, 78), Rgb.Of(120, 82, 50), 101, 6), 0.45f);
    public static readonly Material DarkPlanks = T("Dark planks", Planks("Dark planks", Rgb.Of(96, 62, 38), Rgb.Of(62, 38, 22), 102, 6), 0.5f);
    public static readonly Material PaleFloor = T("Pale boards", Planks("Pale boards", Rgb.Of(200, 180, 150), Rgb.Of(170, 148, 116), 103, 5), 0.35f);
    public static readonly Material Parquet = T("Parquet", Planks("Parquet", Rgb.Of(150, 100, 58), Rgb.Of(110, 70, 38), 104, 8), 0.55f);
    public static readonly Material Brick = T("Brick", Surfaces.Brick("Old brick", Rgb.Of(150, 76, 52), Rgb.Of(180, 172, 160), 105), 0.15f);
    public static readonly Material WarmPlaster = T("Warm plaster", Plaster("Warm plaster", Rgb.Of(222, 212, 192), 106), 0.1f);
    public static readonly Material WhitePlaster = T("White plaster", Plaster("White plaster", Rgb.Of(236, 234, 228), 107), 0.1f);
    public static readonly Material SagePlaster = T("Sage plaster", Plaster("Sage plaster", Rgb.Of(176, 186, 160), 108), 0.1f);
    /// <summary>
    /// Comes from the same Plaster generator as the plain walls, so it differs from them only in
    /// colour, number and a slightly higher smoothness, 0.15 against 0.1.
    /// </summary>
    public static readonly Material GreenDamask = T("Green wall", Plaster("Green wall", Rgb.Of(70, 90, 72), 109), 0.15f);
    public static readonly Material OxbloodWall = T("Oxblood wall", Plaster("Oxblood wall", Rgb.Of(98, 40, 32), 110), 0.15f);
    public static readonly Material Ceiling = T("Ceiling", Plaster("Ceiling plaster", Rgb.Of(240, 238, 232), 111), 0.05f);
    public static readonly Material Walnut = T("Walnut", Wood("Walnut furniture", Rgb.Of(108, 72, 46), Rgb.Of(78, 50, 30), 112, 256, 256, 8f, 0.7f), 0.5f);
    public static readonly Material Mahogany = T("Mahogany", Wood("Mahogany furniture", Rgb.Of(96, 44, 28), Rgb.Of(66, 28, 18), 113, 256, 256, 9f, 0.7f), 0.55f);
    public static readonly Material Pine = T("Pine", Wood("Pine furniture", Rgb.Of(206, 170, 120), Rgb.Of(176, 136, 88), 114, 256, 256, 6f, 0.6f), 0.4f);
    /// <summary>
    /// Material.Srgb takes the colour as 0 to 255 channels and no texture, so a room using only
    /// such materials for a part embeds no image for it.
    /// </summary>
    public static readonly Material WhitePaint = Material.Srgb("White paint", 232, 230, 224, 0.35f);
    public static readonly Material Steel = Material.Srgb("Black steel", 38, 40, 44, 0.45f, metallic: 0.7f);
    /// <summary>
    /// Fully metallic, so its colour tints the reflections rather than acting as a diffuse paint;
    /// Steel above stops at 0.7.
    /// </summary>
    public static readonly Material Brass = Material.Srgb("Brass", 190, 150, 80, 0.65f, metallic: 1f);
    public static readonly Material BookCloth = Material.Srgb("Book cloth", 255, 255, 255, 0.25f);
    public static readonly Material BrownLeather = T("Brown leather", Leather("Brown leather", Rgb.Of(104, 58, 34), 115), 0.45f);
    public static readonly Material OxbloodLeather = T("Oxblood leather", Leather("Oxblood leather", Rgb.Of(96, 30, 26), 116), 0.5f);
    public static readonly Material GreyFabric = T("Grey fabric", Fabric("Grey fabric", Rgb.Of(120, 122, 126), 117), 0.05f);
    public static readonly Material BlueFabric = T("Blue velvet", Fabric("Blue velvet", Rgb.Of(46, 62, 96), 118), 0.1f);
    public static readonly Material OchreFabric = T("Ochre fabric", Fabric("Ochre fabric", Rgb.Of(178, 130, 60), 119), 0.05f);
    public static readonly Material CurtainRed = T("Red curtain", Fabric("Red curtain", Rgb.Of(130, 36, 34), 120), 0.1f);
    public static readonly Material CurtainLinen = T("Linen curtain", Fabric("Linen curtain", Rgb.Of(214, 204, 184), 121), 0.05f);
    public static readonly Material Hearth = T("Hearth stone", Stone("Hearth stone", Rgb.Of(168, 160, 148), 122), 0.3f);
    public static readonly Material Soot = Material.Srgb("Soot", 22, 20, 19, 0.1f);
    public static readonly Material Logs = Material.Srgb("Logs", 70, 46, 30, 0.1f);
    /// <summary>
    /// The with expression makes a copy and adds the glow. Emissive is given as 0 to 1 factors,
    /// unlike the 0 to 255 base colour beside it. A glowing surface casts no light on its
    /// neighbours, so a lamp needs a light node of its own, as RoomKit.Pendant adds.
    /// </summary>
    public static readonly Material Embers = Material.Srgb("Embers", 255, 140, 40, 0.2f) with { Emissive = new Vector3(1.0f, 0.42f, 0.08f), SelfLit = true };
    public static readonly Material LampShade = Material.Srgb("Lamp shade", 240, 222, 186, 0.1f) with { Emissive = new Vector3(0.55f, 0.4f, 0.22f), SelfLit = true };
    public static readonly Material Bulb = Material.Srgb("Bulb", 255, 236, 200, 0.6f) with { Emissive = new Vector3(1.0f, 0.82f, 0.55f), SelfLit = true };
    public static readonly Material Terracotta = Material.Srgb("Terracotta", 176, 96, 62, 0.2f);
    public static readonly Material Leaves = Material.Srgb("Leaves", 60, 110, 50, 0.35f);
    public static readonly Material Canvas = Material.Srgb("Raw canvas", 226, 216, 196, 0.05f);
    public static readonly Material PersianRug = T("Persian rug", Pictures.Rug("Persian rug", Rgb.Of(120, 30, 30), Rgb.Of(30, 36, 70), Rgb.Of(200, 160, 90), 123), 0.02f);
    public static readonly Material ModernRug = T("Modern rug", Pictures.Rug("Modern rug", Rgb.Of(190, 182, 168), Rgb.Of(70, 80, 88), Rgb.Of(150, 110, 70), 124), 0.02f);
    public static readonly Material Landscape = T("Landscape", Pictures.Landscape("Landscape in oils", 125), 0.3f);
    public static readonly Material Landscape2 = T("Landscape two", Pictures.Landscape("Second landscape", 126), 0.3f);
    public static readonly Material Abstract1 = T("Abstract one", Pictures.Abstract("Abstract canvas one", 127), 0.2f);
    public static readonly Material Abstract2 = T("Abstract two", Pictures.Abstract("Abstract canvas two", 128), 0.2f);
    /// <summary>
    /// A white Emissive with EmissiveTexture set lets the picture glow in its own colours,
    /// unscaled; without the texture the whole pane would glow plain white. This keeps the view
    /// bright whatever light falls on it.
    /// </summary>
    public static readonly Material CityView = T("City view", Pictures.View("City view", true, 129), 0.1f) with { Emissive = new Vector3(1f), EmissiveTexture = true, SelfLit = true };
    public static readonly Material GardenView = T("Garden view", Pictures.View("Garden view", false, 130), 0.1f) with { Emissive = new Vector3(1f), EmissiveTexture = true, SelfLit = true };
}
