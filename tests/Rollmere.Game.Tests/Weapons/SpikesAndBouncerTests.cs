/*
 * Drives the spikes and the bouncer through real physics contacts. Zombies are thrown onto the
 * spikes at a set speed, and slabs are laid just under the bouncer while the machine sinks onto
 * them. Results are read from hit points, the last sound, ground marks and the count of weapon
 * acts, so a baseline is taken or the sound forgotten before each blow.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Weapons;

/// <summary>The contact weapons over real contacts: spikes on mount 0 (on top), the bouncer on mount 3 (below).</summary>
public sealed class SpikesAndBouncerTests : WeaponScene
{
    private const float SpikeHeight = 0.44f * WeaponBuilder.Scale;

    /// <summary>A zombie just above the middle spike's tip, moving down onto it at <paramref name="speed"/>.</summary>
    private Zombie DropOnSpikes(float speed, float hp, Zombie.ZombieType type = Zombie.ZombieType.Simple, float gap = 0.05f)
    {
        // A zombie pinned to the spikes also wears itself out; here only the blow counts.
        gc.zombieConnectedDamage.Value = 0f;
        var tip = MountAt(0) + new Vector2(0, SpikeHeight);
        // 0.3 is the radius of the zombie's collider, so gap is the clear space between its lowest
        // point and the spike's tip.
        var z = Bare(tip + new Vector2(0, 0.3f + gap), type, hp);
        Crowd(z);
        // Set after Crowd, whose step would otherwise already carry the zombie towards the spikes.
        z.GetComponent<Rigidbody2D>()!.velocity = new Vector2(0, -speed);
        return z;
    }

    /// <summary>
    /// Each mark is a child of GroundMask; tests compare against an earlier count, so marks already
    /// there do not matter.
    /// </summary>
    private static int Marks() => GameObject.Find("GroundMask")!.transform.childCount;

    [Fact]
    public void Spikes_touching_a_zombie_at_no_relative_speed_deal_nothing_and_neither_smash_nor_mark()
    {
        OpenFitted(0);
        int marks = Marks();
        ForgetSound();
        var z = DropOnSpikes(0f, 10f, gap: 0.004f);
        Steps(5);
        Assert.Equal(10f, z.hp.Value);
        Assert.Null(LastSound);
        Assert.Equal(marks, Marks());
    }

    [Fact]
    public void A_blow_hurts_by_the_impact_speed_and_a_killing_blow_smashes_and_marks_the_ground()
    {
        OpenFitted(0);
        var acts = Acts();
        var hurt = DropOnSpikes(4f, 100f);
        Steps(6);
        // damage 1.5 per unit of impact speed
        Assert.InRange(100f - hurt.hp.Value, 4f * 1.5f * 0.85f, 4f * 1.5f * 1.15f);
        Assert.Equal(1, acts(WeaponContext.Spikes));
        // Cleared away, with a step for it to take effect, so that the next zombie meets free
        // spikes.
        EngineObject.Destroy(hurt.gameObject);
        Steps(1);

        int marks = Marks();
        ForgetSound();
        // A speed of 6 gives about 9 damage against 3 hit points, well past lethal.
        var killed = DropOnSpikes(6f, 3f);
        Steps(6);
        Assert.True(killed.isDead());
        Assert.StartsWith("smash", LastSound);
        Assert.Equal(marks + 1, Marks());
    }

    [Fact]
    public void The_killing_blow_on_a_block_smashes_but_leaves_no_mark_and_a_dead_zombie_is_left_alone()
    {
        OpenFitted(0);
        int marks = Marks();
        ForgetSound();
        // Same speed and hit points as a blow that marks the ground for a simple zombie; only the
        // type differs.
        var block = DropOnSpikes(6f, 3f, Zombie.ZombieType.Block);
        Steps(6);
        Assert.True(block.isDead());
        Assert.StartsWith("smash", LastSound);
        Assert.Equal(marks, Marks());

        EngineObject.Destroy(block.gameObject);
        Steps(1);
        var dead = DropOnSpikes(6f, 3f);
        // Killed while still above the spikes, so it is already dead when it touches them.
        dead.GetDamage(5f);
        Assert.True(dead.isDead());
        ForgetSound();
        Steps(6);
        Assert.Null(LastSound);
    }

    [Fact]
    public void A_blow_on_a_limb_hurts_the_zombie_that_owns_it()
    {
        OpenFitted(0);
        var tip = MountAt(0) + new Vector2(0, SpikeHeight);
        // The owner hangs 2 units above the tip, out of reach, so it can lose hit points only
        // through its limb.
        var owner = Bare(tip + new Vector2(0, 2f), hp: 100f);
        var limb = new GameObject("Limb", owner.transform) { tag = "Zombie" };
        limb.transform.position = new Vector3(tip + new Vector2(0, 0.3f), 0);
        // The limb has a body of its own, so the contact is with that body and the owner has to be
        // found from it.
        var limbBody = limb.AddComponent<Rigidbody2D>(b => b.gravityScale = 0f);
        limb.AddComponent<CircleCollider2D>(c => c.radius = 0.25f);
        Crowd(owner);
        limbBody.velocity = new Vector2(0, -5f);
        Steps(6);
        Assert.True(owner.hp.Value < 100f);
    }

    /// <summary>A static slab tagged <paramref name="tag"/> whose top is just under the bouncer's pad.</summary>
    private GameObject SlabUnderBouncer(string tag)
    {
        var pad = MountAt(3) + new Vector2(0, (-0.3f - 0.065f) * WeaponBuilder.Scale);
        var slab = new GameObject("Slab") { tag = tag };
        // The slab is 1 unit high: half of that puts its top level with the pad, and 0.01 more
        // leaves a small gap.
        slab.transform.position = new Vector3(pad.X, pad.Y - 0.5f - 0.01f, 0);
        slab.AddComponent<BoxCollider2D>(b => b.size = new Vector2(3f, 1f));
        return slab;
    }

    /// <summary>
    /// The row with no force still expects one act: a contact is counted even when the kick moves
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("Hill", 260f, 1)]
    [InlineData("Hill", 0f, 1)]
    [InlineData("Untagged", 260f, 0)]
    [InlineData("Zombie", 260f, 0)]
    public void The_bouncer_kicks_once_per_new_contact_with_the_hill_through_the_machines_centre(string tag, float force, int kicks)
    {
        OpenFitted(-1, -1, -1, 2);
        gc.bouncerWeapon.upgrades[0].force = force;
        var acts = Acts();
        SlabUnderBouncer(tag);
        // At 0.5 units a second one step covers 0.01, just the gap above the slab.
        body.velocity = new Vector2(0, -0.5f);
        Steps(3);
        if (kicks > 0 && force > 0)
        {
            // One step of force times the mass: force × 0.02 units a second, whatever the mass, from the
            // first contact point (a corner of the pad) through the centre.
            var v = body.velocity;
            // For a force of 260 the expected speed is 5.2, accepted from 4.94 to 5.46.
            Assert.InRange(v.Length(), force * 0.02f * 0.95f, force * 0.02f * 1.05f);
            var corner = MountAt(3) + new Vector2(0.33f, -0.365f) * WeaponBuilder.Scale;
            // Taking back v × 0.04, two steps of travel, estimates where the centre was when the
            // kick came.
            var through = Vector2.Normalize(machine.transform.position.ToVector2() - v * 0.04f - corner);
            // Either bottom corner may touch first, so the direction is also compared with its
            // mirror image.
            Assert.True(MathF.Abs(Vector2.Dot(Vector2.Normalize(v), through)) > 0.99f || Vector2.Dot(Vector2.Normalize(v), new Vector2(-through.X, through.Y)) > 0.99f);
        }
        // Another 0.6 s gives a lasting contact time to show a second kick, which must not come.
        Steps(30);
        Assert.Equal(kicks, acts(WeaponContext.Bouncer));
    }
}
