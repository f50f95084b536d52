using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;

namespace Pegwheel.screens;

/// <summary>
/// A panel over the play screen on a canvas of its own (history, settings, the paste dialog): its
/// root is switched on while it is open, it takes the play screen's canvas scale, and Esc closes
/// it before the screen backs out. The component lives on an object of its own, so it still runs
/// while the root is off. Main thread only.
/// </summary>
public abstract class OverlayPanel : Component
{
    public play? screen;

    /// <summary>The panel's root, with its canvas; off while the panel is closed.</summary>
    public SceneObject? root;

    /// <summary>The play screen's canvas, whose scale the panel takes.</summary>
    public Canvas? follow;

    /// <summary>The button that opens the panel and the one that closes it.</summary>
    public Button? openButton, closeButton;

    public bool isOpen => root.IsAlive() && root.activeSelf;

    protected override void Start()
    {
        screen?.overlayClosers.Add(CloseIfOpen);
        openButton?.onClick.AddListener(Open);
        closeButton?.onClick.AddListener(Close);
        if (root.IsAlive())
            root.SetActive(false);
    }

    protected override void OnDestroy() => screen?.overlayClosers.Remove(CloseIfOpen);

    protected override void Update()
    {
        if (follow.IsAlive() && root?.GetComponent<Canvas>() is { } canvas)
        {
            var fit = root.GetComponent<content.CardFit>();
            canvas.FollowScale(follow, fit?.MostScale() ?? float.PositiveInfinity, fit?.FitScale() ?? float.PositiveInfinity);
        }
    }

    /// <summary>Fills the panel for what it shows now, then opens it.</summary>
    public virtual void Open()
    {
        if (root.IsAlive())
            root.SetActive(true);
    }

    public virtual void Close()
    {
        if (root.IsAlive())
            root.SetActive(false);
    }

    /// <summary>Esc: closes the panel (or a question on it) when it is open; says whether it did.</summary>
    protected virtual bool CloseIfOpen()
    {
        if (!isOpen)
            return false;
        Close();
        return true;
    }
}
