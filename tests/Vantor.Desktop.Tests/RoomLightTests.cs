using Vantor.Platform.Rendering;
using Vantor.Table3D;

namespace Vantor.Desktop.Tests;

/// <summary>The light a room brings: its sun is what throws the shadows, the board scene's own lights are off.</summary>
[Collection("hosts")]
public sealed class RoomLightTests
{
    [Theory]
    [InlineData("Office")]
    [InlineData("Studio")]
    public void A_rooms_sun_throws_the_shadows_in_place_of_the_board_scenes_lights(string room)
    {
        using var scene = new DesktopScene(null, "-chess-room", room);
        ChessPalace.Boot();
        Assert.True(scene.Host.RunUntil(() => ChessPalace.IsActive, TimeSpan.FromSeconds(30)), "the room did not load");
        var palace = ChessPalace.Instance!;
        Assert.Equal(room, palace.RoomName);

        var frame = scene.Host.Runtime.Rendering.Prepare(Camera.Main!);
        Assert.NotNull(palace.Sun);
        Assert.Same(palace.Sun, frame.Sun);
        Assert.NotEmpty(frame.ShadowCasters);
        Assert.All(frame.DirectionalLights.Concat(frame.PointLights), light => Assert.Same(palace.Sun!.SceneObject.Scene, light.SceneObject.Scene));
    }
}
