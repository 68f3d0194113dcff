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

    /// <summary>
    /// A crowd thrown at the spinning machine from every side, the machine and the zombies pinning as they touch:
    /// zombies pinned by several parts, to the machine and to each other, and (with a bite that wears them down) dying
    /// there. These seeds came apart with no finite pose while the hinges between pinned parts stayed in the solver,
    /// and while a zombie that died clinging got its hinges' limits back for the steps before its joints went.
    /// </summary>
    [Theory]
    [InlineData(Zombie.ZombieType.Soft, 12, 2, 0f)]
    [InlineData(Zombie.ZombieType.Circle, 12, 5, 0f)]
    [InlineData(Zombie.ZombieType.Simple, 12, 3, 0f)]
    [InlineData(Zombie.ZombieType.Strong, 12, 9, 0f)]
    [InlineData(Zombie.ZombieType.Simple, 16, 21, 8f)]
    [InlineData(Zombie.ZombieType.Strong, 16, 22, 8f)]
    public void A_crowd_tangled_on_the_spinning_machine_never_breaks_a_step(Zombie.ZombieType kind, int count, int seed, float diesAfterSeconds)
    {
        Open();
        ClearZombies();
        Frames(1);
        gc.zombieDamage = FloatReference.Constant(0f);
        gc.zombieDisconnectByDistance = FloatReference.Constant(1e4f);
        gc.fuel.Value = 1e6f;
        boulder.hp.Value = 1e9f;
        var finish = gc.finishLine!.transform;
        finish.position = new Vector3(finish.position.X + 1e5f, finish.position.Y, 0);
        var center = machine.transform.position.ToVector2();
        var rng = new System.Random(seed);
        Zombie? one = null;
        for (int i = 0; i < count; i++)
        {
            float a = (float)(rng.NextDouble() * MathF.Tau);
            var at = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (MachineBuilder.Radius * 1.2f + (float)rng.NextDouble());
            one = Templates.Instantiate("Zombies/" + kind, new Vector3(at, 0), (float)(rng.NextDouble() * 360)).GetComponent<Zombie>();
        }
        Frames(1, 0.02f);
        // Worn down while clinging: dead that many seconds after it took hold.
        gc.zombieConnectedDamage = FloatReference.Constant(diesAfterSeconds > 0 ? one!.hp.Value / (diesAfterSeconds * 50f) : 0f);

        using var rec = new Log.Recorder();
        Input.SetButton(0, true);
        var machinePins = new Dictionary<DistanceJoint2D, Zombie>();
        int mostPinnedParts = 0, diedClinging = 0;
        string? loop = null;
        var clinging = new HashSet<Zombie>();
        for (int s = 0; s < 40 * 50; s++)
        {
            Frames(1, 0.02f);
            foreach (var z in EngineObject.FindObjectsOfType<Zombie>())
            {
                if (z.isDead())
                {
                    if (clinging.Remove(z)) diedClinging++;
                    continue;
                }
                if (z.isConnected()) clinging.Add(z);
                var pins = z.GetComponentsInChildren<DistanceJoint2D>();
                foreach (var p in pins)
                    if (p.connectedBody == body) machinePins[p] = z;
                mostPinnedParts = Math.Max(mostPinnedParts, pins.Select(p => p.gameObject).Distinct().Count());
            }
            if (loop is null && s % 25 == 0 && ClosedLoop() is { } closing) loop = $"step {s}: the {closing} closes a loop";
        }
        Input.SetButton(0, false);
        _out.WriteLine($"{kind} x{count}, seed {seed}: {machinePins.Count} pins made by the machine, at most {mostPinnedParts} parts of one zombie pinned, {diedClinging} died clinging");

        Assert.DoesNotContain(rec.Lines(LogLevel.Warning), l => l.Contains("no finite pose", StringComparison.Ordinal));
        Assert.Null(loop);
        // The tangle was there: zombies pinned by several parts at once (and dying there when they are worn down).
        Assert.True(mostPinnedParts >= 3, $"at most {mostPinnedParts} parts of a zombie were pinned");
        Assert.True(diesAfterSeconds == 0 ? diedClinging == 0 : diedClinging >= 3, $"{diedClinging} died clinging");
        // Every pin the machine made on a zombie still alive is there, and holds wherever its part is still in play
        // (a head knocked off is not).
        Assert.All(
            machinePins.Where(e => EngineObject.Exists(e.Value) && !e.Value.isDead()).Select(e => e.Key),
            p => Assert.True(EngineObject.Exists(p) && (p.isActive || !p.gameObject.activeInHierarchy)));
    }

    /// <summary>
    /// Whether the joints in the solver that hold the clinging zombies close no loop: beyond the machine's own pins
    /// (which stay, whatever they join), every pin and hinge joins bodies nothing else joins.
    /// </summary>
    private static string? ClosedLoop()
    {
        var clinging = EngineObject.FindObjectsOfType<Zombie>().Where(z => z.isConnected()).ToArray();
        var joints = clinging.SelectMany(z => z.GetComponentsInChildren<Joint2D>()).Where(j => j.isActive).ToArray();
        var ids = new Dictionary<object, int>();
        var up = new List<int>();
        int Id(Rigidbody2D? rb)
        {
            object key = (object?)rb ?? ids;
            if (!ids.TryGetValue(key, out int k))
            {
                ids[key] = k = up.Count;
                up.Add(k);
            }
            return k;
        }
        int Root(int i) => up[i] == i ? i : up[i] = Root(up[i]);
        bool MachinePin(Joint2D j) => j is DistanceJoint2D && j.connectedBody?.GetComponentInParent<Zombie>() is null;
        foreach (var j in joints.Where(MachinePin)) up[Root(Id(j.attachedRigidbody))] = Root(Id(j.connectedBody));
        foreach (var j in joints.Where(j => !MachinePin(j)))
        {
            int a = Root(Id(j.attachedRigidbody)), b = Root(Id(j.connectedBody));
            if (a == b) return $"{j.GetType().Name} on '{j.gameObject.name}' of '{j.gameObject.GetComponentInParent<Zombie>()?.name}'";
            up[a] = b;
        }
        return null;
    }
}
