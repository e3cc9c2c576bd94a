using Vantor.Platform.Scenes;

namespace Vantor.Headset;

/// <summary>One page of the headset panel: a node under it, hidden until the panel shows it alone among its pages.</summary>
public abstract class ChessVrPanelPage
{
    protected ChessVrPanelPage(Transform panel, string name)
    {
        Node = new SceneObject(name);
        Node.Transform.SetParent(panel);
        Node.SetActive(false);
    }

    public SceneObject Node { get; }

    public bool Shown => Node.ActiveSelf;

    /// <summary>Where the page's buttons and texts go.</summary>
    protected Transform Root => Node.Transform;
}
