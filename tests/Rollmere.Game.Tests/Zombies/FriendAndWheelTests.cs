/*
 * Sets off a friend's blast by running its Action coroutine, by driving the machine into it or by
 * killing it, then reads damage and pushes off the bodies. The wheel is checked first through its
 * gain formula and then as a body cut loose from its zombie. The blast tests fill gc.zombies by
 * hand, so the candidates are known. Frames advances by 1/60 s and Steps by physics steps of 0.02
 * s.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Zombies;

/// <summary>The friendly zombie's blast (reach, pushes, damage, once only) and the crawler wheel's drive.</summary>
public sealed class FriendAndWheelTests : ZombieScene
{
    /// <summary>
    /// The constants are set after Spawn has run the zombie's first frame, so its start cannot
    /// replace them before the blast reads them.
    /// </summary>
    private ZombieFriend Friend(Vector2 at, float radius = 3f, float damage = 5f, float force = 1f)
    {
        var z = Spawn(Zombie.ZombieType.Friend, at);
        var f = z.GetComponent<ZombieFriend>()!;
        f.radius = FloatReference.Constant(radius);
        f.damage = FloatReference.Constant(damage);
        f.force = FloatReference.Constant(force);
        return f;
    }

    [Fact]
    public void The_blast_reaches_zombies_nearer_than_its_radius_and_hurts_them_half_a_second_later()
    {
        OpenQuiet();
        var friend = Friend(new Vector2(20, 60), radius: 3f, damage: 4f);
        // With the friend at x = 20, this zombie is 2.9 away and the next exactly 3. At radius 3
        // only the first may be listed, so the comparison has to be strict.
        var near = Spawn(Zombie.ZombieType.Simple, new Vector2(17.1f, 60));
        var edge = Spawn(Zombie.ZombieType.Simple, new Vector2(23f, 60));
        gc.zombies = new[] { friend.GetComponent<Zombie>()!, near, edge };
        float nearHp = near.hp.Value;

        // The coroutine runs up to its first wait inside this call, so the flag, the target list
        // and the hidden sprites can be checked before a frame passes.
        friend.StartCoroutine(friend.Action(false));

        Assert.True(friend.wasZombieFriendExplosion);
        Assert.Equal(new[] { friend.GetComponent<Zombie>()!, near }, friend.killZombies);
        Assert.All(friend.GetComponentsInChildren<SpriteRenderer>(), s => Assert.False(s.enabled));
        Assert.Equal(nearHp, near.hp.Value);
        Frames(27); // 0.45 s
        Assert.Equal(nearHp, near.hp.Value);
        Assert.True(EngineObject.Exists(friend.gameObject));
        Frames(4); // 0.52 s
        Assert.Equal(nearHp - 4f, near.hp.Value);
        Assert.Equal(10f, edge.hp.Value);
        Frames(1);
        Assert.False(EngineObject.Exists(friend.gameObject));
        // Pushed hard away to the left; the one on the edge only stirs on its own springs.
        Assert.True(near.GetComponent<Rigidbody2D>()!.velocity.X < -1f);
        Assert.True(edge.GetComponent<Rigidbody2D>()!.velocity.Length() < 0.1f);
    }

    [Fact]
    public void Each_body_in_range_is_pushed_once_per_body_plus_once_and_the_root_once_more()
    {
        OpenQuiet();
        var friend = Friend(new Vector2(20, 60), radius: 5f, force: 1f);
        // A zombie of three bodies of mass 1, the root 2 units to the right of the blast.
        var root = Part(null, new Vector2(22, 60));
        var a = Part(root.transform, new Vector2(22, 61));
        var b = Part(a.transform, new Vector2(22, 62));
        var z = root.gameObject.AddComponent<Zombie>();
        // This frame lets the added Zombie component start before the blast works on it.
        Frames(1);
        gc.zombies = new[] { friend.GetComponent<Zombie>()!, z };

        friend.StartCoroutine(friend.Action(false));
        Steps(1);

        // F = (2, 0) × force 1 × root mass 1; N = 3, so the lower bodies get 4 F and the root 5 F for one step.
        float dv = 2f * 0.02f;
        // dv is 2 × 0.02 = 0.04, so the root should reach 5 × 0.04 = 0.2. The lower bodies are
        // compared with the root instead: 4 F / 5 F = 0.8.
        Assert.Equal(5f * dv, root.velocity.X, 2);
        Assert.Equal(0.8f, a.velocity.X / root.velocity.X, 3);
        Assert.Equal(0.8f, b.velocity.X / root.velocity.X, 3);
    }

    [Theory]
    [InlineData(false, "zombieExplosionForce")]
    [InlineData(true, "zombieFarExplosionForce")]
    public void A_near_machine_is_pushed_away_with_the_force_of_whoever_set_it_off(bool farWeapon, string tuning)
    {
        OpenQuiet();
        // Two units to the left at the same height is inside the radius of 3 and makes the push
        // run purely along +x.
        var friend = Friend(new Vector2(MachineAt.X - 2f, MachineAt.Y), radius: 3f);
        gc.zombies = new[] { friend.GetComponent<Zombie>()! };
        friend.StartCoroutine(friend.Action(farWeapon));
        Steps(1);
        // Force × mass for one step: the machine speeds up by force × step length, straight away from the blast.
        Assert.Equal(GameData.Current.Tuning(tuning).Value * 0.02f, body.velocity.X, 2);
        Assert.True(MathF.Abs(body.velocity.Y) < 0.05f);
    }

    [Fact]
    public void The_machine_touching_a_friend_twice_sets_off_one_blast_and_a_later_kill_none()
    {
        OpenQuiet();
        // Behind the friend (its arms reach the other way), so the machine meets its torso.
        var friend = Friend(new Vector2(MachineAt.X - 2.3f, MachineAt.Y - 1.02f));
        var z = friend.GetComponent<Zombie>()!;
        gc.zombies = new[] { z };
        int blasts;
        body.velocity = new Vector2(-4f, 0);
        // Twenty steps at 4 units a second cover at most 1.6 units. The loop ends at the contact,
        // and if there is none the next check fails.
        for (int i = 0; i < 20 && !friend.wasAction; i++) Steps(1);
        Assert.True(friend.wasAction);
        Assert.True(friend.wasZombieFriendExplosion);
        blasts = EngineObject.FindObjectsOfType<DestroyAfter>().Length;
        // Cleared by hand so that this flag cannot be what holds back a second blast.
        friend.wasAction = false;
        PutMachine(MachineAt);
        // The kill's own burst is a DestroyAfter too and would raise the count compared below.
        z.setDeadFx = false;
        z.GetDamage(1000f);
        Steps(2);
        Assert.Equal(blasts, EngineObject.FindObjectsOfType<DestroyAfter>().Length);
    }

    [Fact]
    public void A_friend_killed_by_damage_blasts_from_its_own_destroy_routine()
    {
        OpenQuiet();
        var friend = Friend(new Vector2(20, 60));
        var z = friend.GetComponent<Zombie>()!;
        gc.zombies = new[] { z };
        // Action is not called here: the kill leads to the blast, and its flag is already set when
        // GetDamage returns. The 40 frames below are 0.67 s, longer than the half-second delay
        // before the friend goes.
        z.GetDamage(1000f);
        Assert.True(friend.wasZombieFriendExplosion);
        Assert.True(z.isDead());
        Frames(40);
        Assert.False(EngineObject.Exists(friend.gameObject));
    }

    /// <summary>
    /// The gain is speed divided by v, held between 0.1 and 10. With speed 3, v = 6 gives 0.5, v =
    /// 300 would give 0.01 and is raised to 0.1, and v = 0.03 would give 100 and is cut to 10. Rest
    /// counts as the upper limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(6f, 0.5f)]
    [InlineData(300f, 0.1f)]
    [InlineData(0.03f, 10f)]
    public void The_wheel_pushes_harder_the_slower_it_goes_within_a_tenth_and_ten_times(float v, float gain)
        => Assert.Equal(gain, ZombieCrawlerWheel.Gain(3f, v), 4);

    [Fact]
    public void A_wheel_at_rest_near_the_machine_drives_back_and_up_with_ten_times_its_speed()
    {
        OpenQuiet();
        var z = Spawn(Zombie.ZombieType.Crawling, new Vector2(8, 20));
        var wheel = z.GetComponentInChildren<ZombieCrawlerWheel>()!;
        wheel.speed = FloatReference.Constant(3f);
        wheel.radius = FloatReference.Constant(14f);
        // The wheel alone: off its zombie, weightless, still and switched off until the test step.
        foreach (var j in wheel.GetComponents<Joint2D>()) EngineObject.Destroy(j);
        wheel.enabled = false;
        Steps(1);
        var rb = wheel.rb2!;
        // Cleared only after a step without the joints, so motion picked up while the wheel hung
        // on its zombie does not enter the result.
        rb.velocity = Vector2.Zero;
        Steps(1);
        wheel.enabled = true;
        float m = rb.mass;
        Steps(2);
        // The first frame's push at rest, (−1, 1) × 3 × 10, moved it for one step of 0.02 s.
        Assert.Equal(-30f / m * 0.02f, rb.velocity.X, 3);
        Assert.Equal(30f / m * 0.02f, rb.velocity.Y, 3);
    }

    [Fact]
    public void A_wheel_exactly_its_radius_away_from_the_machine_does_nothing()
    {
        OpenQuiet();
        var z = Spawn(Zombie.ZombieType.Crawling, new Vector2(14, 20));
        var wheel = z.GetComponentInChildren<ZombieCrawlerWheel>()!;
        foreach (var j in wheel.GetComponents<Joint2D>()) EngineObject.Destroy(j);
        wheel.enabled = false;
        Steps(1);
        var rb = wheel.rb2!;
        rb.velocity = Vector2.Zero;
        Steps(1);
        // The radius is set to the horizontal gap alone, although the machine also hangs about 20
        // units higher. A push that starts once the radius grows by 0.01 shows that height is left
        // out and that a gap equal to the radius is still out of reach.
        wheel.radius = FloatReference.Constant(wheel.transform.position.X - MachineAt.X);
        wheel.enabled = true;
        Steps(3);
        Assert.Equal(Vector2.Zero, rb.velocity);
        wheel.radius = FloatReference.Constant(wheel.transform.position.X - MachineAt.X + 0.01f);
        Steps(2);
        Assert.NotEqual(Vector2.Zero, rb.velocity);
    }

    [Fact]
    public void The_wheel_removes_itself_the_frame_after_its_zombie_clings()
    {
        OpenQuiet();
        var z = Spawn(Zombie.ZombieType.Crawling, new Vector2(8, 20));
        var wheel = z.GetComponentInChildren<ZombieCrawlerWheel>()!.gameObject;
        z.SetConnected(true);
        Frames(1);
        Assert.False(EngineObject.Exists(wheel));
        Assert.True(EngineObject.Exists(z.gameObject));
    }

    /// <summary>
    /// Mass 1 and no gravity let a force be read directly from the change in velocity. The circles
    /// are 0.1 in radius and stand 1 apart, so they do not touch and disturb each other.
    /// </summary>
    private static Rigidbody2D Part(Transform? parent, Vector2 at)
    {
        var go = new GameObject("part", parent) { tag = "Zombie" };
        go.transform.position = new Vector3(at, 0);
        go.AddComponent<CircleCollider2D>(c => c.radius = 0.1f);
        return go.AddComponent<Rigidbody2D>(b =>
        {
            b.mass = 1f;
            b.gravityScale = 0f;
        });
    }
}
