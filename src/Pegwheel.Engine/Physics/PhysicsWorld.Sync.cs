using Jitter2.Dynamics.Constraints;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Engine.Physics;

// Keeping the Jitter2 world in step with the scene graph.
public sealed partial class PhysicsWorld
{
    readonly List<Rigidbody> rigidbodies_ = [];
    readonly List<Collider> colliders_ = [];
    readonly List<MeshCollider> meshColliders_ = [];
    readonly List<HingeJoint> hinges_ = [];
    readonly List<BodyState> bodies_ = [];
    readonly Dictionary<ulong, ColliderShape> shapes_ = [];
    long syncedVersion_ = -1;
    bool dirty_ = true;

    internal void Register(Rigidbody rb)
    {
        rigidbodies_.Add(rb);
        MarkDirty();
    }

    internal void Register(Collider c)
    {
        colliders_.Add(c);
        if (c is MeshCollider m)
            meshColliders_.Add(m);
        MarkDirty();
    }

    internal void Register(HingeJoint h)
    {
        hinges_.Add(h);
        MarkDirty();
    }

    /// <summary>Something the scene's version does not cover changed (a collider's size, a body's mass).</summary>
    internal void MarkDirty() => dirty_ = true;

    /// <summary>
    /// Brings the Jitter2 world up to date with the scene: runs only when the scene's hierarchy
    /// version moved, a component setting changed, or a collider's mesh was edited; then it touches
    /// only the bodies, shapes and joints whose inputs changed.
    /// </summary>
    internal void Sync()
    {
        if (!dirty_ && syncedVersion_ == scene_.HierarchyVersion && !MeshesChanged())
            return;
        SyncBodies();
        SyncColliders();
        foreach (var b in bodies_)
        {
            b.FlushSensors();
            b.UpdateMass();
        }
        SyncHinges();
        syncedVersion_ = scene_.HierarchyVersion;
        dirty_ = false;
    }

    bool MeshesChanged()
    {
        for (var i = 0; i < meshColliders_.Count; i++)
        {
            var m = meshColliders_[i];
            if (m.shape_ is not null && m.syncedMesh_ != m.ExternalVersion)
                return true;
        }
        return false;
    }

    void SyncBodies()
    {
        var reorder = false;
        for (var i = rigidbodies_.Count - 1; i >= 0; i--)
        {
            var rb = rigidbodies_[i];
            var alive = rb.IsAlive();
            var active = alive && rb.sceneObject.activeInHierarchy;
            if (!active)
            {
                if (rb.state_ is not null)
                    RemoveBody(rb.state_);
                if (!alive)
                    rigidbodies_.RemoveAt(i);
                continue;
            }
            var o = rb.sceneObject;
            if (rb.state_ is null)
            {
                CreateBody(rb);
                reorder = true;
                continue;
            }
            var s = rb.state_;
            var pos = o.position;
            var rot = o.rotation;
            if (pos != s.ScenePosition || rot != s.SceneRotation)
            {
                // Moved from code: teleport (Jitter2 drops the body's saved contacts).
                s.Body.Position = pos.ToJitter();
                s.Body.Orientation = rot.ToJitter();
                s.ScenePosition = pos;
                s.SceneRotation = rot;
            }
            var depth = BodyState.DepthOf(o);
            if (depth != s.Depth)
            {
                s.Depth = depth;
                reorder = true;
            }
        }
        if (reorder)
            bodies_.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    void CreateBody(Rigidbody rb)
    {
        var o = rb.sceneObject;
        var velocity = rb.velocity;
        var angularVelocity = rb.angularVelocity;
        var body = world_.CreateRigidBody();
        var s = new BodyState(this, body, rb)
        {
            ScenePosition = o.position,
            SceneRotation = o.rotation,
            Depth = BodyState.DepthOf(o),
        };
        body.Position = s.ScenePosition.ToJitter();
        body.Orientation = s.SceneRotation.ToJitter();
        rb.state_ = s;
        s.ApplySettings();
        s.UpdateMass();
        body.Velocity = velocity.ToJitter();
        body.AngularVelocity = angularVelocity.ToJitter();
        bodies_.Add(s);
    }

    void RemoveBody(BodyState s)
    {
        foreach (var h in hinges_)
        {
            if (h.builtBody_ == s || h.builtConnected_ == s)
                RemoveJoint(h);
        }
        foreach (var shape in s.AllShapes.ToArray())
            Detach(shape.Collider);
        var rb = s.Rigidbody!;
        // Keep the motion on the component, so a body switched off and on again carries on.
        rb.velocity = s.Velocity;
        rb.angularVelocity = s.AngularVelocity;
        rb.state_ = null;
        s.FlushRemovals();
        world_.Remove(s.Body);
        bodies_.Remove(s);
    }

    void SyncColliders()
    {
        // The shapes on offer are gathered before the first collider lets go of its shape or needs
        // a new one; a sync in which neither happens (a turning disc) never looks for them.
        ShapeOffer? offered = null;
        var gathered = false;
        ShapeOffer? Offered()
        {
            if (!gathered)
            {
                offered = OfferShapesOfTheDead();
                gathered = true;
            }
            return offered;
        }
        var dead = 0;
        for (var i = colliders_.Count - 1; i >= 0; i--)
        {
            var c = colliders_[i];
            if (!c.IsAlive())
            {
                if (c.shape_ is not null)
                    Offered();
                Detach(c);
                dead++;
                continue;
            }
            var o = c.sceneObject;
            if (!c.enabled || !o.activeInHierarchy)
            {
                if (c.shape_ is not null)
                    Offered();
                Detach(c);
                c.syncedParams_ = -1;
                continue;
            }
            var rb = OwnerOf(o);
            var owner = rb?.state_ ?? static_;
            var toBody = RelativeMatrix(o, rb?.sceneObject);
            var external = c.ExternalVersion;
            if (c.owner_ == owner && c.syncedParams_ == c.params_ && c.syncedMesh_ == external && c.syncedMatrix_ == toBody)
                continue;
            Offered();
            Detach(c);
            c.owner_ = owner;
            c.syncedParams_ = c.params_;
            c.syncedMesh_ = external;
            c.syncedMatrix_ = toBody;
            var key = c.ShapeKey(toBody);
            c.shapeKey_ = key;
            c.looseKey_ = c.LooseShapeKey(toBody);
            if (key is not null && !c.isTrigger && offered?.TakeExact(owner, key) is { } same)
            {
                owner.Keep(same);
                same.Collider = c;
                c.shape_ = same;
                continue;
            }
            if (c.looseKey_ is { } loose && !c.isTrigger && !owner.IsStatic && offered?.TakeLoose(owner, loose) is { } moved)
            {
                // Moved into this collider's place; the broad phase re-files it in the next step
                // (the body is kept awake for it), or a query before that step does.
                owner.Keep(moved);
                c.Repose(moved, toBody);
                moved.Collider = c;
                c.shape_ = moved;
                owner.MarkMassDirty();
                owner.Body.SetActivationState(true);
                movedShapes_.Add(moved);
                continue;
            }
            var built = c.BuildShape(toBody, scene_.Log);
            if (built is not ColliderShape shape)
                continue;
            shape.Collider = c;
            shape.IsSensor = c.isTrigger;
            owner.AddShape(shape);
            c.shape_ = shape;
            shapes_[shape.ShapeId] = shape;
        }
        // A rebuild leaves a thousand dead colliders at the front of the list: dropped in one
        // pass, not one shift of the whole list each.
        if (dead > 0)
        {
            colliders_.RemoveAll(static c => !c.IsAlive());
            meshColliders_.RemoveAll(static m => !m.IsAlive());
        }
    }

    /// <summary>
    /// The shapes of colliders destroyed or switched off since the last sync, by body and by what
    /// they were built from; null when there are none. A collider made in their place that would
    /// build the very same shape on the same body takes one over, instead of one shape leaving the
    /// body and an identical one joining it: rebuilding a disc whose pegs stand where they stood
    /// (an edit of a name or a colour) then costs the physics nothing. A shape of a moving body may
    /// also be taken over by a collider that would build the same shape elsewhere on that body, and
    /// is moved there (pegs that all shift when a weight changes). Only solid shapes are handed on.
    /// A shape carries its contacts with it, so a body already touching it gets no new collision
    /// enter from the successor.
    /// </summary>
    ShapeOffer? OfferShapesOfTheDead()
    {
        ShapeOffer? offered = null;
        foreach (var c in colliders_)
        {
            // Triggers are not handed on: a moving body's triggers are one broad-phase entry anyway
            // (the sensor set), and a new trigger must report what it is in from its first step.
            if (c.shape_ is not { } shape || shape.IsSensor || c.owner_ is not { } owner || c.shapeKey_ is not { } key)
                continue;
            if (c.IsAlive() && c.enabled && c.sceneObject.activeInHierarchy)
                continue;
            offered ??= new ShapeOffer();
            offered.Add(owner, shape, key, c.looseKey_);
        }
        return offered;
    }

    /// <summary>Shapes on offer to new colliders, each taken at most once.</summary>
    sealed class ShapeOffer
    {
        readonly Dictionary<(BodyState, object), Stack<ColliderShape>> exact_ = [];
        readonly Dictionary<(BodyState, object), Stack<ColliderShape>> loose_ = [];
        readonly HashSet<ColliderShape> taken_ = [];

        public void Add(BodyState owner, ColliderShape shape, object key, object? looseKey)
        {
            Push(exact_, (owner, key), shape);
            if (looseKey is not null)
                Push(loose_, (owner, looseKey), shape);
        }

        public ColliderShape? TakeExact(BodyState owner, object key) => Take(exact_, (owner, key));

        public ColliderShape? TakeLoose(BodyState owner, object key) => Take(loose_, (owner, key));

        static void Push(Dictionary<(BodyState, object), Stack<ColliderShape>> into, (BodyState, object) key, ColliderShape shape)
        {
            if (!into.TryGetValue(key, out var shapes))
                into[key] = shapes = new Stack<ColliderShape>();
            shapes.Push(shape);
        }

        ColliderShape? Take(Dictionary<(BodyState, object), Stack<ColliderShape>> from, (BodyState, object) key)
        {
            if (!from.TryGetValue(key, out var shapes))
                return null;
            while (shapes.Count > 0)
            {
                var shape = shapes.Pop();
                if (taken_.Add(shape))
                    return shape;
            }
            return null;
        }
    }

    /// <summary>Shapes moved by a hand-over since the last step, which the broad phase's tree still
    /// files where they were.</summary>
    readonly List<ColliderShape> movedShapes_ = [];

    /// <summary>Re-files moved shapes in the broad phase's tree at once, for a query made before the
    /// next step would have done it.</summary>
    void FileMovedShapes()
    {
        foreach (var shape in movedShapes_)
        {
            if (shape.RigidBody is not null)
                world_.DynamicTree.Update(shape);
        }
        movedShapes_.Clear();
    }

    /// <summary>Takes a collider's shape out of its body (and out of the world), unless the shape
    /// has gone on to a successor: then the collider only lets go of it.</summary>
    void Detach(Collider c)
    {
        if (c.shape_ is { } shape && shape.Collider == c)
        {
            c.owner_?.RemoveShape(shape);
            shapes_.Remove(shape.ShapeId);
        }
        c.shape_ = null;
        c.owner_ = null;
        c.shapeKey_ = null;
        c.looseKey_ = null;
    }

    /// <summary>The nearest live Rigidbody at or above <paramref name="o"/>.</summary>
    static Rigidbody? OwnerOf(SceneObject o)
    {
        for (var p = o; p is not null; p = p.parent)
        {
            if (p.GetComponent<Rigidbody>() is { } rb)
                return rb;
        }
        return null;
    }

    /// <summary>
    /// Maps <paramref name="o"/>'s local frame (scale included) into the frame of the body on
    /// <paramref name="bodyObject"/> (its world position and rotation, no scale), or into the world
    /// when there is no body. Built from local matrices only, so it stays bit-identical while the
    /// body moves and a moving disc never looks as if its pegs had changed.
    /// </summary>
    static Matrix4x4 RelativeMatrix(SceneObject o, SceneObject? bodyObject)
    {
        if (bodyObject is null)
            return o.localToWorldMatrix;
        var m = Matrix4x4.Identity;
        for (var p = o; p != bodyObject; p = p.parent!)
            m *= p.localMatrix;
        return m * Matrix4x4.CreateScale(bodyObject.lossyScale);
    }

    void SyncHinges()
    {
        for (var i = hinges_.Count - 1; i >= 0; i--)
        {
            var h = hinges_[i];
            if (!h.IsAlive())
            {
                RemoveJoint(h);
                hinges_.RemoveAt(i);
                continue;
            }
            var body = h.sceneObject.GetComponent<Rigidbody>()?.state_;
            var connected = h.connectedBody;
            var connectedState = connected?.state_;
            var buildable = h.isActiveAndEnabled && body is not null && (connected is null || connectedState is not null) && connectedState != body;
            if (!buildable)
            {
                if (h.joint_ is not null)
                    RemoveJoint(h);
                continue;
            }
            if (h.joint_ is not null && !h.rebuild_ && h.builtBody_ == body && h.builtConnected_ == connectedState)
                continue;
            RemoveJoint(h);
            BuildJoint(h, body!, connectedState);
        }
    }

    void BuildJoint(HingeJoint h, BodyState body, BodyState? connected)
    {
        var o = h.sceneObject;
        var b1 = connected?.Body ?? world_.NullBody;
        var b2 = body.Body;
        var anchor = o.TransformPoint(h.anchor);
        var axis = Vec3.Normalize(o.TransformDirection(h.axis));
        var q1 = b1.Orientation.ToNumerics();
        var relative = Quat.Normalize(Quat.Inverse(q1) * b2.Orientation.ToNumerics());
        h.restRelative_ ??= relative;
        // Jitter2 counts the angle from the pose at construction; keep counting from the first build.
        var delta = Quat.Normalize(relative * Quat.Inverse(h.restRelative_.Value));
        var axisInB1 = Vec3.Transform(axis, Quat.Inverse(q1));
        var twist = 2f * MathF.Atan2(Vec3.Dot(new Vec3(delta.X, delta.Y, delta.Z), axisInB1), delta.W) * MathUtil.Rad2Deg;
        if (twist > 180f)
            twist -= 360f;
        else if (twist < -180f)
            twist += 360f;
        h.offsetDegrees_ = twist;
        h.joint_ = new Jitter2.Dynamics.Constraints.HingeJoint(world_, b1, b2, anchor.ToJitter(), axis.ToJitter(), AngularLimit.Full, JointDrive.Servo);
        h.builtBody_ = body;
        h.builtConnected_ = connected;
        h.rebuild_ = false;
        h.ApplyDrive();
    }

    static void RemoveJoint(HingeJoint h)
    {
        if (h.joint_ is { } j && j.HingeAngle.IsValid)
            j.Remove();
        h.joint_ = null;
        h.builtBody_ = null;
        h.builtConnected_ = null;
    }
}
