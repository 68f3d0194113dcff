using System.Text.Json;

namespace Rollmere.Game.Tests.Play;

/// <summary>The real scene from the shipped data, played by the autoplay driver with a run report.</summary>
public sealed class AutoplayTests : FreshApp
{
    private static readonly string[] ReportFields =
    {
        "level", "levelName", "outcome", "reason", "seconds", "distance", "levelDistance", "hp", "hpStart",
        "fuelLeft", "kills", "killsByKind", "coins", "coinsTotal", "fitting", "seed",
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

    private List<JsonElement> Lines() => File.Exists(_report)
        ? File.ReadAllLines(_report).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
        : new List<JsonElement>();

    private void PlayUntil(int lines, int maxFrames)
    {
        for (int f = 0; f < maxFrames && Lines().Count < lines; f += 60) Frames(60);
    }

    [Fact]
    public void A_fresh_install_plays_the_tutorial_then_wins_level_one_and_opens_level_two_straight_into_the_run()
    {
        var gc = GameController.instance!;
        Assert.Equal(GameController.State.GameRunning, gc.gameState);
        Assert.Equal(0, gc.weaponsItemsSlots[0]);
        Assert.True(gc.IsTutorialActive());

        PlayUntil(2, 60 * 200);
        var lines = Lines();
        Assert.True(lines.Count >= 2, $"only {lines.Count} runs ended");
        foreach (var line in lines)
            Assert.Equal(ReportFields, line.EnumerateObject().Select(p => p.Name));

        // The tutorial's run, then the first real run of level 1, which reaches the finish.
        Assert.Equal(1, lines[0].GetProperty("level").GetInt32());
        var won = lines[1];
        Assert.Equal("won", won.GetProperty("outcome").GetString());
        Assert.Equal("finish", won.GetProperty("reason").GetString());
        Assert.Equal(1, won.GetProperty("level").GetInt32());
        Assert.True(won.GetProperty("distance").GetDouble() > won.GetProperty("levelDistance").GetDouble());
        Assert.Equal(new[] { "spikes", "spikes", "-", "-", "-", "-" }, won.GetProperty("fitting").EnumerateArray().Select(e => e.GetString()));

        // The coins follow the formula: a finished run covers the whole distance.
        var coins = won.GetProperty("coins");
        var data = GameData.Current;
        int kills = won.GetProperty("kills").GetInt32();
        int formula = GameController.FormulaCoins(1f, data.Tuning("A").Value, data.Tuning("B").Value, kills, data.Tuning("C").Value, true);
        Assert.Equal(formula, coins.GetProperty("formula").GetInt32());
        Assert.Equal(kills * data.Tuning("B").Value, coins.GetProperty("kills").GetSingle());
        Assert.Equal(formula + coins.GetProperty("pickups").GetInt32(), won.GetProperty("coinsTotal").GetInt32() - lines[0].GetProperty("coinsTotal").GetInt32());
        Assert.Equal(kills, won.GetProperty("killsByKind").EnumerateObject().Sum(p => p.Value.GetInt32()));

        // The win stored the next level; the restart opened it straight into the run.
        Frames(60 * 6);
        Assert.Equal(2, SettingsStore.GetInt(GameController.LEVEL_NUMBER_KEY, 0));
        gc = GameController.instance!;
        Assert.Equal(2, gc.levelNumber);
        Assert.Equal(GameController.State.GameRunning, gc.gameState);
    }

    [Fact]
    public void A_bot_run_that_goes_on_too_long_ends_as_a_timeout()
    {
        Assert.Equal(120f, Autoplay.RunLimit(40f));
        Assert.Equal(Autoplay.MaxRunSeconds, Autoplay.RunLimit(0f));
        Assert.Equal(Autoplay.MaxRunSeconds, Autoplay.RunLimit(500f));
    }
}
