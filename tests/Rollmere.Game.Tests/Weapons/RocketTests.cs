/*
 * Follows rockets through their states Idle, Start, Fly and End. RocketAt makes one from the
 * template with a chosen target tag and focus distance. Some tests let the rocket wake by itself;
 * others take a step and then write the state by hand, together with a Dynamic body where the
 * rocket would still be held Static. The mounts are left empty so that no fitted weapon
 * interferes.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Weapons;

/// <summary>Rockets: waiting, climbing, flying, their arming distance, their targets and the escape.</summary>
public sealed class RocketTests : WeaponScene
{
    /// <summary>
    /// Tag and focus are set before any step runs, so the rocket's first update already works with
    /// them.
    /// </summary>
    private Rocket RocketAt(Vector2 at, string targetTag = "Player", float focus = 7f)
    {
        var rocket = Templates.Instantiate("Weapons/Rocket", new Vector3(at, 0)).GetComponent<Rocket>()!;
        rocket.targetTag = targetTag;
        rocket.focusDistance = FloatReference.Constant(focus);
        return rocket;
    }

    private Vector2 Centre => machine.transform.position.ToVector2();

    [Fact]
    public void A_rocket_waits_fixed_until_the_machine_is_near_then_climbs_and_flies_at_it()
    {
        OpenFitted(-1);
        // The rocket is about 6.08 units from the centre (6 across, 1 down): outside a focus of 5,
        // inside one of 7.
        var rocket = RocketAt(Centre + new Vector2(6f, -1f), focus: 5f);
        Steps(3);
        Assert.Equal(Rocket.State.Idle, rocket.state);
        Assert.Equal(RigidbodyType2D.Static, rocket.rb.bodyType);

        // The machine floats still, so widening the focus past 6.08 takes the place of an
        // approach.
        rocket.focusDistance = FloatReference.Constant(7f);
        Steps(1);
        Assert.Equal(Rocket.State.Start, rocket.state);
        Assert.Equal(RigidbodyType2D.Dynamic, rocket.rb.bodyType);
        // The climb point: half a unit above the machine, a little way toward it.
        Assert.Equal(Centre.Y + 0.5f, rocket.tempVector.Y, 3);
        Assert.True(rocket.tempVector.X < rocket.startPos.X);
        // The cap of 100 steps makes a rocket that never levels out fail the next check instead of
        // hanging the test.
        for (int i = 0; i < 100 && rocket.state == Rocket.State.Start; i++) Steps(1);
        Assert.Equal(Rocket.State.Fly, rocket.state);
        Assert.True(MathF.Abs(rocket.rb.position.Y - rocket.tempVector.Y) < 0.2f);
    }

    [Fact]
    public void A_rocket_whose_climb_point_is_already_level_flies_at_its_first_climbing_step()
    {
        OpenFitted(-1);
        // Half a unit above the centre is exactly the climb height, so nothing is left to climb.
        var rocket = RocketAt(Centre + new Vector2(4f, 0.5f));
        Steps(3);
        Assert.Equal(Rocket.State.Fly, rocket.state);
    }

    [Fact]
    public void Two_rockets_of_one_template_draw_their_speeds_apart_between_the_speed_and_twice_it()
    {
        OpenFitted(-1);
        // At 40 and 44 units both are far outside the focus of 7.
        var a = RocketAt(Centre + new Vector2(40f, 0));
        var b = RocketAt(Centre + new Vector2(44f, 0));
        // Read from the game data, because the instances' own speed has been replaced by the drawn
        // one after a step.
        float authored = GameData.Current.Rocket.rocket!.speed;
        Steps(1);
        Assert.NotEqual(a.speed, b.speed);
        foreach (var r in new[] { a, b }) Assert.InRange(r.speed, authored, 2f * authored);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Zombie", false)]
    public void A_machine_hunting_rocket_twice_its_focus_away_in_flight_gives_up_and_explodes(string targetTag, bool explodes)
    {
        OpenFitted(-1);
        // 30 units is beyond twice the focus, 14, so only the target tag decides between the two
        // cases.
        var rocket = RocketAt(Centre + new Vector2(30f, 0), targetTag, focus: 7f);
        Steps(1);
        rocket.state = Rocket.State.Fly;
        rocket.rb.bodyType = RigidbodyType2D.Dynamic;
        Steps(2);
        Assert.Equal(explodes, rocket.IsDestroyed);
        Assert.Equal(explodes ? 1 : 0, Effects("RocketBlast"));
    }

    [Fact]
    public void A_contact_close_to_the_start_is_ignored_while_climbing_and_counts_once_flying()
    {
        OpenFitted(-1);
        var rocket = RocketAt(Centre + new Vector2(30f, 0));
        Steps(1);
        var z = Bare(rocket.transform.position.ToVector2() + new Vector2(0.3f, 0), hp: 100f);
        Crowd(z);
        rocket.state = Rocket.State.Start;
        rocket.rb.bodyType = RigidbodyType2D.Dynamic;
        // A climb point 50 units up keeps the rocket climbing through both steps, so the contact
        // is judged in the Start state.
        rocket.tempVector = rocket.transform.position.ToVector2() + new Vector2(0, 50f);
        Steps(2);
        Assert.NotEqual(Rocket.State.End, rocket.state);
        Assert.False(rocket.IsDestroyed);
        // Flying, the same touch on a zombie's layer sets it off, without damage.
        rocket.state = Rocket.State.Fly;
        // With this tag the rocket no longer hunts the machine; as a "Player" rocket 30 units away
        // it would give up and explode without any contact.
        rocket.targetTag = "Nothing";
        z.transform.position = rocket.transform.position + new Vector3(0.2f, 0, 0);
        Steps(3);
        Assert.True(rocket.IsDestroyed);
        Assert.Equal(100f, z.hp.Value);
    }

    /// <summary>A static slab tagged <paramref name="tag"/> in the rocket's way, with the rocket flying onto it from above.</summary>
    private Rocket FlyOnto(string tag, string targetTag, out GameObject slab)
    {
        var at = Centre + new Vector2(0, 4f);
        slab = new GameObject("Slab") { tag = tag };
        slab.transform.position = new Vector3(at, 0);
        slab.AddComponent<BoxCollider2D>(b => b.size = new Vector2(2f, 0.4f));
        var rocket = RocketAt(at + new Vector2(0, 3f), targetTag);
        // Turned half round so that it heads down at the slab 3 units below.
        rocket.transform.rotation = 180f;
        Steps(1);
        rocket.state = Rocket.State.Fly;
        rocket.rb.bodyType = RigidbodyType2D.Dynamic;
        return rocket;
    }

    /// <summary>
    /// "PlayerSpikes" has no separator and still covers "Spikes", so a touched tag counts when it
    /// occurs anywhere in targetTag. A hill is no target but sets the rocket off, without damage to
    /// the machine.
    /// </summary>
    [Theory]
    // the touched tag, the rocket's targetTag, machine damaged, rocket set off
    [InlineData("Weapon", "Player", false, false)]
    [InlineData("Spikes", "Player", false, false)]
    [InlineData("Weapon", "Player,Weapon", true, true)]
    [InlineData("Spikes", "PlayerSpikes", true, true)]
    [InlineData("Hill", "Player", false, true)]
    public void What_a_rocket_counts_as_its_target(string tag, string targetTag, bool damages, bool explodes)
    {
        OpenFitted(-1);
        float hp = boulder.hp.Value;
        var rocket = FlyOnto(tag, targetTag, out _);
        Steps(40);
        Assert.Equal(explodes, rocket.IsDestroyed);
        // Damage to the machine is the rocket's own figure from the game data; a zombie loses the
        // weapon's upgrade damage instead.
        Assert.Equal(damages ? hp - GameData.Current.Rocket.rocket!.damage : hp, boulder.hp.Value);
    }

    [Fact]
    public void A_zombie_hunting_rocket_climbs_three_units_over_its_start_and_hurts_the_zombie_it_hits()
    {
        OpenFitted(-1);
        var rocket = RocketAt(Centre + new Vector2(5f, -2f), "Zombie");
        Steps(2);
        Assert.Equal(rocket.startPos.Y + 3f, rocket.tempVector.Y, 3);
        var z = Bare(rocket.transform.position.ToVector2() + new Vector2(0, 1.5f), hp: 100f);
        Crowd(z);
        rocket.state = Rocket.State.Fly;
        // Placed 0.9 below the zombie so that the hit comes within the next three steps.
        rocket.transform.position = z.transform.position - new Vector3(0, 0.9f, 0);
        Steps(3);
        Assert.Equal(100f - rocket.weapon.Current.damage, z.hp.Value);
        Assert.True(rocket.IsDestroyed);
    }

    [Fact]
    public void A_launcher_puts_a_new_rocket_on_its_pad_every_duration_but_never_stacks_one_on_a_waiting_one()
    {
        OpenFitted(-1);
        var launcher = Templates.Instantiate("Weapons/RocketLauncher", new Vector3(Centre + new Vector2(60f, 0), 0)).GetComponent<RocketWeapon>()!;
        launcher.weapon.upgrades[0].duration = 0.2f;
        // 40 steps are 0.8 s, about four durations, yet only one rocket may stand there.
        Steps(40);
        Assert.Single(EngineObject.FindObjectsOfType<Rocket>());
        var first = launcher.waiting!;
        // Removing the waiting rocket frees the pad; the 0.4 s that follow cover at least one more
        // launch.
        EngineObject.Destroy(first.gameObject);
        Steps(20);
        var rockets = EngineObject.FindObjectsOfType<Rocket>();
        Assert.Single(rockets);
        Assert.NotSame(first, rockets[0]);
    }
}
