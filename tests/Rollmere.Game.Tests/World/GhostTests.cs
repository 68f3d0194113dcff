/*
 * Follows a ghost from recording through its file to its replay beside the next run. A probe on
 * the machine notes its pose at each physics step, and those poses are the yardstick for both the
 * saved run and the replayed one. Scene tests go through `Launch`, `StartRun` and a wreck or a
 * win, since the file is written when a run ends. The ranking and the file form are also tested
 * alone, on `GhostRun` objects built by hand. The tests share the ghost file of level 1 at
 * `GhostRun.PathFor(1)`.
 */
using System.Numerics;
using Rollmere.Game.Tests.Analytics;

namespace Rollmere.Game.Tests.World;

/// <summary>The ghost of a level's best run: recorded, kept, replayed, over the real scene.</summary>
public sealed class GhostTests : AnalyticsScene
{
    /// <summary>The machine's pose at the start of each physics step of a run, as the ghost should record it.</summary>
    private sealed class PoseProbe : Behaviour
    {
        public readonly List<(Vector2 at, float rot)> poses = new();

        protected override void FixedUpdate()
        {
            var gc = GameController.instance;
            // Poses outside a running game or of a hidden machine are skipped; they would shift
            // the list against the recorder's and break the comparison by index.
            if (gc is null || gc.gameState != GameController.State.GameRunning || !gameObject.activeInHierarchy) return;
            var body = GetComponent<Rigidbody2D>()!;
            poses.Add((body.position, body.rotation));
        }
    }

    private PoseProbe? _probe;
    /// <summary>
    /// Kept in a field so that `Dispose` removes the very delegate the constructor added.
    /// </summary>
    private readonly Action<GameController> _onBuilt;

    public GhostTests()
    {
        _onBuilt = gc => _probe = gc.boulder.AddComponent<PoseProbe>();
        // Must be in place before `Launch`, so that the probe is on the machine from the moment
        // its scene is built.
        RollmereScene.built += _onBuilt;
    }

    public override void Dispose()
    {
        // The event is static and outlives this object; a handler left behind would add probes to
        // the scenes of later tests.
        RollmereScene.built -= _onBuilt;
        base.Dispose();
    }

    /// <summary>
    /// Looked up on each use, so after a restart it gives the recorder of the current `Gc`.
    /// </summary>
    private static GhostRecorder Recorder => Gc.GetComponent<GhostRecorder>()!;

    private static string LevelName => Gc.levels[Gc.levelIndex].name;

    /// <summary>Drives for <paramref name="seconds"/>, then wrecks the machine and waits for the loss.</summary>
    private static void DriveAndWreck(float seconds)
    {
        Input.SetButton(0, true);
        Frames((int)(seconds * 60));
        Input.SetButton(0, false);
        Machine.GetDamage(100000f);
        // Two and a half seconds at 60 frames each, enough for the loss to follow the wreck; the
        // check below stops the test if it has not.
        Frames(60 * 2 + 30);
        Assert.Equal(GameController.State.GameOver, Gc.gameState);
    }

    [Fact]
    public void A_run_is_kept_as_the_levels_ghost_and_the_next_run_replays_its_poses_step_for_step_with_no_body()
    {
        Launch();
        StartRun();
        DriveAndWreck(4f);
        // A copy, so that nothing the probe notes later can get into the first run's poses.
        var recorded = _probe!.poses.ToList();
        var kept = GhostRun.Load(1, LevelName)!;
        Assert.False(kept.won);
        Assert.Equal(recorded.Count, kept.count);
        for (int i = 0; i < kept.count; i++)
        {
            // Compared without tolerance: the file must give back the very floats that physics
            // produced.
            Assert.Equal(recorded[i].at, kept.PositionAt(i));
            Assert.Equal(recorded[i].rot, kept.RotationAt(i));
        }
        // The distance runs from the start to the furthest point reached, so rolling back before
        // the wreck does not shorten it.
        Assert.Equal(recorded.Max(p => p.at.X) - recorded[0].at.X, kept.distance, 3);

        // The next run of the level: at each step the ghost stands where the machine stood at that step.
        Gc.Restart();
        int checkedSteps = 0;
        for (int frame = 0; frame < 60 * 3; frame++)
        {
            Frames(1);
            var rec = Recorder;
            // No ghost pose is shown yet, so there is nothing to compare in this frame.
            if (rec.shownStep < 0) continue;
            // The ghost stands at the index of the step recorded last: with 10 steps recorded it
            // shows step 9.
            Assert.Equal(rec.recorded - 1, rec.shownStep);
            var p = rec.ghost!.transform.position;
            Assert.Equal(recorded[rec.shownStep].at, new Vector2(p.X, p.Y));
            Assert.Equal(recorded[rec.shownStep].rot, rec.ghost.transform.rotation);
            checkedSteps++;
        }
        // Guards the loop above, which would pass without comparing anything if the ghost never
        // appeared.
        Assert.True(checkedSteps > 100);
        var ghost = Recorder.ghost!;
        Assert.Empty(ghost.GetComponentsInChildren<Rigidbody2D>(true));
        Assert.Empty(ghost.GetComponentsInChildren<Collider2D>(true));
        Assert.NotEmpty(ghost.GetComponentsInChildren<SpriteRenderer>(true));
        Assert.All(ghost.GetComponentsInChildren<SpriteRenderer>(true), r => Assert.True(r.color.a < 1f));

        // Turned off in the settings, it goes at once (the run is still recorded).
        GameSettings.ghost = false;
        Frames(2);
        Assert.False(ghost.activeSelf);
        Assert.Equal(-1, Recorder.shownStep);
    }

    [Fact]
    public void A_better_run_replaces_the_ghost_and_a_worse_one_leaves_it()
    {
        Launch();
        StartRun();
        DriveAndWreck(4f);
        string path = GhostRun.PathFor(1);
        var first = File.ReadAllBytes(path);

        // Wrecked at once: not as far.
        Gc.Restart();
        // Two frames leave almost no distance, against the four seconds driven in the first run.
        Frames(2);
        Machine.GetDamage(100000f);
        Frames(60 * 2 + 30);
        Assert.Equal(GameController.State.GameOver, Gc.gameState);
        // Shows that this run was recorded to its end, so the unchanged file means it lost the
        // comparison and was not simply missed.
        Assert.NotNull(Recorder.finished);
        Assert.Equal(first, File.ReadAllBytes(path));

        // A win beats any loss.
        Gc.Restart();
        Frames(30);
        Win();
        Frames(2);
        var kept = GhostRun.Load(1, LevelName)!;
        Assert.True(kept.won);
        Assert.NotEqual(first, File.ReadAllBytes(path));
    }

    /// <summary>
    /// A win outranks any loss, even at 10 against 50. Between wins fewer steps count, between
    /// losses more distance, and the steps of a loss do not matter. On a tie, as with 50 against
    /// 50, the kept run stays.
    /// </summary>
    [Theory]
    // won, steps, distance of the kept run (null: none); the same of the new run; whether the new one is kept
    [InlineData(null, 0, 0f, false, 10, 1f, true)]
    [InlineData(false, 100, 50f, false, 100, 60f, true)]
    [InlineData(false, 100, 50f, false, 300, 40f, false)]
    [InlineData(false, 100, 50f, false, 100, 50f, false)]
    [InlineData(false, 100, 50f, true, 900, 10f, true)]
    [InlineData(true, 500, 300f, true, 400, 300f, true)]
    [InlineData(true, 500, 300f, true, 600, 300f, false)]
    [InlineData(true, 500, 300f, false, 100, 400f, false)]
    public void A_win_beats_a_loss_the_shorter_win_beats_the_longer_and_the_further_loss_the_shorter(
        bool? keptWon, int keptSteps, float keptDistance, bool won, int steps, float distance, bool better)
    {
        GhostRun? kept = keptWon is { } k ? new GhostRun { won = k, count = keptSteps, distance = keptDistance } : null;
        var run = new GhostRun { won = won, count = steps, distance = distance };
        Assert.Equal(better, GhostRun.IsBetter(run, kept));
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        // A valid file of two steps with three floats each; the broken versions are made from it
        // so that each has a single fault.
        var good = new GhostRun { level = 1, levelName = "x", count = 2, poses = new float[] { 1, 2, 3, 4, 5, 6 } }.ToBytes();
        var nan = (byte[])good.Clone();
        // The poses end the file, so its last four bytes are the last float.
        BitConverter.GetBytes(float.NaN).CopyTo(nan, nan.Length - 4);
        var huge = (byte[])good.Clone();
        // The step count sits just before the poses.
        BitConverter.GetBytes(int.MaxValue).CopyTo(huge, huge.Length - 6 * 4 - 4);
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "text", "not a ghost at all"u8.ToArray() },
            { "cut short", good[..^5] },
            { "a pose that is not a number", nan },
            { "more steps than the file holds", huge },
            { "trailing bytes", good.Concat(new byte[] { 1, 2, 3 }).ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_ghost_file_is_ignored_with_one_line_and_the_next_run_replaces_it(string what, byte[] content)
    {
        string path = GhostRun.PathFor(1);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written before `Launch`, so the game meets the broken file the first time it looks for a
        // ghost.
        File.WriteAllBytes(path, content);
        Launch();
        StartRun();
        Assert.Null(Recorder.ghost);
        var lines = log.Lines(LogLevel.Warning).Where(l => l.Contains("ghost", StringComparison.OrdinalIgnoreCase)).ToList();
        // One warning exactly: silence would hide the loss of the ghost, and repeats would flood
        // the log.
        Assert.True(lines.Count == 1, $"{what}: {string.Join(" | ", lines)}");
        Assert.Contains("ignored", lines[0], StringComparison.Ordinal);
        DriveAndWreck(1f);
        // The broken content could not be loaded, so a run that loads proves that the file was
        // replaced.
        Assert.NotNull(GhostRun.Load(1, LevelName));
    }

    [Fact]
    public void A_round_trip_through_the_file_form_gives_the_same_run()
    {
        var run = new GhostRun { level = 7, levelName = "Seven", won = true, distance = 12.5f, count = 3, poses = new float[] { 1, -2, 30, 4.5f, -5, 60, 7, 8, -90 } };
        // `FromBytes` returns the run together with an error text, which is null when the bytes
        // were accepted.
        var (back, error) = GhostRun.FromBytes(run.ToBytes());
        Assert.Null(error);
        Assert.Equal((7, "Seven", true, 12.5f, 3), (back!.level, back.levelName, back.won, back.distance, back.count));
        Assert.Equal(run.poses, back.poses);
    }
}
