using System.Numerics;
using Rollmere.Game.Tests.World;
using Xunit.Abstractions;

namespace Rollmere.Game.Tests.Zombies;

/// <summary>
/// A plain zombie pinned to the rolling machine by every one of its six parts, over the real scene, drive and physics:
/// the hinges between its pinned parts turn freely while it clings, so limbs pinned past their limits (a violent hit does that) never fight
/// the pins and the solver never blows up.
/// </summary>
public sealed class PinnedHingeTests : RunScene
{
    private readonly ITestOutputHelper _out;

    public PinnedHingeTests(ITestOutputHelper output) => _out = output;

    private static readonly string[] Parts = { "", "z_head", "z_arm_front", "z_arm_back", "z_leg_front", "z_leg_back" };

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(60f, 30f)]
    [InlineData(150f, 60f)]
    [InlineData(-90f, 90f)]
    public void A_zombie_pinned_by_all_six_parts_rides_the_spinning_machine_with_no_broken_step(float turn, float past)
    {
        Open();
        ClearZombies();
        Frames(1);
        gc.zombieConnectedDamage = FloatReference.Constant(0f);
        gc.zombieDamage = FloatReference.Constant(0f);
        gc.zombieDisconnectByDistance = FloatReference.Constant(1e4f);
        gc.fuel.Value = 1e6f;
        var finish = gc.finishLine!.transform;
        finish.position = new Vector3(finish.position.X + 1e5f, finish.position.Y, 0);

        // Laid against the rim, turned so that every part touches the machine, each part pinned where it lies.
        var center = new Vector2(machine.transform.position.X, machine.transform.position.Y);
        var z = Templates.Instantiate("Zombies/Simple", new Vector3(center + new Vector2(0, MachineBuilder.Radius * 0.6f), 0), turn).GetComponent<Zombie>()!;
        Frames(1, 0.02f);
        // A violent hit leaves limbs past their hinges' limits when they are pinned; the pins then hold them there.
        foreach (var h in z.GetComponentsInChildren<HingeJoint2D>())
        {
            var t = h.transform;
            var pivot = t.TransformPoint(h.anchor);
            float by = (h.limits.max + past) * Mathf.Deg2Rad;
            var rel = new Vector2(t.position.X, t.position.Y) - pivot;
            var turned = new Vector2(rel.X * MathF.Cos(by) - rel.Y * MathF.Sin(by), rel.X * MathF.Sin(by) + rel.Y * MathF.Cos(by));
            t.position = new Vector3(pivot + turned, 0);
            t.rotation += h.limits.max + past;
        }
        z.SetConnected(true);
        var pins = new List<DistanceJoint2D>();
        foreach (var name in Parts)
        {
            var part = name.Length == 0 ? z.gameObject : z.transform.Find(name)!.gameObject;
            var p = part.transform.position;
            pins.Add(Zombie.Pin(part, body, new Vector2(p.X, p.Y)));
        }
        var hinges = z.GetComponentsInChildren<HingeJoint2D>();
        Assert.NotEmpty(hinges);
        Assert.All(hinges, h => Assert.False(h.useLimits));

        using var rec = new Log.Recorder();
        Input.SetButton(0, true);
        float spinMax = 0, angleMax = 0;
        for (int s = 0; s < 40 * 50; s++)
        {
            Frames(1, 0.02f);
            foreach (var rb in z.GetComponentsInChildren<Rigidbody2D>())
            {
                Assert.True(float.IsFinite(rb.position.X) && float.IsFinite(rb.angularVelocity), $"step {s}: {rb.gameObject.name} is not finite");
                spinMax = MathF.Max(spinMax, MathF.Abs(rb.angularVelocity));
            }
            foreach (var h in hinges) angleMax = MathF.Max(angleMax, MathF.Abs(h.jointAngle));
        }
        Input.SetButton(0, false);
        _out.WriteLine($"turned {turn}, {past} past the limits: fastest part spin {spinMax:0} deg/s, widest hinge angle {angleMax:0}, machine at x {body.position.X:0}");

        Assert.DoesNotContain(rec.Lines(LogLevel.Warning), l => l.Contains("no finite pose", StringComparison.Ordinal));
        // Limits held against the pins wind the limbs round and round (hundreds of turns) at the solver's spin cap.
        Assert.InRange(angleMax, 0f, 360f);
        // Every pin the machine made is still there, and still holds.
        Assert.All(pins, p => Assert.True(EngineObject.Exists(p)));
        Assert.True(z.connected.Value);
        // Letting go: the zombie falls apart as ever.
        z.SetConnected(false);
        Frames(1);
        Assert.Empty(z.GetComponentsInChildren<Joint2D>());
    }
}
