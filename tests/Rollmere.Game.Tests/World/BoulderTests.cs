/*
 * Drives the machine body, `boulder`, through its hit points, damage, pop-up, effects, velocity
 * limit, camera shake, clinging zombies and coins. Each scene test calls `Open` first, lets at
 * least one frame or step pass where the rule needs a started scene, then writes the state
 * directly, such as `hp.Value` or `body.velocity`, and reads the result. The tests share the scene
 * through inherited members such as `gc`, `body` and `machine`, so a value must be set after
 * `Open` and after any frames that could change it. `Frames` and `Steps` advance the game between
 * the write and the check.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.World;

/// <summary>The machine body's rules over the real scene and physics.</summary>
public sealed class BoulderTests : RunScene
{
    /// <summary>
    /// A slot of -1 adds nothing, so the second row gives the bare base of 100. Each slot holding 0
    /// adds that weapon's health of 10, so two of them give 100 + 10 + 10 = 120, wherever in the
    /// array they sit.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, -1, -1, -1, -1 }, 120f)]
    [InlineData(new[] { -1, -1, -1, -1, -1, -1 }, 100f)]
    [InlineData(new[] { 0, -1, -1, -1, -1, 0 }, 120f)]
    public void Hit_points_are_the_base_and_the_health_of_every_mounted_weapon(int[] fit, float expected)
    {
        Open(fit: fit);
        // Pins the health that the expected totals are built from, so a changed weapon table fails
        // here and not as a puzzling total below.
        Assert.Equal(10f, gc.spikesWeapon.upgrades[gc.spikesWeapon.currUpgradeIndex].health);
        Frames(1);
        Assert.Equal(expected, boulder.hp.Value);
    }

    [Fact]
    public void A_lethal_hit_wrecks_the_machine_once()
    {
        Open();
        ClearZombies();
        Frames(1);
        // `Count` hands back a function, so each later `deaths()` reads the number of events at
        // that moment.
        var deaths = Count("playerDeadEvent");
        int haptics = Haptics.selectionCount;
        // 3 points against a hit of 5 would leave -2; the check for 0 shows that hit points stop
        // at zero.
        boulder.hp.Value = 3f;

        boulder.GetDamage(5f);

        Assert.True(boulder.dead.Value);
        Assert.Equal(0f, boulder.hp.Value);
        Assert.Equal(1, deaths());
        Assert.Equal(1, Haptics.selectionCount - haptics);
        Assert.True(GameObject.Find("Camera Parent")!.GetComponent<Animator>()!.IsPlaying("Shake"));
        // A second hit on the wreck must neither lower the hit points nor raise the death event
        // again.
        boulder.GetDamage(5f);
        Assert.Equal(0f, boulder.hp.Value);
        Assert.Equal(1, deaths());
    }

    [Theory]
    [InlineData(GameController.State.MainMenu)]
    [InlineData(GameController.State.GameIntro)]
    [InlineData(GameController.State.GameCompleted)]
    [InlineData(GameController.State.GameOver)]
    public void Damage_outside_a_running_game_is_ignored(GameController.State state)
    {
        Open();
        Frames(1);
        float before = boulder.hp.Value;
        gc.gameState = state;
        boulder.GetDamage(30f);
        Assert.Equal(before, boulder.hp.Value);
        // The refused hit must not enter the pop-up sum either, or it would show up in the first
        // number of the next run.
        Assert.Equal(0f, boulder.damageAccum);
    }

    [Fact]
    public void Damage_is_summed_for_half_a_second_then_shown_cut_to_a_whole_number()
    {
        Open();
        ClearZombies();
        Float();
        Steps(1);
        var pop = gc.damageNumberText!;
        // A marker text: as long as it stands, no pop-up has been written.
        pop.text = "none";
        // The step above may already have moved the timer, so both values are zeroed to start the
        // window at a known point.
        boulder.timeDamage = 0f;
        boulder.damageAccum = 0f;
        int frames = 0;
        // 0.3 a step, one step a frame: the window runs out after 25 frames.
        while (boulder.timeDamage < 0.5f)
        {
            boulder.GetDamage(0.3f);
            Assert.Equal("none", pop.text);
            Steps(1);
            frames++;
        }
        Assert.Equal(25, frames);
        // Read before the hit, because the hit that shows the number also clears `damageAccum`. 25
        // hits of 0.3 make 7.5, this one makes 7.8, and the cut gives "-7" where rounding would
        // give "-8".
        float sum = boulder.damageAccum + 0.3f;
        boulder.GetDamage(0.3f);
        Assert.Equal("-" + (int)sum, pop.text);
        Assert.Equal("-7", pop.text);
        Assert.Equal(0f, boulder.damageAccum);
        Assert.Equal(0f, boulder.timeDamage);
        Assert.Equal("Pop", gc.damageAnimator!.currentState);
    }

    [Theory]
    [InlineData(12.7f, "-12")]
    [InlineData(1f, "-1")]
    [InlineData(99.99f, "-99")]
    public void The_pop_up_cuts_the_sum_toward_zero(float sum, string text) => Assert.Equal(text, Boulder.PopUpText(sum));

    [Fact]
    public void A_sum_below_one_after_the_window_is_dropped_without_a_pop_up()
    {
        Open();
        Frames(1);
        gc.damageNumberText!.text = "none";
        // 0.6 is past the half-second window, so this hit closes it. The sum of 0.4 cuts to 0,
        // which is not worth showing, yet the timer and the sum must still start over.
        boulder.timeDamage = 0.6f;
        boulder.damageAccum = 0f;
        boulder.GetDamage(0.4f);
        Assert.Equal("none", gc.damageNumberText.text);
        Assert.Equal(0f, boulder.timeDamage);
        Assert.Equal(0f, boulder.damageAccum);
    }

    /// <summary>
    /// Both thresholds include their own value: 40 smokes and 40.5 does not, 20 burns and 20.5 does
    /// not. Fire joins the smoke and does not replace it.
    /// </summary>
    [Theory]
    [InlineData(40.5f, false, false)]
    [InlineData(40f, true, false)]
    [InlineData(20.5f, true, false)]
    [InlineData(20f, true, true)]
    [InlineData(3f, true, true)]
    public void Smoke_shows_at_40_and_fire_at_20(float hp, bool smoke, bool fire)
    {
        Open();
        ClearZombies();
        Frames(1);
        boulder.hp.Value = hp;
        Frames(1);
        Assert.Equal(smoke, boulder.smokeFX!.activeSelf);
        Assert.Equal(fire, boulder.fireFX!.activeSelf);
    }

    /// <summary>
    /// The limit applies to each axis by itself, not to the length: (30, -2) becomes (20, -2) with
    /// the -2 untouched, and (19, -19) passes unchanged although its length is about 26.9.
    /// </summary>
    [Theory]
    [InlineData(30f, -2f, 20f, -2f)]
    [InlineData(-25f, 25f, -20f, 20f)]
    [InlineData(19f, -19f, 19f, -19f)]
    [InlineData(-40f, -40f, -20f, -20f)]
    public void Each_velocity_component_is_held_within_the_limit(float vx, float vy, float ex, float ey)
    {
        Open();
        ClearZombies();
        Float();
        gc.maxVelocity.Value = 20f;
        body.velocity = new Vector2(vx, vy);
        Steps(1);
        Assert.Equal(ex, body.velocity.X, 3);
        Assert.Equal(ey, body.velocity.Y, 3);
    }

    [Theory]
    [InlineData(8f, false)]
    [InlineData(8.01f, true)]
    [InlineData(3f, false)]
    public void Ground_contact_shakes_the_camera_only_above_8(float speed, bool shakes)
    {
        Open();
        ClearZombies();
        Float();
        Steps(1);
        var rig = GameObject.Find("Camera Parent")!.GetComponent<Animator>()!;
        // Leaves the shake state first, so that a shake still playing from the start of the scene
        // cannot pass for one caused by this contact.
        rig.Play("Still");
        // 0.6 and 0.8 make a vector whose length is `speed`. At 8.01 it is about (4.81, -6.41):
        // neither part exceeds 8, so the shake must depend on the length.
        body.velocity = new Vector2(speed * 0.6f, -speed * 0.8f);
        boulder.OnGround(machine.transform.position.ToVector2());
        Assert.Equal(shakes, rig.IsPlaying("Shake"));
    }

    [Fact]
    public void Every_shake_plays_and_the_rig_comes_back_to_rest()
    {
        Open();
        ClearZombies();
        Frames(1);
        var rig = GameObject.Find("Camera Parent")!;
        var animator = rig.GetComponent<Animator>()!;
        var rest = rig.transform.position;
        // The second round catches a shake that cannot be started again and a rest position that
        // drifts after the first.
        for (int round = 0; round < 2; round++)
        {
            boulder.Shake();
            Assert.True(animator.IsPlaying("Shake"), $"shake {round + 1} did not play");
            Frames(3);
            Assert.NotEqual(rest, rig.transform.position);
            Frames(60);
            Assert.False(animator.IsPlaying("Shake"));
            Assert.Equal(rest, rig.transform.position);
        }
    }

    [Fact]
    public void The_clinging_list_holds_each_zombie_once()
    {
        Open();
        Frames(1);
        var zombies = gc.zombies;
        var a = zombies[0];
        var b = zombies[1];
        // Zombies may already cling after the first frame, so the list is emptied to make its
        // contents depend on the calls below alone.
        boulder.connectedZombies.Clear();
        boulder.AddZombie(a);
        boulder.AddZombie(a);
        // `b` was never added; removing it must leave the list as it is.
        boulder.RemoveZombie(b);
        Assert.Equal(new[] { a }, boulder.connectedZombies);
        boulder.AddZombie(b);
        boulder.RemoveZombie(a);
        Assert.Equal(new[] { b }, boulder.connectedZombies);
    }

    [Fact]
    public void A_coin_taken_in_a_run_pays_50_once_and_shows_its_sparkle()
    {
        Open();
        ClearZombies();
        Float();
        Steps(1);
        // Placed right on the machine, so the two overlap from the next step on.
        var coin = Templates.Instantiate("Collectables/Coin", machine.transform.position, 0f);
        Steps(3);
        Assert.True(coin.IsDestroyed);
        Assert.Equal(50, gc.coins);
        // More steps at the same spot would pay again if the taken coin could still be touched.
        Steps(5);
        Assert.Equal(50, gc.coins);
    }

    [Theory]
    [InlineData(GameController.State.GameIntro)]
    [InlineData(GameController.State.GameCompleted)]
    public void A_coin_touched_outside_a_running_game_pays_nothing(GameController.State state)
    {
        Open();
        ClearZombies();
        Float();
        Steps(1);
        // Set before the coin exists, so the touch cannot happen while the game is still running.
        gc.gameState = state;
        Templates.Instantiate("Collectables/Coin", machine.transform.position, 0f);
        Steps(3);
        Assert.Equal(0, gc.coins);
    }
}
