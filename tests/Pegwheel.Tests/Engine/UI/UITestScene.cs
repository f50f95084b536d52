using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;

namespace Pegwheel.Tests.Engine.UI;

/// <summary>Records every touch the components' touch readers get.</summary>
sealed class TouchProbe : Component
{
    public List<Touch> Seen { get; } = [];

    public List<Key> Keys { get; } = [];

    protected internal override void Update()
    {
        for (var i = 0; i < Input.touchCount; i++)
            Seen.Add(Input.GetTouch(i));
        Keys.AddRange(Input.Raw.KeysPressed);
    }
}

/// <summary>A headless scene with a 540×960 window, a screen-space canvas and a touch probe.</summary>
sealed class UITestScene
{
    public UITestScene()
    {
        Host = new HeadlessHost();
        Scene.Screen.SetSize(540, 960);
        Canvas = Scene.CreateObject("Canvas").AddComponent<Canvas>();
        Probe = Scene.CreateObject("probe").AddComponent<TouchProbe>();
    }

    public HeadlessHost Host { get; }

    public Scene Scene => Host.Scene;

    public ScriptedInput Input => Host.Input;

    public Canvas Canvas { get; }

    public TouchProbe Probe { get; }

    /// <summary>A widget of type <typeparamref name="T"/> with its lower-left corner at (x, y) in its parent's rect, w × h canvas units.</summary>
    public T Add<T>(string name, float x, float y, float w, float h, SceneObject? parent = null)
        where T : Widget, new()
    {
        var widget = Scene.CreateObject(name, parent ?? Canvas.sceneObject).AddComponent<T>();
        widget.anchorMin = widget.anchorMax = Vector2.Zero;
        widget.offsetMin = new Vector2(x, y);
        widget.offsetMax = new Vector2(x + w, y + h);
        return widget;
    }

    /// <summary>A button that counts its clicks.</summary>
    public (Button button, Func<int> clicks) AddButton(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var b = Add<Button>(name, x, y, w, h, parent);
        var clicks = 0;
        b.onClick.AddListener(() => clicks++);
        return (b, () => clicks);
    }

    /// <summary>Runs the queued input and a couple of idle frames.</summary>
    public void Run()
    {
        Host.Step(Input.Queued + 2);
    }

    public static Touch T(TouchPhase phase, float x, float y, int finger = 0) => new(finger, phase, new Vector2(x, y));
}

static class ColorAssert
{
    public static void Near(ColorRGBA expected, ColorRGBA actual, float tol = 1e-4f)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) < tol && MathF.Abs(expected.g - actual.g) < tol
            && MathF.Abs(expected.b - actual.b) < tol && MathF.Abs(expected.a - actual.a) < tol, $"expected {expected}, got {actual}");
    }
}
