
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;

namespace Vantor.Platform.Sound;

/// <summary>The ears of the scene: positioned sources are heard from this object's position and orientation.</summary>
public sealed class AudioListener : Component
{
    private AudioSystem _system = null!;

    protected override void OnCreated()
    {
        _system = Runtime.Current.Audio;
        _system.AddListener(this);
    }

    protected override void OnDestroyed() => _system.RemoveListener(this);
}
