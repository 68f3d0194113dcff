/*
 * Puts zombies through GetDamage, KillZombie, ExplodeChildren and PushBoulder and reads the
 * outcome from hit points, the kill count in gc, sprites, joints and velocities. Each test calls
 * OpenQuiet first, which clears the level's zombies and hangs the machine at MachineAt, and then
 * makes what it needs. Frames advances by 1/60 s and Steps by 0.02 s, and many waits are chosen to
 * end just before or just after a time limit. The culling tests put their zombies in gc.zombies
 * themselves.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Zombies;

/// <summary>The zombie's hit points, damage, death and burst, the big push and the circle's release, over the real scene.</summary>
public sealed class ZombieTests : ZombieScene
{
    /// <summary>
    /// Damage is written into hp, so a zombie that held the tuning variable itself would lower the
    /// starting value for those spawned after it.
    /// </summary>
    [Theory]
    [InlineData(Zombie.ZombieType.Simple, "simpleZombieHP")]
    [InlineData(Zombie.ZombieType.Circle, "simpleZombieHP")]
    [InlineData(Zombie.ZombieType.Soft, "simpleZombieHP")]
    [InlineData(Zombie.ZombieType.Block, "simpleZombieHP")]
    [InlineData(Zombie.ZombieType.Strong, "strongZombieHP")]
    [InlineData(Zombie.ZombieType.Crawling, "crawlingZombieHP")]
    [InlineData(Zombie.ZombieType.Friend, "friendZombieHP")]
    [InlineData(Zombie.ZombieType.Big, "bigHP")]
    public void Each_kind_starts_with_its_own_hit_points(Zombie.ZombieType kind, string tuning)
    {
        OpenQuiet();
        // Made directly and not through Spawn, because Spawn runs a frame, and the authored
        // variable has to be noted before the first frame can replace it.
        var made = Templates.Instantiate("Zombies/" + kind, new Vector3(5, 40, 0)).GetComponent<Zombie>()!;
        var authored = made.hp.Variable;
        Frames(1);
        float expected = GameData.Current.Tuning(tuning).Value;
        Assert.Equal(expected, made.hp.Value);
        // The big zombie writes into its authored variable (its bar's); the others into a private one.
        if (kind == Zombie.ZombieType.Big) Assert.Same(authored, made.hp.Variable);
        else Assert.NotSame(GameData.Current.Tuning(tuning), made.hp.Variable);
    }

    /// <summary>
    /// Built from the enum, so a new zombie type is tested without a change here.
    /// </summary>
    public static TheoryData<Zombie.ZombieType> Kinds() => new(Enum.GetValues<Zombie.ZombieType>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_is_a_tagged_ragdoll_on_the_zombie_layer_that_the_rules_can_work_with(Zombie.ZombieType kind)
    {
        OpenQuiet();
        // Beyond the crawler wheel's reach, so nothing drives it.
        var z = Spawn(kind, new Vector2(40, 30));
        Assert.Equal(kind, z.zombieType);
        // The root carries the body, a collider and a sprite (death hides or fades them).
        Assert.NotNull(z.GetComponent<Rigidbody2D>());
        Assert.NotNull(z.GetComponent<Collider2D>());
        Assert.NotNull(z.GetComponent<SpriteRenderer>());
        int layer = LayerMask.NameToLayer("Zombies");
        // Passing true takes in inactive objects, so parts that are switched off until later must
        // carry the tag and the layer as well.
        Assert.All(z.GetComponentsInChildren<Rigidbody2D>(true), b =>
        {
            Assert.Equal("Zombie", b.gameObject.tag);
            Assert.Equal(layer, b.gameObject.layer);
        });
        Assert.Equal(kind == Zombie.ZombieType.Friend, z.GetComponent<ZombieFriend>() is not null);
        Assert.Equal(kind == Zombie.ZombieType.Crawling, z.GetComponentInChildren<ZombieCrawlerWheel>() is not null);
        Assert.Equal(kind == Zombie.ZombieType.Big, z.bigBossSlider is not null);
        // A block has a list of parts where the others have a head, so it leaves before the checks
        // on head, stillness and removal.
        if (kind == Zombie.ZombieType.Block)
        {
            Assert.Equal(4, z.GetComponent<BlockParts>()!.blockParts.Length);
            return;
        }
        var head = z.transform.Find("z_head")!;
        Assert.NotNull(head.GetComponent<PolygonCollider2D>());
        var anim = head.GetComponent<Animator>()!;
        Assert.True(anim.HasState("Bite") && anim.HasState("Idle"));
        Assert.NotNull(head.GetComponent<HingeSpring>()!.hinge);
        // Left alone it keeps still: no part flies off in its first second.
        Steps(50);
        Assert.All(z.GetComponentsInChildren<Rigidbody2D>(), b => Assert.True(b.velocity.Length() < 2f, $"{b.gameObject.name} moves at {b.velocity.Length():F2}"));
        EngineObject.Destroy(z.gameObject);
        // Destroy shows only once the frame has ended. The list can then be empty because
        // OpenQuiet had cleared the other zombies.
        Frames(1);
        Assert.Empty(EngineObject.FindObjectsOfType<Zombie>());
    }

    [Fact]
    public void Damage_wears_hit_points_down_and_the_hit_that_ends_them_kills_at_once()
    {
        OpenQuiet();
        var z = Spawn(Zombie.ZombieType.Simple, new Vector2(6, 40));
        // Five hit points make two hits of 3 cross zero: 5 goes to 2, still alive, and 2 goes to
        // -1, dead. The value is not held at zero.
        z.hp.Value = 5f;
        // The haptic count is static and can hold earlier pulses, so it is compared with its value
        // at the start.
        int haptics = Haptics.selectionCount;
        int kills = gc.killedZombies;

        z.GetDamage(3f);
        Assert.Equal(2f, z.hp.Value);
        Assert.False(z.wasKilled);
        Assert.False(z.isDead());
        Assert.Equal(haptics, Haptics.selectionCount);

        z.GetDamage(3f);
        Assert.Equal(-1f, z.hp.Value);
        Assert.True(z.wasKilled);
        Assert.True(z.isDead());
        Assert.Equal(haptics + 1, Haptics.selectionCount);
        Assert.Equal(kills + 1, gc.killedZombies);
        // Already burst: no joint is left holding the body together once the frame ends.
        Frames(1);
        Assert.Empty(z.GetComponentsInChildren<Joint2D>(true));

        // A hit on a dead zombie must change nothing, or one zombie would count as two kills.
        z.GetDamage(3f);
        Assert.Equal(-1f, z.hp.Value);
        Assert.Equal(haptics + 1, Haptics.selectionCount);
        Assert.Equal(kills + 1, gc.killedZombies);
    }

    [Fact]
    public void A_hit_with_a_broken_reference_is_swallowed_and_changes_nothing_else()
    {
        OpenQuiet();
        var z = Spawn(Zombie.ZombieType.Simple, new Vector2(6, 40));
        // An empty reference plays the broken one. GetDamage has to return normally, since an
        // exception would end the test before the check below.
        z.hp = new FloatReference();
        z.GetDamage(3f);
        Assert.False(z.isDead());
    }

    [Fact]
    public void The_boss_bar_shows_the_share_of_hit_points_lost()
    {
        OpenQuiet();
        var z = Spawn(Zombie.ZombieType.Big, new Vector2(8, 40));
        Assert.NotNull(z.bigBossSlider);
        // The bar divides by bigHP, so both values are set: 25 of 100 lost leaves 75, and 1 - 75 /
        // 100 = 0.25.
        z.bigHP = FloatReference.Constant(100f);
        z.hp.Value = 100f;
        z.GetDamage(25f);
        Assert.Equal(0.25f, z.bigBossSlider!.value, 5);
    }

    [Fact]
    public void A_dead_zombie_waits_three_seconds_fades_in_twenty_steps_and_is_removed()
    {
        OpenQuiet();
        var z = Spawn(Zombie.ZombieType.Simple, new Vector2(6, 40));
        var go = z.gameObject;
        z.GetDamage(1000f);
        Assert.True(z.isDead());
        Assert.Contains(z.sprites, s => s.gameObject.name == "z_head");
        var sprite = z.GetComponent<SpriteRenderer>()!;

        // Three seconds are 180 frames. At 177 the sprite is still solid, and at 183 one of twenty
        // steps is done: 1 - 1/20 = 0.95. At 294 frames it is nearly clear and at 306 it is gone,
        // so the fade takes about 2 s, or 0.1 s a step.
        Frames(177); // 2.95 s
        Assert.Equal(1f, sprite.color.a, 4);
        Frames(6); // 3.05 s: the first step of the fade
        Assert.Equal(0.95f, sprite.color.a, 4);
        Frames(111); // 4.9 s
        Assert.True(EngineObject.Exists(go));
        Assert.True(sprite.color.a < 0.1f);
        Frames(12); // 5.1 s
        Assert.False(EngineObject.Exists(go));
    }

    [Fact]
    public void A_burst_pushes_the_root_once_and_every_body_below_it_twice()
    {
        OpenQuiet();
        gc.zombieExplodeChildrenForce = FloatReference.Constant(1f);
        // root > child > grandchild, all of mass 1, weightless; the centre far to the left, so every push is along +x.
        var root = Body(null, new Vector2(10, 40));
        var child = Body(root.transform, new Vector2(11, 40));
        var grandchild = Body(child.transform, new Vector2(12, 40));
        // Turned into a trigger beforehand so that the burst has something to undo: it must make
        // the collider solid again and move the part to the ZombieConnected layer.
        grandchild.GetComponent<Collider2D>()!.isTrigger = true;
        root.gameObject.AddComponent<Zombie>();
        Frames(1);

        // The velocities are read with no step in between, so the push must act at once, as an
        // impulse. With force 1 on mass 1 each push adds 1 to the velocity, giving 1 for the root
        // and 2 for the bodies below it.
        Zombie.ExplodeChildren(root.gameObject, new Vector3(-1000, 40, 0));

        Assert.Equal(1f, root.velocity.X, 3);
        Assert.Equal(2f, child.velocity.X, 3);
        Assert.Equal(2f, grandchild.velocity.X, 3);
        Assert.False(grandchild.GetComponent<Collider2D>()!.isTrigger);
        Assert.Equal(LayerMask.NameToLayer("ZombieConnected"), grandchild.gameObject.layer);
    }

    [Fact]
    public void A_burst_block_keeps_its_layer()
    {
        OpenQuiet();
        var z = Spawn(Zombie.ZombieType.Block, new Vector2(6, 40));
        int zombies = LayerMask.NameToLayer("Zombies");
        // Death swaps the block for its parts: they become active while the block's own sprite and
        // collider are switched off. Unlike the ragdoll in the test above, they must stay on the
        // Zombies layer.
        z.GetDamage(1000f);
        Assert.Equal(zombies, z.gameObject.layer);
        Assert.All(z.GetComponent<BlockParts>()!.blockParts, p =>
        {
            Assert.True(p.activeSelf);
            Assert.Equal(zombies, p.layer);
        });
        Assert.False(z.GetComponent<SpriteRenderer>()!.enabled);
        Assert.False(z.GetComponent<PolygonCollider2D>()!.enabled);
    }

    [Fact]
    public void A_kill_at_the_hit_part_itself_gives_that_part_no_push()
    {
        OpenQuiet();
        gc.zombieExplodeChildrenForce = FloatReference.Constant(5f);
        gc.killZombieForce = FloatReference.Constant(5f);
        var z = Spawn(Zombie.ZombieType.Simple, new Vector2(6, 40));
        var head = z.transform.Find("z_head")!.gameObject;
        var headBody = head.GetComponent<Rigidbody2D>()!;
        // The centre lies exactly on the head, so the direction of its push has no length.
        // Normalising that without a guard would give NaN, so the head must stay at zero velocity
        // while the root, which stands elsewhere, is still pushed.
        var at = new Vector3(headBody.position, 0);

        // The collider belongs to a part, yet the whole zombie has to die.
        Zombie.KillZombie(head.GetComponent<Collider2D>()!, at);

        Assert.True(z.isDead());
        Assert.Equal(Vector2.Zero, headBody.velocity);
        Assert.NotEqual(Vector2.Zero, z.GetComponent<Rigidbody2D>()!.velocity);
        Assert.False(float.IsNaN(headBody.position.X));
    }

    [Fact]
    public void Killing_hides_sprites_and_bar_instead_of_the_effect_when_a_weapon_plays_its_own()
    {
        OpenQuiet();
        var z = Spawn(Zombie.ZombieType.Big, new Vector2(8, 40));
        // This flag chooses between two endings: when it is off, the kill hides the sprites and
        // the bar and adds no emitter, so the count taken next must be the same after the hit.
        z.setDeadFx = false;
        int effects = EngineObject.FindObjectsOfType<ParticleEmitter>().Length;
        z.GetDamage(1e6f);
        Assert.All(z.GetComponentsInChildren<SpriteRenderer>(true), s => Assert.False(s.enabled));
        Assert.False(z.bigBossSlider!.gameObject.activeSelf);
        Assert.Equal(effects, EngineObject.FindObjectsOfType<ParticleEmitter>().Length);
    }

    [Theory]
    [InlineData(Zombie.ZombieType.Simple, "FX/ParticlesKill")]
    [InlineData(Zombie.ZombieType.Big, "FX/ParticlesKillBoss")]
    public void A_kill_spawns_its_kind_of_burst_where_the_zombie_stood(Zombie.ZombieType kind, string effect)
    {
        OpenQuiet();
        var z = Spawn(kind, new Vector2(8, 40));
        int before = EngineObject.FindObjectsOfType<DestroyAfter>().Length;
        Assert.True(Templates.Has(effect));
        // Noted before the kill, because the burst pushes the bodies and the position could no
        // longer be relied on.
        var stood = z.transform.position;
        z.GetDamage(1e6f);
        var bursts = EngineObject.FindObjectsOfType<DestroyAfter>();
        Assert.Equal(before + 1, bursts.Length);
        // The last object found is taken as the newest one.
        Assert.Equal(stood, bursts[^1].transform.position);
    }

    [Fact]
    public void The_big_zombie_pushes_at_most_every_two_seconds()
    {
        OpenQuiet();
        var z = Spawn(Zombie.ZombieType.Big, new Vector2(8, 40));
        z.bigDamage = FloatReference.Constant(5f);
        Frames(150); // past the first 2 s of the level
        float hp = boulder.hp.Value;

        z.PushBoulder(new Vector2(1, 40));
        Steps(1);
        Assert.Equal(hp - 5f, boulder.hp.Value, 3);
        Assert.True(body.velocity.X < 0 && body.velocity.Y > 0, $"pushed back and up, got {body.velocity}");

        // Stopping the machine here means that any velocity seen after the next call would have to
        // come from a second push.
        PutMachine(MachineAt);
        Steps(74); // 1.5 s after the push
        z.PushBoulder(new Vector2(1, 40));
        Steps(1);
        Assert.Equal(hp - 5f, boulder.hp.Value, 3);
        Assert.Equal(Vector2.Zero, body.velocity);

        // The refused push must not start the wait anew. This call comes only 31 steps, 0.62 s,
        // after it, but 106 steps, 2.12 s, after the push that counted, so it has to go through.
        Steps(30); // 2.1 s after the push
        z.PushBoulder(new Vector2(1, 40));
        Assert.Equal(hp - 10f, boulder.hp.Value, 3);
    }

    [Fact]
    public void A_circle_zombie_waits_static_until_the_machine_is_more_than_three_units_past()
    {
        OpenQuiet();
        // Well below the machine's path, so only the horizontal rule can release it.
        var z = Spawn(Zombie.ZombieType.Circle, new Vector2(10, 30));
        var rb = z.GetComponent<Rigidbody2D>()!;
        Assert.Equal(RigidbodyType2D.Static, rb.bodyType);
        // The zombie stands at x = 10, so these places are short of it, level with it and exactly
        // 3 past it. None may release it; 13.1 does.
        foreach (float x in new[] { 5f, 10f, 13f })
        {
            PutMachine(new Vector2(x, 40));
            Steps(1);
            Assert.Equal(RigidbodyType2D.Static, rb.bodyType);
        }
        PutMachine(new Vector2(13.1f, 40));
        Steps(1);
        Assert.Equal(RigidbodyType2D.Dynamic, rb.bodyType);
    }

    [Fact]
    public void Finding_the_zombie_walks_up_from_any_part_and_finds_none_outside()
    {
        OpenQuiet();
        var z = Spawn(Zombie.ZombieType.Simple, new Vector2(6, 40));
        // Face is two levels below the root, so the search has to climb more than one parent. It
        // starts with the object itself, and it gives null when no ancestor has a Zombie or the
        // input is null.
        Assert.Same(z, Zombie.FindParentZombie(z.transform.Find("z_head")!.Find("Face")!.gameObject));
        Assert.Same(z, Zombie.FindParentZombie(z.gameObject));
        Assert.Null(Zombie.FindParentZombie(machine));
        Assert.Null(Zombie.FindParentZombie(null));
    }

    [Fact]
    public void A_culled_zombie_has_every_body_out_of_the_world_and_a_dead_one_is_left_to_fall_apart()
    {
        OpenQuiet();
        var far = Spawn(Zombie.ZombieType.Simple, new Vector2(60, 40));
        var dead = Spawn(Zombie.ZombieType.Simple, new Vector2(70, 40));
        // Killed before it is listed, so the distance check meets it already dead.
        dead.GetDamage(1000f);
        gc.zombies = new[] { far, dead };
        // The machine is at x = 0, so both zombies, at 60 and 70, are beyond 32 and only being
        // dead can spare the second. Moving the machine to x = 50 later brings the first within
        // 10.
        gc.disableZombiesByDistance = FloatReference.Constant(32f);
        Frames(2);
        Assert.False(far.gameObject.activeSelf);
        // Switched off, not asleep: no body of it is simulated at all.
        Assert.All(Bodies(far), b => Assert.False(b.simulated));
        Assert.True(dead.gameObject.activeSelf);
        Assert.Contains(Bodies(dead), b => b.simulated);
        PutMachine(new Vector2(50, 40));
        Frames(2);
        Assert.True(far.gameObject.activeSelf);
        Assert.All(Bodies(far), b => Assert.True(b.simulated));
    }

    [Fact]
    public void A_culled_zombie_takes_no_damage_from_far_away_and_dies_normally_once_back_in_play()
    {
        OpenQuiet();
        // A warning that mentions a coroutine would show that a hit had tried to start the death
        // routine on an object that is switched off.
        using var log = new Log.Recorder();
        var far = Spawn(Zombie.ZombieType.Simple, new Vector2(60, 40));
        float full = far.hp.Value;
        gc.zombies = new[] { far };
        gc.disableZombiesByDistance = FloatReference.Constant(32f);
        Frames(2);
        Assert.False(far.gameObject.activeSelf);
        int kills = gc.killedZombies;

        // A blast's list gathered before the cull, or the machine's burst: neither may leave it alive at no hit points.
        Assert.False(WeaponContext.Hit(far, 1000f, WeaponContext.Blast));
        // The weapon's route and the direct call are both tried, since each could take hit points
        // without a death to follow.
        far.GetDamage(1000f);
        Assert.Equal(full, far.hp.Value);
        Assert.False(far.isDead());
        Assert.Equal(kills, gc.killedZombies);
        Assert.DoesNotContain(log.Lines(LogLevel.Warning), l => l.Contains("Coroutine", StringComparison.Ordinal));

        // From x = 50 the zombie is 10 away, inside the 32, so it is switched on again. The same
        // 1000 damage that was refused must now kill it and count once.
        PutMachine(new Vector2(50, 40));
        Frames(2);
        Assert.True(far.gameObject.activeSelf);
        far.GetDamage(1000f);
        Assert.True(far.isDead());
        Assert.Equal(kills + 1, gc.killedZombies);
        Assert.DoesNotContain(log.Lines(LogLevel.Warning), l => l.Contains("Coroutine", StringComparison.Ordinal));
    }

    /// <summary>
    /// Mass 1 without gravity makes an impulse equal to the velocity it gives. Boxes 0.2 wide and 1
    /// apart do not touch, so contacts add nothing.
    /// </summary>
    private static Rigidbody2D Body(Transform? parent, Vector2 at)
    {
        var go = new GameObject("part", parent) { tag = "Zombie" };
        go.transform.position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>(b => b.size = new Vector2(0.2f, 0.2f));
        return go.AddComponent<Rigidbody2D>(b =>
        {
            b.mass = 1f;
            b.gravityScale = 0f;
        });
    }
}
