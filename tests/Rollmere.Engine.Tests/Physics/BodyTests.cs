/*
 * Exercises Rigidbody2D and its colliders through the component API: body types, mass and inertia,
 * forces, transform changes, activation and fast movement. Each test builds a small scene with the
 * helpers inherited from PhysicsTest, changes a property, advances the world with Step and
 * compares the outcome with a value worked out by hand. One step is 0.02 s, so Step(50) is one
 * second. Where an assertion stands before the next Step, the change has to take effect at once;
 * where it stands after, the simulation may pick it up first.
 */
using System.Numerics;

namespace Rollmere.Engine.Tests.Physics;

public sealed class BodyTests : PhysicsTest
{
    [Fact]
    public void StaticPartStaysUntilSwitchedToDynamicThenFallsFromWhereItWas()
    {
        var part = Box(new Vector2(3, 5), new Vector2(0.4f, 0.8f), RigidbodyType2D.Static, "Arm");
        Step(25);
        Assert.Equal(new Vector2(3, 5), part.position);
        Assert.Equal(new Vector2(3, 5), XY(part.transform.position));

        // The switch must wake the body and leave it in place before any step has run, which the
        // next two assertions check.
        part.bodyType = RigidbodyType2D.Dynamic;
        Assert.True(part.IsAwake());
        Assert.Equal(new Vector2(3, 5), part.position);
        Step(25);

        // Half a second of free fall: about g t^2 / 2 = 1.2 units, straight down.
        Assert.InRange(part.position.Y, 5 - 1.35f, 5 - 1.1f);
        Assert.Equal(3f, part.position.X, 3);
        Assert.Equal(part.position.Y, part.transform.position.Y, 4);
    }

    [Fact]
    public void KinematicBodyIgnoresGravityButKeepsItsVelocity()
    {
        var rb = Box(new Vector2(0, 0), Vector2.One, RigidbodyType2D.Kinematic);
        rb.velocity = new Vector2(2, 0);
        // Fifty steps are one second, so 2 units per second gives x = 2, while y stays at 0
        // because gravity does not act on a kinematic body.
        Step(50);
        Assert.Equal(2f, rb.position.X, 2);
        Assert.Equal(0f, rb.position.Y, 4);
    }

    /// <summary>
    /// The push is 20 on a mass of 2. As a force it adds 20 / 2 * 0.02 = 0.2, as an impulse 20 / 2
    /// = 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode2D.Force, 0.2f)]   // F/m * dt for one step
    [InlineData(ForceMode2D.Impulse, 10f)]  // I/m
    public void ForceActsForOneStepAndImpulseAtOnce(ForceMode2D mode, float expectedSpeed)
    {
        var rb = Box(new Vector2(0, 10), Vector2.One);
        rb.gravityScale = 0;
        rb.mass = 2f;
        Step();
        rb.AddForce(new Vector2(2f * 10f, 0), mode);
        Step();
        Assert.Equal(expectedSpeed, rb.velocity.X, 3);
        // Five more steps without a push show that the force is not carried over; if it were, the
        // speed would climb to 1.2.
        Step(5);
        Assert.Equal(expectedSpeed, rb.velocity.X, 3);
    }

    [Fact]
    public void SettingMassScalesTheResponseAndKeepsItThroughColliderChanges()
    {
        var rb = Box(new Vector2(0, 10), new Vector2(2, 1));
        Assert.Equal(2f, rb.mass, 3); // density 1 times area 2
        rb.mass = 8f;
        // A mass set by hand wins over density: were it recomputed here, the circle would add
        // about 0.785 to the area-based value.
        rb.gameObject.AddComponent<CircleCollider2D>(c => c.radius = 0.5f);
        Assert.Equal(8f, rb.mass, 3);
        rb.gravityScale = 0;
        // The impulse shows in the velocity without a step: 8 / 8 = 1.
        rb.AddForce(new Vector2(8, 0), ForceMode2D.Impulse);
        Assert.Equal(1f, rb.velocity.X, 3);
    }

    /// <summary>
    /// The second value picks when the type changes: not at all, before stepping, or inside the
    /// contact callback while the world is being stepped.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyType2D.Static, "")]
    [InlineData(RigidbodyType2D.Kinematic, "")]
    [InlineData(RigidbodyType2D.Dynamic, "")]
    [InlineData(RigidbodyType2D.Static, "switch to dynamic")]
    [InlineData(RigidbodyType2D.Static, "switch to dynamic in a message")]
    [InlineData(RigidbodyType2D.Dynamic, "switch to static in a message")]
    public void MassComesFromDensityAndAreaWhateverTheBodyType(RigidbodyType2D type, string change)
    {
        // A 2 x 1 box of density 3 and a child circle of radius 0.5 (density 1) on the same body.
        var rb = Box(new Vector2(0, 0.5f), new Vector2(2, 1), type);
        rb.GetComponent<BoxCollider2D>()!.density = 3f;
        // The child has no Rigidbody2D of its own, so its circle counts towards the parent's body:
        // 3 * 2 + pi * 0.25 is about 6.785.
        var part = new GameObject("Part", rb.transform);
        part.transform.localPosition = new Vector3(0, 1, 0);
        part.AddComponent<CircleCollider2D>(c => c.radius = 0.5f);
        float expected = 6f + MathF.PI * 0.25f;
        Assert.Equal(expected, rb.mass, 3);

        rb.gravityScale = 0;
        // At x = 0.8 the ball comes down beside the child circle, which reaches x = 0.5, and onto
        // the box, which reaches x = 1.
        Ball(new Vector2(0.8f, 3f), 0.2f);
        // NaN equals no expected mass, so the check after the steps also fails if the callback
        // never runs.
        float seen = float.NaN;
        var log = rb.gameObject.AddComponent<ContactRecorder>();
        log.onEnter = _ =>
        {
            // The mass is read straight after the switch, still inside the callback, so it must be
            // right before the step has finished.
            if (change == "switch to dynamic in a message") rb.bodyType = RigidbodyType2D.Dynamic;
            if (change == "switch to static in a message") rb.bodyType = RigidbodyType2D.Static;
            seen = rb.mass;
        };
        if (change == "switch to dynamic")
        {
            rb.bodyType = RigidbodyType2D.Dynamic;
            Assert.Equal(expected, rb.mass, 3);
        }
        Step(60);
        if (change.EndsWith("in a message", StringComparison.Ordinal)) Assert.Equal(expected, seen, 3);
        Assert.Equal(expected, rb.mass, 3);
    }

    [Fact]
    public void SetInertiaHoldsThroughMassAndColliderChangesAndSetsTheSpinResponse()
    {
        var rb = Box(new Vector2(0, 10), new Vector2(1, 1));
        rb.gravityScale = 0;
        rb.angularDrag = 0;
        rb.inertia = 2f;
        Assert.Equal(2f, rb.inertia, 3);
        rb.mass = 5f;
        // The offset circle would change an inertia computed from the shapes, so this shows that
        // the value set by hand holds.
        rb.gameObject.AddComponent<CircleCollider2D>(c => { c.radius = 0.5f; c.offset = new Vector2(0.5f, 0); });
        Assert.Equal(2f, rb.inertia, 3);
        rb.AddTorque(-4f);
        Step();
        // -4 / 2 * 0.02 = -0.04 radians per second, about -2.29 degrees per second.
        Assert.Equal(-4f / 2f * Time.FixedStep * Mathf.Rad2Deg, rb.angularVelocity, 2);
        // Zero is refused with an exception and not taken as a request to go back to a computed
        // inertia.
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.inertia = 0f);
    }

    [Fact]
    public void NegativeTorqueSpinsClockwiseAndAngularVelocityIsInDegrees()
    {
        var rb = Box(new Vector2(0, 10), new Vector2(1, 1));
        rb.gravityScale = 0;
        // Without this, drag would eat into the spin and neither the one-step figure nor the
        // constant 90 degrees per second below would hold.
        rb.angularDrag = 0;
        float inertia = rb.inertia; // m (w^2 + h^2) / 12 = 1/6
        Assert.Equal(1f / 6f, inertia, 3);
        rb.AddTorque(-1f);
        Step();
        // -1 / (1/6) * 0.02 = -0.12 radians per second, about -6.88 degrees per second.
        float radPerSecond = -1f / inertia * Time.FixedStep;
        Assert.Equal(radPerSecond * Mathf.Rad2Deg, rb.angularVelocity, 2);
        Assert.True(rb.rotation < 0);
        Assert.Equal(rb.rotation, rb.transform.rotation, 3);

        rb.angularVelocity = 90f;
        Step(50);
        Assert.Equal(90f, rb.angularVelocity, 2);
    }

    [Fact]
    public void GravityScaleMultipliesGravity()
    {
        // The boxes are one unit wide and five apart, so they fall without touching and differ
        // only in gravity scale.
        var half = Box(new Vector2(0, 100), Vector2.One, name: "Half");
        var none = Box(new Vector2(5, 100), Vector2.One, name: "None");
        var full = Box(new Vector2(10, 100), Vector2.One, name: "Full");
        half.gravityScale = 0.5f;
        none.gravityScale = 0f;
        Step(50);
        Assert.Equal(full.velocity.Y * 0.5f, half.velocity.Y, 2);
        Assert.Equal(0f, none.velocity.Y);
        Assert.Equal(-9.81f, full.velocity.Y, 1);
    }

    [Fact]
    public void MovingTheTransformByCodeMovesTheBodyAndKeepsItsVelocity()
    {
        var rb = Box(new Vector2(0, 10), Vector2.One);
        Step(10);
        var v = rb.velocity;
        // The transform is written directly and the next step carries the new pose to the body.
        // That step also lets it fall about 0.04 units, hence the range just below 30.
        rb.transform.position = new Vector3(20, 30, 0);
        rb.transform.rotation = 45f;
        Step();
        Assert.InRange(rb.position.Y, 29.9f, 30f);
        Assert.Equal(20f, rb.position.X, 3);
        Assert.Equal(45f, rb.rotation, 2);
        Assert.True(rb.velocity.Y < v.Y);

        // A parent moved by code carries a child body along.
        var parent = new GameObject("Parent");
        // Passing true keeps the box where it is in the world while it changes parent, so moving
        // the parent by 5 takes it from x = 20 to 25.
        rb.transform.SetParent(parent.transform, true);
        parent.transform.position = new Vector3(5, 0, 0);
        Step();
        Assert.InRange(rb.position.X, 24.99f, 25.01f);
    }

    [Fact]
    public void SettingABodysPositionLeavesChildBodiesWhereTheyAre()
    {
        var root = Box(new Vector2(0, 10), Vector2.One, RigidbodyType2D.Static, "Root");
        var child = Box(new Vector2(3, 10), Vector2.One, RigidbodyType2D.Static, "Child");
        child.transform.SetParent(root.transform, true);
        Step();
        // This moves the body and not the transform, which is the difference from a parent moved
        // by code. A child carried along would end up at (-2, 0).
        root.position = new Vector2(-5, 0);
        Step(3);
        Assert.Equal(new Vector2(-5, 0), root.position);
        Assert.Equal(new Vector2(3, 10), child.position);
        Assert.Equal(new Vector2(3, 10), XY(child.transform.position));
    }

    [Fact]
    public void ChildBodyUnderAMovingBodyKeepsItsOwnPose()
    {
        var root = Box(new Vector2(0, 10), Vector2.One, name: "Root");
        var child = Box(new Vector2(3, 10), Vector2.One, RigidbodyType2D.Static, "Child");
        child.transform.SetParent(root.transform, true);
        // In 0.6 s the root falls about 1.8 units. The child's own static body decides its pose,
        // although its transform hangs under the falling root.
        Step(30);
        Assert.True(root.position.Y < 9f);
        Assert.Equal(new Vector2(3, 10), child.position);
        Assert.Equal(new Vector2(3, 10), XY(child.transform.position));
    }

    [Fact]
    public void ScalingABodysObjectByCodeResizesItsColliders()
    {
        var rb = Box(new Vector2(0, 10), Vector2.One);
        rb.gravityScale = 0;
        Step();
        rb.transform.localScale = new Vector3(4, 1, 1);
        Step();
        // The point is 1.8 from the centre: inside a box 4 wide, which reaches 2, and outside the
        // unscaled one, which reaches 0.5. The mass follows the new area.
        Assert.Same(rb.GetComponent<Collider2D>(), Physics2D.OverlapPoint(new Vector2(1.8f, 10)));
        Assert.Equal(4f, rb.mass, 3);
    }

    [Fact]
    public void CollidersOutliveTheirBodyAsStaticOnes()
    {
        var rb = Box(new Vector2(0, 3), Vector2.One);
        var box = rb.GetComponent<BoxCollider2D>()!;
        Step(5);
        EngineObject.Destroy(rb);
        Step(2);
        Assert.Null(box.attachedRigidbody);
        // The box was falling until its body went. Its centre is taken after that and must not
        // move in the next 20 steps, and queries must still find it there.
        var at = box.bounds.center;
        Step(20);
        Assert.Equal(at, box.bounds.center);
        Assert.Same(box, Physics2D.OverlapPoint(at));
    }

    [Fact]
    public void JointAddedBeforeItsBodyStartsWhenTheBodyArrives()
    {
        var go = new GameObject("Late");
        go.transform.position = new Vector3(0, 5, 0);
        go.AddComponent<CircleCollider2D>(c => c.radius = 0.2f);
        // With no connected body the anchor is a world point, one unit above the circle. The joint
        // stays inactive until the object has a Rigidbody2D; had it not started then, the circle
        // would be near y = 3.2 after 30 steps.
        var joint = go.AddComponent<DistanceJoint2D>(j => j.connectedAnchor = new Vector2(0, 6));
        Assert.False(joint.isActive);
        var rb = go.AddComponent<Rigidbody2D>();
        Step(30);
        Assert.True(joint.isActive);
        Assert.Equal(5f, rb.position.Y, 1);
    }

    [Fact]
    public void InactiveObjectLeavesTheWorldAndComesBackWhereItWas()
    {
        Ground();
        var rb = Box(new Vector2(0, 3), Vector2.One);
        Step(10);
        var at = rb.position;
        var v = rb.velocity;
        rb.gameObject.SetActive(false);
        Step(50);
        // Position stays readable while the object is inactive, and it must not drift while the
        // world goes on stepping.
        Assert.Equal(at, rb.position);
        Assert.False(rb.simulated);
        // Nothing hits an inactive body.
        Assert.False(Physics2D.Raycast(new Vector2(0, 10), -Vector2.UnitY, 20).collider is BoxCollider2D);

        rb.gameObject.SetActive(true);
        // Pose and velocity are back before any step; the box then finishes its fall and rests
        // with its centre half a unit above the ground.
        Assert.Equal(at, rb.position);
        Assert.Equal(v, rb.velocity);
        Step(100);
        Assert.InRange(rb.position.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(100f)]
    public void ContinuousBodyDoesNotTunnelThroughThinGround(float speed)
    {
        Ground();
        var shell = Ball(new Vector2(0, 1.5f), 0.08f);
        shell.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        // The downward part equals the given speed, so the shell covers 1.2 or 2 units per step,
        // many times its own size.
        shell.velocity = new Vector2(0.3f, -1) * speed;
        Step(30);
        Assert.True(shell.position.Y > 0, $"the shell went through the ground to y = {shell.position.Y}");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void DiscreteSmallFastBodyTunnelsUnlessEveryBodyIsSweptAgainstStatics(bool sweepAll, bool tunnels)
    {
        // A static switch, not a property of one body, so it is set explicitly in both cases and
        // before the shell exists.
        Physics2D.sweepAllAgainstStatic = sweepAll;
        Ground();
        var shell = Ball(new Vector2(0, 1.01f), 0.08f);
        // 80 units per second is 1.6 per step, so from y = 1.01 an unhindered shell is already
        // near -0.59 after the first step.
        shell.velocity = new Vector2(0, -80);
        Step(10);
        Assert.Equal(tunnels, shell.position.Y < 0);
    }
}
