/*
 * Ends runs by time limit, by standing still without fuel and by a wrecked machine, and reads the
 * reason from the report. Fields that shape the scene are set before Load, and Restart then begins
 * the run that is measured. The constructor opens the report with seed 11, which must come back in
 * the line.
 */
using System.Numerics;
using System.Text.Json;
using Rollmere.Game.Tests.Game;

namespace Rollmere.Game.Tests.Play;

/// <summary>How runs end, as the run report tells it.</summary>
public sealed class RunEndTests : ControllerScene
{
    private readonly string _report;

    public RunEndTests()
    {
        _report = Path.Combine(dataDir, "runs.jsonl");
        RunReport.Open(_report, 11);
    }

    /// <summary>
    /// Demands exactly one line, so a run that is reported twice fails as surely as one that is not
    /// reported.
    /// </summary>
    private JsonElement OnlyLine()
    {
        var lines = File.ReadAllLines(_report);
        Assert.Single(lines);
        return JsonDocument.Parse(lines[0]).RootElement.Clone();
    }

    [Fact]
    public void A_bot_run_past_three_times_the_expected_length_ends_as_a_timeout_loss()
    {
        // One expected second gives a limit of three, and the finish at 5000 is out of reach, so
        // only the clock can end this run.
        expectedSeconds = 1f;
        finishX = 5000f;
        PastTutorial();
        Autoplay.Begin();
        Load().Restart();
        Frames(60 * 5);
        var line = OnlyLine();
        Assert.Equal("lost", line.GetProperty("outcome").GetString());
        Assert.Equal("timeout", line.GetProperty("reason").GetString());
        Assert.InRange(line.GetProperty("seconds").GetDouble(), 3.0, 3.2);
        Assert.Equal(11, line.GetProperty("seed").GetInt32());
        Assert.Equal(1, SettingsStore.GetInt("AGP_LOSSES_IN_A_ROW", 0));
    }

    [Fact]
    public void A_machine_out_of_fuel_that_stands_still_loses_the_run_as_stalled()
    {
        PastTutorial();
        var gc = Load();
        gc.Restart();
        // Read again after Restart, so that the checks go to the controller that is live from then
        // on.
        gc = Gc;
        fuel.Value = 0f;
        Frames(60 * 4);
        Assert.Equal(GameController.State.GameOver, gc.gameState);
        Assert.True(gc.outOfFuel!.activeSelf);
        var line = OnlyLine();
        Assert.Equal("stalled", line.GetProperty("reason").GetString());
        Assert.Contains("level_completed loss fuel_lack 1 100 0 000000", analytics.calls);
    }

    [Fact]
    public void A_wrecked_machine_is_reported_destroyed_with_its_kills_by_kind()
    {
        zombieAt.Add(new Vector2(6f, 1f));
        PastTutorial();
        var gc = Load();
        gc.Restart();
        gc = Gc;
        Frames(3);
        // The zombie dies a frame before the machine does, so the kill is counted before the run
        // closes its line.
        gc.zombies[0].GetDamage(1000f);
        Frames(1);
        gc.boulder.GetComponent<Boulder>()!.GetDamage(1000f);
        Frames(2);
        var line = OnlyLine();
        Assert.Equal("destroyed", line.GetProperty("reason").GetString());
        Assert.Equal(1, line.GetProperty("kills").GetInt32());
        Assert.Equal(1, line.GetProperty("killsByKind").GetProperty("Simple").GetInt32());
        // Damage of 1000 is far more than the machine has, yet the report shows 0 and not a
        // negative number.
        Assert.Equal(0, line.GetProperty("hp").GetDouble());
    }
}
