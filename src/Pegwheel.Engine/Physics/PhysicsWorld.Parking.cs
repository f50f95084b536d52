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
// tree query); a peg that reaches none is taken off the tree's watch, a peg that does is watched
// again and re-filed at once, so the step's broad phase pairs it a step before it can touch.
// Contacts, impulses and callbacks are still Jitter2's own, per peg.
//
// A peg is taken off the watch where it leaves the flapper, so left filed where it was, every
// parked peg of a turn would pile up in the tree right beside the flapper, and every watched peg
// and the flapper itself would wade through the whole pile each step. A peg taken off the watch is
// filed instead at a place of its own in a lot far below the scene, where no query of the step
// goes. It stays registered with the tree (Jitter2 may still wake, sleep, sweep or re-file it as
// any shape of the body); one that something files back at the scene goes to the lot again once
// it lies in the watched pegs' way.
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

    /// <summary>Solid shapes parked now, for tests and tools.</summary>
    internal int ParkedCount
    {
        get
        {
            var count = 0;
            foreach (var b in bodies_)
                count += b.ParkedCount;
            return count;
        }
    }

    /// <summary>Height of the lot's plane, world units: far below anything the scene holds (a body
    /// falling from rest would need over two minutes to come near it).</summary>
    internal const float LotDepth = -1e5f;

    /// <summary>Lot places per row and their spacing: each shape has a place of its own, so a shape
    /// filed there overlaps no other and its filing visits no other leaf.</summary>
    const int LotRow = 256;
    const float LotSpacing = 2f, LotHalf = 0.25f;

    /// <summary>Whether far solid shapes are parked (off only to compare against the plain broad phase).</summary>
    internal bool ParkSolids { get; set; } = true;

    void ParkFarSolids(BodyState b, float dt)
    {
        if (b.IsStatic)
            return;
        var solids = b.Solids;
        var body = b.Body;
        var tree = world_.DynamicTree;
        // A sleeping body's shapes are off the watch already and stand still, so once filed where
        // they stand they stay right for as long as it sleeps (a moving body may come to them);
        // Jitter2 puts them all back on the watch when it wakes. A body left with few shapes
        // watches them all again.
        if (!ParkSolids || solids.Count < ParkFrom || !body.IsActive)
        {
            if (b.ParkedCount > 0)
                FileParkedWhereTheyStand(b, dt, watch: body.IsActive);
            return;
        }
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
        // Another body's parked shapes are filed away from where they stand: its whole reach
        // stands in for them.
        foreach (var other in bodies_)
        {
            if (other != b && other.ParkedCount > 0 && !JBoundingBox.Disjoint(other.ParkReach, union))
                nearBoxes_.Add(other.ParkReach);
        }
        b.ParkReach = union;
        for (var i = 0; i < solids.Count; i++)
        {
            var shape = solids[i];
            var near = Reaches(new JBoundingBox(boxes[i].Min - grow, boxes[i].Max + grow));
            var watched = tree.IsActive(shape);
            if (near)
            {
                if (!watched)
                {
                    tree.ActivateProxy(shape);
                    tree.Update(shape, dt);
                }
                SetParked(b, shape, false);
                continue;
            }
            SetParked(b, shape, true);
            // Just off the watch, a shape is still filed where the watched ones pass; one filed
            // back among them since (woken, swept, cast at) goes too once it is in their way.
            if (watched || (!InLot(shape) && Reaches(Filed(shape, grow + grow))))
                FileInLot(shape);
        }
    }

    bool Reaches(in JBoundingBox box)
    {
        foreach (var other in nearBoxes_)
        {
            if (!JBoundingBox.Disjoint(box, other))
                return true;
        }
        return false;
    }

    void FileParkedWhereTheyStand(BodyState b, float dt, bool watch)
    {
        var tree = world_.DynamicTree;
        foreach (var shape in b.Solids)
        {
            if (!shape.Parked)
                continue;
            if (watch)
                tree.ActivateProxy(shape);
            tree.Update(shape, dt);
            if (!watch)
                tree.DeactivateProxy(shape);
            SetParked(b, shape, false);
        }
    }

    static void SetParked(BodyState b, ColliderShape shape, bool parked)
    {
        if (shape.Parked == parked)
            return;
        shape.Parked = parked;
        b.ParkedCount += parked ? 1 : -1;
    }

    /// <summary>A shape leaving its body stops counting as parked there.</summary>
    internal static void Unpark(BodyState b, ColliderShape shape) => SetParked(b, shape, false);

    /// <summary>The box the tree files <paramref name="shape"/> in, grown by <paramref name="grow"/>.</summary>
    JBoundingBox Filed(ColliderShape shape, in JVector grow)
    {
        var box = world_.DynamicTree.Nodes[shape.NodePtr].ExpandedBox;
        return new JBoundingBox(box.Min - grow, box.Max + grow);
    }

    bool InLot(ColliderShape shape) => world_.DynamicTree.Nodes[shape.NodePtr].ExpandedBox.Max.Y < LotDepth * 0.5f;

    /// <summary>Files a parked shape at its own place in the lot, off the watch: out of the tree and
    /// back in with its box set there (the tree files a shape added by the box it holds).</summary>
    void FileInLot(ColliderShape shape)
    {
        var tree = world_.DynamicTree;
        var place = (int)(shape.ShapeId % (LotRow * LotRow));
        var centre = new JVector(place % LotRow * LotSpacing, LotDepth, place / LotRow * LotSpacing);
        tree.RemoveProxy(shape);
        shape.FileAt(new JBoundingBox(centre - new JVector(LotHalf), centre + new JVector(LotHalf)));
        tree.AddProxy(shape, active: false);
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
        if (!parkedStale_)
            return;
        parkedStale_ = false;
        var tree = world_.DynamicTree;
        foreach (var b in bodies_)
        {
            if (b.IsStatic || b.ParkedCount == 0)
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
