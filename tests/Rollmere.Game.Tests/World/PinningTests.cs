/*
 * Sends the floating machine into a single zombie of a chosen kind and checks whether a
 * DistanceJoint2D now ties the two together. Each test begins with Collide, which opens the scene
 * and returns while the zombie is still ahead, so the test can alter its colliders or timer before
 * the touch. The test then runs physics steps and reads the outcome from PinsTo, the zombie's
 * connected flag, the machine's list of clinging zombies or its health. The scene fields come from
 * RunScene, so Collide has to run before anything else uses them.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.World;

/// <summary>A zombie that touches the machine is pinned to it at the touch; some kinds and parts never are.</summary>
public sealed class PinningTests : RunScene
{
    /// <summary>A zombie of a kind standing in the air just ahead of the floating machine, and the machine sent into it.</summary>
    private Zombie Collide(Zombie.ZombieType kind, float speed = 6f)
    {
        Open();
        ClearZombies();
        Float();
        Steps(1);
        var m = machine.transform.position;
        // At the default 6 units a second the machine covers 0.12 in a step of 0.02 s, so a start
        // 2.2 ahead leaves the caller several steps before contact.
        var go = Templates.Instantiate("Zombies/" + kind, new Vector3(m.X + 2.2f, m.Y, 0), 0f);
        // The machine floats without gravity, so every body of the ragdoll must too, or the zombie
        // would drop out of its path.
        foreach (var b in go.GetComponentsInChildren<Rigidbody2D>()) b.gravityScale = 0f;
        var z = go.GetComponent<Zombie>()!;
        gc.zombies = new[] { z };
        Steps(1);
        body.velocity = new Vector2(speed, 0);
        return z;
    }

    /// <summary>
    /// Joints to other bodies are left out, so a joint inside the ragdoll cannot pass for a pin to
    /// the machine.
    /// </summary>
    private int PinsTo(Zombie z) => z.GetComponentsInChildren<DistanceJoint2D>().Count(j => j.connectedBody == body);

    [Fact]
    public void A_zombie_that_runs_into_the_machine_is_pinned_where_they_touched()
    {
        var z = Collide(Zombie.ZombieType.Simple);
        // Stops at the first pin; 30 steps is the limit, 0.6 s or 3.6 units of travel, so a
        // missing pin fails the assertion below instead of looping forever.
        for (int i = 0; i < 30 && PinsTo(z) == 0; i++) Steps(1);
        Steps(1);
        Assert.True(PinsTo(z) > 0);
        Assert.True(z.isConnected());
        Assert.Equal(new[] { z }, boulder.connectedZombies);
        var pin = z.GetComponentsInChildren<DistanceJoint2D>().First(j => j.connectedBody == body);
        // A zero-length pin: both anchors at the same world point, on the machine's rim.
        var a = pin.transform.TransformPoint(pin.anchor);
        var b = machine.transform.TransformPoint(pin.connectedAnchor);
        Assert.True(Vector2.Distance(a, b) < 0.05f, $"the pin's ends are {Vector2.Distance(a, b):F3} apart");
        // The equal ends checked above could lie anywhere, even at the machine's centre; this
        // range places them near its rim.
        float fromCentre = Vector2.Distance(a, machine.transform.position.ToVector2());
        Assert.InRange(fromCentre, 0.75f, 1.5f);
        // Dragged along with the machine from then on.
        body.velocity = new Vector2(8, 0);
        Steps(25);
        // Both ends are computed again from the moved transforms, so a pin left behind during the
        // half second of dragging would show as a gap.
        Assert.True(Vector2.Distance(pin.transform.TransformPoint(pin.anchor), machine.transform.TransformPoint(pin.connectedAnchor)) < 0.1f);
    }

    [Theory]
    [InlineData(Zombie.ZombieType.Block)]
    [InlineData(Zombie.ZombieType.Big)]
    public void Blocks_and_big_zombies_never_cling(Zombie.ZombieType kind)
    {
        var z = Collide(kind);
        Steps(30);
        Assert.Equal(0, PinsTo(z));
        Assert.False(z.isConnected());
        Assert.Empty(boulder.connectedZombies);
    }

    [Fact]
    public void A_big_zombie_shoves_the_machine_back_and_bites_once_in_two_seconds()
    {
        var z = Collide(Zombie.ZombieType.Big);
        // A level's first two seconds hold no push (the last one counts from level time 0).
        z.timeStart = Time.timeSinceLevelLoad - 2.01f;
        float hp = boulder.hp.Value;
        Steps(30);
        // Thirty steps last 0.6 s, well inside the two seconds, so a second bite would show here
        // as twice bigDamage.
        Assert.Equal(hp - z.bigDamage.Value, boulder.hp.Value, 3);
        Assert.True(body.velocity.X < 6f);
    }

    [Fact]
    public void A_big_zombie_touching_through_a_trigger_neither_clings_nor_shoves()
    {
        var z = Collide(Zombie.ZombieType.Big);
        // Done after Collide but before the touch, so the first contact already comes through
        // triggers.
        foreach (var c in z.GetComponentsInChildren<Collider2D>()) c.isTrigger = true;
        float hp = boulder.hp.Value;
        Steps(30);
        Assert.Equal(hp, boulder.hp.Value);
        Assert.Equal(0, PinsTo(z));
        Assert.False(z.isConnected());
    }

    [Fact]
    public void A_zombie_touching_through_a_trigger_is_pinned_at_its_root()
    {
        var z = Collide(Zombie.ZombieType.Simple);
        foreach (var c in z.GetComponentsInChildren<Collider2D>()) c.isTrigger = true;
        for (int i = 0; i < 30 && PinsTo(z) == 0; i++) Steps(1);
        Assert.True(PinsTo(z) > 0);
        var pin = z.GetComponentsInChildren<DistanceJoint2D>().First(j => j.connectedBody == body);
        // The root is read in the same step the pin appears, before any later motion can part the
        // two points.
        var root = z.transform.position.ToVector2();
        Assert.True(Vector2.Distance(pin.transform.TransformPoint(pin.anchor), root) < 0.05f);
    }

    [Fact]
    public void Parts_marked_not_to_connect_are_ignored()
    {
        var z = Collide(Zombie.ZombieType.Simple);
        foreach (var c in z.GetComponentsInChildren<Collider2D>()) c.gameObject.AddComponent<DoNotConnect>();
        Steps(30);
        Assert.Equal(0, PinsTo(z));
        Assert.False(z.isConnected());
    }
}
