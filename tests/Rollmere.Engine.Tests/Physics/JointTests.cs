/*
 * Tests hinge and distance joints through the component API: motors, pins, fixed lengths, removal
 * and the order in which joints and bodies are created. ArmOnWorldHinge supplies the single-arm
 * scenes, Ragdoll a jointed figure, and Gap measures how far a joint has been pulled open. The
 * heavier tests drive a spinning hexagon step by step and keep the worst value seen on the way,
 * since a joint that tears briefly and closes again would pass a check made only at the end. As
 * elsewhere, 50 steps are one second.
 */
using System.Numerics;

namespace Rollmere.Engine.Tests.Physics;

public sealed class JointTests : PhysicsTest
{
    /// <summary>
    /// The hinge has no connected body, so it holds the arm's left end to a fixed world point, (0,
    /// 5) when unrotated. The rotation is set before the body and joint are added, so the hinge
    /// takes that pose as its zero angle.
    /// </summary>
    private static (Rigidbody2D arm, HingeJoint2D hinge) ArmOnWorldHinge(float restRotation = 0f)
    {
        var go = new GameObject("Arm");
        go.transform.position = new Vector3(1, 5, 0);
        go.transform.rotation = restRotation;
        go.AddComponent<BoxCollider2D>(b => b.size = new Vector2(2, 0.2f));
        var rb = go.AddComponent<Rigidbody2D>(r => r.gravityScale = 0);
        var hinge = go.AddComponent<HingeJoint2D>(h => h.anchor = new Vector2(-1, 0));
        return (rb, hinge);
    }

    [Theory]
    [InlineData(45f)]
    [InlineData(-90f)]
    public void MotorTurnsTheHingeAtItsSpeedAndJointAngleReadsDegrees(float speed)
    {
        var (arm, hinge) = ArmOnWorldHinge(restRotation: 30f);
        // The arm already lies at 30 degrees, yet the joint reads 0: its angle counts from the
        // pose it was created in.
        Assert.Equal(0f, hinge.jointAngle, 3);
        hinge.useMotor = true;
        hinge.motor = new JointMotor2D(speed, 1000f);
        // One second at the motor's speed turns the joint by as many degrees as the speed's
        // number, so the arm ends at 30 + 45 = 75 or 30 - 90 = -60.
        Step(50);
        Assert.Equal(speed, hinge.jointAngle, 0);
        Assert.Equal(speed, hinge.jointSpeed, 0);
        Assert.Equal(30f + speed, arm.rotation, 0);
        // The hinge point stays where it was in the world.
        var pivot = XY(arm.transform.TransformPoint(new Vector3(-1, 0, 0)));
        // The pivot is one unit from the centre along the tilted arm: (1 - cos 30, 5 - sin 30),
        // about (0.134, 4.5).
        Assert.True(Vector2.Distance(pivot, new Vector2(1 - MathF.Cos(30f * Mathf.Deg2Rad), 5 - MathF.Sin(30f * Mathf.Deg2Rad))) < 0.01f);
    }

    /// <summary>
    /// A change of 0.4 leaves the arm asleep and one of 0.6 wakes it, in either direction, so the
    /// edge of the band lies between them.
    /// </summary>
    [Theory]
    [InlineData(10f, 10.4f, false)]
    [InlineData(10f, 9.6f, false)]
    [InlineData(10f, 10.6f, true)]
    [InlineData(10f, 0f, true)]
    [InlineData(-3f, -2.6f, false)]
    public void A_motor_speed_within_the_dead_band_of_the_last_one_sent_lets_a_sleeping_limb_sleep(float sent, float next, bool wakes)
    {
        var (arm, hinge) = ArmOnWorldHinge();
        hinge.useMotor = true;
        hinge.motor = new JointMotor2D(sent, 1000f);
        Step(1);
        // Put to sleep by hand after the first speed has had its step, so that being awake later
        // can only come from the second assignment.
        arm.Sleep();
        hinge.motor = new JointMotor2D(next, 1000f);
        // The joint reads what was set, whether or not the solver was told.
        Assert.Equal(next, hinge.motor.motorSpeed);
        Assert.Equal(wakes, arm.IsAwake());
    }

    [Fact]
    public void MotorDrivenTowardsAnAngleSettlesThere()
    {
        var (arm, hinge) = ArmOnWorldHinge();
        arm.gravityScale = 1f; // it must hold the arm up against gravity, too
        hinge.useMotor = true;
        // The speed is worked out again before each step from the error that remains: 125 degrees
        // per second at angle 0, only 5 at 24. The arm therefore slows as it nears 25 and has
        // three seconds to settle.
        for (int i = 0; i < 150; i++)
        {
            // The proportional spring the zombies' limbs use.
            hinge.motor = new JointMotor2D((25f - hinge.jointAngle) * 5f, 500f);
            Step();
        }
        Assert.InRange(hinge.jointAngle, 23.5f, 26.5f);
    }

    [Fact]
    public void ZeroDistanceJointPinsAPartToASpinningHexagonForTenSeconds()
    {
        Assert.False(Physics2D.sweepAllAgainstStatic); // Aether's sweep ignores joints: the pin needs it off
        Ground();
        var hexGo = new GameObject("Machine") { tag = "Player" };
        hexGo.transform.position = new Vector3(0, 1.1f, 0);
        hexGo.AddComponent<PolygonCollider2D>(p => p.points = Hexagon(1f));
        var hex = hexGo.AddComponent<Rigidbody2D>();

        var corner = new Vector2(1f, 1.1f); // the hexagon's right corner
        // The part is 0.6 wide and its centre is 0.3 to the right of the corner, so the middle of
        // its left edge touches the pin.
        var part = Box(corner + new Vector2(0.3f, 0), new Vector2(0.6f, 0.3f), name: "Arm");
        var joint = part.gameObject.AddComponent<DistanceJoint2D>(j =>
        {
            j.connectedBody = hex;
            // Both anchors are the same world corner expressed in each object's own space. They
            // coincide, which is why the joint's distance comes out as 0 below without being set.
            j.anchor = XY(part.transform.InverseTransformPoint(new Vector3(corner, 0)));
            j.connectedAnchor = XY(hexGo.transform.InverseTransformPoint(new Vector3(corner, 0)));
            j.autoConfigureConnectedAnchor = true;
        });
        Step();
        Assert.Equal(0f, joint.distance, 4);

        float worst = 0;
        float spun = 0;
        for (int i = 0; i < 500; i++)
        {
            // Negative torque turns clockwise, which rolls the hexagon towards positive x. It is
            // withheld once the spin reaches 1000 degrees per second, so the speed stays bounded.
            if (hex.angularVelocity > -1000f) hex.AddTorque(-1500f);
            Step();
            // The gap is measured between the transforms, so it covers the poses the rest of the
            // game sees.
            var a = XY(part.transform.TransformPoint(new Vector3(joint.anchor, 0)));
            var b = XY(hexGo.transform.TransformPoint(new Vector3(joint.connectedAnchor, 0)));
            worst = MathF.Max(worst, Vector2.Distance(a, b));
            spun = MathF.Min(spun, hex.angularVelocity);
        }
        Assert.True(spun < -300f, $"the hexagon should spin hard, it reached {spun} deg/s");
        Assert.True(hex.position.X > 10f, "the hexagon should roll along the ground");
        Assert.True(worst < 0.05f, $"the pinned point drifted {worst} units");
    }

    /// <summary>Six boxes hinged to a torso (head, arms, legs), with stiff-ish motors as the zombies' springs leave them.</summary>
    private static List<Joint2D> Ragdoll(Vector2 feet, out Rigidbody2D rightArm)
    {
        var joints = new List<Joint2D>();
        var root = new GameObject("Zombie") { tag = "Zombie" };
        // The positions here are relative to the feet. The torso is centred 1 above them and spans
        // 0.6 to 1.4.
        root.transform.position = new Vector3(feet + new Vector2(0, 1f), 0);
        root.AddComponent<BoxCollider2D>(b => b.size = new Vector2(0.5f, 0.8f));
        // The torso's body has to exist before the loop, because each limb's hinge connects to it.
        var torso = root.AddComponent<Rigidbody2D>();
        // The out parameter needs a value before the loop; the ArmR entry replaces it.
        rightArm = null!;
        // Each hinge lies near where limb and torso meet. A leg's is at 0.6, which is both its top
        // (0.3 + 0.3) and the torso's lower edge.
        var limbs = new (string name, Vector2 center, Vector2 size, Vector2 hinge)[]
        {
            ("Head", new(0, 1.62f), new(0.4f, 0.4f), new(0, 1.42f)),
            ("ArmL", new(-0.35f, 1.1f), new(0.15f, 0.5f), new(-0.3f, 1.35f)),
            ("ArmR", new(0.35f, 1.1f), new(0.15f, 0.5f), new(0.3f, 1.35f)),
            ("LegL", new(-0.13f, 0.3f), new(0.18f, 0.6f), new(-0.13f, 0.6f)),
            ("LegR", new(0.13f, 0.3f), new(0.18f, 0.6f), new(0.13f, 0.6f)),
        };
        foreach (var (name, center, size, hinge) in limbs)
        {
            var go = new GameObject(name, root.transform) { tag = "Zombie" };
            go.transform.position = new Vector3(feet + center, 0);
            go.AddComponent<BoxCollider2D>(b => b.size = size);
            var rb = go.AddComponent<Rigidbody2D>();
            if (name == "ArmR") rightArm = rb;
            // Taken after the limb is in place, because the anchor must be in the limb's own
            // space.
            var local = go.transform.InverseTransformPoint(new Vector3(feet + hinge, 0));
            joints.Add(go.AddComponent<HingeJoint2D>(h =>
            {
                h.connectedBody = torso;
                h.anchor = XY(local);
                h.useMotor = true;
                h.motor = new JointMotor2D(0f, 20f);
            }));
        }
        return joints;
    }

    /// <summary>
    /// Distance in the world between the joint's two anchor points, 0 when it is closed. It needs a
    /// connected body, so it does not work for a joint held to a world point, and it is a measure
    /// of error only for hinges and zero-length distance joints.
    /// </summary>
    private static float Gap(Joint2D j)
    {
        var own = j.transform.TransformPoint(new Vector3(j.anchor, 0));
        var other = j.connectedBody!.transform.TransformPoint(new Vector3(j.connectedAnchor, 0));
        return Vector2.Distance(XY(own), XY(other));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 3)]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    public void ARagdollPinnedByOneHandToTheSpinningMachineKeepsItsHingesTogether(bool rolling, int corner)
    {
        var hexAt = new Vector2(0, 10);
        if (rolling)
        {
            // A long slope; the machine rolls down it under the pusher's torque and gathers speed.
            var hill = new GameObject("Hill") { tag = "Hill" };
            // The hill drops 0.25 per unit and passes through (0, 0). A centre 1.05 above that is
            // about 1.02 from the surface, so the hexagon of radius 1 starts clear of it.
            hill.AddComponent<EdgeCollider2D>(e => e.points = new[] { new Vector2(-10, 2.5f), new Vector2(400, -100f) });
            hexAt = new Vector2(0, 1.05f);
        }
        var machine = new GameObject("Machine") { tag = "Player" };
        machine.transform.position = new Vector3(hexAt, 0);
        machine.AddComponent<PolygonCollider2D>(p => p.points = Hexagon(1f));
        // Off the hill the machine is kinematic, so it hangs at y = 10 and the ragdoll's weight
        // cannot slow or shift it. On the hill it has to be dynamic to roll.
        var hex = machine.AddComponent<Rigidbody2D>(r => r.bodyType = rolling ? RigidbodyType2D.Dynamic : RigidbodyType2D.Kinematic);

        // Corners are 60 degrees apart, counted from the right: 0 is the right one, 1 the upper
        // right at (0.5, 0.866), 3 the left.
        float a = corner * MathF.PI / 3f;
        var pinAt = hexAt + new Vector2(MathF.Cos(a), MathF.Sin(a));
        // The lower end of the right arm relative to the feet: its centre height less half its
        // length. Subtracting it from the pin places the figure with that hand exactly on the
        // corner.
        var hand = new Vector2(0.35f, 1.1f - 0.25f);
        var joints = Ragdoll(pinAt - hand, out var arm);
        // Joining the list makes this pin the sixth joint, so its gap counts in the mean and the
        // worst value too.
        joints.Add(arm.gameObject.AddComponent<DistanceJoint2D>(j =>
        {
            j.connectedBody = hex;
            j.anchor = XY(arm.transform.InverseTransformPoint(new Vector3(pinAt, 0)));
            j.autoConfigureConnectedAnchor = true;
            j.distance = 0f;
        }));

        double sum = 0;
        float worst = 0, spin = 0;
        const int steps = 400;
        for (int i = 0; i < steps; i++)
        {
            // The kinematic machine simply gets its speed again each step; the rolling one is
            // pushed by torque only until it reaches the limit.
            if (!rolling) hex.angularVelocity = -1000f;
            else if (hex.angularVelocity > -1000f) hex.AddTorque(-1500f);
            Step();
            foreach (var j in joints)
            {
                float g = Gap(j);
                sum += g;
                worst = MathF.Max(worst, g);
            }
            spin = MathF.Min(spin, hex.angularVelocity);
        }
        // The mean covers 400 steps times 6 joints, 2400 samples. It catches joints that stay open
        // a little, while the worst value catches a single wide gap.
        float mean = (float)(sum / (steps * joints.Count));
        Assert.True(spin < -999f, $"the machine should spin at the pusher's limit at least, it reached {spin} deg/s");
        Assert.True(mean < 0.05f && worst < 0.2f, $"the hinges gaped: mean {mean:0.000}, worst {worst:0.000} units");
    }

    [Fact]
    public void DistanceJointKeepsItsLength()
    {
        var ball = Ball(new Vector2(2, 5), 0.2f);
        // The length is not set: it is taken from the starting distance between the ball at (2, 5)
        // and the world point (0, 5).
        var joint = ball.gameObject.AddComponent<DistanceJoint2D>(j => j.connectedAnchor = new Vector2(0, 5));
        Assert.Equal(2f, joint.distance, 3);
        float lowest = float.MaxValue, worst = 0;
        for (int i = 0; i < 100; i++)
        {
            Step();
            lowest = MathF.Min(lowest, ball.position.Y);
            worst = MathF.Max(worst, MathF.Abs(Vector2.Distance(ball.position, new Vector2(0, 5)) - 2f));
        }
        // It swings down through the bottom of its arc on a rope of constant length.
        Assert.InRange(lowest, 2.95f, 3.05f);
        Assert.True(worst < 0.02f, $"the length changed by {worst}");
    }

    [Theory]
    [InlineData("joint")]
    [InlineData("connected body")]
    [InlineData("connected object")]
    [InlineData("disable joint")]
    public void RemovingTheJointOrEitherBodyLetsGo(string what)
    {
        var hook = Box(new Vector2(0, 5), new Vector2(0.2f, 0.2f), RigidbodyType2D.Static, "Hook");
        var ball = Ball(new Vector2(0, 4), 0.2f);
        var joint = ball.gameObject.AddComponent<DistanceJoint2D>(j => j.connectedBody = hook);
        // Without a working joint the ball would fall about 0.8 units in these 0.4 s, so staying
        // near y = 4 shows that it hangs before anything is removed.
        Step(20);
        Assert.True(joint.isActive);
        Assert.Equal(4f, ball.position.Y, 1);
        switch (what)
        {
            case "joint": EngineObject.Destroy(joint); break;
            case "connected body": EngineObject.Destroy(hook); break;
            case "connected object": EngineObject.Destroy(hook.gameObject); break;
            case "disable joint": joint.enabled = false; break;
        }
        // A free fall of 0.6 s is about 1.8 units, from 4 to near 2.2, so being below 3 means the
        // ball was let go.
        Step(30);
        Assert.False(joint.isActive);
        Assert.True(ball.position.Y < 3f);
        // Taking away one end of a live joint must also leave the inherited error list empty.
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void JoinedBodiesDoNotCollideWithEachOther(bool joined)
    {
        var a = Box(new Vector2(0, 5), Vector2.One, name: "A");
        // The boxes are one unit wide with centres 0.5 apart, so they overlap by half. Gravity is
        // off, so only the contact between them could separate them.
        var b = Box(new Vector2(0.5f, 5), Vector2.One, name: "B");
        a.gravityScale = b.gravityScale = 0;
        if (joined) b.gameObject.AddComponent<HingeJoint2D>(h => h.connectedBody = a);
        Step(30);
        float gap = b.position.X - a.position.X;
        if (joined) Assert.Equal(0.5f, gap, 2);
        else Assert.True(gap > 0.9f, $"overlapping free boxes should be pushed apart, gap {gap}");
    }

    [Fact]
    public void JointMadeBeforeItsConnectedBodyExistsWaitsForIt()
    {
        Rigidbody2D? hookBody = null;
        Rigidbody2D? ballBody = null;
        // Inside the batch the joint is added while the hook has no body yet, and is connected
        // only afterwards. It must still end up tied to the hook: without it the ball would fall
        // almost 5 units in the second that follows.
        Templates.Batch(() =>
        {
            var ball = new GameObject("Ball");
            ball.transform.position = new Vector3(0, 4, 0);
            ball.AddComponent<CircleCollider2D>(c => c.radius = 0.2f);
            ballBody = ball.AddComponent<Rigidbody2D>();
            var hook = new GameObject("Hook");
            hook.transform.position = new Vector3(0, 5, 0);
            var joint = ball.AddComponent<DistanceJoint2D>();
            hookBody = hook.AddComponent<Rigidbody2D>(r => r.bodyType = RigidbodyType2D.Static);
            joint.connectedBody = hookBody;
        });
        Step(50);
        Assert.Equal(4f, ballBody!.position.Y, 1);
    }
}
