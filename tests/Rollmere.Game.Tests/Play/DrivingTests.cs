using System.Text.Json;

namespace Rollmere.Game.Tests.Play;

/// <summary>
/// Level 1 from the shipped data, played through by the autoplay driver with the drive held and the
/// tutorial's two spikes: the machine rolls down the hill instead of hopping over it.
/// </summary>
public sealed class DrivingTests : FreshApp
{
    public static TheoryData<int> Seeds => new() { 1, 2, 3, 4, 5, 6 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void With_the_drive_held_the_machine_spends_most_of_a_level_one_run_within_a_body_height_of_the_ground(int seed)
    {
        // The seed moves the driver's thumb, as the host's --seed does.
        Rollmere.Engine.Random.InitState(seed);
        string report = Path.Combine(dataDir, "report.jsonl");
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        GameData.Load();
        PlaySetup.Apply(1, new[] { 0, 0 }, null, byTheGaragesRules: true);
        RollmereScene.Register();
        Autoplay.Begin();
        RunReport.Open(report, seed);
        SceneManager.LoadScene(RollmereScene.Name);

        for (int f = 0; f < 60 * 200 && !File.Exists(report); f += 60) Frames(60);
        Assert.True(File.Exists(report), "the run did not end");
        var run = JsonDocument.Parse(File.ReadLines(report).First()).RootElement;
        Assert.Equal(1, run.GetProperty("level").GetInt32());
        Assert.Equal("won", run.GetProperty("outcome").GetString());
        double near = run.GetProperty("nearGround").GetDouble();
        Assert.True(near >= 0.8, $"seed {seed}: within a body-height of the ground in {near:P0} of the frames");
    }
}
