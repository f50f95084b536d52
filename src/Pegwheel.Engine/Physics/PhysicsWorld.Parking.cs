using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pegwheel.Engine.Physics;

// Parking: the solid shapes of a body with many of them (a disc's pegs) are watched by the broad
// phase only while they are near a shape of another body. A turning disc moves every peg out of its
// box in the broad phase's tree every step; re-filing a dense ring of pegs, each overlapping its
// neighbours, grew faster than the number of pegs, though only the few beside the flapper can meet
// anything. Before each step, each peg's box at the body's pose, grown by as far as it may travel
// in the next steps, is tested against the boxes of the other bodies' shapes near the body (one
// tree query); a peg that reaches none is taken off the tree's watch (left filed where it was), a
// peg that does is watched again and re-filed at once, so the step's broad phase pairs it a step
// before it can touch. Contacts, impulses and callbacks are still Jitter2's own, per peg.
public sealed partial class PhysicsWorld
{
    /// <summary>Bodies with fewer solid shapes than this keep them all watched.</summary>
    internal const int ParkFrom = 32;

    /// <summary>Steps of travel a peg's box is grown by (the step that re-files it, the one that pairs it, and one to spare).</summary>
    const float ParkSteps = 3f;

    readonly List<IDynamicTreeProxy> nearBody_ = [];
    readonly List<JBoundingBox> nearBoxes_ = [];

    /// <summary>Whether parked shapes may stand elsewhere than the tree files them (a step ran since they were filed).</summary>
    bool parkedStale_;

    int parkedCount_;

    /// <summary>Solid shapes parked now, for tests and tools.</summary>
    internal int ParkedCount => parkedCount_;

    /// <summary>Whether far solid shapes are parked (off only to compare against the plain broad phase).</summary>
    internal bool ParkSolids { get; set; } = true;

    void ParkFarSolids(BodyState b, float dt)
    {
        if (b.IsStatic || !ParkSolids)
            return;
        var solids = b.Solids;
        if (solids.Count < ParkFrom)
            return;
        var body = b.Body;
        // A sleeping body's shapes are off the watch already and stand still; Jitter2 puts them all
        // back when it wakes.
        if (!body.IsActive)
            return;
        var tree = world_.DynamicTree;
        ref var data = ref body.Data;
        var orientation = data.Orientation;
        var position = data.Position;

        var union = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
        var boxes = ParkBoxes(solids.Count);
        var radius = 0f;
        var w0 = data.AngularVelocity;
        var axis = w0.LengthSquared() > 1e-12f ? w0 * (1f / w0.Length()) : JVector.Zero;
        for (var i = 0; i < solids.Count; i++)
        {
            solids[i].CalculateBoundingBox(orientation, position, out boxes[i]);
            union = JBoundingBox.CreateMerged(union, boxes[i]);
            radius = MathF.Max(radius, FarthestFromAxis(boxes[i], position, axis));
        }
        // The speed now plus what the torque on the body adds in a step, with room to spare, and
        // never past the cap (applied after each step) by more than the margin.
        var torque = JVector.Transform(body.Torque, data.InverseInertiaWorld).Length() * dt;
        var spin = MathF.Min(data.AngularVelocity.Length() + torque, b.Rigidbody!.maxAngularVelocity) * 1.5f + 0.1f;
        var reach = (data.Velocity.Length() * 1.5f + spin * radius) * dt * ParkSteps + 1e-3f;
        var grow = new JVector(reach);
        union = new JBoundingBox(union.Min - grow, union.Max + grow);

        nearBody_.Clear();
        nearBoxes_.Clear();
        tree.Query(nearBody_, union);
        foreach (var proxy in nearBody_)
        {
            if (proxy is RigidBodyShape { RigidBody: { } other } && other == body)
                continue;
            if (proxy is SensorSet set)
            {
                // A trigger set's own box spans the whole body; its members are what can overlap.
                ref var od = ref set.RigidBody.Data;
                for (var m = 0; m < set.Members.Length; m++)
                    nearBoxes_.Add(Fat(set.MemberBox(m, od.Orientation, od.Position), proxy));
                continue;
            }
            nearBoxes_.Add(Fat(proxy.WorldBoundingBox, proxy));
        }
        nearBody_.Clear();
        for (var i = 0; i < solids.Count; i++)
        {
            var shape = solids[i];
            var box = new JBoundingBox(boxes[i].Min - grow, boxes[i].Max + grow);
            var near = false;
            foreach (var other in nearBoxes_)
            {
                if (!JBoundingBox.Disjoint(box, other))
                {
                    near = true;
                    break;
                }
            }
            var watched = tree.IsActive(shape);
            if (near && !watched)
            {
                tree.ActivateProxy(shape);
                tree.Update(shape, dt);
                if (shape.Parked)
                {
                    shape.Parked = false;
                    parkedCount_--;
                }
            }
            else if (!near && watched)
            {
                tree.DeactivateProxy(shape);
                if (!shape.Parked)
                {
                    shape.Parked = true;
                    parkedCount_++;
                }
            }
            else if (watched && shape.Parked)
            {
                // Woken by Jitter2 with the rest of its body.
                shape.Parked = false;
                parkedCount_--;
            }
        }
    }

    /// <summary>How far the box's farthest corner stands from the axis through
    /// <paramref name="origin"/> (from the origin itself when there is no axis): turning carries a
    /// point by its distance from the axis, not from the body's origin.</summary>
    static float FarthestFromAxis(in JBoundingBox box, in JVector origin, in JVector axis)
    {
        var far = 0f;
        for (var corner = 0; corner < 8; corner++)
        {
            var c = new JVector(
                (corner & 1) == 0 ? box.Min.X : box.Max.X,
                (corner & 2) == 0 ? box.Min.Y : box.Max.Y,
                (corner & 4) == 0 ? box.Min.Z : box.Max.Z) - origin;
            var along = JVector.Dot(c, axis);
            far = MathF.Max(far, c.LengthSquared() - along * along);
        }
        return MathF.Sqrt(MathF.Max(far, 0f));
    }

    /// <summary>An other shape's box, grown to the box the tree files it in (its expected travel).</summary>
    JBoundingBox Fat(in JBoundingBox box, IDynamicTreeProxy proxy)
    {
        var nodes = world_.DynamicTree.Nodes;
        var ptr = proxy.NodePtr;
        return ptr >= 0 && ptr < nodes.Length ? JBoundingBox.CreateMerged(box, new JBoundingBox(nodes[ptr].ExpandedBox.Min, nodes[ptr].ExpandedBox.Max)) : box;
    }

    JBoundingBox[] parkBoxes_ = [];

    JBoundingBox[] ParkBoxes(int count)
    {
        if (parkBoxes_.Length < count)
            parkBoxes_ = new JBoundingBox[Math.Max(count, parkBoxes_.Length * 2)];
        return parkBoxes_;
    }

    /// <summary>Re-files the parked shapes where their bodies now hold them, for a query (a ray cast)
    /// between steps; they stay off the watch.</summary>
    void FileParkedShapes()
    {
        if (!parkedStale_ || parkedCount_ == 0)
            return;
        parkedStale_ = false;
        var tree = world_.DynamicTree;
        foreach (var b in bodies_)
        {
            if (b.IsStatic)
                continue;
            foreach (var shape in b.Solids)
            {
                if (shape.Parked && shape.RigidBody is not null)
                {
                    tree.Update(shape, LastStepSeconds);
                    if (tree.IsActive(shape))
                        tree.DeactivateProxy(shape);
                }
            }
        }
    }
}
