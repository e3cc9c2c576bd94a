/*
 * Lets tests check the order of lifecycle calls across objects by logging each one with its
 * object's name.
 */
using Vantor.Platform.Scenes;

namespace Vantor.Platform.Tests;

/// <summary>A component that writes every lifecycle call it receives into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Shared by all instances and not emptied here, so earlier entries stay until a caller clears
    /// them.
    /// </summary>
    public static List<string> Journal { get; } = [];

    public Action? OnFrameAction { get; set; }

    protected override void OnCreated() => Journal.Add($"created {SceneObject.Name}");

    protected override void OnFirstFrame() => Journal.Add($"first {SceneObject.Name}");

    protected override void OnFrame()
    {
        Journal.Add($"frame {SceneObject.Name}");
        OnFrameAction?.Invoke();
    }

    protected override void OnLateFrame() => Journal.Add($"late {SceneObject.Name}");

    protected override void OnDestroyed() => Journal.Add($"destroyed {SceneObject.Name}");
}
