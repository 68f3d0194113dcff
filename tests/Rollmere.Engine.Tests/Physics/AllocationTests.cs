/*
 * Checks that warm physics steps allocate no managed memory by comparing the thread's allocated
 * byte count around two loops: first the bare PhysicsWorld.world step, then PhysicsWorld.Step with
 * a force and a ray cast. The scene is built, stepped and given roomy event lists beforehand, so
 * that one-time growth falls outside the measurement.
 */
using System.Numerics;

namespace Rollmere.Engine.Tests.Physics;

public sealed class AllocationTests : PhysicsTest
{
    /// <summary>Listeners hearing Stay every step, resting contacts, motorised hinges, a ray cast: a warm step allocates nothing.</summary>
    [Fact]
    public void WarmStepAllocatesNothing()
    {
        var ground = Ground();
        ground.gameObject.AddComponent<ContactRecorder>();
        var bodies = new List<Rigidbody2D>();
        for (int i = 0; i < 10; i++)
        {
            var part = Box(new Vector2(i * 2, 0.5f), new Vector2(0.5f, 1f), name: "Part");
            part.gameObject.AddComponent<ContactRecorder>();
            var limb = Box(new Vector2(i * 2, 1.3f), new Vector2(0.2f, 0.6f), name: "Limb");
            limb.transform.SetParent(part.transform, true);
            limb.gameObject.AddComponent<HingeJoint2D>(h =>
            {
                h.connectedBody = part;
                h.anchor = new Vector2(0, -0.3f);
                h.useMotor = true;
                h.motor = new JointMotor2D(0f, 50f);
            });
            bodies.Add(part);
            bodies.Add(limb);
        }
        // Keeps the resting contacts being worked on in the measured steps; a sleeping pile would
        // make the result meaningless.
        foreach (var b in bodies) b.sleepMode = RigidbodySleepMode2D.NeverSleep;
        Step(100);
        int listening = 0;
        foreach (var r in EngineObject.FindObjectsOfType<ContactRecorder>())
        {
            // Clear keeps the list's storage and the capacity is reserved now, so recording events
            // need not grow it while bytes are counted.
            r.events.Clear();
            r.events.Capacity = 1000;
            listening++;
        }

        // Aether alone is flat in this scene, so anything allocated below is ours.
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) PhysicsWorld.world.Step(Time.FixedStep);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);

        start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            bodies[0].AddForce(new Vector2(0.1f, 0));
            PhysicsWorld.Step(Time.FixedStep);
            _ = Physics2D.Raycast(new Vector2(0.1f, 5), -Vector2.UnitY, 10f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
        int heard = 0;
        foreach (var r in EngineObject.FindObjectsOfType<ContactRecorder>()) heard += r.events.Count;
        // Ten parts and the ground listen, so 50 steps must bring at least 550 events; otherwise
        // zero bytes could just mean that no messages were sent.
        Assert.True(heard >= 50 * listening, $"every listener should hear a Stay each step, got {heard}");
        Assert.True(bodies[0].IsAwake());
    }
}
