/*
 * Steps the game frame by frame and checks what the driven runs leave behind. The constructor,
 * which xUnit runs anew for each test, has the data, driver and report in place before it loads
 * the scene. The long test rereads the report until it holds a win, then checks each line's shape
 * and kill totals, the winning run's coins and the stored level number. The other test checks only
 * the run limit's arithmetic.
 */
using System.Text.Json;

namespace Rollmere.Game.Tests.Play;

/// <summary>The real scene from the shipped data, played by the autoplay driver with a run report.</summary>
public sealed class AutoplayTests : FreshApp
{
    /// <summary>
    /// Compared in sequence with the property names of each report line, so a field added, dropped
    /// or moved there fails the test until this list follows.
    /// </summary>
    private static readonly string[] ReportFields =
    {
        "level", "levelName", "outcome", "reason", "seconds", "distance", "levelDistance", "nearGround", "hp", "hpStart",
        "fuelLeft", "kills", "killsByKind", "killsByWeapon", "actionsByWeapon", "coins", "coinsTotal", "fitting", "seed",
    };

    private readonly string _report;

    public AutoplayTests()
    {
        _report = Path.Combine(dataDir, "report.jsonl");
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        GameData.Load();
        RollmereScene.Register();
        Autoplay.Begin();
        RunReport.Open(_report, 7);
        SceneManager.LoadScene(RollmereScene.Name);
    }

    /// <summary>
    /// Rereads the whole file on each call and gives an empty list while there is none. Clone
    /// detaches each element from its JsonDocument, so it can be kept.
    /// </summary>
    private List<JsonElement> Lines() => File.Exists(_report)
        ? File.ReadAllLines(_report).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
        : new List<JsonElement>();

    [Fact]
    public void A_fresh_install_plays_the_tutorial_then_wins_level_one_and_opens_level_two_straight_into_the_run()
    {
        var gc = GameController.instance!;
        Assert.Equal(GameController.State.GameRunning, gc.gameState);
        Assert.Equal(0, gc.weaponsItemsSlots[0]);
        Assert.True(gc.IsTutorialActive());

        // Run after run until level 1 is won (the tutorial's own run may already do it).
        var lines = Lines();
        // Reads the report once per 60 frames, for at most 18,000 frames. Running out only ends
        // the loop; the check on the index below then fails with the run count.
        for (int f = 0; f < 60 * 300 && !lines.Any(l => l.GetProperty("outcome").GetString() == "won"); f += 60)
        {
            Frames(60);
            lines = Lines();
        }
        foreach (var line in lines)
        {
            Assert.Equal(ReportFields, line.EnumerateObject().Select(p => p.Name));
            // Every kill is put down to exactly one cause.
            int byKind = line.GetProperty("killsByKind").EnumerateObject().Sum(p => p.Value.GetInt32());
            Assert.Equal(byKind, line.GetProperty("killsByWeapon").EnumerateObject().Sum(p => p.Value.GetInt32()));
            Assert.Equal(RunReport.KillKeys, line.GetProperty("killsByWeapon").EnumerateObject().Select(p => p.Name));
            Assert.Equal(RunReport.WeaponKeys, line.GetProperty("actionsByWeapon").EnumerateObject().Select(p => p.Name));
        }
        int at = lines.FindIndex(l => l.GetProperty("outcome").GetString() == "won");
        Assert.True(at >= 0, $"no run won in {lines.Count} runs");
        var won = lines[at];
        Assert.Equal("finish", won.GetProperty("reason").GetString());
        Assert.Equal(1, won.GetProperty("level").GetInt32());
        Assert.True(won.GetProperty("distance").GetDouble() >= won.GetProperty("levelDistance").GetDouble());
        Assert.Equal("spikes", won.GetProperty("fitting")[0].GetString());

        // The coins follow the formula: a finished run covers the whole distance.
        var coins = won.GetProperty("coins");
        var data = GameData.Current;
        int kills = won.GetProperty("kills").GetInt32();
        int formula = GameController.FormulaCoins(1f, data.Tuning("A").Value, data.Tuning("B").Value, kills, data.Tuning("C").Value, true);
        Assert.Equal(formula, coins.GetProperty("formula").GetInt32());
        Assert.Equal(kills * data.Tuning("B").Value, coins.GetProperty("kills").GetSingle());
        // The total carries on from line to line, so this run's earnings are the difference from
        // the line before; a win on the first line counts from 0.
        int before = at > 0 ? lines[at - 1].GetProperty("coinsTotal").GetInt32() : 0;
        Assert.Equal(formula + coins.GetProperty("pickups").GetInt32(), won.GetProperty("coinsTotal").GetInt32() - before);
        Assert.Equal(kills, won.GetProperty("killsByKind").EnumerateObject().Sum(p => p.Value.GetInt32()));
        Assert.Equal(2, SettingsStore.GetInt(GameController.LEVEL_NUMBER_KEY, 0));

        // The next scene plays level 2 and opens straight into the run.
        for (int f = 0; f < 60 * 30 && GameController.instance!.levelNumber != 2; f++) Frames(1);
        // Fetched again because the static instance may by now be another controller than the one
        // taken at the start.
        gc = GameController.instance!;
        Assert.Equal(2, gc.levelNumber);
        Assert.Equal(GameController.State.GameRunning, gc.gameState);
    }

    [Fact]
    public void A_bot_run_that_goes_on_too_long_ends_as_a_timeout()
    {
        // 40 gives three times itself; 0 gives the maximum rather than no time at all, and 500 is
        // held to that same maximum.
        Assert.Equal(120f, Autoplay.RunLimit(40f));
        Assert.Equal(Autoplay.MaxRunSeconds, Autoplay.RunLimit(0f));
        Assert.Equal(Autoplay.MaxRunSeconds, Autoplay.RunLimit(500f));
    }
}
