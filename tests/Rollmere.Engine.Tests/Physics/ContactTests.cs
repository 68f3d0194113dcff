/*
 * Checks the contact and trigger messages that touching objects receive, and what happens when a
 * listener changes the scene from inside one. ContactRecorder components log the messages;
 * Sequence gives them as text with repeats folded together, while events keeps them one by one.
 * Tests typically step until a touch, act on it either in a callback or between steps, then step
 * again and compare the logs and where the bodies ended up. The errors list is checked where a
 * change inside a message or a bad outline could raise one.
 */
using System.Numerics;

namespace Rollmere.Engine.Tests.Physics;

public sealed class ContactTests : PhysicsTest
{
    [Fact]
    public void FallingBoxEntersStaysAndExitsWithImpactData()
    {
        var ground = Ground();
        var groundLog = ground.gameObject.AddComponent<ContactRecorder>();
        var box = Box(new Vector2(2, 3), Vector2.One);
        var log = box.gameObject.AddComponent<ContactRecorder>();
        float lastSpeed = 0;
        // Stops at the first message, so lastSpeed is the speed just before the step that hit; the
        // limit of 100 ends the loop if nothing is touched.
        for (int i = 0; i < 100 && log.events.Count == 0; i++)
        {
            lastSpeed = box.velocity.Y;
            Step();
        }
        Assert.Equal("Enter", log.Sequence());
        // The point lies on the ground's surface under the box; the normal points from the ground up to the box.
        var p = log.enterPoints[0];
        Assert.InRange(p.Y, -0.02f, 0.02f);
        // The box spans x from 1.5 to 2.5, with 0.05 of slack on either side.
        Assert.InRange(p.X, 1.45f, 2.55f);
        Assert.Equal(1f, log.enterNormals[0].Y, 3);
        // Relative velocity is the other side's velocity relative to ours, taken before the impact was solved.
        var rel = log.enterRelativeVelocities[0];
        // The ground is at rest, so its velocity relative to the falling box points up. The slack
        // covers the 0.2 or so that gravity adds during the step of the impact.
        Assert.InRange(rel.Y, -lastSpeed - 0.3f, -lastSpeed + 0.3f);
        Assert.True(rel.Y > 5f);
        Assert.Same(ground, log.enterOther[0]);
        Assert.Same(ground.gameObject, log.enterOtherObjects[0]);
        Assert.Equal("Enter", groundLog.Sequence());
        // Each side gets the normal pointing towards itself, so the ground sees the opposite sign.
        Assert.Equal(-1f, groundLog.enterNormals[0].Y, 3);
        Assert.Same(box.gameObject, groundLog.enterOtherObjects[0]);

        Step(5);
        Assert.Equal("Enter Stay", log.Sequence());
        // One Enter and five Stays: a message per step, which Sequence shows as a single Stay.
        Assert.Equal(6, log.events.Count);

        box.position = new Vector2(2, 10);
        Step();
        Assert.Equal("Enter Stay Exit", log.Sequence());
        Assert.Equal("Enter Stay Exit", groundLog.Sequence());
        // More steps apart must not bring a second Exit.
        Step(3);
        Assert.Equal("Enter Stay Exit", log.Sequence());
    }

    [Fact]
    public void ListenerAddedWhileTouchingHearsTheRest()
    {
        Ground();
        var box = Box(new Vector2(0, 0.5f), Vector2.One);
        Step(5);
        // Added after Enter has gone out: it must join in with Stay and not be sent a late Enter.
        var late = box.gameObject.AddComponent<ContactRecorder>();
        Step(2);
        box.position = new Vector2(0, 5);
        Step();
        Assert.Equal("Stay Exit", late.Sequence());
    }

    [Fact]
    public void ChildColliderShapesItsParentBodyAndReportsToBothObjects()
    {
        Ground();
        var root = new GameObject("Machine");
        root.transform.position = new Vector3(0, 2, 0);
        var rb = root.AddComponent<Rigidbody2D>();
        root.AddComponent<CircleCollider2D>(c => c.radius = 0.5f);
        var rootLog = root.AddComponent<ContactRecorder>();
        var mount = new GameObject("Mount", root.transform);
        mount.transform.localPosition = new Vector3(0, -1, 0);
        var spike = mount.AddComponent<BoxCollider2D>(b => b.size = new Vector2(0.5f, 0.5f));
        var mountLog = mount.AddComponent<ContactRecorder>();

        Assert.Same(rb, spike.attachedRigidbody);
        // Circle pi * 0.5^2 = 0.785 plus box 0.5 * 0.5 = 0.25: a child's collider counts towards
        // the mass of the body above it.
        Assert.Equal(MathF.PI * 0.25f + 0.25f, rb.mass, 3);
        Step(60);

        // Only the mount's box reaches the ground; the machine's own object hears of it too.
        Assert.StartsWith("Enter Stay", mountLog.Sequence(), StringComparison.Ordinal);
        Assert.StartsWith("Enter Stay", rootLog.Sequence(), StringComparison.Ordinal);
        // The root's message names the child's collider as its own side, so a listener on the body
        // can tell which piece was hit.
        Assert.Same(spike, rootLog.enterOwn[0]);
        Assert.InRange(rb.position.Y, 1.2f, 1.3f); // resting on the box 1 below, half a box high
        Assert.Equal(-1f, mount.transform.position.Y - root.transform.position.Y, 3);
    }

    [Fact]
    public void TriggerReportsOverlapWithoutStoppingAnything()
    {
        var zone = new GameObject("Coin") { tag = "Collectable" };
        zone.transform.position = new Vector3(0, 5, 0);
        zone.AddComponent<CircleCollider2D>(c =>
        {
            c.radius = 1f;
            c.isTrigger = true;
        });
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var ball = Ball(new Vector2(0, 8), 0.25f);
        var ballLog = ball.gameObject.AddComponent<ContactRecorder>();
        Collider2D? seen = null;
        ballLog.onTriggerEnter = other => seen = other;

        Step(100);
        Assert.Equal("TriggerEnter TriggerStay TriggerExit", ballLog.Sequence());
        Assert.Equal("TriggerEnter TriggerStay TriggerExit", zoneLog.Sequence());
        Assert.Same(zone.GetComponent<Collider2D>(), seen);
        // With nothing solid in the scene, two seconds of falling take the ball about 20 units
        // down, through the zone and far below 0.
        Assert.True(ball.position.Y < 0);
    }

    [Fact]
    public void ObjectDestroyedInItsOwnEnterMessageGoesAndBothSidesHearExit()
    {
        var ground = Ground();
        var groundLog = ground.gameObject.AddComponent<ContactRecorder>();
        var box = Box(new Vector2(0, 1), Vector2.One);
        var log = box.gameObject.AddComponent<ContactRecorder>();
        // otherCollider is the listener's own side of the touch, so the box destroys itself while
        // its Enter is being delivered.
        log.onEnter = c => EngineObject.Destroy(c.otherCollider.gameObject);
        Step(40);
        Assert.Empty(errors);
        Assert.True(box.gameObject.IsDestroyed);
        // The Exit must still reach both sides, although one of them is being destroyed.
        Assert.Equal("Enter Exit", groundLog.Sequence());
        Assert.Equal("Enter Exit", log.Sequence());
        // Looks where the box lay, to show that no collider was left behind.
        Assert.Null(Physics2D.OverlapCircle(new Vector2(0, 0.5f), 0.2f));
    }

    public static TheoryData<string> ChangesInsideMessages() => new()
    {
        "static", "joint", "mass", "deactivate", "disable collider", "layer", "trigger", "add body", "remove joint",
    };

    [Theory]
    [MemberData(nameof(ChangesInsideMessages))]
    public void StructuralChangesInsideAMessageApplyAfterTheStepAsIfAtOnce(string change)
    {
        Ground();
        var anchor = Box(new Vector2(5, 0.5f), Vector2.One, RigidbodyType2D.Static, "Anchor");
        var box = Box(new Vector2(0, 0.5f), Vector2.One);
        var joint = box.gameObject.AddComponent<HingeJoint2D>(j => j.connectedBody = anchor);
        // The hinge would hold the box up and hide a fall, so it is enabled just for the case that
        // removes it.
        joint.enabled = change == "remove joint";
        var log = box.gameObject.AddComponent<ContactRecorder>();
        var other = new GameObject("Loose");
        // A collider without a body, which stays in place until the "add body" case gives it one.
        other.AddComponent<CircleCollider2D>(c => c.radius = 0.2f);
        other.transform.position = new Vector3(-5, 5, 0);
        bool done = false;
        log.onEnter = c =>
        {
            // Some changes can lead to another Enter; the change must be made once.
            if (done) return;
            done = true;
            switch (change)
            {
                case "static":
                    box.bodyType = RigidbodyType2D.Static;
                    // The new value must read back inside the message, even if the world takes it
                    // up after the step.
                    Assert.Equal(RigidbodyType2D.Static, box.bodyType);
                    break;
                case "joint":
                    box.gameObject.AddComponent<DistanceJoint2D>(j => j.connectedBody = anchor);
                    break;
                case "mass":
                    box.mass = 5f;
                    Assert.Equal(5f, box.mass);
                    break;
                case "deactivate":
                    box.gameObject.SetActive(false);
                    break;
                case "disable collider":
                    box.GetComponent<BoxCollider2D>()!.enabled = false;
                    break;
                case "layer":
                    // The pair is ignored before the box moves to layer 9, so the box stops
                    // touching things on layer 0, the ground included.
                    Physics2D.IgnoreLayerCollision(0, 9);
                    box.gameObject.layer = 9;
                    break;
                case "trigger":
                    box.GetComponent<BoxCollider2D>()!.isTrigger = true;
                    break;
                case "add body":
                    other.AddComponent<Rigidbody2D>();
                    break;
                case "remove joint":
                    joint.enabled = false;
                    break;
            }
        };
        Step(3);
        // Without this, a case in which no Enter arrived could pass unnoticed.
        Assert.True(done);
        Assert.Empty(errors);
        Step(30);
        Assert.Empty(errors);
        switch (change)
        {
            case "static":
            case "joint":
                Assert.True(box.position.Y > 0.4f);
                Assert.Equal(0f, box.velocity.Y, 3);
                // In the "static" case there is no DistanceJoint2D, so the lookup gives null and
                // counts as false.
                Assert.Equal(change == "joint", box.GetComponent<DistanceJoint2D>()?.isActive ?? false);
                break;
            case "mass":
                Assert.Equal(5f, box.mass, 3);
                break;
            case "deactivate":
                Assert.False(box.simulated);
                // The box's own behaviours hear the end of the touch before they stop.
                Assert.Equal("Enter Exit", log.Sequence());
                break;
            case "disable collider":
            case "layer":
            case "trigger":
                // Thirty steps of free fall are about 1.8 units, from 0.5 to about -1.3.
                Assert.True(box.position.Y < -1f, $"{change}: the box should fall through the ground");
                break;
            case "add body":
                Assert.True(other.transform.position.Y < 4f);
                break;
            case "remove joint":
                Assert.False(joint.isActive);
                break;
        }
    }

    [Theory]
    [InlineData(ForceMode2D.Force)]
    [InlineData(ForceMode2D.Impulse)]
    public void PartFreedInsideAMessageTakesThePushGivenWithIt(ForceMode2D mode)
    {
        var ball = Ball(new Vector2(0, 2), 0.3f);
        var part = Box(new Vector2(0, 0.5f), Vector2.One, RigidbodyType2D.Static, "Part");
        var log = part.gameObject.AddComponent<ContactRecorder>();
        log.onEnter = _ =>
        {
            // The blast's order: free the part, lighten it, push it.
            part.bodyType = RigidbodyType2D.Dynamic;
            // The mass must be set before the push, which is computed from it: 0.5 * 500 = 250 as
            // a force or 0.5 * 10 = 5 as an impulse.
            part.mass = 0.5f;
            part.AddForce(new Vector2(part.mass * (mode == ForceMode2D.Force ? 500f : 10f), 0), mode);
            part.angularVelocity = 90f;
        };
        for (int i = 0; i < 60 && log.events.Count == 0; i++) Step();
        Assert.Equal("Enter", log.Sequence());
        // The push was given during a step, so one more is run before the speed is read.
        Step();
        Assert.Equal(RigidbodyType2D.Dynamic, part.bodyType);
        Assert.Equal(0.5f, part.mass, 3);
        // Both modes aim at 10: 250 / 0.5 * 0.02 as a force, 5 / 0.5 as an impulse. The range
        // leaves room for the ball still touching the part.
        Assert.InRange(part.velocity.X, 9f, 11f);
        Assert.True(part.angularVelocity > 45f);
        Assert.True(ball.position.Y > 0);
    }

    [Fact]
    public void LayerChangeAndMatrixTakeEffectAtOnce()
    {
        LayerMask.SetName(8, "Zombies");
        LayerMask.SetName(9, "ZombieConnected");
        Physics2D.IgnoreLayerCollision("Zombies", "ZombieConnected");
        // Asked in the reverse order, since the rule holds for the pair whichever layer comes
        // first.
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 8));
        Assert.False(Physics2D.GetIgnoreLayerCollision(8, 0));

        var floor = Box(new Vector2(0, 0), new Vector2(10, 1), RigidbodyType2D.Static, "Floor");
        floor.gameObject.layer = 8;
        var box = Box(new Vector2(0, 2), Vector2.One);
        var log = box.gameObject.AddComponent<ContactRecorder>();
        Step(50);
        // The floor's top is at 0.5 and the box is half a unit from centre to edge, so it rests at
        // 1.
        Assert.InRange(box.position.Y, 0.95f, 1.05f);

        box.gameObject.layer = 9;
        // The box lies above the floor on the ray's path, but its new layer is outside the mask,
        // so the ray must pass it by without a step in between.
        Assert.False(Physics2D.Raycast(new Vector2(0, 5), -Vector2.UnitY, 10, LayerMask.GetMask("Zombies")).collider?.gameObject == box.gameObject);
        Step(30);
        Assert.True(box.position.Y < 0);
        // Losing the contact through a layer change sends Exit, just as moving apart does.
        Assert.Equal("Enter Stay Exit", log.Sequence());

        // Restoring the pair catches the next box again.
        Physics2D.IgnoreLayerCollision(8, 9, false);
        var second = Box(new Vector2(3, 2), Vector2.One, name: "Second");
        second.gameObject.layer = 9;
        Step(50);
        Assert.InRange(second.position.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void DeactivatingAToucherSendsExitAndReactivatingEntersAgain()
    {
        var ground = Ground();
        var groundLog = ground.gameObject.AddComponent<ContactRecorder>();
        var box = Box(new Vector2(0, 0.5f), Vector2.One);
        Step(5);
        box.gameObject.SetActive(false);
        Step(2);
        Assert.Equal("Enter Stay Exit", groundLog.Sequence());
        box.gameObject.SetActive(true);
        // Two steps, one for the new Enter and one for the Stay after it.
        Step(2);
        Assert.Equal("Enter Stay Exit Enter Stay", groundLog.Sequence());
        // Switching off the collider alone must end the touch as well, with the object still
        // active.
        box.GetComponent<Collider2D>()!.enabled = false;
        Step();
        Assert.Equal("Enter Stay Exit Enter Stay Exit", groundLog.Sequence());
    }

    [Fact]
    public void ConcavePolygonIsSplitSoItsNotchStaysOpen()
    {
        var go = new GameObject("L");
        var poly = go.AddComponent<PolygonCollider2D>(p => p.points = new[]
        {
            new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3),
        });
        var hit = Physics2D.Raycast(new Vector2(2.5f, 5), -Vector2.UnitY, 10);
        Assert.Same(poly, hit.collider);
        // At x = 2.5 a hull drawn from (3, 1) to (1, 3) would be hit at y = 1.5.
        Assert.Equal(1f, hit.point.Y, 3); // the inner edge, not the hull's diagonal
        Assert.True(poly.OverlapPoint(new Vector2(0.5f, 2.5f)));
        // The first point lies in the upright arm, this one in the open notch.
        Assert.False(poly.OverlapPoint(new Vector2(2, 2)));
    }

    [Fact]
    public void BrokenOutlineIsReportedAndKeepsTheRestOfTheObject()
    {
        var go = new GameObject("Bad");
        // Three points on one line enclose no area, so no shape can be made from them.
        go.AddComponent<PolygonCollider2D>(p => p.points = new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 2) });
        go.AddComponent<CircleCollider2D>(c => c.radius = 1);
        Assert.Single(errors);
        Assert.Contains("'Bad'", errors[0], StringComparison.Ordinal);
        // The circle, added after the failure, must still be found at the origin.
        Assert.NotNull(Physics2D.OverlapCircle(Vector2.Zero, 0.1f));
    }
}
