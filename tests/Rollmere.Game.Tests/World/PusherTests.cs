/*
 * Checks how holding the pointer turns into torque and fuel use, and how standing still ends a
 * run. The tests float the machine free of gravity and zombies, set fuel, spin or velocity by
 * hand, and advance in steps of 0.02 s so that times become exact step counts. Results are read
 * from the body, the GameController and the Pusher's own freezeTime. The pressed button is static
 * Input state, which outlives a test unless it is released.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.World;

/// <summary>The drive: torque and fuel while the pointer is held, the stall that ends a run without fuel.</summary>
public sealed class PusherTests : RunScene
{
    public override void Dispose()
    {
        // Runs even when an assertion fails in the middle of a hold, so the next test does not
        // start with the button down.
        Input.SetButton(0, false);
        base.Dispose();
    }

    [Fact]
    public void One_second_of_holding_burns_the_fuel_per_second_and_ticks_five_times()
    {
        Open();
        ClearZombies();
        Float();
        Steps(1);
        gc.fuelConsumption.Value = 2f;
        float fuel = gc.fuel.Value;
        // The haptics count is a running total, so the five ticks are taken as a difference; five
        // in 50 steps is one for every 0.2 s.
        int haptics = Haptics.selectionCount;
        Input.SetButton(0, true);
        Steps(50);
        Assert.Equal(fuel - 2f, gc.fuel.Value, 3);
        Assert.Equal(5, Haptics.selectionCount - haptics);
        Assert.True(pusher.fuelTrace!.activeSelf);
        Input.SetButton(0, false);
        Steps(1);
        Assert.False(pusher.fuelTrace.activeSelf);
        Assert.Equal(fuel - 2f, gc.fuel.Value, 3);
    }

    /// <summary>
    /// The drive spins the machine in the negative direction and the limit is exclusive: at exactly
    /// −1000 degrees a second no torque is added, at −999 it still is.
    /// </summary>
    [Theory]
    [InlineData(-1200f, false)]
    [InlineData(-1000f, false)]
    [InlineData(-999f, true)]
    [InlineData(0f, true)]
    public void Torque_is_added_only_below_the_spin_limit(float spin, bool drives)
    {
        Open();
        ClearZombies();
        Float();
        Steps(1);
        body.angularVelocity = spin;
        Steps(1);
        float coasting = body.angularVelocity - spin;
        // Both steps must start from the same spin, so that subtracting the coasting change leaves
        // the torque's share alone.
        body.angularVelocity = spin;
        Input.SetButton(0, true);
        Steps(1);
        float pushed = body.angularVelocity - spin;
        if (drives)
        {
            // −1500 for one step, in degrees per second.
            float expected = -1500f / body.inertia * 0.02f * Mathf.Rad2Deg;
            // Torque over inertia gives radians per second squared; with an inertia of 1 a step
            // would add −30 rad/s, about −1719 degrees a second.
            Assert.Equal(expected, pushed - coasting, 1);
        }
        else
        {
            Assert.Equal(coasting, pushed, 3);
        }
    }

    /// <summary>
    /// An ordinary run ends in GameOver with one death event, while a tutorial run goes back to the
    /// main menu and raises none.
    /// </summary>
    [Theory]
    [InlineData(false, GameController.State.GameOver, 1)]
    [InlineData(true, GameController.State.MainMenu, 0)]
    public void Standing_still_without_fuel_ends_the_run_after_the_freeze_time(bool tutorial, GameController.State ending, int deaths)
    {
        Open(tutorial: tutorial);
        ClearZombies();
        Float();
        Steps(1);
        Assert.Equal(GameController.State.GameRunning, gc.gameState);
        var dead = Count("playerDeadEvent");
        pusher.freezeTimeInitial.Value = 2f;
        gc.fuel.Value = 0f;
        // Two seconds are 100 steps of 0.02 s: after 99 the run must still go on, and the next one
        // ends it.
        Steps(99);
        Assert.Equal(GameController.State.GameRunning, gc.gameState);
        Assert.True(gc.outOfFuel!.activeSelf);
        Assert.False(pusher.fuelTrace!.activeSelf);
        Steps(1);
        Assert.Equal(ending, gc.gameState);
        Assert.Equal(deaths, dead());
    }

    [Fact]
    public void A_stalled_machine_with_fuel_left_waits_for_the_player()
    {
        Open();
        ClearZombies();
        Float();
        var dead = Count("playerDeadEvent");
        Steps(600);
        Assert.Equal(GameController.State.GameRunning, gc.gameState);
        Assert.Equal(0, dead());
        // The timer keeps counting while fuel remains, to about 12 s here, so it is the fuel and
        // not a paused timer that keeps the run alive.
        Assert.True(pusher.freezeTime >= 11.9f);
    }

    [Fact]
    public void Moving_for_one_step_restarts_the_stall_timer()
    {
        Open();
        ClearZombies();
        Float();
        Steps(50);
        Assert.True(pusher.freezeTime > 0.9f);
        body.velocity = new Vector2(5f, 0f);
        Steps(1);
        // Motion clears the timer to exactly zero rather than winding it back by a step.
        Assert.Equal(0f, pusher.freezeTime);
    }

    [Fact]
    public void With_no_fuel_in_the_garage_the_notice_shows_and_the_trail_hides()
    {
        Open(running: false);
        Frames(2);
        Assert.Equal(GameController.State.MainMenu, gc.gameState);
        // Switched on by hand first, so that finding it off below proves the pusher hid it.
        pusher.fuelTrace!.SetActive(true);
        gc.fuel.Value = 0f;
        // The machine sleeps in the garage; its pusher is asked directly as a physics step would.
        machine.SetActive(true);
        Steps(1);
        Assert.True(gc.outOfFuel!.activeSelf);
        Assert.False(pusher.fuelTrace.activeSelf);
    }
}
