/*
 * Puts bare zombies at known offsets from the two area weapons and checks which are pushed or
 * hurt. The blower is fitted on mount 0, while the timed blast comes from a charge placed 30 units
 * from an unfitted machine. Crowd has to hand the zombies to the controller before CheckZombies or
 * Action looks for them. A push shows as velocity only after a physics step, whereas a blast takes
 * hit points at once.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Weapons;

/// <summary>The two area weapons: the blower's proportional push (reach inclusive) and the timed blast (reach strict).</summary>
public sealed class BlowerAndBlastTests : WeaponScene
{
    /// <summary>
    /// Looks the weapon up on mount 0 at each use, so OpenFitted must have run first.
    /// </summary>
    private Ventilator Blower => WeaponOn<Ventilator>(0);

    [Fact]
    public void The_blower_pushes_a_zombie_twice_as_far_away_twice_as_hard()
    {
        OpenFitted(5);
        var here = Blower.transform.position.ToVector2();
        var near = Bare(here + new Vector2(1f, 0));
        var far = Bare(here + new Vector2(-2f, 0));
        Crowd(near, far);
        Blower.CheckZombies();
        Steps(1);
        float force = gc.blowerWeapon.upgrades[0].force;
        var vNear = near.GetComponent<Rigidbody2D>()!.velocity;
        var vFar = far.GetComponent<Rigidbody2D>()!.velocity;
        // One step of offset × force × mass.
        Assert.Equal(force * 0.02f, vNear.X, 0.01f);
        Assert.Equal(-2f * force * 0.02f, vFar.X, 0.01f);
    }

    [Fact]
    public void The_blower_frees_pinned_parts_includes_a_zombie_exactly_at_its_reach_and_never_touches_a_big_one()
    {
        OpenFitted(5);
        var here = Blower.transform.position.ToVector2();
        var edge = Bare(here + new Vector2(1.5f, 0.5f));
        // Measured between the placed transforms and not taken from the offset (about 1.58), so
        // that distance and radius are the same float and the zombie stands exactly on the limit.
        float reach = (edge.transform.position.ToVector2() - here).Length();
        gc.blowerWeapon.upgrades[0].radius = reach;
        var pinned = Bare(here + new Vector2(-1f, 0));
        var pinnedBody = pinned.GetComponent<Rigidbody2D>()!;
        // Forces do not move a static body, so this zombie can gain speed only if the blower makes
        // it dynamic first. The big one starts static too and must stay so.
        pinnedBody.bodyType = RigidbodyType2D.Static;
        var big = Bare(here + new Vector2(0, 1f), Zombie.ZombieType.Big);
        var bigBody = big.GetComponent<Rigidbody2D>()!;
        bigBody.bodyType = RigidbodyType2D.Static;
        Crowd(edge, pinned, big);
        Blower.CheckZombies();
        Steps(1);
        Assert.True(edge.GetComponent<Rigidbody2D>()!.velocity.Length() > 0.1f);
        Assert.Equal(RigidbodyType2D.Dynamic, pinnedBody.bodyType);
        Assert.True(pinnedBody.velocity.X < -0.1f);
        Assert.Equal(RigidbodyType2D.Static, bigBody.bodyType);
        Assert.Equal(Vector2.Zero, bigBody.velocity);
    }

    private Supercharge Charge(Vector2 at)
    {
        var charge = Templates.Instantiate("Weapons/Supercharge", new Vector3(at, 0)).GetComponent<Supercharge>()!;
        // Gives the new charge one step in the scene before a test uses it.
        Steps(1);
        return charge;
    }

    [Fact]
    public void The_timed_blast_hurts_every_kind_strictly_inside_its_reach()
    {
        OpenFitted(-1);
        var at = MountAt(0) + new Vector2(30, 0);
        var charge = Charge(at);
        var edge = Bare(at + new Vector2(2f, 1f), hp: 100f);
        float reach = Vector2.Distance(edge.transform.position.ToVector2(), charge.transform.position.ToVector2());
        // The radius equals the measured distance, about 2.24, so a zombie exactly at the reach
        // must go unhurt, where the blower would include it.
        charge.weapon.upgrades[0].radius = reach;
        var big = Bare(at + new Vector2(-1f, 0), Zombie.ZombieType.Big, 100f);
        var block = Bare(at + new Vector2(0, 1f), Zombie.ZombieType.Block, 100f);
        Crowd(edge, big, block);
        charge.Action();
        float damage = charge.weapon.upgrades[0].damage;
        Assert.Equal(100f, edge.hp.Value);
        Assert.Equal(100f - damage, big.hp.Value);
        Assert.Equal(100f - damage, block.hp.Value);
        Assert.Equal(new[] { big, block }, charge.killZombies);
    }

    [Fact]
    public void A_timed_blast_far_from_the_machine_spares_the_zombies_asleep_in_its_reach()
    {
        OpenFitted(-1);
        var at = MountAt(0) + new Vector2(30, 0);
        var charge = Charge(at);
        float damage = charge.weapon.upgrades[0].damage;
        // Half the damage as hit points means that any hit kills, so unchanged hit points prove
        // the zombie was passed over.
        var asleep = Bare(at + new Vector2(-1f, 0), hp: damage / 2);
        var awake = Bare(at + new Vector2(1f, 0), hp: damage / 2);
        Crowd(asleep, awake);
        // Put to sleep only after Crowd, so it stands in the controller's list and the blast
        // itself has to skip it.
        asleep.gameObject.SetActive(false);
        using var log = new Log.Recorder();
        charge.Action();
        Steps(1);
        // Hurt to death while asleep it would keep no hit points and never die; awake it dies as usual.
        Assert.Equal(damage / 2, asleep.hp.Value);
        Assert.False(asleep.isDead());
        Assert.True(awake.isDead());
        Assert.Equal(new[] { awake }, charge.killZombies);
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_timed_blast_with_nobody_in_reach_still_shows_its_blast_and_shakes_the_machine()
    {
        OpenFitted(-1);
        var charge = Charge(MountAt(0) + new Vector2(30, 0));
        // Twenty steps of 0.02 seconds take the cooldown to about 0.4, so that the 0 after Action
        // can only come from the blast.
        Steps(20);
        Assert.True(boulder.shakeCooldown.Value > 0.3f);
        charge.Action();
        Assert.Equal(0f, boulder.shakeCooldown.Value);
        Assert.Equal(1, Effects("ChargeBlast"));
        Assert.Empty(charge.killZombies);
    }
}
