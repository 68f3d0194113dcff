/*
 * Follows a grenade from the throw to the blast. The throw tests fit the launcher, call DoStart
 * and read the shell after one physics step. Most blast tests leave the machine unfitted and place
 * zombies around a shell 20 units away, which ArmedShell holds still and sets to its End state.
 * The shell then works through the controller's list frame by frame, so Crowd has to come first.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Weapons;

/// <summary>The grenade launcher on mount 0 (its muzzle straight above the centre) and its shells' blast.</summary>
public sealed class GrenadeTests : WeaponScene
{
    private Grenade Launcher => WeaponOn<Grenade>(0);

    /// <summary>
    /// Null unless exactly one shell is in the scene, so a result that is not null also rules out a
    /// second throw.
    /// </summary>
    private static GrenadeShell? OnlyShell()
    {
        var shells = EngineObject.FindObjectsOfType<GrenadeShell>();
        return shells.Length == 1 ? shells[0] : null;
    }

    /// <summary>
    /// A standing machine's 0 is raised to 1, 7 is used as it is, and 15 is cut to 14.
    /// </summary>
    [Theory]
    // machine speed, the speed factor it gives (at least 1, at most limitGrenadeShellForce = 14)
    [InlineData(0f, 1f)]
    [InlineData(7f, 7f)]
    [InlineData(15f, 14f)]
    public void A_throw_is_harder_the_faster_the_machine_within_one_and_the_limit(float machineSpeed, float factor)
    {
        OpenFitted(3);
        // The third case rests on this shipped value, so a change of the tuning shows here first
        // and not as a wrong speed below.
        Assert.Equal(14f, gc.limitGrenadeShellForce.Value);
        float force = gc.grenadeWeapon.upgrades[0].force;
        body.velocity = new Vector2(machineSpeed, 0);
        Launcher.DoStart();
        Steps(1);
        var shell = OnlyShell();
        Assert.NotNull(shell);
        var v = shell!.GetComponent<Rigidbody2D>()!.velocity;
        // One step of force × mass × 75 × factor: 1.5 × force × factor units a second, out through the muzzle;
        // gravity takes its one step off.
        Assert.Equal(1.5f * force * factor - 9.81f * 0.02f, v.Y, 0.05f);
        // The machine's own speed is not handed on: even at 15 units a second the shell goes
        // straight up.
        Assert.Equal(0f, v.X, 0.05f);
    }

    [Theory]
    [InlineData(GameController.State.GameIntro)]
    [InlineData(GameController.State.GameOver)]
    [InlineData(GameController.State.GameCompleted)]
    public void Outside_a_run_the_cycle_ticks_but_throws_nothing(GameController.State state)
    {
        OpenFitted(3);
        gc.gameState = state;
        Launcher.DoStart();
        Steps(1);
        Assert.Null(OnlyShell());
        Assert.Equal(Grenade.State.Idle, Launcher.state);
    }

    /// <summary>A shell set off at <paramref name="at"/> (as if it had just touched something).</summary>
    private static GrenadeShell ArmedShell(Vector2 at)
    {
        var go = Templates.Instantiate("Weapons/GrenadeShell", new Vector3(at, 0));
        var body = go.GetComponent<Rigidbody2D>()!;
        // A static body neither falls nor gets pushed, so the blast stays centred on the given
        // point.
        body.bodyType = RigidbodyType2D.Static;
        var shell = go.GetComponent<GrenadeShell>()!;
        // This frame passes before the state is set, so the blast begins with the caller's next
        // frame.
        Frames(1, 0.02f);
        shell.state = GrenadeShell.State.End;
        return shell;
    }

    [Fact]
    public void A_blast_treats_one_zombie_per_frame_in_the_order_of_the_controllers_list_and_goes_a_second_later()
    {
        OpenFitted(-1);
        var at = MountAt(0) + new Vector2(20, 0);
        // The distances are 2, 0.5 and 1.2, so an order by distance would differ from the list
        // order far, near, mid.
        var far = Bare(at + new Vector2(2f, 0), hp: 100f);
        var near = Bare(at + new Vector2(0.5f, 0), hp: 100f);
        var mid = Bare(at + new Vector2(0, 1.2f), hp: 100f);
        Crowd(far, near, mid);
        var shell = ArmedShell(at);
        var order = new List<Zombie>();
        for (int f = 0; f < 4; f++)
        {
            Frames(1, 0.02f);
            foreach (var z in new[] { far, near, mid })
                if (z.hp.Value < 100f && !order.Contains(z)) order.Add(z);
            // The counts run 1, 2, 3, 3: one more zombie a frame, and none left for the fourth.
            Assert.Equal(Math.Min(f + 1, 3), order.Count);
        }
        Assert.Equal(new[] { far, near, mid }, order);
        Assert.False(shell.GetComponent<SpriteRenderer>()!.enabled);
        Assert.Equal(1, Effects("GrenadeBlast"));
        // The shell is hidden but still exists; 55 steps of 0.02 make 1.1 seconds, just past its
        // last second.
        Steps(55);
        Assert.True(shell.IsDestroyed);
    }

    [Fact]
    public void The_blast_reaches_exactly_its_radius_spares_the_killed_and_hurts_but_never_moves_a_big_zombie()
    {
        OpenFitted(-1);
        var at = MountAt(0) + new Vector2(20, 0);
        var edge = Bare(at + new Vector2(1f, 0), hp: 100f);
        // Measured from the placed zombie, so that it stands exactly on the radius and must be
        // hit, unlike with the timed blast. The next zombie stands 0.01 beyond and must be spared.
        float reach = (edge.transform.position.ToVector2() - at).Length();
        gc.grenadeWeapon.upgrades[0].radius = reach;
        var beyond = Bare(at + new Vector2(0, -reach - 0.01f), hp: 100f);
        var big = Bare(at + new Vector2(-0.5f, 0), Zombie.ZombieType.Big, 100f);
        var bigBody = big.GetComponent<Rigidbody2D>()!;
        bigBody.bodyType = RigidbodyType2D.Static;
        var killed = Bare(at + new Vector2(0, 0.5f), hp: 1f);
        Crowd(edge, beyond, big, killed);
        // Two points of damage against one kill it before the blast; its hit points are noted
        // afterwards, so any further hurt would show.
        killed.GetDamage(2f);
        float killedHp = killed.hp.Value;
        ArmedShell(at);
        // Four zombies at one a frame are done within six frames, even if the spared ones take a
        // turn.
        Frames(6, 0.02f);
        float damage = gc.grenadeWeapon.upgrades[0].damage;
        Assert.Equal(100f - damage, edge.hp.Value);
        Assert.Equal(100f, beyond.hp.Value);
        Assert.Equal(100f - damage, big.hp.Value);
        Assert.Equal(RigidbodyType2D.Static, bigBody.bodyType);
        Assert.Equal(1f, bigBody.mass);
        Assert.Equal(killedHp, killed.hp.Value);
        // The flung zombie was made light and thrown away from the blast.
        var flung = edge.GetComponent<Rigidbody2D>()!;
        // The zombie stands to the right of the blast, so being thrown away from it means a
        // positive X.
        Assert.Equal(GrenadeShell.FlungMass, flung.mass, 4);
        Assert.True(flung.velocity.X > 1f);
    }

    [Fact]
    public void A_shell_that_touches_a_rocket_sets_it_off_and_blows_up_itself()
    {
        OpenFitted(-1);
        var at = MountAt(0) + new Vector2(20, 0);
        var rocket = Templates.Instantiate("Weapons/Rocket", new Vector3(at, 0)).GetComponent<Rocket>()!;
        var shell = Templates.Instantiate("Weapons/GrenadeShell", new Vector3(at + new Vector2(0, 1.2f), 0)).GetComponent<GrenadeShell>()!;
        // At 8 units a second the shell covers 0.16 a step, or 1.6 in ten steps, enough to cross
        // the gap of 1.2. Here a real contact sets it off, not a forced state.
        shell.GetComponent<Rigidbody2D>()!.velocity = new Vector2(0, -8f);
        Steps(10);
        Assert.True(shell.wasExplosionFx);
        Assert.True(rocket.IsDestroyed);
    }
}
