using System.Collections;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Timing;

namespace Pegwheel.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The loop calls <see cref="Start"/> once before the first
/// update (in creation order), then <see cref="Update"/> every frame and <see cref="FixedUpdate"/>
/// every physics step, and the contact hooks after the step that began the contact. Only components
/// that are enabled on an object active in the hierarchy are called. All hooks run on the main thread.
/// </summary>
public abstract class Component
{
    internal SceneObject? sceneObject_;
    internal bool dead_;
    internal bool started_;
    internal long order_;
    bool enabled_ = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject sceneObject => sceneObject_ ?? throw new InvalidOperationException("component is not attached");

    public Scene Scene => sceneObject.Scene;

    public string name => sceneObject.name;

    public bool enabled
    {
        get => enabled_;
        set
        {
            if (enabled_ == value)
                return;
            enabled_ = value;
            Scene.MarkActivationChanged();
            Scene.MarkHierarchyChanged();
        }
    }

    /// <summary>Sets a value that shows on the screen, flagging the picture as changed when it differs.</summary>
    protected void SetDrawn<T>(ref T field, T value)
    {
        if (sceneObject_ is { } o)
            o.Scene.SetDrawn(ref field, value);
        else
            field = value;
    }

    /// <summary>Something this component shows changed (nothing to flag before it is attached:
    /// attaching flags the change).</summary>
    protected internal void MarkDrawChanged() => sceneObject_?.Scene.MarkDrawChanged();

    public bool isActiveAndEnabled => enabled_ && !dead_ && sceneObject.activeInHierarchy;

    protected Log Log => Scene.Log;

    protected GameTime Time => Scene.Time;

    protected InputState Input => Scene.Input;

    public T? GetComponent<T>()
        where T : class => sceneObject.GetComponent<T>();

    public List<T> GetComponents<T>()
        where T : class => sceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Called when the component is added, before the caller sets its fields.</summary>
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>A collider of this object's body began touching another non-trigger collider in the last physics step.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>Another collider began overlapping a collider of this object where at least one of the two is a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Called at the end of the frame in which the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Starts a per-frame task; its first step runs now.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Scene.Tasks.Start(this, routine);

    public void StopCoroutine(Coroutine task) => Scene.Tasks.Stop(task);

    public void StopAllCoroutines() => Scene.Tasks.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time and then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float interval) => Scene.AddTimer(this, action, delay, interval);

    public void CancelInvoke() => Scene.CancelTimers(this);

    public override string ToString() => $"{sceneObject_?.name} ({GetType().Name})";
}
