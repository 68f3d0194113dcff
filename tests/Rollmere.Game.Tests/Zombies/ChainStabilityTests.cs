using System.Numerics;
using Rollmere.Game.Tests.World;
using Xunit.Abstractions;

namespace Rollmere.Game.Tests.Zombies;

/// <summary>
/// Chains of ragdolls clinging to the machine while it rolls down a long, solid hill at its speed limit,
/// over the real scene, templates, drive and physics: the pins hold, nothing sinks through the ground and
/// no ragdoll blows up.
/// </summary>
public sealed class ChainStabilityTests : RunScene
{
    private readonly ITestOutputHelper _out;

    public ChainStabilityTests(ITestOutputHelper output) => _out = output;

    private const float Slope = -0.6f;
    private const int Chains = 6;
    private const int Links = 5;

    [Fact]
    public void Thirty_zombies_in_chains_on_the_rolling_machine_keep_to_their_pins_for_a_minute()
    {
        Open();
        ClearZombies();
        Frames(1);
        // The chains must last: no wearing down, no bites, no letting go by distance.
        gc.zombieConnectedDamage = FloatReference.Constant(0f);
        gc.zombieDamage = FloatReference.Constant(0f);
        gc.zombieDisconnectByDistance = FloatReference.Constant(1e4f);
        gc.fuel.Value = 1e6f;
        // A finish line out of reach, and a straight hill far longer than a minute at the limit.
        var finish = gc.finishLine!.transform;
        finish.position = new Vector3(finish.position.X + 1e5f, finish.position.Y, 0);
        foreach (var hill in EngineObject.FindObjectsOfType<Collider2D>())
            if (hill.gameObject.CompareTag("Hill")) hill.gameObject.SetActive(false);
        var start = new Vector2(machine.transform.position.X, machine.transform.position.Y);
        float groundAt0 = start.Y - 2f;
        float Ground(float x) => groundAt0 + Slope * (x - start.X);
        // Solid like the levels' ground: a deep slab under each stretch, never a thin edge.
        for (float x0 = start.X - 40; x0 < start.X + 2000; x0 += 50)
        {
            float x1 = x0 + 50;
            var slab = new GameObject("Long Hill") { tag = "Hill" };
            slab.AddComponent<PolygonCollider2D>(p => p.points = new[] { new Vector2(x0, Ground(x0)), new Vector2(x0, Ground(x0) - 8), new Vector2(x1, Ground(x1) - 8), new Vector2(x1, Ground(x1)) });
        }

        // Six chains of five standing out from the rim, each zombie held by a foot: the first on the
        // machine, every next one on the head of the one before.
        var zombies = new List<Zombie>();
        var pins = new List<DistanceJoint2D>();
        var center = start + new Vector2(0, 6f);
        machine.transform.position = new Vector3(center, 0);
        for (int c = 0; c < Chains; c++)
        {
            float ang = 30f + 60f * c;
            var outward = new Vector2(MathF.Cos(ang * Mathf.Deg2Rad), MathF.Sin(ang * Mathf.Deg2Rad));
            Rigidbody2D holder = body;
            var hold = center + outward * MachineBuilder.Radius * 0.9f;
            for (int k = 0; k < Links; k++)
            {
                // Turned so that its feet point at the machine and its head away.
                var z = Templates.Instantiate("Zombies/Simple", new Vector3(0, -100 - 10 * zombies.Count, 0), ang - 90f).GetComponent<Zombie>()!;
                var leg = z.transform.Find("z_leg_front")!;
                var foot = leg.TransformPoint(new Vector3(0, -0.28f, 0));
                z.transform.position += new Vector3(hold - new Vector2(foot.X, foot.Y) + outward * 0.02f, 0);
                foot = leg.TransformPoint(new Vector3(0, -0.28f, 0));
                z.SetConnected(true);
                pins.Add(Zombie.Pin(leg.gameObject, holder, new Vector2(foot.X, foot.Y)));
                var head = z.transform.Find("z_head")!;
                holder = head.GetComponent<Rigidbody2D>()!;
                var top = head.TransformPoint(new Vector3(0, 0.3f, 0));
                hold = new Vector2(top.X, top.Y);
                zombies.Add(z);
            }
        }
        Frames(1);
        Assert.Equal(Chains * Links, boulder.connectedZombies.Count);

        // The real drive, held down the whole minute, on a hill steep enough for thirty zombies' weight.
        Input.SetButton(0, true);
        float worstGap = 0, peakKe = 0, lowest = float.MaxValue, fastest = 0, spinMax = 0, reachMax = 0, massMax = 0;
        float sumVx = 0;
        int steps = 60 * 50;
        for (int s = 0; s < steps; s++)
        {
            Frames(1, 0.02f);
            var m = body.position;
            var vm = body.velocity;
            float wm = body.angularVelocity * Mathf.Deg2Rad;
            sumVx += vm.X;
            fastest = MathF.Max(fastest, vm.Length());
            for (int i = 0; i < pins.Count; i++)
            {
                var j = pins[i];
                var a = j.transform.TransformPoint(j.anchor);
                var b = j.connectedBody!.transform.TransformPoint(j.connectedAnchor);
                worstGap = MathF.Max(worstGap, Vector2.Distance(a, b));
            }
            spinMax = MathF.Max(spinMax, MathF.Abs(wm));
            foreach (var z in zombies)
            {
                float ke = 0, mass = 0;
                foreach (var rb in z.GetComponentsInChildren<Rigidbody2D>())
                {
                    ke += 0.5f * rb.mass * rb.velocity.LengthSquared() + 0.5f * rb.inertia * MathF.Pow(rb.angularVelocity * Mathf.Deg2Rad, 2);
                    mass += rb.mass;
                    reachMax = MathF.Max(reachMax, Vector2.Distance(rb.position, m));
                    float below = rb.position.Y - Ground(rb.position.X);
                    lowest = MathF.Min(lowest, below);
                }
                massMax = MathF.Max(massMax, mass);
                peakKe = MathF.Max(peakKe, ke);
            }
        }
        // A ragdoll carried by the machine moves at most as fast as the farthest point of the machine's
        // frame it reaches (the machine's top speed plus its top spin times the chains' reach), plus
        // 12 u/s of swinging of its own. More energy than ½ M (that)² comes from the solver: a ragdoll
        // blowing apart, whose parts fly at hundreds of units a second.
        float carried = fastest + spinMax * reachMax + 12f;
        float bound = 0.5f * massMax * carried * carried;
        Input.SetButton(0, false);
        float endLowest = float.MaxValue;
        foreach (var z in zombies)
            foreach (var rb in z.GetComponentsInChildren<Rigidbody2D>()) endLowest = MathF.Min(endLowest, rb.position.Y - Ground(rb.position.X));
        float meanVx = sumVx / steps;
        _out.WriteLine($"mean vx {meanVx:F2}, fastest {fastest:F2}, worst pin gap {worstGap:F3}, lowest part {lowest:F3} over the ground ({endLowest:F3} at the end), peak KE {peakKe:F1} J of a bound of {bound:F1} J (top spin {spinMax:F1} rad/s, reach {reachMax:F2}, mass {massMax:F2})");

        Assert.True(meanVx > 0.8f * gc.maxVelocity.Value, $"the machine rolled at {meanVx:F2} u/s on average, not near its limit");
        Assert.All(zombies, z => Assert.True(z.isConnected() && !z.isDead()));
        Assert.True(worstGap <= 0.5f, $"a pin opened to {worstGap:F3}");
        // Rolled over by the machine a part is pressed into the ground by up to about half a limb and
        // pushed back out; one lost through it would end up under the slab. At the end all are on top.
        Assert.True(lowest > -0.75f, $"a part sank {-lowest:F3} below the ground");
        Assert.True(endLowest > -0.1f, $"a part ended {-endLowest:F3} below the ground");
        Assert.True(peakKe <= bound, $"a ragdoll's energy reached {peakKe:F1} J, over the {bound:F1} J the machine can carry it at");
    }
}
