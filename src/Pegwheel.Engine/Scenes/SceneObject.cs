using System.Diagnostics.CodeAnalysis;

namespace Pegwheel.Engine.Scenes;

/// <summary>
/// A node of the scene graph: a name, a layer, activation, ordered children, a local pose and
/// components. Euler angles are in degrees and apply Z first, then X, then Y. Positions are in
/// scene units; the parent's frame for local values, the scene's for world values.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> children_ = [];
    readonly List<Component> components_ = [];
    Vec3 localPosition_;
    Quat localRotation_ = Quat.Identity;
    Vec3 localScale_ = Vec3.One;
    bool activeSelf_ = true;
    int layer_;
    internal bool dead_;
    internal bool destroyQueued_;

    // Caches, all on the main thread. The local matrix is dropped whenever the local pose is
    // written. The matrix into the root's frame is dropped with every descendant's whenever a
    // non-root pose or a parent changes. A root's own pose is not part of it, so a turning disc
    // keeps the matrices of all its parts. Activation is kept until anything's activation, parent
    // or liveness changes.
    Matrix4x4 localMatrix_;
    bool localValid_;
    Matrix4x4 rootRelative_;
    bool rootRelativeValid_;
    bool activeCached_;
    long activeStamp_ = -1;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        this.name = name;
    }

    public Scene Scene { get; }

    /// <summary>The object's name (cameras are found by theirs, so a new one counts as a change of the picture).</summary>
    public string name
    {
        get;
        set => Scene.SetDrawn(ref field, value);
    }

    /// <summary>Layer 0 to 31; ray casts and cameras select layers by mask.</summary>
    public int layer
    {
        get => layer_;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            if (layer_ == value)
                return;
            layer_ = value;
            Scene.MarkHierarchyChanged();
        }
    }

    public SceneObject? parent { get; private set; }

    public IReadOnlyList<SceneObject> children => children_;

    public IReadOnlyList<Component> components => components_;

    public bool activeSelf => activeSelf_;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            // Read for every component every frame: kept until any activation or parent changes.
            var stamp = Scene.ActivationVersion;
            if (activeStamp_ != stamp)
            {
                activeCached_ = activeSelf_ && (parent is null || parent.activeInHierarchy);
                activeStamp_ = stamp;
            }
            return activeCached_;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf_ == value)
            return;
        activeSelf_ = value;
        Scene.MarkActivationChanged();
        Scene.MarkHierarchyChanged();
    }

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int siblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            var list = Siblings;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            Scene.MarkHierarchyChanged();
        }
    }

    public void SetAsLastSibling() => siblingIndex = Siblings.Count - 1;

    public void SetAsFirstSibling() => siblingIndex = 0;

    List<SceneObject> Siblings => parent?.children_ ?? Scene.roots_;

    // ---- transform ------------------------------------------------------------------------

    public Vec3 localPosition
    {
        get => localPosition_;
        set
        {
            if (localPosition_.Equals(value))
                return;
            localPosition_ = value;
            PoseChanged();
            Scene.MarkPoseChanged();
        }
    }

    public Quat localRotation
    {
        get => localRotation_;
        set
        {
            var q = Quat.Normalize(value);
            if (localRotation_.Equals(q))
                return;
            localRotation_ = q;
            PoseChanged();
            Scene.MarkPoseChanged();
        }
    }

    public Vec3 localScale
    {
        get => localScale_;
        set
        {
            if (localScale_.Equals(value))
                return;
            localScale_ = value;
            PoseChanged();
            Scene.MarkPoseChanged();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (Z, then X, then Y); reads back in 0..360.</summary>
    public Vec3 localEulerAngles
    {
        get => MathUtil.ToEuler(localRotation_);
        set => localRotation = MathUtil.FromEuler(value);
    }

    public Vec3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Rotates about <paramref name="axis"/> given in this object's own frame.</summary>
    public void Rotate(Vec3 axis, float degrees) =>
        localRotation = localRotation_ * Quat.CreateFromAxisAngle(Vec3.Normalize(axis), degrees * MathUtil.Deg2Rad);

    /// <summary>Local-to-parent matrix (row-vector convention: scale, then rotate, then translate).</summary>
    public Matrix4x4 localMatrix
    {
        get
        {
            if (!localValid_)
            {
                localMatrix_ = Matrix4x4.CreateScale(localScale_) * Matrix4x4.CreateFromQuaternion(localRotation_) * Matrix4x4.CreateTranslation(localPosition_);
                localValid_ = true;
            }
            return localMatrix_;
        }
    }

    /// <summary>The top of this object's hierarchy (itself when it has no parent).</summary>
    public SceneObject root
    {
        get
        {
            var o = this;
            while (o.parent is not null)
                o = o.parent;
            return o;
        }
    }

    /// <summary>
    /// From this object's frame into its <see cref="root"/>'s (identity for a root): the world
    /// matrix is this times the root's <see cref="localMatrix"/>. Kept while only roots move, so
    /// everything on a turning disc costs nothing to place.
    /// </summary>
    public Matrix4x4 rootRelativeMatrix
    {
        get
        {
            if (parent is null)
                return Matrix4x4.Identity;
            if (!rootRelativeValid_)
            {
                rootRelative_ = parent.parent is null ? localMatrix : localMatrix * parent.rootRelativeMatrix;
                rootRelativeValid_ = true;
            }
            return rootRelative_;
        }
    }

    /// <summary>The local pose was written: drops the local matrix, and, below a parent, the
    /// root-relative matrices of this object and its descendants. A root's pose is flagged apart
    /// from other changes: what is drawn under it keeps its place in its frame.</summary>
    void PoseChanged()
    {
        localValid_ = false;
        if (parent is not null)
        {
            DropRootRelative();
            Scene.MarkDrawChanged();
        }
        else
        {
            Scene.MarkRootPoseChanged();
        }
    }

    void DropRootRelative()
    {
        rootRelativeValid_ = false;
        for (var i = 0; i < children_.Count; i++)
            children_[i].DropRootRelativeBelow();
    }

    // Below the object that changed: an object that already has none cached has none cached
    // below it either (each is built from its parent's), so the walk stops there.
    void DropRootRelativeBelow()
    {
        if (!rootRelativeValid_)
            return;
        rootRelativeValid_ = false;
        for (var i = 0; i < children_.Count; i++)
            children_[i].DropRootRelativeBelow();
    }

    /// <summary>Local-to-world matrix, computed from the chain of parents.</summary>
    public Matrix4x4 localToWorldMatrix => parent is null ? localMatrix : localMatrix * parent.localToWorldMatrix;

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var m) ? m : Matrix4x4.Identity;

    public Vec3 position
    {
        get => parent is null ? localPosition_ : Vec3.Transform(localPosition_, parent.localToWorldMatrix);
        set => localPosition = parent is null ? value : Vec3.Transform(value, parent.worldToLocalMatrix);
    }

    public Quat rotation
    {
        get => parent is null ? localRotation_ : parent.rotation * localRotation_;
        set => localRotation = parent is null ? value : Quat.Inverse(parent.rotation) * value;
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vec3 lossyScale => parent is null ? localScale_ : localScale_ * parent.lossyScale;

    public Vec3 right => Vec3.Transform(Vec3.UnitX, rotation);

    public Vec3 up => Vec3.Transform(Vec3.UnitY, rotation);

    public Vec3 forward => Vec3.Transform(Vec3.UnitZ, rotation);

    public Vec3 TransformPoint(Vec3 local) => Vec3.Transform(local, localToWorldMatrix);

    public Vec3 InverseTransformPoint(Vec3 world) => Vec3.Transform(world, worldToLocalMatrix);

    public Vec3 TransformDirection(Vec3 local) => Vec3.Transform(local, rotation);

    /// <summary>Writes the pose the physics simulation computed for this object's body, without
    /// marking the hierarchy as changed (the shapes of the body do not move relative to it).</summary>
    internal void SetWorldPoseFromPhysics(Vec3 worldPosition, Quat worldRotation)
    {
        if (parent is null)
        {
            if (localPosition_.Equals(worldPosition) && localRotation_.Equals(worldRotation))
                return;
            localPosition_ = worldPosition;
            localRotation_ = worldRotation;
            PoseChanged();
            return;
        }
        var position = Vec3.Transform(worldPosition, parent.worldToLocalMatrix);
        var rotation = Quat.Normalize(Quat.Inverse(parent.rotation) * worldRotation);
        if (localPosition_.Equals(position) && localRotation_.Equals(rotation))
            return;
        localPosition_ = position;
        localRotation_ = rotation;
        PoseChanged();
    }

    // ---- hierarchy ------------------------------------------------------------------------

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: to the scene's roots), last among
    /// its new siblings. With <paramref name="keepWorldPose"/> the world pose stays; otherwise the
    /// local values stay and are now relative to the new parent.
    /// </summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent)
            return;
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
                throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant");
        }
        if (newParent is not null && newParent.Scene != Scene)
            throw new InvalidOperationException("objects of different scenes cannot be parented");
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        DropRootRelative();
        Siblings.Remove(this);
        parent = newParent;
        Siblings.Add(this);
        if (keepWorldPose)
        {
            var parentScale = newParent?.lossyScale ?? Vec3.One;
            localScale_ = new Vec3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
            PoseChanged();
            position = worldPos;
            rotation = worldRot;
        }
        Scene.MarkActivationChanged();
        Scene.MarkHierarchyChanged();
    }

    /// <summary>Takes a destroyed object out of the tree.</summary>
    internal void DetachFromParentInternal()
    {
        DropRootRelative();
        Siblings.Remove(this);
        parent = null;
        Scene.MarkActivationChanged();
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    public SceneObject? FindChild(string childName)
    {
        foreach (var child in children_)
        {
            if (child.name == childName)
                return child;
        }
        return null;
    }

    /// <summary>This object and all descendants, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in children_)
        {
            foreach (var d in child.SelfAndDescendants())
                yield return d;
        }
    }

    // ---- components -----------------------------------------------------------------------

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        if (dead_)
            throw new InvalidOperationException($"'{name}' is destroyed");
        component.sceneObject_ = this;
        components_.Add(component);
        Scene.Register(component);
        component.Awake();
        Scene.MarkHierarchyChanged();
    }

    internal void DetachComponent(Component component)
    {
        components_.Remove(component);
        Scene.MarkHierarchyChanged();
    }

    /// <summary>The first live component of type <typeparamref name="T"/> (or derived) on this object.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components_)
        {
            if (c is T t && !c.dead_)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component)
        where T : class => (component = GetComponent<T>()) is not null;

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in components_)
        {
            if (c is T t && !c.dead_)
                list.Add(t);
        }
        return list;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or a descendant,
    /// depth first; inactive objects are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return null;
        return FindInChildren<T>(this, includeInactive);
    }

    static T? FindInChildren<T>(SceneObject o, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !o.activeSelf_)
            return null;
        if (o.GetComponent<T>() is { } found)
            return found;
        foreach (var child in o.children_)
        {
            if (FindInChildren<T>(child, includeInactive) is { } inChild)
                return inChild;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.activeInHierarchy)
                continue;
            list.AddRange(o.GetComponents<T>());
        }
        return list;
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o is not null; o = o.parent)
        {
            if (o.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    public override string ToString() => name;
}

/// <summary>Liveness checks that treat a null reference and a destroyed object alike.</summary>
public static class Liveness
{
    public static bool IsAlive([NotNullWhen(true)] this SceneObject? o) => o is not null && !o.dead_;

    public static bool IsAlive([NotNullWhen(true)] this Component? c) => c is not null && !c.dead_ && !c.sceneObject_!.dead_;
}
