using Pegwheel.Engine.Input;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Platform.Ads;
using Pegwheel.Engine.Platform.Analytics;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Timing;
using Pegwheel.Engine.UI;

namespace Pegwheel.Engine.Scenes;

/// <summary>Services a scene is built with. Hosts fill what they have; tests replace any of them.</summary>
public sealed class SceneServices
{
    public Log Log { get; init; } = new();
    public DataFolder? Files { get; init; }
    public IRandom Random { get; init; } = new SeededRandom(Environment.TickCount);
    public AppLifetime Application { get; init; } = new();
    public IAudioDevice Audio { get; init; } = new SilentAudio();
    public IPermissions Permissions { get; init; } = new DesktopPermissions();

    /// <summary>The advertising service; null: the local house-ad network with its default settings.</summary>
    public IAdsSdk? Ads { get; init; }

    /// <summary>The analytics service; null: analytics.jsonl in <see cref="Files"/>, or memory without a data folder.</summary>
    public IAnalytics? Analytics { get; init; }

    /// <summary>The text-to-speech service; null: none (the app stays silent).</summary>
    public ISpeechEngine? Speech { get; init; }
}

/// <summary>
/// The one scene of a run: its objects, components, physics world, UI, time and services. The
/// frame loop (<see cref="Hosting.GameHost"/>) drives it; nothing here runs by itself.
/// </summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots_ = [];
    readonly List<Component> components_ = [];

    // The components whose type has an Update (or FixedUpdate) of its own, in creation order: the
    // loop calls only these, not every renderer, collider and widget of a big disc.
    readonly List<Component> updaters_ = [];
    readonly List<Component> fixedUpdaters_ = [];

    // Live components by type, in creation order, rebuilt when components come or go.
    readonly Dictionary<Type, TypeList> byType_ = [];
    long componentsVersion_;

    readonly List<Component> startQueue_ = [];

    // What the last pass of RunStarts saw: while no component was queued and nothing's
    // activation changed since, the components left waiting cannot have become startable.
    long startScanActivation_ = -1;
    int startScanCount_ = -1;
    readonly List<object> destroyQueue_ = [];
    readonly List<RepeatingTimer> timers_ = [];
    long nextOrder_;

    public Scene(SceneServices? services = null)
    {
        services ??= new SceneServices();
        Log = services.Log;
        Random = services.Random;
        Application = services.Application;
        Audio = services.Audio;
        Permissions = services.Permissions;
        MainThread = new MainThreadQueue();
        Files = services.Files is null ? null : new DataFolder(services.Files.Path, MainThread) { OpenRead = services.Files.OpenRead };
        Tasks = new TaskRunner(Time, Log);
        Ads = services.Ads ?? new LocalAdNetwork();
        Ads.Attach(this);
        Analytics = services.Analytics ?? (Files is null ? new MemoryAnalytics() : new JsonLinesAnalytics(Files.Path, Log));
        Physics = new PhysicsWorld(this);
        Speech = new SpeechOutput(services.Speech ?? new SilentSpeech());
        UI = new UISystem(this);
    }

    public Log Log { get; }

    public GameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public ScreenInfo Screen { get; } = new();

    public IRandom Random { get; }

    public AppLifetime Application { get; }

    public IAudioDevice Audio { get; }

    /// <summary>Mute and volume for every sound of the scene.</summary>
    public AudioMix Mix { get; } = new();

    /// <summary>The platform's runtime permissions (on the desktop everything is granted).</summary>
    public IPermissions Permissions { get; }

    /// <summary>The persistent data folder, or null in a scene built without one.</summary>
    public DataFolder? Files { get; }

    public MainThreadQueue MainThread { get; }

    public IAdsSdk Ads { get; }

    public IAnalytics Analytics { get; }

    public TaskRunner Tasks { get; }

    public PhysicsWorld Physics { get; }

    public UISystem UI { get; }

    /// <summary>What the app says aloud; spoken at the end of each frame.</summary>
    public SpeechOutput Speech { get; }

    /// <summary>Where the main thread spent the last frame (written by the frame loop).</summary>
    public Hosting.FrameTimings FrameTimings { get; } = new();

    /// <summary>Bumped whenever any object's pose, parent, activation, layer or components change.
    /// Systems that cache derived state (the physics shapes) compare it to see whether to resync.</summary>
    public long HierarchyVersion { get; private set; }

    public IReadOnlyList<SceneObject> roots => roots_;

    /// <summary>When set, an exception in a component hook propagates instead of being logged as an
    /// error (headless tests set it so a fault fails the test).</summary>
    public bool ThrowOnHookError { get; set; }

    internal void MarkHierarchyChanged()
    {
        HierarchyVersion++;
        MarkDrawChanged();
    }

    /// <summary>Bumped wherever something that can show on the screen changes, at the change (a
    /// pose under a parent, a material's or a label's setting, activation, the UI, objects and
    /// components coming and going), so the renderer knows a frame is unchanged without walking
    /// the scene. The poses of hierarchy roots count apart (<see cref="RootPoseVersion"/>): while
    /// only roots move, everything drawn under them keeps its place in their frames. Settings of
    /// shared things that belong to no scene (materials, meshes, textures) count in
    /// <see cref="Rendering.DrawChanges.Assets"/>. Main thread only.</summary>
    public long DrawVersion { get; private set; }

    /// <summary>Bumped whenever the pose of an object without a parent changes.</summary>
    public long RootPoseVersion { get; private set; }

    /// <summary>Sets a value that shows on the screen, flagging the change when it differs.</summary>
    internal void SetDrawn<T>(ref T field, T value)
    {
        if (Assign.Changed(ref field, value))
            MarkDrawChanged();
    }

    /// <summary>Something that shows changed (see <see cref="DrawVersion"/>).</summary>
    internal void MarkDrawChanged()
    {
        DrawVersion++;
        // Whoever looks next looks at everything, so the single changes need not be kept.
        if (changedLooks_.Count > 0)
            changedLooks_.Clear();
    }

    /// <summary>Renderers whose own look changed (a label's text or wedge, say) since
    /// <see cref="DrawVersion"/> last moved, in order, repeats included: a renderer can redo just
    /// their items. Changes of what is drawn at all, or in which order, move the version instead.</summary>
    internal IReadOnlyList<Rendering.Renderer> ChangedLooks => changedLooks_;

    readonly List<Rendering.Renderer> changedLooks_ = [];

    /// <summary>More single changes than this between two looks: cheaper to look at everything.</summary>
    const int MaxChangedLooks = 256;

    internal void MarkLookChanged(Rendering.Renderer r)
    {
        if (changedLooks_.Count >= MaxChangedLooks)
        {
            MarkDrawChanged();
            return;
        }
        changedLooks_.Add(r);
    }

    internal void MarkRootPoseChanged() => RootPoseVersion++;

    /// <summary>Bumped whenever a light's colour, brightness or reach changes: how things are
    /// lit, not what is drawn or where.</summary>
    public long LightVersion { get; private set; }

    internal void MarkLightChanged() => LightVersion++;

    /// <summary>A pose was written: the hierarchy's version moves, the picture's is flagged by the object.</summary>
    internal void MarkPoseChanged() => HierarchyVersion++;

    /// <summary>Bumped whenever an object's own activation, a component's enabled flag, a parent
    /// or an object's liveness changes: what <see cref="SceneObject.activeInHierarchy"/> and
    /// <see cref="Component.isActiveAndEnabled"/> depend on (poses and layers do not count).</summary>
    internal long ActivationVersion { get; private set; }

    internal void MarkActivationChanged()
    {
        ActivationVersion++;
        MarkDrawChanged();
    }

    // ---- objects --------------------------------------------------------------------------

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        roots_.Add(o);
        if (parent is not null)
            o.SetParent(parent, keepWorldPose: false);
        MarkHierarchyChanged();
        return o;
    }

    /// <summary>Builds a fresh instance of <paramref name="template"/>, named after it, under
    /// <paramref name="parent"/>; the template's local pose is taken relative to the parent.</summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null)
    {
        var root = CreateObject(template.name, parent);
        template.Build(root);
        return root;
    }

    /// <summary>The first active object with this exact name, depth first over the roots in order.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in roots_)
        {
            if (FindActive(root, name) is { } found)
                return found;
        }
        return null;
    }

    static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.activeSelf || o.dead_)
            return null;
        if (o.name == name)
            return o;
        foreach (var child in o.children)
        {
            if (FindActive(child, name) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>All live components of a type, on active and inactive objects, in creation order.</summary>
    public List<T> FindAll<T>()
        where T : class => [.. All<T>()];

    /// <summary>
    /// All live components of a type, on active and inactive objects, in creation order, without
    /// a copy: the same list until a component is added or destroyed, after which a fresh list is
    /// made (the old one is left as it was, so a caller part-way through it is not disturbed).
    /// Do not keep it past the current frame; use <see cref="FindAll{T}"/> for a list of your own.
    /// </summary>
    public IReadOnlyList<T> All<T>()
        where T : class
    {
        if (byType_.TryGetValue(typeof(T), out var entry) && entry.Version == componentsVersion_)
            return (List<T>)entry.List;
        var list = new List<T>();
        foreach (var c in components_)
        {
            if (c is T t && c.IsAlive())
                list.Add(t);
        }
        byType_[typeof(T)] = new TypeList(componentsVersion_, list);
        return list;
    }

    readonly record struct TypeList(long Version, object List);

    /// <summary>Bumped whenever a component is added or destroyed.</summary>
    internal long ComponentsVersion => componentsVersion_;

    /// <summary>Destroys an object with its children, at the end of the current frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (!o.IsAlive() || o.destroyQueued_)
            return;
        o.destroyQueued_ = true;
        destroyQueue_.Add(o);
    }

    /// <summary>Removes a component from its object at the end of the current frame.</summary>
    public void Destroy(Component? c)
    {
        if (!c.IsAlive())
            return;
        destroyQueue_.Add(c);
    }

    /// <summary>Destroys at once. Only for tear-down and tests; the app destroys through <see cref="Destroy(SceneObject?)"/>.</summary>
    public void DestroyImmediate(SceneObject o) => Kill(o);

    internal void Register(Component c)
    {
        c.order_ = nextOrder_++;
        components_.Add(c);
        startQueue_.Add(c);
        var hooks = Hooks.Of(c.GetType());
        if (hooks.Update)
            updaters_.Add(c);
        if (hooks.FixedUpdate)
            fixedUpdaters_.Add(c);
        componentsVersion_++;
    }

    internal void AddTimer(Component owner, Action action, float delay, float interval) =>
        timers_.Add(new RepeatingTimer { Owner = owner, Action = action, Interval = interval, NextAt = Time.time + delay });

    internal void CancelTimers(Component owner)
    {
        foreach (var t in timers_)
        {
            if (t.Owner == owner)
                t.Cancelled = true;
        }
    }

    /// <summary>Runs the starts queued so far ahead of the first frame, as that frame would
    /// (creation order, the ones they create included). For a head that builds the scene on a
    /// worker while its window opens: the first frame then finds nothing left to start. Only
    /// while no frame runs, on the one thread that uses the scene.</summary>
    public void StartPending() => RunStarts();

    // ---- loop phases (called by the host) ------------------------------------------------

    /// <summary>Runs pending <see cref="Component.Start"/> calls in creation order, including those
    /// of components created by another's start.</summary>
    internal void RunStarts()
    {
        // Components of inactive objects wait here, thousands of them under a big disc's hidden
        // controls: do not look them all over again on frames that cannot have woken any.
        var activation = ActivationVersion;
        if (activation == startScanActivation_ && startQueue_.Count == startScanCount_)
            return;
        // One pass that keeps the components still waiting (inactive ones) at the front: removing
        // each started one in place would cost the square of the queue's length, and a rebuilt
        // disc queues thousands. Components added by a Start land at the end and run in this pass.
        var kept = 0;
        var i = 0;
        var finished = false;
        try
        {
            for (; i < startQueue_.Count; i++)
            {
                var c = startQueue_[i];
                if (c.dead_ || c.started_)
                    continue;
                if (!c.isActiveAndEnabled)
                {
                    startQueue_[kept++] = c;
                    continue;
                }
                c.started_ = true;
                Guard(c, static c => c.Start(), "Start");
            }
            finished = true;
        }
        finally
        {
            // Drops what this pass went through; a Start that threw (headless tests) leaves the
            // rest of the queue for the next pass.
            startQueue_.RemoveRange(kept, i - kept);
            // A Start that changed an activation may have made an earlier waiting one startable:
            // the version read before the pass then differs and the next frame looks again.
            startScanActivation_ = finished ? activation : -1;
            startScanCount_ = startQueue_.Count;
        }
    }

    internal void RunFixedUpdates()
    {
        for (var i = 0; i < fixedUpdaters_.Count; i++)
        {
            var c = fixedUpdaters_[i];
            if (c.started_ && c.isActiveAndEnabled)
                Guard(c, static c => c.FixedUpdate(), "FixedUpdate");
        }
    }

    internal void RunUpdates()
    {
        for (var i = 0; i < updaters_.Count; i++)
        {
            var c = updaters_[i];
            if (c.started_ && c.isActiveAndEnabled)
                Guard(c, static c => c.Update(), "Update");
        }
    }

    internal void RunTimers()
    {
        for (var i = 0; i < timers_.Count; i++)
        {
            var t = timers_[i];
            if (t.Cancelled || !t.Owner.IsAlive())
            {
                timers_.RemoveAt(i--);
                continue;
            }
            if (!t.Owner.isActiveAndEnabled || Time.time < t.NextAt)
                continue;
            t.NextAt = Time.time + Math.Max(t.Interval, 1e-3f);
            try
            {
                t.Action();
            }
            catch (Exception e)
            {
                Log.Error($"Timer of {t.Owner.GetType().Name} failed: {e}");
            }
        }
    }

    /// <summary>Carries out the destroys requested during the frame.</summary>
    internal void RunDestroys()
    {
        if (destroyQueue_.Count == 0)
            return;
        var batch = destroyQueue_.ToArray();
        destroyQueue_.Clear();
        foreach (var item in batch)
        {
            switch (item)
            {
                case SceneObject o when !o.dead_:
                    Kill(o);
                    break;
                case Component c when !c.dead_:
                    KillComponent(c);
                    c.sceneObject.DetachComponent(c);
                    break;
            }
        }
        components_.RemoveAll(static c => c.dead_);
        updaters_.RemoveAll(static c => c.dead_);
        fixedUpdaters_.RemoveAll(static c => c.dead_);
    }

    void Kill(SceneObject o)
    {
        foreach (var d in o.SelfAndDescendants().ToArray())
        {
            d.dead_ = true;
            foreach (var c in d.components)
                KillComponent(c);
        }
        o.DetachFromParentInternal();
        MarkHierarchyChanged();
    }

    void KillComponent(Component c)
    {
        if (c.dead_)
            return;
        c.dead_ = true;
        componentsVersion_++;
        // A cached list would hold the destroyed component, and with it its objects, until the
        // next query for its type: a whole old layout of the disc.
        byType_.Clear();
        MarkActivationChanged();
        Guard(c, static c => c.OnDestroy(), "OnDestroy");
    }

    void Guard(Component c, Action<Component> hook, string what)
    {
        try
        {
            hook(c);
        }
        catch (Exception e) when (!ThrowOnHookError)
        {
            Log.Error($"{c.GetType().Name}.{what} on '{c.sceneObject_?.name}' failed: {e}");
        }
    }
}
