/*
 * Runs the electric weapons in a live scene where WeaponScene has removed the level's zombies and
 * the machine hangs still. Most laser tests hand a made-up hit straight to
 * LazerController.LaserHit, so the result does not depend on whether the beam is burning; their
 * targets stand aside, where the real beam adds no damage. The stun gun tests call CheckZombies
 * directly for reach and kills, and step the clock where timing matters. A test registers its
 * zombies through Crowd before it strikes, and calls ForgetSound before it judges LastSound.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Weapons;

/// <summary>The electric weapons: the laser's bursts and hits, the stun gun's reach, zaps and their timing.</summary>
public sealed class LaserAndStunTests : WeaponScene
{
    /// <summary>
    /// Only the collider is filled in; point, normal and distance keep their defaults, so these
    /// tests exercise just what LaserHit derives from the collider.
    /// </summary>
    private static RaycastHit2D HitOn(Component target) => new() { collider = target.GetComponent<Collider2D>() };

    /// <summary>Beside the machine, out of the way of a beam from mount 0.</summary>
    private Vector2 OffBeam => MountAt(0) + new Vector2(5f, -2f);

    private LineBeam BeamOn(int mount) => MachineBuilder.Mount(machine, mount).Find("Laser")!.GetComponent<LineBeam>()!;

    [Fact]
    public void Beams_burn_for_the_work_time_rest_for_the_duration_and_beams_of_other_mounts_stay_off()
    {
        OpenFitted(1);
        var beam = BeamOn(0);
        var idle = BeamOn(1);
        float rest = gc.laserWeapon.upgrades[0].duration;
        // Lengths of the runs of on and off steps; the first run was cut by the scene's own start.
        var runs = new List<(bool on, int steps)>();
        for (int i = 0; i < 500; i++)
        {
            Steps(1);
            // A new run opens whenever the beam's state differs from the last one recorded.
            if (runs.Count == 0 || runs[^1].on != beam.isOn) runs.Add((beam.isOn, 0));
            // The list holds value tuples, so the entry is replaced whole; its count cannot be
            // raised in place.
            runs[^1] = (runs[^1].on, runs[^1].steps + 1);
            Assert.False(idle.isOn);
        }
        Assert.True(runs[0].on);
        // With four runs the loop below checks at least two, and since runs alternate that covers
        // one rest and one burn.
        Assert.True(runs.Count >= 4);
        // The first run is skipped because it began before counting, the last because the 500
        // steps may have cut it short.
        for (int r = 1; r < runs.Count - 1; r++)
        {
            // A phase ends once its time is past (one more step), the switch shows a step later.
            float expected = runs[r].on ? 1f : rest;
            // The allowance is two steps of 0.02 s plus a rounding margin: a burn of 1 s may span
            // 50 to 52 steps, up to 1.04 s.
            Assert.InRange(runs[r].steps * 0.02f, expected, expected + 0.041f);
        }
    }

    [Theory]
    // hp, damage, kind: a hit that is not above the hit points kills
    [InlineData(10f, 10f, Zombie.ZombieType.Simple, "ParticlesKillElectric", true)]
    [InlineData(11f, 10f, Zombie.ZombieType.Simple, "ParticlesDamageElectric", false)]
    [InlineData(8f, 10f, Zombie.ZombieType.Big, "ParticlesKillBoss", true)]
    public void A_laser_hit_shows_damage_or_the_electric_kill_with_a_laser_sound(float hp, float damage, Zombie.ZombieType kind, string effect, bool lethal)
    {
        OpenFitted(1);
        gc.laserWeapon.upgrades[0].damage = damage;
        var z = Bare(OffBeam, kind, hp);
        Crowd(z);
        ForgetSound();
        LazerController.Instance!.LaserHit(HitOn(z));
        Assert.Equal(1, Effects(effect));
        Assert.Equal(lethal, z.isDead());
        // The lethal hit clears setDeadFx, while a hit the zombie survives leaves it set.
        Assert.Equal(lethal, !z.setDeadFx);
        if (lethal) Assert.Contains(LastSound, new[] { "lazer1", "lazer2" });
        else
        {
            Assert.Null(LastSound);
            Assert.Equal(hp - damage, z.hp.Value);
        }
    }

    [Fact]
    public void A_second_lethal_hit_on_a_killed_zombie_shows_and_plays_nothing_but_still_clears_its_death_effect()
    {
        OpenFitted(1);
        var z = Bare(OffBeam, hp: 4f);
        Crowd(z);
        // Five damage against 4 hit points kills without the laser, so anything shown or played
        // later can only come from the second hit.
        z.GetDamage(5f);
        Assert.True(z.wasKilled);
        Steps(2);
        ForgetSound();
        // Raised again by hand, so that the final check proves this hit cleared it and not the
        // earlier death.
        z.setDeadFx = true;
        LazerController.Instance!.LaserHit(HitOn(z));
        Assert.Equal(0, Effects("ParticlesKillElectric"));
        Assert.Null(LastSound);
        Assert.False(z.setDeadFx);
    }

    [Theory]
    [InlineData(GameController.State.MainMenu)]
    [InlineData(GameController.State.GameIntro)]
    [InlineData(GameController.State.GameOver)]
    public void Laser_hits_outside_a_run_do_nothing(GameController.State state)
    {
        OpenFitted(1);
        var z = Bare(OffBeam, hp: 10f);
        Crowd(z);
        // Changed only after the zombie has started, with no step afterwards, so the hit is the
        // first thing to meet the new state.
        gc.gameState = state;
        LazerController.Instance!.LaserHit(HitOn(z));
        Assert.Equal(10f, z.hp.Value);
        Assert.Equal(0, Effects("ParticlesDamageElectric"));
    }

    [Fact]
    public void An_upgrade_changes_the_very_next_hit()
    {
        OpenFitted(1);
        var w = gc.laserWeapon;
        var z = Bare(OffBeam, hp: 100f);
        Crowd(z);
        LazerController.Instance!.LaserHit(HitOn(z));
        Assert.Equal(100f - w.upgrades[0].damage, z.hp.Value);
        // No step runs between the change and the hit, so the damage has to be looked up at the
        // moment of the hit.
        w.currUpgradeIndex = 2;
        LazerController.Instance!.LaserHit(HitOn(z));
        // Compared to three decimals because two float subtractions need not round alike on both
        // sides.
        Assert.Equal(100f - w.upgrades[0].damage - w.upgrades[2].damage, z.hp.Value, 3);
    }

    [Fact]
    public void A_laser_hit_on_a_waiting_rocket_blows_it_up_where_it_stands()
    {
        OpenFitted(1);
        var at = MountAt(0) + new Vector2(30, 0);
        var rocket = Templates.Instantiate("Weapons/Rocket", new Vector3(at, 0)).GetComponent<Rocket>()!;
        Steps(2);
        Assert.Equal(Rocket.State.Idle, rocket.state);
        LazerController.Instance!.LaserHit(HitOn(rocket));
        // The state changes within the call itself; the destruction and the blast are checked two
        // steps later.
        Assert.Equal(Rocket.State.End, rocket.state);
        Steps(2);
        Assert.True(rocket.IsDestroyed);
        Assert.Equal(1, Effects("RocketBlast"));
    }

    [Fact]
    public void The_beam_passes_a_coin_and_hits_the_zombie_behind_it()
    {
        OpenFitted(1);
        var beam = BeamOn(0);
        var from = MountAt(0);
        // Coin and zombie stand in one line above mount 0, at 2 and 4 units, so the coin would be
        // the first thing struck if the beam stopped at it.
        Templates.Instantiate("Collectables/Coin", new Vector3(from + new Vector2(0, 2f), 0));
        var z = Bare(from + new Vector2(0, 4f), hp: 100f);
        Crowd(z);
        // The real beam does the work here, with no made-up hit, so frames must pass for it to
        // cast.
        Frames(3);
        Assert.Same(z.gameObject, beam.lastHit.collider?.gameObject);
        Assert.True(z.hp.Value < 100f);
    }

    // ---- the stun gun, on mount 0: its centre is one unit above the gun ----

    private StunGun Gun => WeaponOn<StunGun>(0);

    private Vector2 StunCentre => MountAt(0) + new Vector2(0, 1f);

    /// <summary>
    /// With a reach of 1 the limit is 1 unit for a simple zombie and 7 for a big one: at 5 units
    /// only the big one is zapped, and at 7.2 it is missed too.
    /// </summary>
    [Theory]
    // offset from the centre (one unit outside the gun), reach, kind, zapped
    [InlineData(0.95f, 1f, Zombie.ZombieType.Simple, true)]
    [InlineData(1.05f, 1f, Zombie.ZombieType.Simple, false)]
    [InlineData(5f, 1f, Zombie.ZombieType.Big, true)]
    [InlineData(5f, 1f, Zombie.ZombieType.Simple, false)]
    [InlineData(7.2f, 1f, Zombie.ZombieType.Big, false)]
    // At the gun itself: one unit from the centre, beyond a reach of 0.9.
    [InlineData(-1f, 0.9f, Zombie.ZombieType.Simple, false)]
    public void The_stun_gun_reaches_from_one_unit_outside_the_gun_and_seven_times_as_far_for_big_zombies(float offset, float reach, Zombie.ZombieType kind, bool zapped)
    {
        OpenFitted(4);
        gc.stunGunWeapon.upgrades[0].radius = reach;
        var z = Bare(StunCentre + new Vector2(0, offset), kind, 100f);
        Crowd(z);
        Gun.CheckZombies();
        // Asks only whether hit points were lost, so a pass the gun makes by itself during Crowd's
        // step does not upset the result.
        Assert.Equal(zapped, z.hp.Value < 100f);
    }

    [Fact]
    public void The_zap_effect_goes_off_half_a_second_after_each_pass_whatever_the_duration()
    {
        // The mount starts empty because the duration has to be in place before the gun's first
        // pass; OpenFitted would already have run steps with the gun shown.
        Open(level: 1, fit: new[] { -1 });
        ClearZombies();
        Float();
        gc.zombies = Array.Empty<Zombie>();
        gc.stunGunWeapon.upgrades[0].duration = 0.3f;
        // Fit the gun now: its first pass is the moment it shows.
        gc.weaponsItemsSlots[0] = 4;
        MachineBuilder.Mount(machine, 0).GetComponent<WeaponSlot>()!.Action();
        Steps(1);
        var zap = Gun.effectsTemplate!;
        float t0 = Time.time;
        // Steps the clock to t seconds after the first pass and reads the effect there. Time only
        // moves forward, so the calls must come in rising order of t.
        bool At(float t)
        {
            while (Time.time < t0 + t) Steps(1);
            return zap.activeSelf;
        }
        // Passes come roughly every 0.3 s. The first one's half second ends at 0.5 and switches
        // the effect off, although a second pass fell in between; the third, soon after 0.6, has
        // it showing again by 0.64.
        Assert.True(At(0.44f));
        Assert.False(At(0.54f));
        Assert.True(At(0.64f));
    }

    [Fact]
    public void A_lethal_zap_always_shows_the_kill_and_smashes_once_and_a_friendly_zombie_is_set_off_unhurt()
    {
        OpenFitted(4);
        var plain = Bare(StunCentre + new Vector2(0.5f, 0), hp: 3f);
        var friendZombie = Bare(StunCentre + new Vector2(-0.5f, 0), Zombie.ZombieType.Friend, 3f);
        // Bare sets only the zombie's type, so the component that carries the friendly explosion
        // is added here.
        var friend = friendZombie.gameObject.AddComponent<ZombieFriend>();
        Crowd(plain, friendZombie);
        ForgetSound();
        Gun.CheckZombies();
        Assert.True(plain.isDead());
        Assert.StartsWith("smash", LastSound);
        Assert.True(friend.wasZombieFriendExplosion);
        Assert.Equal(3f, friendZombie.hp.Value);
        // One effect for the killed zombie and one for the friendly one, which shows it although
        // its hit points stay at 3.
        Assert.Equal(2, Effects("ParticlesKillElectric"));

        // The killed zombie shows the kill again, without a second smash.
        gc.zombies = new[] { plain };
        ForgetSound();
        Gun.CheckZombies();
        // The two effects of the first pass are still live, as no step has run since, and the
        // repeat adds one.
        Assert.Equal(3, Effects("ParticlesKillElectric"));
        Assert.Null(LastSound);
    }

    [Fact]
    public void A_gun_hidden_with_a_zombie_in_reach_stops_zapping_for_good()
    {
        OpenFitted(4);
        gc.stunGunWeapon.upgrades[0].duration = 0.2f;
        // Enough hit points to outlast the repeated zaps, so the gun never runs out of a living
        // target.
        var z = Bare(StunCentre, hp: 1000f);
        Crowd(z);
        var acts = Acts();
        var gun = Gun;
        gun.CheckZombies();
        Steps(30);
        Assert.True(acts(WeaponContext.Stun) >= 2);
        // Long enough for every pending pass to find the zombie while the gun is hidden.
        gun.gameObject.SetActive(false);
        // 100 steps are 2 s, ten times the duration of 0.2 s.
        Steps(100);
        gun.gameObject.SetActive(true);
        int before = acts(WeaponContext.Stun);
        // A further 1.2 s would leave room for several passes if hiding had only paused the cycle.
        Steps(60);
        Assert.Equal(before, acts(WeaponContext.Stun));
    }
}
