using System.Numerics;

namespace Rollmere.Engine.Tests.Physics;

/// <summary>
/// A body the solver leaves without a finite pose (seen in play: a zombie tangle clinging to a boulder, spun at
/// Aether's limit). Left alone it spreads to everything it touches or is joined to, its box overlaps every other
/// in the broadphase, and the continuous pass sweeps all those pairs to their iteration limits each step: the
/// game stalls. It must go back to where the step found it, at rest, and nothing else may notice.
/// </summary>
public sealed class NonFiniteTests : PhysicsTest
{
    [Theory]
    [InlineData("angular velocity", 1)]
    [InlineData("velocity", 1)]
    [InlineData("pose", 1)]
    [InlineData("angular velocity", 2)]
    [InlineData("pose", 2)]
    public void A_body_left_without_a_finite_pose_goes_back_at_rest_and_spoils_nothing(string what, int subSteps)
    {
        Physics2D.subSteps = subSteps;
        var ground = Ground();
        var crowd = new List<Rigidbody2D>();
        for (int i = 0; i < 40; i++) crowd.Add(Box(new Vector2(-20 + i, 0.25f), new Vector2(0.9f, 0.5f), name: "Crate " + i));
        // The one to spoil, hinged to a partner and resting on its neighbours, with a listener.
        var torso = Box(new Vector2(0.5f, 0.75f), new Vector2(0.6f, 0.5f), name: "Torso");
        var recorder = torso.gameObject.AddComponent<ContactRecorder>();
        var arm = Box(new Vector2(0.5f, 1.25f), new Vector2(0.2f, 0.5f), name: "Arm");
        var hinge = arm.gameObject.AddComponent<HingeJoint2D>(h =>
        {
            h.connectedBody = torso;
            h.anchor = new Vector2(0, -0.25f);
        });
        // A swept body keeps the continuous pass busy, as shells and loose parts do in play.
        var shell = Ball(new Vector2(10, 0.2f), 0.15f, name: "Shell");
        shell.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        foreach (var b in crowd.Append(torso).Append(arm).Append(shell)) b.sleepMode = RigidbodySleepMode2D.NeverSleep;
        Step(60);
        var at = torso.position;
        int contactsBefore = PhysicsWorld.world.ContactCount;
        recorder.events.Clear();

        // As the solver leaves it: Aether's own numbers, not set through our checks.
        var body = torso.body!;
        switch (what)
        {
            case "angular velocity": body.AngularVelocity = float.NaN; break;
            case "velocity": body.LinearVelocity = new nkast.Aether.Physics2D.Common.Vector2(float.PositiveInfinity, 0); break;
            default: body.SetTransform(new nkast.Aether.Physics2D.Common.Vector2(float.NaN, float.NaN), 0f); break;
        }
        Step(30);

        foreach (var b in crowd.Append(torso).Append(arm).Append(shell))
        {
            Assert.True(float.IsFinite(b.position.X) && float.IsFinite(b.position.Y) && float.IsFinite(b.rotation), $"{b.gameObject.name} at {b.position}");
            Assert.True(float.IsFinite(b.velocity.X) && float.IsFinite(b.velocity.Y) && float.IsFinite(b.angularVelocity), $"{b.gameObject.name} moving {b.velocity}");
        }
        // Put back near where it was (it rests on the crates), hinge joined again, no crowd of contacts.
        Assert.True(Vector2.Distance(at, torso.position) < 0.5f, $"torso at {torso.position}, was {at}");
        Assert.True(hinge.isActive);
        Assert.True(Vector2.Distance(arm.transform.TransformPoint(new Vector2(0, -0.25f)), torso.transform.TransformPoint(new Vector2(0, 0.25f))) < 0.1f);
        Assert.InRange(PhysicsWorld.world.ContactCount, 0, contactsBefore + 10);
        // It rests on its neighbours again and its listener hears that; one warning tells of it.
        Assert.Equal("Stay", recorder.events[^1]);
        Assert.Single(warnings, w => w.Contains("no finite pose", StringComparison.Ordinal));
        Assert.Empty(errors);
        _ = ground;
    }
}
