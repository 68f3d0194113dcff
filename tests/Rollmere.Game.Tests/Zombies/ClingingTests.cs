/*
 * Follows a zombie through clinging to the machine, hurting it, letting go and grabbing other
 * zombies. Some tests call SetConnected directly to look at the change of state alone, while
 * others let real contacts bring it about. Damage and release happen in the physics step, so those
 * tests set the tuning values on the controller first, run a known number of steps and compare
 * health on both sides. A zombie's connected flag and the machine's connectedZombies list are
 * expected to agree throughout.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Zombies;

/// <summary>Clinging on and off, the clinging step's release and damages, and zombie-to-zombie grabbing over real contacts.</summary>
public sealed class ClingingTests : ZombieScene
{
    [Fact]
    public void Clinging_makes_a_static_zombie_dynamic_limp_and_biting_and_lists_it_once()
    {
        OpenQuiet();
        var z = Spawn(Zombie.ZombieType.Simple, new Vector2(6, 40));
        // Made static so that the change to dynamic can be seen to come from SetConnected.
        foreach (var b in Bodies(z)) b.bodyType = RigidbodyType2D.Static;
        var head = z.transform.Find("z_head")!;
        // Counted before clinging, to show further down that going limp stops the hinges' motors
        // but leaves the hinges themselves in place.
        int hinges = z.GetComponentsInChildren<HingeJoint2D>().Length;
        Assert.True(hinges >= 5);
        Assert.True(head.GetComponent<Animator>()!.IsPlaying("Idle"));

        z.SetConnected(true);
        // The repeated call must change nothing: the zombie may stand in the machine's list only
        // once.
        z.SetConnected(true);
        Frames(1);

        Assert.True(z.isConnected());
        Assert.All(Bodies(z), b => Assert.Equal(RigidbodyType2D.Dynamic, b.bodyType));
        Assert.Single(boulder.connectedZombies, z);
        Assert.True(head.GetComponent<Animator>()!.IsPlaying("Bite"));
        Assert.Empty(z.GetComponentsInChildren<HingeSpring>(true));
        Assert.All(z.GetComponentsInChildren<HingeJoint2D>(), h => Assert.False(h.useMotor));
        Assert.True(head.GetComponent<PolygonCollider2D>()!.isTrigger);
        Assert.Equal(hinges, z.GetComponentsInChildren<HingeJoint2D>().Length);

        z.SetConnected(false);
        Frames(1);

        Assert.False(z.isConnected());
        Assert.True(head.GetComponent<Animator>()!.IsPlaying("Idle"));
        Assert.DoesNotContain(z, boulder.connectedZombies);
        // Letting go strips every joint, the ragdoll's own hinges included and those on inactive
        // children too, so the body comes apart although the zombie does not count as dead.
        Assert.Empty(z.GetComponentsInChildren<Joint2D>(true));
        Assert.False(z.isDead());
    }

    [Fact]
    public void A_zombie_without_a_head_clings_and_lets_go_without_an_animation()
    {
        OpenQuiet();
        var z = Spawn(Zombie.ZombieType.Simple, new Vector2(6, 40));
        // The animations live on the head, so both calls below have to cope with finding none.
        EngineObject.Destroy(z.transform.Find("z_head")!.gameObject);
        Frames(1);
        z.SetConnected(true);
        Assert.Contains(z, boulder.connectedZombies);
        z.SetConnected(false);
        Frames(1);
        Assert.DoesNotContain(z, boulder.connectedZombies);
        Assert.Empty(z.GetComponentsInChildren<Joint2D>(true));
    }

    /// <summary>
    /// Release happens at a distance equal to the limit or above it. Floats near 2.5 lie about
    /// 0.00000024 apart, so the nudge puts the zombie just two of them below the limit, and there
    /// it still holds on.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-0.0000005f, false)]
    public void A_clinging_zombie_lets_go_at_exactly_the_disconnect_distance(float nudge, bool letsGo)
    {
        OpenQuiet();
        gc.zombieDisconnectByDistance = FloatReference.Constant(2.5f);
        gc.zombieConnectedDamage = FloatReference.Constant(0.5f);
        gc.zombieDamage = FloatReference.Constant(0.25f);
        var z = Spawn(Zombie.ZombieType.Simple, new Vector2(-8, 40));
        z.SetConnected(true);
        // Has to follow SetConnected, which makes the bodies dynamic; kinematic bodies are not
        // moved by gravity, so the distance is still exact when the step measures it.
        foreach (var b in Bodies(z)) b.bodyType = RigidbodyType2D.Kinematic;
        // Exactly 2.5 (or a hair less) to the right of the machine, in floats.
        z.transform.position = new Vector3(MachineAt.X + 2.5f + nudge, MachineAt.Y, 0);
        // Checks the set-up itself: if rounding moved the distance off the intended float, the
        // case would no longer test the boundary.
        Assert.Equal(2.5f + nudge, Vector2.Distance(MachineAt, new Vector2(z.transform.position.X, z.transform.position.Y)));
        float zombieHp = z.hp.Value, machineHp = boulder.hp.Value;

        Steps(1);

        Assert.Equal(!letsGo, z.isConnected());
        // The release comes before any damage in that step. A zombie that lets go loses nothing
        // and costs the machine nothing; one that holds on loses 0.5 and takes 0.25.
        Assert.Equal(letsGo ? zombieHp : zombieHp - 0.5f, z.hp.Value, 4);
        Assert.Equal(letsGo ? machineHp : machineHp - 0.25f, boulder.hp.Value, 4);
    }

    /// <summary>
    /// Simple and Soft share one tuning value while the other kinds listed have their own, and even
    /// a Friend hurts the machine it clings to.
    /// </summary>
    [Theory]
    [InlineData(Zombie.ZombieType.Simple, "zombieDamage")]
    [InlineData(Zombie.ZombieType.Soft, "zombieDamage")]
    [InlineData(Zombie.ZombieType.Strong, "strongDamage")]
    [InlineData(Zombie.ZombieType.Crawling, "crawlingDamage")]
    [InlineData(Zombie.ZombieType.Friend, "friendDamage")]
    public void A_clinging_zombie_bites_with_its_kinds_damage_every_physics_step(Zombie.ZombieType kind, string tuning)
    {
        OpenQuiet();
        // Without wear the zombie cannot die of clinging before the 50 bites are counted.
        gc.zombieConnectedDamage = FloatReference.Constant(0f);
        var z = Spawn(kind, new Vector2(MachineAt.X + 1.8f, MachineAt.Y));
        z.SetConnected(true);
        float hp = boulder.hp.Value;
        Steps(50);
        // Not scaled by the step length: a second of clinging costs 50 bites.
        Assert.Equal(hp - 50f * GameData.Current.Tuning(tuning).Value, boulder.hp.Value, 2);
    }

    [Fact]
    public void A_zombie_bites_once_more_in_the_step_it_dies_in()
    {
        OpenQuiet();
        gc.zombieConnectedDamage = FloatReference.Constant(1f);
        gc.zombieDamage = FloatReference.Constant(0.5f);
        var z = Spawn(Zombie.ZombieType.Simple, new Vector2(MachineAt.X + 1.8f, MachineAt.Y));
        z.SetConnected(true);
        // One step of wear takes exactly this last point, so health reaching 0 is already death.
        z.hp.Value = 1f;
        float hp = boulder.hp.Value;
        Steps(1);
        Assert.True(z.isDead());
        Assert.False(z.isConnected());
        Assert.Equal(hp - 0.5f, boulder.hp.Value, 4);
        // Further steps show that the bite in the step of death was the last one.
        Steps(3);
        Assert.Equal(hp - 0.5f, boulder.hp.Value, 4);
    }

    // A clinging zombie A drifts into a free zombie B: B's outstretched arm meets A's torso.
    [Theory]
    [InlineData(false, false, Zombie.ZombieType.Simple, false, false)]
    [InlineData(true, true, Zombie.ZombieType.Simple, false, false)]
    [InlineData(true, false, Zombie.ZombieType.Simple, false, true)]
    [InlineData(false, true, Zombie.ZombieType.Simple, false, true)]
    [InlineData(true, false, Zombie.ZombieType.Big, false, false)]
    [InlineData(true, false, Zombie.ZombieType.Block, false, false)]
    [InlineData(true, false, Zombie.ZombieType.Simple, true, false)]
    public void Zombies_grab_each_other_only_when_exactly_one_clings(bool aClings, bool bClings, Zombie.ZombieType bKind, bool doNotConnect, bool grabs)
    {
        OpenQuiet();
        var a = Spawn(Zombie.ZombieType.Simple, new Vector2(20, 60));
        var b = Spawn(bKind, new Vector2(bKind == Zombie.ZombieType.Simple ? 21.8f : bKind == Zombie.ZombieType.Block ? 21.6f : 22.4f, 60));
        if (doNotConnect)
            foreach (var t in b.GetComponentsInChildren<Transform>()) t.gameObject.AddComponent<DoNotConnect>();
        if (aClings) a.connected.Value = true;
        if (bClings) b.connected.Value = true;
        // Joints present before the contact are subtracted later, so only those made by a grab
        // count. Both zombies are summed because either may end up carrying the new joint.
        int joints = b.GetComponentsInChildren<DistanceJoint2D>().Length + a.GetComponentsInChildren<DistanceJoint2D>().Length;
        // Every body gets the same velocity, so the ragdoll drifts as a whole; 40 steps at 3 units
        // a second allow up to 2.4 units, enough to close the gap.
        foreach (var body in Bodies(a)) body.velocity = new Vector2(3f, 0);
        Steps(40);

        int made = b.GetComponentsInChildren<DistanceJoint2D>().Length + a.GetComponentsInChildren<DistanceJoint2D>().Length - joints;
        // The number of joints is left open, since more than one part may touch; what matters is
        // whether there are any.
        Assert.Equal(grabs, made > 0);
        if (!grabs)
        {
            // Without a grab neither flag may change, so touching alone neither spreads clinging
            // nor ends it.
            Assert.Equal(aClings, a.isConnected());
            Assert.Equal(bClings, b.isConnected());
            return;
        }
        // Whoever carries a new joint was marked clinging, and the joint holds it to the other's root.
        foreach (var (own, other) in new[] { (a, b), (b, a) })
            foreach (var joint in own.GetComponentsInChildren<DistanceJoint2D>())
            {
                Assert.True(own.isConnected());
                Assert.Same(other.GetComponent<Rigidbody2D>(), joint.connectedBody);
            }
    }

    [Fact]
    public void The_machine_pins_a_zombie_it_runs_into_and_the_zombie_hangs_on()
    {
        OpenQuiet();
        // Keeps the zombie from wearing down, so that it still hangs on when the 30 steps are
        // over.
        gc.zombieConnectedDamage = FloatReference.Constant(0f);
        var z = Spawn(Zombie.ZombieType.Simple, new Vector2(MachineAt.X + 2.2f, MachineAt.Y - 1f));
        // Thirty steps at 4 units a second make 2.4 units, more than the 2.2 between the two, so
        // the machine is sure to reach the zombie unless contact slows it first.
        body.velocity = new Vector2(4f, 0);
        Steps(30);
        Assert.True(z.isConnected());
        Assert.Contains(z, boulder.connectedZombies);
        Assert.NotEmpty(z.GetComponentsInChildren<DistanceJoint2D>());
        Assert.True(z.transform.Find("z_head")!.GetComponent<Animator>()!.IsPlaying("Bite"));
    }
}
