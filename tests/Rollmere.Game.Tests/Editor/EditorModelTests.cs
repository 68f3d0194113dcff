/*
 * Exercises the editor's level model without a scene: levels are values, EditorOps functions
 * return changed copies, and EditorDocument applies such functions and keeps the history. Most
 * comparisons are made on the written JSON, so that undo, redo and saving are held to the exact
 * text and not just to equal fields. Rule checks go through LevelCheck and are compared with what
 * LevelReader, the game's loader, accepts or refuses. Two tables of named cases, ChangeTable and
 * the switch in Broken, feed the theories by their string keys.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Editor;

/// <summary>The editor's level document: its changes, their undo and redo, and the loader's rules checked on each.</summary>
public sealed class EditorModelTests : FreshApp
{
    /// <summary>
    /// Reads the raw text of a level from the data copied beside the test binaries; n counts from
    /// 1, as the file names do.
    /// </summary>
    private static string Shipped(int n) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "levels", $"level{n}.json"));

    private static EditorLevel Level3() => EditorLevel.FromJson(Shipped(3));

    [Fact]
    public void Every_shipped_level_read_and_written_loads_as_the_same_level()
    {
        for (int n = 1; n <= 12; n++)
        {
            // The loaded list counts from 0 while the files count from 1, hence n - 1.
            var shipped = GameData.Current.Levels[n - 1];
            var edited = EditorLevel.FromJson(Shipped(n));
            string json = edited.ToJson();
            // The game's own loader reads the editor's output here, so a field the editor drops or
            // misspells shows up as a difference from the shipped level.
            var back = LevelReader.ReadText(json, "level", GameData.Current.Rocket.rocket!, SkyPainter.Names);
            Assert.Equal(shipped.name, back.name);
            Assert.Equal(shipped.groundOutline, back.groundOutline);
            Assert.Equal(shipped.machineStart, back.machineStart);
            Assert.Equal(shipped.finishX, back.finishX);
            // Positions are flattened over the objects, which checks where each member of a group
            // stands and not only the group's own fields.
            Assert.Equal(shipped.objects.SelectMany(o => o.positions), back.objects.SelectMany(o => o.positions));
            Assert.Equal(shipped.objects.Select(o => (o.kind, o.zombieKind, o.count, o.rocket, o.damage, o.radius, o.duration)),
                back.objects.Select(o => (o.kind, o.zombieKind, o.count, o.rocket, o.damage, o.radius, o.duration)));
            // Written again it is the same text: the file's layout is stable.
            Assert.Equal(json, EditorLevel.FromJson(json).ToJson());
            Assert.Empty(LevelCheck.Broken(edited));
        }
    }

    /// <summary>
    /// Only the names go to the test runner; the functions are looked up in ChangeTable when the
    /// test runs. A new entry in the table therefore becomes a new test case by itself.
    /// </summary>
    public static TheoryData<string> Changes() => new(ChangeTable.Keys);

    /// <summary>
    /// Each entry must really alter level 3, or the theory fails at its NotEqual. The fixed indices
    /// rely on that level having at least 61 ground points and five objects.
    /// </summary>
    private static readonly Dictionary<string, Func<EditorLevel, EditorLevel>> ChangeTable = new()
    {
        ["ground point dragged"] = l => EditorOps.MoveGroundPoint(l, 30, l.ground[30] + new Vector2(0.3f, 1.5f)),
        ["ground point inserted"] = l => EditorOps.InsertGroundPoint(l, new Vector2(l.ground[40].X + 0.7f, l.ground[40].Y)),
        ["ground point removed"] = l => EditorOps.RemoveGroundPoint(l, 12),
        ["brush stroke"] = l => EditorOps.Brush(l, new[] { new Vector2(50, -10), new Vector2(53, -9), new Vector2(51, -5), new Vector2(60, -14), new Vector2(71, -15) }),
        ["smoothing"] = l => EditorOps.Smooth(l, 20, 60),
        ["extended past the finish"] = l => EditorOps.ExtendPastFinish(l, 40),
        ["zombie placed"] = l => EditorOps.Place(l, EditorOps.NewObject(l, LevelObject.Zombie, "Strong", new Vector2(80, l.GroundAt(80)))),
        ["coin placed in the air"] = l => EditorOps.Place(l, EditorOps.NewObject(l, LevelObject.Coin, "", new Vector2(90, l.GroundAt(90) + 6))),
        ["objects moved"] = l => EditorOps.Move(l, new[] { 0, 2 }, new Vector2(3, 1)),
        ["object moved to a point"] = l => EditorOps.MoveTo(l, 1, new Vector2(100, l.GroundAt(100) + 2)),
        ["objects deleted"] = l => EditorOps.Delete(l, new[] { 1, 3 }),
        ["objects duplicated"] = l => EditorOps.Duplicate(l, new[] { 0, 4 }),
        ["group field set"] = l => EditorOps.SetObject(l, 0, l.objects[0].With("count", 4).With("spacing", 1.5f)),
        ["rocket override set"] = l => EditorOps.Place(l, EditorOps.NewObject(l, LevelObject.Rocket, "", new Vector2(120, 0)).With("focusDistance", 9).With("speed", 12)),
        ["start moved"] = l => EditorOps.SetStart(l, l.machineStart + new Vector2(1, 0.5f)),
        ["finish moved"] = l => EditorOps.SetFinish(l, l.finishX - 20),
        ["settings changed"] = l => EditorOps.SetSettings(l, name: "Other", sky: "night", particleFxName: "GroundSnow", expectedSeconds: 55),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_undoes_and_redoes_to_the_identical_file(string change)
    {
        var doc = new EditorDocument(Level3(), "level3.json");
        string before = doc.json;
        Assert.True(doc.Apply(change, ChangeTable[change]));
        string after = doc.json;
        Assert.NotEqual(before, after);
        // Unsaved follows the content compared with the starting state: it is true after the
        // change and false again once undone, without any save.
        Assert.True(doc.unsaved);

        Assert.True(doc.Undo());
        Assert.Equal(before, doc.json);
        Assert.False(doc.unsaved);
        Assert.True(doc.Redo());
        Assert.Equal(after, doc.json);
        // The file as written says the same again.
        Assert.Equal(after, EditorLevel.FromJson(after).ToJson());
    }

    [Fact]
    public void Undo_reaches_back_two_hundred_steps_and_more_and_a_new_change_drops_the_redo()
    {
        var doc = new EditorDocument(EditorLevel.Template());
        var states = new List<string> { doc.json };
        // The lift is 0.01, 0.02 or 0.03 and never zero, so each step is a real change. At i = 52
        // it moves point 12 by 0.02.
        for (int i = 0; i < 250; i++)
        {
            Assert.True(doc.Apply("move", l => EditorOps.MoveGroundPoint(l, 10 + i % 50, l.ground[10 + i % 50] + new Vector2(0, 0.01f * (1 + i % 3)))));
            states.Add(doc.json);
        }
        // states[i] is the text before change i, so the undo of change 249 must give states[249],
        // and the last undo gives the template in states[0].
        for (int i = 249; i >= 0; i--)
        {
            Assert.True(doc.Undo());
            Assert.Equal(states[i], doc.json);
        }
        // With the 250 changes undone there is nothing left, and Undo reports that by returning
        // false.
        Assert.False(doc.Undo());
        // Two redos from the very start land on states[2] and leave 248 changes still to redo, so
        // the next change has something to drop.
        doc.Redo();
        doc.Redo();
        Assert.Equal(states[2], doc.json);
        doc.Apply("finish", l => EditorOps.SetFinish(l, 100));
        Assert.False(doc.canRedo);
    }

    [Fact]
    public void The_brush_lays_a_point_every_two_units_and_never_goes_back_in_x()
    {
        // The points at x 11 and x 19 lie behind the furthest x reached before them (12.5 and 20),
        // so they should count for nothing.
        var stroke = new[] { new Vector2(10, 0), new Vector2(12.5f, 1), new Vector2(11, 5), new Vector2(20, -3), new Vector2(19, 8), new Vector2(25.3f, -4) };
        var samples = EditorOps.Resample(stroke);
        Assert.Equal(10, samples[0].X);
        Assert.Equal(25.3f, samples[^1].X);
        // The last gap is left out of the check because the stroke's end is kept exactly, wherever
        // it falls: the samples run 10, 12, 14 and so on to 24, then 25.3.
        for (int i = 1; i < samples.Count - 1; i++) Assert.Equal(EditorOps.BrushStep, samples[i].X - samples[i - 1].X, 3);
        Assert.All(samples.Skip(1).Zip(samples), p => Assert.True(p.First.X > p.Second.X));
        // Points drawn back to the left are dropped: nothing of (11, 5) or (19, 8) shapes the line.
        Assert.Equal(GroundHeight(new[] { stroke[0], stroke[1], stroke[3], stroke[5] }, 14), samples[2].Y, 2);

        var level = EditorOps.Brush(EditorLevel.Template(), stroke);
        Assert.Empty(LevelCheck.Broken(level));
        // Inside the stroke's span the ground consists of the samples alone; no older point
        // survives between them.
        Assert.Equal(samples, level.ground.Where(p => p.X >= 10 && p.X <= 25.3f));
    }

    /// <summary>
    /// Gives the height of a polyline at x by linear interpolation in the first segment that ends
    /// at or past x. The points must rise in x. For the kept stroke points and x 14, the segment
    /// from (12.5, 1) to (20, -3) applies: 1 - 4 * 1.5 / 7.5 = 0.2. Past the last point it returns
    /// that point's height.
    /// </summary>
    private static float GroundHeight(Vector2[] line, float x)
    {
        for (int i = 1; i < line.Length; i++)
            if (line[i].X >= x) return line[i - 1].Y + (line[i].Y - line[i - 1].Y) * (x - line[i - 1].X) / (line[i].X - line[i - 1].X);
        return line[^1].Y;
    }

    [Fact]
    public void Smoothing_evens_a_bump_and_holds_the_ends_and_extending_moves_the_finish_with_the_ground()
    {
        var level = EditorOps.MoveGroundPoint(EditorLevel.Template(), 40, EditorLevel.Template().ground[40] + new Vector2(0, 6));
        // Measures how far point 40 stands above the mean of its two neighbours, so lifting it by
        // 6 adds 6 to the result.
        float bump(EditorLevel l) => l.ground[40].Y - (l.ground[39].Y + l.ground[41].Y) / 2;
        var smooth = EditorOps.Smooth(level, 35, 45);
        Assert.True(bump(smooth) < bump(level) / 2);
        // The two ends of the smoothed range keep their exact place, which leaves no step where
        // the smoothed part meets the rest.
        Assert.Equal(level.ground[35], smooth.ground[35]);
        Assert.Equal(level.ground[45], smooth.ground[45]);

        // The finish and the last ground point both move by 50, so the ground beyond the finish
        // stays as long as it was. The new end must also be lower than the old one.
        var longer = EditorOps.ExtendPastFinish(EditorLevel.Template(), 50);
        Assert.Equal(EditorLevel.Template().finishX + 50, longer.finishX);
        Assert.Equal(EditorLevel.Template().ground[^1].X + 50, longer.ground[^1].X);
        Assert.True(longer.ground[^1].Y < EditorLevel.Template().ground[^1].Y);
        Assert.Empty(LevelCheck.Broken(longer));
    }

    /// <summary>
    /// Each row gives the case's key in Broken, the path the rule must name, and a piece of the
    /// wording its message must contain.
    /// </summary>
    public static TheoryData<string, string, string> Breaks() => new()
    {
        { "point behind the one before", "groundOutline[21]", "the ground runs left to right" },
        { "start in the air", "machineStart[1]", "above the ground there" },
        { "finish too near", "finishX", "at least 10 past the machine's start" },
        { "finish past the ground", "finishX", "run on 30 past the finish" },
        { "zombie under the ground", "objects[0].y", "on or above the ground" },
        { "group running off the end", "objects[0].count", "a place over the ground" },
        { "spacing out of range", "objects[0].spacing", "from 0.2 to 50" },
    };

    /// <summary>
    /// Builds a level that breaks exactly one rule. An unknown key returns the untouched template,
    /// which then fails the test's demand for a single broken rule.
    /// </summary>
    private static EditorLevel Broken(string what)
    {
        var t = EditorLevel.Template();
        var zombie = new EditorObject { kind = LevelObject.Zombie, zombieKind = "Simple", x = 30 };
        // Each value misses its limit on purpose: point 21 is put at the x of point 19, behind
        // point 20; the finish is left 10 from the ground's end where 30 is required; twenty
        // zombies at spacing 3 span 57 from x 150; and a spacing of 0.1 is under the minimum of
        // 0.2.
        return what switch
        {
            "point behind the one before" => EditorOps.MoveGroundPoint(t, 21, new Vector2(t.ground[19].X, t.ground[21].Y)),
            "start in the air" => EditorOps.SetStart(t, t.machineStart + new Vector2(0, 40)),
            "finish too near" => EditorOps.SetFinish(t, 5),
            "finish past the ground" => EditorOps.SetFinish(t, t.ground[^1].X - 10),
            "zombie under the ground" => EditorOps.Place(t, zombie with { y = t.GroundAt(30) - 3 }),
            "group running off the end" => EditorOps.Place(t, zombie with { x = 150, count = 20, spacing = 3 }),
            "spacing out of range" => EditorOps.Place(t, zombie with { count = 3, spacing = 0.1f }),
            _ => t,
        };
    }

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_broken_rule_is_found_where_it_is_with_the_loaders_words(string what, string path, string words)
    {
        var level = Broken(what);
        var doc = new EditorDocument(EditorLevel.Template());
        // The function ignores the document's own level and hands in the prepared one, so the
        // whole break is a single step that one Undo takes back.
        doc.Apply(what, _ => level);
        var rule = Assert.Single(doc.broken);
        Assert.Equal(path, rule.path);
        Assert.Contains(words, rule.message);
        Assert.False(doc.playable);
        // The loader says the same of the file.
        var fault = LevelCheck.FirstFault(level)!;
        // LevelCheck.FirstFault gives one fault and doc.broken the list; for a single break the
        // two must agree in path and in wording.
        Assert.Equal(fault.path, rule.path);
        Assert.Equal(fault.expected, rule.message);
        // Where: near the thing at fault.
        Vector2 expected = path switch
        {
            "groundOutline[21]" => level.ground[21],
            "finishX" => new Vector2(level.finishX, level.GroundAt(level.finishX)),
            "machineStart[1]" => level.machineStart,
            _ => level.objects[0].MemberAt(level.ground, 0),
        };
        // For an object the mark belongs at its first member, even when the fault is in the
        // group's count or spacing.
        Assert.Equal(expected, rule.at);
        doc.Undo();
        Assert.Empty(doc.broken);
    }

    [Fact]
    public void Several_broken_rules_are_each_shown_and_numbered_as_in_the_players_level()
    {
        var t = EditorLevel.Template();
        var zombie = new EditorObject { kind = LevelObject.Zombie, zombieKind = "Simple", x = 30 };
        // Objects 0 and 2 are sound and stand between the bad ones, which shows that the paths
        // keep the index in the full list.
        var level = t with { objects = [zombie, zombie with { y = -100 }, zombie with { x = 40 }, zombie with { spacing = 0.1f, count = 2 }] };
        // Point 70 takes the x of point 68 and so falls behind point 69. The ground's fault is
        // expected before those of the objects.
        level = EditorOps.MoveGroundPoint(level, 70, new Vector2(level.ground[68].X, level.ground[70].Y));
        var rules = LevelCheck.Broken(level);
        Assert.Equal(new[] { "groundOutline[70]", "objects[1].y", "objects[3].spacing" }, rules.Select(r => r.path));
    }

    [Fact]
    public void The_verified_mark_is_read_by_the_loader_kept_by_the_file_and_cleared_by_any_edit()
    {
        var doc = new EditorDocument(EditorLevel.Template());
        // The mark is itself applied as a change, and keepsVerified stops that change from
        // clearing it. The time is rounded to hundredths when written, so 12.3456 is read back as
        // 12.35.
        doc.Apply("verified", l => EditorOps.MarkVerified(l, 12.3456f, new[] { 0, 1, -1 }), keepsVerified: true);
        var loaded = LevelReader.ReadText(doc.json, "mine.json", GameData.Current.Rocket.rocket!, SkyPainter.Names);
        Assert.Equal(12.35f, loaded.verified!.seconds);
        Assert.Equal(new[] { 0, 1, -1 }, loaded.verified.fitting);
        Assert.Equal(doc.json, EditorLevel.FromJson(doc.json).ToJson());

        // Without keepsVerified the same step both places the zombie and drops the mark, so a
        // single Undo brings the mark back.
        doc.Apply("zombie", l => EditorOps.Place(l, EditorOps.NewObject(l, LevelObject.Zombie, "Simple", new Vector2(40, 0))));
        Assert.Null(doc.level.verified);
        Assert.DoesNotContain("verified", doc.json);
        doc.Undo();
        Assert.NotNull(doc.level.verified);

        // A mark the loader cannot take is named like every other fault.
        string bad = doc.json.Replace("\"fitting\": [0, 1, -1]", "\"fitting\": [0, 9]");
        // The replacement puts 9 in the second slot, so the path must point at index 1. If the
        // written layout of the list changed, nothing would be replaced and no exception would
        // come.
        var e = Assert.Throws<GameDataException>(() => LevelReader.ReadText(bad, "mine.json", GameData.Current.Rocket.rocket!, SkyPainter.Names));
        Assert.Equal("verified.fitting[1]", e.path);
    }

    [Fact]
    public void Snap_puts_points_on_the_grid_unless_freed()
    {
        // Each coordinate goes to the nearest multiple of the grid: 3.2 / 0.5 = 6.4 gives 6 steps,
        // or 3, and -1.4 / 0.5 = -2.8 gives -3 steps, or -1.5.
        Assert.Equal(new Vector2(3, -1.5f), EditorOps.Snap(new Vector2(3.2f, -1.4f), 0.5f, snap: true));
        Assert.Equal(new Vector2(5, 0), EditorOps.Snap(new Vector2(6.2f, 2.4f), 5f, snap: true));
        // With snap off the point is still rounded to hundredths, so 3.2149 becomes 3.21.
        Assert.Equal(new Vector2(3.21f, -1.4f), EditorOps.Snap(new Vector2(3.2149f, -1.4f), 0.5f, snap: false));
    }
}
