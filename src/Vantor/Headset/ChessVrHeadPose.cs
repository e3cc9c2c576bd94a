using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using XrHeadset = Vantor.Platform.Tracking.Headset;

namespace Vantor.Headset;

/// <summary>Moves its object to the head pose in tracking space, every frame and again just before the 3D render.</summary>
public sealed class ChessVrHeadPose : Component
{
    private Action? _beforeRender;

    protected override void OnCreated()
    {
        Follow();
        _beforeRender = Follow;
        Runtime.Current.Stages.Render3D.Insert(0, _beforeRender);
    }

    protected override void OnFrame() => Follow();

    protected override void OnDestroyed()
    {
        if (_beforeRender is not null)
        {
            Runtime.Current.Stages.Render3D.Remove(_beforeRender);
        }
    }

    private void Follow()
    {
        if (XrHeadset.Runtime is { } runtime && !IsDestroyed)
        {
            var head = runtime.Head;
            Transform.LocalPosition = head.Position;
            Transform.LocalRotation = head.Rotation;
        }
    }
}
