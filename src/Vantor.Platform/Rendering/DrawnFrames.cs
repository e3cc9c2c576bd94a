using System.Numerics;
using System.Runtime.InteropServices;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;

namespace Vantor.Platform.Rendering;

/// <summary>
/// Everything the window's cameras drew in the last frame that was drawn, kept so the next frame can tell whether it
/// would draw the very same picture: then the renderer shows the picture it kept instead of drawing the room again,
/// which on a software rasteriser is most of what a window standing still costs. The comparison is exact: the same
/// meshes, materials, textures and text layouts (by reference, with their versions), the same matrices, colours,
/// lights and settings. Anything it cannot see, such as a texture changed without <see cref="Texture.Apply"/>, the
/// renderer would not upload either.
/// </summary>
internal sealed class DrawnFrames
{
    private List<ViewState> _views = [];
    private List<ItemState> _items = [];
    private List<LightState> _lights = [];
    private List<ViewState> _nextViews = [];
    private List<ItemState> _nextItems = [];
    private List<LightState> _nextLights = [];
    private bool _known;

    /// <summary>
    /// Takes in what the first <paramref name="count"/> frames would draw and tells whether it is what the frames taken
    /// in last time drew; either way these are what the next frame is compared against.
    /// </summary>
    public bool SameAsLast(List<RenderFrame> frames, int count)
    {
        _nextViews.Clear();
        _nextItems.Clear();
        _nextLights.Clear();
        for (var i = 0; i < count; i++)
        {
            Add(frames[i]);
        }

        var same = _known
            && CollectionsMarshal.AsSpan(_nextViews).SequenceEqual(CollectionsMarshal.AsSpan(_views))
            && CollectionsMarshal.AsSpan(_nextItems).SequenceEqual(CollectionsMarshal.AsSpan(_items))
            && CollectionsMarshal.AsSpan(_nextLights).SequenceEqual(CollectionsMarshal.AsSpan(_lights));
        (_views, _nextViews) = (_nextViews, _views);
        (_items, _nextItems) = (_nextItems, _items);
        (_lights, _nextLights) = (_nextLights, _lights);
        _known = true;
        return same;
    }

    /// <summary>The next frame is drawn whatever it holds (the kept picture is gone, or something drew past us).</summary>
    public void Forget() => _known = false;

    private void Add(RenderFrame frame)
    {
        var camera = frame.Camera;
        _nextViews.Add(new ViewState(camera, camera.ClearFlags, camera.BackgroundColor, frame.View, frame.Projection,
            frame.Width, frame.Height, SettingsState.Of(frame.Settings), frame.Sun, frame.ShadowViewProjection,
            frame.Backdrop, frame.Backdrop?.Version ?? 0, frame.BackdropTurn,
            frame.Opaque.Count, frame.Transparent.Count, frame.ShadowCasters.Count));
        foreach (var list in (ReadOnlySpan<List<DrawItem>>)[frame.Opaque, frame.Transparent, frame.ShadowCasters])
        {
            foreach (var item in list)
            {
                _nextItems.Add(ItemState.Of(item));
            }
        }

        foreach (var list in (ReadOnlySpan<List<Light>>)[frame.DirectionalLights, frame.PointLights])
        {
            foreach (var light in list)
            {
                _nextLights.Add(new LightState(light, light.Transform.Forward, light.Transform.Position, light.Color,
                    light.Intensity, light.Range, light.ShadowStrength));
            }
        }
    }

    private readonly record struct ViewState(Camera Camera, CameraClear Clear, Color Background, Matrix4x4 View,
        Matrix4x4 Projection, int Width, int Height, SettingsState Settings, Light? Sun, Matrix4x4 ShadowViewProjection,
        Texture? Backdrop, int BackdropVersion, Quaternion BackdropTurn, int Opaque, int Transparent, int Casters);

    private readonly record struct ItemState(Renderer Source, Mesh? Mesh, int MeshVersion, int SubMesh, Matrix4x4 World,
        bool ReceiveShadows, MaterialState Material, TextMesh.Layout? Text)
    {
        public static ItemState Of(DrawItem item) => new(item.Source, item.Mesh, item.Mesh?.Version ?? 0, item.SubMesh,
            item.World, item.ReceiveShadows, MaterialState.Of(item.Material), (item.Source as TextMesh)?.CurrentLayout);
    }

    private readonly record struct MaterialState(Material Material, MaterialKind Kind, Color Color, Texture? Main,
        int MainVersion, Texture? Normal, int NormalVersion, float Smoothness, float NormalScale, Vector3 Emission,
        float SeenThrough)
    {
        public static MaterialState Of(Material m) => new(m, m.Kind, m.Color, m.MainTexture, m.MainTexture?.Version ?? 0,
            m.NormalMap, m.NormalMap?.Version ?? 0, m.Smoothness, m.NormalScale, m.Emission, m.SeenThrough);
    }

    private readonly record struct LightState(Light Light, Vector3 Forward, Vector3 Position, Color Color,
        float Intensity, float Range, float ShadowStrength);

    private readonly record struct SettingsState(AmbientMode AmbientMode, Color AmbientLight, Color Sky, Color Equator,
        Color Ground, float AmbientIntensity, float Exposure, ToneMapping ToneMapping, bool Fog, Color FogColor,
        float FogStart, float FogEnd, float ShadowDistance, int ShadowResolution)
    {
        public static SettingsState Of(RenderSettings s) => new(s.AmbientMode, s.AmbientLight, s.AmbientSkyColor,
            s.AmbientEquatorColor, s.AmbientGroundColor, s.AmbientIntensity, s.Exposure, s.ToneMapping, s.Fog,
            s.FogColor, s.FogStartDistance, s.FogEndDistance, s.ShadowDistance, s.ShadowResolution);
    }
}
