using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.UI;

/// <summary>
/// Listeners of a widget event, called in the order they were added. Listeners added or removed
/// while the event runs take effect from the next run.
/// </summary>
public sealed class UIEvent
{
    readonly List<Action> listeners_ = [];

    public int listenerCount => listeners_.Count;

    public void AddListener(Action listener) => listeners_.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => listeners_.Remove(listener);

    public void RemoveAllListeners() => listeners_.Clear();

    /// <summary>Calls every listener; an exception stops the run and reaches the caller.</summary>
    public void Invoke()
    {
        foreach (var l in listeners_.ToArray())
            l();
    }

    /// <summary>Calls every listener; a failing one is logged as an error and the rest still run
    /// (in headless tests, where hook errors propagate, the exception reaches the caller).</summary>
    internal void InvokeGuarded(Scene scene, string what)
    {
        foreach (var l in listeners_.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e) when (!scene.ThrowOnHookError)
            {
                scene.Log.Error($"{what} listener failed: {e}");
            }
        }
    }
}

/// <summary>Listeners of a widget event with one argument (for text fields, the text).</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> listeners_ = [];

    public int listenerCount => listeners_.Count;

    public void AddListener(Action<T> listener) => listeners_.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => listeners_.Remove(listener);

    public void RemoveAllListeners() => listeners_.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners_.ToArray())
            l(value);
    }

    internal void InvokeGuarded(Scene scene, string what, T value)
    {
        foreach (var l in listeners_.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception e) when (!scene.ThrowOnHookError)
            {
                scene.Log.Error($"{what} listener failed: {e}");
            }
        }
    }
}

/// <summary>The system clipboard as the head provides it; tests give a fake.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText();

    void SetText(string text);
}

/// <summary>A clipboard private to the process (headless runs, tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? text { get; set; }

    public string? GetText() => text;

    public void SetText(string value) => text = value;
}
