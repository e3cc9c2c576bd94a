using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Table3D;

namespace Vantor.Headset;

/// <summary>
/// The light of mixed reality: the virtual room's lights go dark and one soft daylight with a neutral ambient
/// lights the board the way a real room would, so it sits on the pictured table instead of glowing on it.
/// </summary>
public sealed class RealRoomLighting
{
    public const string LightName = "Real Room Light";
    public static readonly Color LightColour = new(1f, 0.97f, 0.92f, 1f);
    public static readonly Color Sky = new(0.5f, 0.5f, 0.52f, 1f);
    public static readonly Color Equator = new(0.42f, 0.41f, 0.4f, 1f);
    public static readonly Color Ground = new(0.25f, 0.24f, 0.23f, 1f);

    private readonly List<Light> _muted = [];
    private Light? _light;
    private Saved? _saved;

    public bool IsOn => _saved is not null;

    public Light? Light => _light;

    /// <summary>Switches the real-room light on, facing 25° across from White's side; idempotent while on.</summary>
    public void On(float whiteYaw)
    {
        var settings = Runtime.Current.Rendering.Settings;
        if (_saved is null)
        {
            _saved = new Saved(settings.AmbientMode, settings.AmbientSkyColor, settings.AmbientEquatorColor,
                settings.AmbientGroundColor, settings.AmbientIntensity, settings.Exposure);
        }

        if (_light is null || _light.IsDestroyed)
        {
            _light = MakeLight();
        }

        foreach (var light in Runtime.Current.Scenes.FindObjectsOfType<Light>().ToList())
        {
            if (light != _light && light.IsActiveAndEnabled)
            {
                light.Enabled = false;
                _muted.Add(light);
            }
        }

        _light.Transform.EulerAngles = new System.Numerics.Vector3(65, whiteYaw + 25, 0);
        _light.Enabled = true;
        settings.AmbientMode = AmbientMode.Trilight;
        settings.AmbientSkyColor = Sky;
        settings.AmbientEquatorColor = Equator;
        settings.AmbientGroundColor = Ground;
        settings.AmbientIntensity = 1;
        // The virtual room's exposure was set for its own light; the real room's is lit to show as it is.
        settings.Exposure = RoomExposure.Default;
    }

    /// <summary>The muted lights come back and the ambient light is what it was.</summary>
    public void Off()
    {
        foreach (var light in _muted.Where(l => !l.IsDestroyed))
        {
            light.Enabled = true;
        }

        _muted.Clear();
        _light?.Enabled = false;
        if (_saved is { } saved)
        {
            var settings = Runtime.Current.Rendering.Settings;
            settings.AmbientMode = saved.Mode;
            (settings.AmbientSkyColor, settings.AmbientEquatorColor, settings.AmbientGroundColor) = (saved.Sky, saved.Equator, saved.Ground);
            settings.AmbientIntensity = saved.Intensity;
            settings.Exposure = saved.Exposure;
        }

        _saved = null;
    }

    /// <summary>Switches off and removes the real-room light, for good.</summary>
    public void Remove()
    {
        Off();
        if (_light is { IsDestroyed: false } light)
        {
            SceneObject.Destroy(light.SceneObject);
        }

        _light = null;
    }

    /// <summary>Drops what was saved without restoring it: a new room replaced those lights and that ambient.</summary>
    public void Forget()
    {
        _muted.Clear();
        _saved = null;
    }

    private static Light MakeLight()
    {
        var light = new SceneObject(LightName).AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = LightColour;
        light.Intensity = 0.85f;
        light.Shadows = LightShadows.Soft;
        light.ShadowStrength = 0.45f;
        return light;
    }

    private sealed record Saved(AmbientMode Mode, Color Sky, Color Equator, Color Ground, float Intensity, float Exposure);
}
