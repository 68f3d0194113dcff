using System.Numerics;
using System.Text.Json.Nodes;
using Pellmark;

namespace Rollmere.Desktop.Tests;

/// <summary>Levels made with the editor's own operations, checked and played by the real game.</summary>
public sealed class EditorLevelTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-editor-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The template, three ground points moved, one of each object placed, the settings changed.</summary>
    private static EditorLevel Made()
    {
        var doc = new EditorDocument(EditorLevel.Template("Made Here"));
        foreach (int i in new[] { 30, 45, 60 })
            doc.Apply("point", l => EditorOps.MoveGroundPoint(l, i, l.ground[i] + new Vector2(0, -0.6f)));
        float x = 25;
        foreach (var z in LevelObject.ZombieKinds)
        {
            float at = x;
            doc.Apply("zombie", l => EditorOps.Place(l, EditorOps.NewObject(l, LevelObject.Zombie, z, new Vector2(at, l.GroundAt(at)))));
            x += 8;
        }
        foreach (var kind in new[] { LevelObject.Coin, LevelObject.Rocket, LevelObject.RocketLauncher, LevelObject.TimedBlast })
        {
            float at = x;
            doc.Apply(kind, l => EditorOps.Place(l, EditorOps.NewObject(l, kind, "", new Vector2(at, l.GroundAt(at)))));
            x += 6;
        }
        doc.Apply("settings", l => EditorOps.SetSettings(l, name: "Made Here", sky: "dusk", particleFxName: "GroundLeaves", expectedSeconds: 20));
        Assert.True(doc.playable, string.Join("; ", doc.broken.Select(b => b.path + ": " + b.message)));
        return doc.level;
    }

    [Fact]
    public void A_level_made_in_the_editor_is_saved_checked_by_the_game_and_played_to_a_win_by_autoplay()
    {
        string data = Directory.CreateDirectory(Path.Combine(_dir, "player")).FullName;
        var store = MyLevels.Open(data);
        string file = store.Add(Made())!;

        var check = GameProcess.Run(new[] { "--check-level", store.PathOf(file) });
        Assert.Equal(0, check.exitCode);
        Assert.Equal($"{file}: good: \"Made Here\", 91 ground points, 12 objects, 120 units to the finish", check.stdout.Trim());

        string report = Path.Combine(_dir, "runs.jsonl");
        var r = GameProcess.Run(new[] { "--headless", "--autoplay", "--seed", "3", "--data-dir", Path.Combine(_dir, "bot"), "--levels", store.dir, "--level", "6",
            "--fit", "spikes,laser,bouncer", "--report", report, "--runs", "1" }, timeoutSeconds: 240);
        Assert.True(r.exitCode == 0, r.stderr);
        var run = JsonNode.Parse(File.ReadAllLines(report)[0])!;
        Assert.Equal("Made Here", run["levelName"]!.GetValue<string>());
        Assert.Equal("won", run["outcome"]!.GetValue<string>());
    }

    [Fact]
    public void Check_level_prints_one_line_and_exits_two_for_a_broken_level()
    {
        string path = Path.Combine(_dir, "broken.json");
        File.WriteAllText(path, (Made() with { finishX = 400 }).ToJson());
        var r = GameProcess.Run(new[] { "--check-level", path });
        Assert.Equal(2, r.exitCode);
        Assert.Equal("broken.json: finishX: expected the ground to run on 30 past the finish (finishX at most 130), got 400", r.stdout.Trim());
        Assert.Equal("", r.stderr);
    }
}
