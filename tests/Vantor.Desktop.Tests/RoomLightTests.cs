/*
 * Checks a loaded room's lighting in a prepared frame, and the exposure chosen for a room. The
 * first test boots the game with a room option, waits for the room, then compares the frame's sun,
 * lights and shadow reach with the room's own scene. The second calls `RoomExposure.For` directly
 * with optional JSON extras and needs no host.
 */
using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Rendering;
using Vantor.Table3D;

namespace Vantor.Desktop.Tests;

/// <summary>The light a room brings: its sun throws the shadows across its whole floor, the board scene's lights are off.</summary>
[Collection("hosts")]
public sealed class RoomLightTests
{
    [Theory]
    [InlineData("Office")]
    [InlineData("Studio")]
    public void A_rooms_sun_throws_the_shadows_in_place_of_the_board_scenes_lights(string room)
    {
        using var scene = GameFixture.OnDesktop(arguments: ["-chess-room", room]);
        ChessPalace.Boot();
        Assert.True(scene.Host.RunUntil(() => ChessPalace.IsActive, TimeSpan.FromSeconds(30)), "the room did not load");
        var palace = ChessPalace.Instance!;
        Assert.Equal(room, palace.RoomName);

        var frame = scene.Host.Runtime.Rendering.Prepare(Camera.Main!);
        // Must come before the `Same` check, which would also pass if both suns were null.
        Assert.NotNull(palace.Sun);
        Assert.Same(palace.Sun, frame.Sun);
        Assert.NotEmpty(frame.ShadowCasters);
        var roomScene = palace.Sun.SceneObject.Scene;
        // Ties each directional and point light to the sun's scene, so one left on in the board
        // scene fails here.
        Assert.All(frame.DirectionalLights.Concat(frame.PointLights), light => Assert.Same(roomScene, light.SceneObject.Scene));

        // Shadows cover the whole floor, so daylight stops at every wall, yet a shadow texel stays well under a pawn's width.
        var floor = roomScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Renderer>())
            .Single(r => r.SceneObject.Name == ChessPalace.FloorName).Bounds;
        var eye = Camera.Main!.Transform.Position;
        var reach = scene.Host.Runtime.Rendering.Settings.ShadowDistance;
        // The farthest point of a flat rectangle from the eye is a corner, so four distances
        // settle the whole floor.
        foreach (var (x, z) in new[] { (floor.Min.X, floor.Min.Z), (floor.Min.X, floor.Max.Z), (floor.Max.X, floor.Min.Z), (floor.Max.X, floor.Max.Z) })
        {
            var corner = new Vector3(x, floor.Max.Y, z);
            Assert.True(Vector3.Distance(eye, corner) < reach, $"the floor's corner {corner} is beyond the shadows ({reach} m)");
        }

        // Pulls against the reach check: spreading the same shadow map over a longer distance
        // makes its texels larger.
        Assert.InRange(frame.ShadowTexelSize, 0.001f, 0.015f);
        Assert.Equal(RoomExposure.For(room, null), scene.Host.Runtime.Rendering.Settings.Exposure);
    }

    /// <summary>
    /// Without extras the room's name decides; a number in the extras wins, but 40 is cut to 4.
    /// Text or a JSON null counts as no number, so Loft falls back to 0.85.
    /// </summary>
    public static TheoryData<string, string?, float> Exposures => new()
    {
        { "Studio", null, 0.8f },
        { "Smoking room", null, 1f },
        { "Attic", null, RoomExposure.Default },
        { "Attic", """{ "exposure": 1.3 }""", 1.3f },
        { "Loft", """{ "exposure": 0.7 }""", 0.7f },
        { "Attic", """{ "exposure": 40 }""", 4f },
        { "Attic", """{ "exposure": "bright" }""", RoomExposure.Default },
        { "Loft", """{ "exposure": null }""", 0.85f },
    };

    [Theory]
    [MemberData(nameof(Exposures))]
    public void A_room_scene_may_give_its_own_exposure_within_limits(string room, string? extras, float expected) =>
        Assert.Equal(expected, RoomExposure.For(room, extras is null ? null : System.Text.Json.Nodes.JsonNode.Parse(extras)));
}
