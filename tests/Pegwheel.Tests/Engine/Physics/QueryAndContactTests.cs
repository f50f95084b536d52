/*
 * Runs camera rays and collision callbacks against simulated headless scenes. The ray tests step
 * the demo wheel from PhysicsFixtures, project a world point to the screen and back into a ray,
 * then check which collider and body the query names. The contact tests build a floor and a
 * falling ball by hand, and read afterwards what the ContactRecorder components gathered while the
 * host stepped. Every test builds its own host, so they share no state.
 */
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Tests.Engine.Physics;

public class QueryAndContactTests
{
    [Fact]
    public void CameraRay_ThroughPegOnScreen_HitsItsSectorTriggerThenThePeg()
    {
        var (host, parts) = PhysicsFixtures.Demo();
        host.Steps(2);
        var peg = parts.Pegs[3];
        // The peg's position is its centre, so half its height more reaches the top face that the
        // later hit must land on.
        var top = peg.sceneObject.position + new Vec3(0, DemoScene.PegHeight / 2, 0);
        var screen = parts.Camera.WorldToScreenPoint(top);
        Assert.InRange(screen.X, 0, 540);
        Assert.InRange(screen.Y, 0, 960);
        var ray = parts.Camera.ScreenPointToRay(screen);
        var physics = host.Scene.Physics;

        Assert.True(physics.Raycast(ray, out var hit));
        Assert.Same(parts.Sensors[1], hit.collider); // peg 3 of 16 stands in sector 1 of 8
        Assert.Same(parts.Disc, hit.rigidbody);
        Assert.Equal(hit.distance, Vec3.Distance(ray.origin, hit.point), 4);

        // With triggers skipped, the same ray passes through the sector volume and ends on the
        // peg's top face, hence the normal straight up.
        Assert.True(physics.Raycast(ray, out hit, hitTriggers: false));
        Assert.Same(peg, hit.collider);
        Assert.Equal(DemoScene.DiscThickness / 2 + DemoScene.PegHeight, hit.point.Y, 3);
        Assert.Equal(1f, hit.normal.Y, 3);

        // The mask admits all layers but the wheel's, and the next query stops after 1 unit;
        // either limit alone must leave the ray with nothing to hit.
        Assert.False(physics.Raycast(ray, out _, layerMask: ~(1 << DemoScene.WheelLayer)));
        Assert.False(physics.Raycast(ray, out _, maxDistance: 1f));
        var all = physics.RaycastAll(ray);
        // Only the two nearest hits are compared, which also fixes their order: the ray may go on
        // into other colliders behind the peg.
        Assert.Equal([parts.Sensors[1], peg], all.Select(h => h.collider).Take(2));
    }

    [Fact]
    public void CameraRay_OverTheFlapperHinge_HitsTheBlade()
    {
        var (host, parts) = PhysicsFixtures.Demo();
        host.Steps(2);
        var point = DemoScene.HingePoint - new Vec3(0, 0, 0.02f);
        var ray = parts.Camera.ScreenPointToRay(parts.Camera.WorldToScreenPoint(point));
        Assert.True(host.Scene.Physics.Raycast(ray, out var hit));
        Assert.Same(parts.Blade, hit.collider);
        Assert.Same(parts.Flapper, hit.rigidbody);
    }

    [Fact]
    public void Ball_DroppedOnFloor_OneEnterEachSideWithUpwardNormalAndImpulse()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var floor = scene.CreateObject("floor");
        floor.localScale = new Vec3(10f, 1f, 10f);
        // One unit thick and centred at -0.5, the floor has its top face at y = 0, where the
        // contact point is expected.
        floor.localPosition = new Vec3(0, -0.5f, 0);
        var floorCollider = floor.AddComponent<BoxCollider>();
        var floorRecorder = floor.AddComponent<ContactRecorder>();
        var ball = scene.CreateObject("ball");
        ball.localPosition = new Vec3(0, 1.5f, 0);
        var ballCollider = ball.AddComponent<SphereCollider>();
        var rb = ball.AddComponent<Rigidbody>();
        // Landing at about 4.4 m/s, a mass of 2 needs an impulse of about 8.8 to stop, inside the
        // 6 to 12 checked below.
        rb.mass = 2f;
        var child = scene.CreateObject("child part", ball);
        var childRecorder = child.AddComponent<ContactRecorder>();
        var ballRecorder = ball.AddComponent<ContactRecorder>();

        // The fall takes about 0.45 s, so most of these steps are spent resting on the floor; a
        // repeated enter during that time would break the Single checks.
        host.Steps(150);

        var enter = Assert.Single(ballRecorder.Collisions).collision;
        Assert.Same(floorCollider, enter.collider);
        Assert.Same(ballCollider, enter.contacts[0].thisCollider);
        Assert.Equal(1f, enter.contacts[0].normal.Y, 3);
        Assert.Equal(0f, enter.contacts[0].point.Y, 1);
        // Falling 1 m: v ≈ 4.4 m/s, so the floor gave about m·v upwards (no bounce).
        Assert.InRange(enter.impulse.Y, 6f, 12f);
        var floorSide = Assert.Single(floorRecorder.Collisions).collision;
        Assert.Same(ballCollider, floorSide.collider);
        Assert.Same(rb, floorSide.rigidbody);
        // Each side gets the normal that points towards itself: up for the ball, down for the
        // floor. The impulse is mirrored in the same way.
        Assert.Equal(-1f, floorSide.contacts[0].normal.Y, 3);
        Assert.Equal(-enter.impulse, floorSide.impulse);
        Assert.Empty(childRecorder.Collisions); // only the collider's object and its body's object hear it
        Assert.InRange(ball.position.Y, 0.45f, 0.51f);
    }

    [Fact]
    public void Collider_DestroyedByTheFirstCallback_GetsNoFurtherCallbacks()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var floor = scene.CreateObject("floor");
        floor.localScale = new Vec3(10f, 1f, 10f);
        floor.localPosition = new Vec3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>();
        var floorRecorder = floor.AddComponent<ContactRecorder>();
        var ball = scene.CreateObject("ball");
        ball.localPosition = new Vec3(0, 0.6f, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<DestroyOnContact>();
        host.Steps(30);
        Assert.False(ball.IsAlive());
        // The ball's side is called first and destroys the ball, so the floor's callback for the
        // same contact must be dropped. The result depends on that order.
        Assert.Empty(floorRecorder.Collisions);
    }

    sealed class DestroyOnContact : Component
    {
        protected internal override void OnCollisionEnter(Collision collision) => Scene.DestroyImmediate(sceneObject);
    }
}
