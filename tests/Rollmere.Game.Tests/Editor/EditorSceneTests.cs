/*
 * Drives the editor through simulated pointer and keys over the real scene, then checks the level
 * document, the files on disk and the state of the game. OpenNew sets up a fresh level with a
 * known view; Screen and Centre turn world points and button names into pointer positions; Press,
 * Release, Drag, Click and Key feed them in, advancing frames so that the scene reacts. The
 * editor's state lives in the static EditorSession, so it carries across the scene changes of a
 * test play. The second class drives the list of levels in the same way, with the host's typing
 * and clipboard replaced by local variables.
 */
using System.Numerics;
using Rollmere.Game.Tests.Game;

namespace Rollmere.Game.Tests.Editor;

/// <summary>The editor over the real scene: its tools driven by the pointer and keys, test play and the way back.</summary>
public sealed class EditorSceneTests : FreshApp
{
    /// <summary>
    /// Records the analytics calls, so that a test play can be shown to send none.
    /// </summary>
    private readonly RecordingAnalytics _analytics = new();

    /// <summary>
    /// Data and scene are registered before any test opens the editor. The window is fixed at 1280
    /// by 720 because the pointer positions below depend on it.
    /// </summary>
    public EditorSceneTests()
    {
        GameAnalytics.Use(_analytics);
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        GameData.Load();
        RollmereScene.Register();
        Camera.screenWidth = 1280;
        Camera.screenHeight = 720;
    }

    /// <summary>
    /// Restores the static window size, which would otherwise carry over into later tests.
    /// </summary>
    public override void Dispose()
    {
        Camera.screenWidth = 640;
        Camera.screenHeight = 960;
        base.Dispose();
    }

    /// <summary>
    /// Looked up on each use, since opening or restoring a level can put another document in the
    /// session.
    /// </summary>
    private static EditorDocument Doc => EditorSession.doc!;

    /// <summary>Opens a fresh level of My levels in the editor, the view on the part from x 0 to 60.</summary>
    private static string OpenNew()
    {
        // Gives the player a known fitting, which the test plays below expect to find on the
        // machine.
        PlaySetup.Apply(3, new[] { 0, 1, -1, -1, -1, -1 }, 500);
        EditorScene.OpenAtStart("");
        Frames(2);
        string file = EditorSession.store.New("Test hill")!;
        EditorSession.Open(file);
        // The part from x -6 to 28 shows between the palette and the side panel.
        EditorSession.viewCenter = new Vector2(12, -3);
        EditorSession.viewHalfHeight = 12;
        EditorSession.viewSet = true;
        Frames(3);
        Assert.True(EditorTools.open);
        return file;
    }

    /// <summary>
    /// Uses the camera as it stands at the moment of the call, so a result is stale once the view
    /// has moved.
    /// </summary>
    private static Vector2 Screen(Vector2 world) => Camera.main!.WorldToScreenPoint(new Vector3(world, 0)).ToVector2();

    /// <summary>
    /// Only active buttons count, and First throws when none has the name, so a screen that failed
    /// to open shows up here.
    /// </summary>
    private static Vector2 Centre(string name)
        => EngineObject.FindObjectsOfType<Button>().First(b => b.gameObject.name == name && b.gameObject.activeInHierarchy).GetComponent<RectTransform>()!.screenRect.center;

    /// <summary>
    /// Moves the pointer a frame ahead of the press, so the target is under it when the button goes
    /// down. The button stays held until Release.
    /// </summary>
    private static void Press(Vector2 at, int button = 0)
    {
        Input.SetPointerPosition(at);
        Frames(1);
        Input.SetButton(button, true);
        Frames(1);
    }

    private static void Release(int button = 0)
    {
        Input.SetButton(button, false);
        Frames(2);
    }

    /// <summary>
    /// Moves from press to release in equal steps, one per frame, because a tool that follows the
    /// pointer needs the points in between. With 8 steps the first move covers an eighth of the way
    /// and the last lands exactly on the end. Both ends are screen positions.
    /// </summary>
    private static void Drag(Vector2 from, Vector2 to, int button = 0, int steps = 8)
    {
        Press(from, button);
        for (int i = 1; i <= steps; i++)
        {
            Input.SetPointerPosition(Vector2.Lerp(from, to, i / (float)steps));
            Frames(1);
        }
        Release(button);
    }

    private static void Click(Vector2 at, int button = 0)
    {
        Press(at, button);
        Release(button);
    }

    /// <summary>
    /// The modifiers go down before the key and within the same frame, so the shortcut is seen
    /// whole. Both are let go at the end whether or not they were pressed, so none leaks into the
    /// next key.
    /// </summary>
    private static void Key(KeyCode key, bool ctrl = false, bool shift = false)
    {
        if (ctrl) Input.SetKey(KeyCode.LeftControl, true);
        if (shift) Input.SetKey(KeyCode.LeftShift, true);
        Input.SetKey(key, true);
        Frames(1);
        Input.SetKey(key, false);
        Input.SetKey(KeyCode.LeftControl, false);
        Input.SetKey(KeyCode.LeftShift, false);
        Frames(1);
    }

    /// <summary>
    /// Takes the height from the level as it is now, so the same x can give another point after the
    /// ground has been edited.
    /// </summary>
    private static Vector2 OnGround(float x, float up = 0) => new(x, Doc.level.GroundAt(x) + up);

    public static TheoryData<string> Gestures() => new(GestureTable.Keys);

    /// <summary>
    /// Each gesture runs on the level that OpenNew has just made, and must change it. One gesture
    /// may take several undo steps; the test counts them itself.
    /// </summary>
    private static readonly Dictionary<string, Action> GestureTable = new()
    {
        ["a zombie placed from the palette"] = () =>
        {
            // The palette click only chooses what to place; the click on the canvas places it.
            Click(Centre("Palette strong"));
            Click(Screen(OnGround(20)));
        },
        ["a ground point dragged"] = () =>
        {
            Key(KeyCode.G);
            Drag(Screen(Doc.level.ground[15]), Screen(Doc.level.ground[15] + new Vector2(0, 3)));
        },
        ["a ground point inserted on the line"] = () =>
        {
            Key(KeyCode.G);
            Click(Screen(OnGround(13)));
        },
        ["a ground point removed with a right click"] = () =>
        {
            Key(KeyCode.G);
            Click(Screen(Doc.level.ground[16]), button: 1);
        },
        ["a brush stroke"] = () =>
        {
            Key(KeyCode.B);
            // Twenty steps over 15 units move the pointer 0.75 units a frame, which gives the
            // brush a dense line to sample.
            Drag(Screen(OnGround(10, 1)), Screen(OnGround(25, -2)), steps: 20);
        },
        ["the start dragged"] = () => Drag(Screen(Doc.level.machineStart), Screen(Doc.level.machineStart + new Vector2(4, 1))),
        ["placed coins moved and erased"] = () =>
        {
            Click(Centre("Palette coin"));
            Click(Screen(OnGround(12)));
            Click(Screen(OnGround(6)));
            Key(KeyCode.V);
            // Positions are read from the level just before they are used, since the earlier
            // clicks and the drag have altered it.
            var at = Doc.level.MemberAt(Doc.level.objects[0], 0);
            Drag(Screen(at), Screen(at + new Vector2(6, 0)));
            Key(KeyCode.E);
            Click(Screen(Doc.level.MemberAt(Doc.level.objects[1], 0)));
        },
        ["a box selection deleted"] = () =>
        {
            Click(Centre("Palette simple"));
            Click(Screen(OnGround(6)));
            Click(Screen(OnGround(18)));
            Click(Screen(OnGround(24)));
            Key(KeyCode.V);
            // The box runs from x 16 to 27 and from below the ground to above it, so it takes the
            // zombies at 18 and 24 and leaves the one at 6. It starts away from any object, as a
            // press on one would drag that object instead.
            Drag(Screen(OnGround(16, -2)), Screen(OnGround(27, 4)));
            Key(KeyCode.Delete);
        },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Each_tool_changes_the_level_and_undo_and_redo_give_back_the_identical_file(string gesture)
    {
        OpenNew();
        string before = Doc.json;
        int depth = Doc.undoDepth;
        GestureTable[gesture]();
        // The number of steps is measured and not assumed, so that undo and redo below can be
        // pressed exactly as often.
        int steps = Doc.undoDepth - depth;
        Assert.True(steps >= 1, "the gesture changed nothing");
        string after = Doc.json;
        Assert.NotEqual(before, after);
        Assert.EndsWith(" *", EditorSession.Title());

        for (int i = 0; i < steps; i++) Key(KeyCode.Z, ctrl: true);
        Assert.Equal(before, Doc.json);
        // Redo has two shortcuts, Ctrl+Y and Ctrl+Shift+Z. Alternating them tries both in gestures
        // of two steps or more.
        for (int i = 0; i < steps; i++) Key(i % 2 == 0 ? KeyCode.Y : KeyCode.Z, ctrl: true, shift: i % 2 == 1);
        Assert.Equal(after, Doc.json);
        Key(KeyCode.S, ctrl: true);
        Assert.False(Doc.unsaved);
        // What is saved is the document's text to the letter, so the file can be compared with it
        // directly.
        Assert.Equal(after, File.ReadAllText(EditorSession.store.PathOf(EditorSession.file!)));
    }

    [Fact]
    public void A_broken_rule_is_marked_on_the_canvas_and_the_level_saves_only_as_a_draft()
    {
        string file = OpenNew();
        Drag(Screen(Doc.level.machineStart), Screen(Doc.level.machineStart - new Vector2(0, 2.2f)));
        var rule = Assert.Single(Doc.broken);
        Assert.Equal("machineStart[1]", rule.path);
        var list = new DrawList();
        // The overlay draws into a list made by the test, so its text can be read without
        // rendering anything.
        Camera.main!.GetComponent<EditorOverlay>()!.Submit(list);
        Assert.Contains(list.items, i => i.kind == DrawKind.Text && i.text!.Contains("machineStart[1]: expected a y from 1 to 20"));

        Key(KeyCode.S, ctrl: true);
        // A level with a broken rule is still written to its file, so no work is lost, but it is
        // flagged as a draft.
        Assert.True(EditorSession.store.HasDraft(file));
        Assert.Contains("\"machineStart\": [0, 2.2]", File.ReadAllText(EditorSession.store.PathOf(file)));
        Assert.StartsWith("Saved as a draft", EditorSession.message);
        // Nor does it play.
        Key(KeyCode.P);
        Assert.False(OwnLevel.active);
        Assert.StartsWith("Mend the broken rules first", EditorSession.message);
    }

    [Fact]
    public void Leaving_with_changes_asks_first_and_a_session_that_ended_unsaved_is_offered_back()
    {
        string file = OpenNew();
        // The text on disk before the edit, to prove later that leaving unsaved did not touch it.
        string saved = File.ReadAllText(EditorSession.store.PathOf(file));
        Click(Centre("Palette big"));
        Click(Screen(OnGround(16)));
        // Thirty seconds of editing with the change not saved: the recovery file has it.
        Frames(60 * 31);
        // 31 seconds at 60 frames a second is just past the thirty-second mark at which the
        // recovery file is due.
        Assert.True(File.Exists(EditorSession.recovery.path));

        Assert.True(Application.backHandler!.Invoke());
        Frames(2);
        // The question is answered both ways in turn: Stay must keep the editor open, and only the
        // second answer leaves.
        Click(Centre("Stay"));
        Assert.False(EditorSession.listOnly);
        Assert.True(Application.backHandler!.Invoke());
        Frames(2);
        Click(Centre("Leave unsaved"));
        Assert.True(EditorSession.listOnly);
        Assert.Equal(saved, File.ReadAllText(EditorSession.store.PathOf(file)));
        // Leaving on purpose throws the recovery file away; otherwise the next opening would offer
        // back changes the player chose to drop.
        Assert.False(File.Exists(EditorSession.recovery.path));

        // A crash leaves the recovery file behind; the next opening offers it back.
        File.WriteAllText(EditorSession.recovery.path, System.Text.Json.JsonSerializer.Serialize(new { file, level = (EditorLevel.Template("Lost work") with { finishX = 90 }).ToJson() }));
        // The file written above pairs the level's file name with its text, so the restored level
        // knows where it is to be saved.
        EditorScene.OpenAtStart("");
        Frames(3);
        Click(Centre("Restore"));
        Assert.Equal("Lost work", Doc.level.name);
        // A restored level counts as unsaved until it is written. Ctrl+S then puts it in the file
        // it came from and removes the recovery file.
        Assert.True(Doc.unsaved);
        Key(KeyCode.S, ctrl: true);
        Assert.Contains("\"finishX\": 90", File.ReadAllText(EditorSession.store.PathOf(file)));
        Assert.False(File.Exists(EditorSession.recovery.path));
    }

    [Fact]
    public void Quitting_in_a_test_play_saves_the_players_store_as_it_was_and_quitting_the_editor_keeps_its_changes_for_next_time()
    {
        OpenNew();
        Click(Centre("Palette soft"));
        Click(Screen(OnGround(16)));
        // Saving first brings the file on disk up to date, so the bytes compared after the quit
        // describe the same store.
        SettingsStore.Save();
        var before = StoreBytes();
        Key(KeyCode.P);
        Frames(60);
        Assert.True(OwnLevel.active);
        // Quitting has to end the test play and put the player's store back before anything is
        // written, or the throwaway one would land in settings.json.
        Application.NotifyQuit();
        Assert.False(OwnLevel.active);
        Assert.Equal(before, StoreBytes());

        // Stands for a new start of the program. The reset comes first, so what is set up after it
        // is not wiped, and the same data folder is used again.
        AppRuntime.Reset();
        AppPaths.dataDir = dataDir;
        SettingsStore.Open(dataDir);
        GameData.Load();
        RollmereScene.Register();
        Camera.screenWidth = 1280;
        Camera.screenHeight = 720;
        OpenNew();
        Click(Centre("Palette friend"));
        Click(Screen(OnGround(16)));
        Assert.True(Doc.unsaved);
        Application.NotifyQuit();
        // A new EditorRecovery on the same folder reads what the quit left on disk, not anything
        // held in memory. With nothing there, Value throws and the test fails.
        var left = new EditorRecovery(dataDir).Left()!.Value;
        Assert.Equal(Doc.json, left.level.ToJson());
    }

    [Fact]
    public void The_grid_draws_in_the_editor_and_nothing_in_a_run()
    {
        OpenNew();
        var inEditor = new DrawList();
        Camera.main!.GetComponent<EditorGrid>()!.Submit(inEditor);
        Assert.Contains(inEditor.items, i => i.kind == DrawKind.Line);
        // With the view from OpenNew a height of 30 is far off the screen, so this label can only
        // belong to x 30, near the right edge.
        Assert.Contains(inEditor.items, i => i.kind == DrawKind.Text && i.text == "30");

        // The run's scene is loaded directly and not by way of the editor's exit, so the time
        // scale and the session are put back by hand.
        Time.timeScale = 1f;
        EditorSession.Reset(clearView: true);
        SceneManager.LoadScene(RollmereScene.Name);
        Frames(3);
        // The grid is added to the run's camera on purpose: it must stay empty by its own check,
        // not merely because it is absent.
        var grid = Camera.main!.gameObject.AddComponent<EditorGrid>();
        Frames(1);
        var inRun = new DrawList();
        grid.Submit(inRun);
        Assert.Empty(inRun.items);
    }

    /// <summary>
    /// Reads the player's own store by its fixed path. SettingsStore.FilePath would not do, as it
    /// points at another file during a test play.
    /// </summary>
    private static byte[] StoreBytes() => File.ReadAllBytes(Path.Combine(dataDirOf(), "settings.json"));

    private static string dataDirOf() => AppPaths.dataDir;

    [Fact]
    public void Test_play_is_a_real_run_on_a_throwaway_store_and_a_win_from_the_start_verifies_the_level_and_comes_back_to_the_same_editor()
    {
        OpenNew();
        Click(Centre("Palette simple"));
        Click(Screen(OnGround(20)));
        Key(KeyCode.V);
        // A click a little above the foot of the zombie selects it; the selection has to outlive
        // the run, and is what Delete removes at the end.
        Click(Screen(Doc.level.MemberAt(Doc.level.objects[0], 0) + new Vector2(0, 1)));
        Assert.Single(EditorSession.selection);
        SettingsStore.Save();
        var before = StoreBytes();
        var view = (EditorSession.viewCenter, EditorSession.viewHalfHeight);
        int depth = Doc.undoDepth;
        string json = Doc.json;
        // Drops what the set-up recorded, so any call found later comes from the test play.
        _analytics.calls.Clear();

        Key(KeyCode.P);
        Frames(3);
        Assert.True(OwnLevel.active);
        var gc = GameController.instance!;
        Assert.Equal(GameController.State.GameRunning, gc.gameState);
        Assert.Equal("Test hill", gc.levels[gc.levelIndex].name);
        // The player's fitting rides along.
        Assert.Equal(new[] { 0, 1, -1, -1, -1, -1 }, gc.weaponsItemsSlots);
        Assert.NotEqual(Path.Combine(dataDirOf(), "settings.json"), SettingsStore.FilePath);

        Input.SetButton(0, true);
        Frames(60 * 2);
        var finish = gc.finishLine!.transform.position;
        // The machine is set down just past the finish line, 1 to the right and 2.5 up, which
        // makes the win certain without driving the whole level. The two seconds of driving before
        // it give the run a time worth checking.
        gc.boulder.GetComponent<Rigidbody2D>()!.position = new Vector2(finish.X + 1f, finish.Y + 2.5f);
        Frames(30);
        Input.SetButton(0, false);
        Assert.True(gc.gameState == GameController.State.GameCompleted, $"{gc.gameState} at {gc.boulder.transform.position} distance {Counter.instance?.distance} of {Counter.instance?.totalDistance}");
        // Leaves three seconds for the result screen to come up before its button is looked for.
        Frames(60 * 3);

        // The result screen's way home says where it goes.
        Click(Centre("Back to editor"));
        Frames(3);
        Assert.False(OwnLevel.active);
        Assert.True(EditorTools.open);
        Assert.Equal(before, StoreBytes());
        Assert.Equal(Path.Combine(dataDirOf(), "settings.json"), SettingsStore.FilePath);
        Assert.Empty(_analytics.calls);

        // The same level, view, selection and history, with the mark of the win from the start.
        Assert.Equal(view, (EditorSession.viewCenter, EditorSession.viewHalfHeight));
        Assert.Single(EditorSession.selection);
        // The mark of the win is one undo step of its own, added to the history that was there
        // before the run.
        Assert.Equal(depth + 1, Doc.undoDepth);
        var mark = Doc.level.verified!;
        Assert.True(mark.seconds > 1f);
        Assert.Equal(new[] { 0, 1, -1, -1, -1, -1 }, mark.fitting);
        // The win counts in the level's own records, kept beside it (the player's store has none of it).
        Assert.Equal((mark.seconds, 1), EditorSession.store.Records(EditorSession.file!));
        Key(KeyCode.S, ctrl: true);
        Assert.Contains("\"verified\"", File.ReadAllText(EditorSession.store.PathOf(EditorSession.file!)));
        // Undoing that one step gives exactly the text from before the run, so the mark is the
        // only thing the run changed.
        Key(KeyCode.Z, ctrl: true);
        Assert.Equal(json, Doc.json);
        Key(KeyCode.Y, ctrl: true);

        // Any edit clears the mark.
        Key(KeyCode.Delete);
        Assert.Null(Doc.level.verified);
    }

    /// <summary>Plays the open level from its start (P), drives a little and wrecks the machine; back to the editor at the end.</summary>
    private static GhostRecorder DriveAndWreck(float seconds, Action<GhostRecorder>? during = null)
    {
        // Expects the editor to be open with a level that can be played; the wreck makes sure the
        // run ends in a loss, however far it got.
        Key(KeyCode.P);
        Frames(3);
        Assert.True(OwnLevel.active);
        var gc = GameController.instance!;
        var recorder = gc.GetComponent<GhostRecorder>()!;
        Assert.NotNull(recorder);
        Input.SetButton(0, true);
        // One frame is a sixtieth of a second, so 3 seconds are 180 frames; the callback sees the
        // recorder after each of them.
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            Frames(1);
            during?.Invoke(recorder);
        }
        Input.SetButton(0, false);
        // The damage is far beyond what the machine can take, so it is wrecked at once. The 150
        // frames after it, two and a half seconds, bring up the game over screen.
        gc.boulder.GetComponent<Boulder>()!.GetDamage(100000f);
        Frames(60 * 2 + 30);
        Assert.Equal(GameController.State.GameOver, gc.gameState);
        Click(Centre("Back to editor"));
        Frames(3);
        Assert.True(EditorTools.open);
        return recorder;
    }

    [Fact]
    public void An_own_levels_best_run_is_kept_as_its_ghost_beside_its_file_and_shown_in_the_next_run_until_the_level_is_reshaped()
    {
        string file = OpenNew();
        string ghostFile = EditorSession.store.GhostPath(file);
        Assert.Equal(Path.GetDirectoryName(EditorSession.store.PathOf(file)), Path.GetDirectoryName(ghostFile));

        var first = DriveAndWreck(3f);
        // There was no earlier run to show, yet this one is kept even though it was lost.
        Assert.Null(first.ghost);
        Assert.True(File.Exists(ghostFile));
        // Never among the game's own ghosts, and the player's store knows nothing of it.
        Assert.False(Directory.Exists(Path.Combine(dataDirOf(), "ghosts")));
        Assert.DoesNotContain("ghost", File.ReadAllText(Path.Combine(dataDirOf(), "settings.json")), StringComparison.OrdinalIgnoreCase);
        var kept = GhostRun.FromBytes(File.ReadAllBytes(ghostFile)).run!;
        Assert.False(kept.won);
        Assert.Equal(first.recorded, kept.count);

        // The next run from the start shows it, pose for pose, a step behind the recorder; a worse run leaves it.
        int shown = 0;
        var second = DriveAndWreck(1f, r =>
        {
            // A negative step means that no ghost pose is on show in this frame, so there is
            // nothing to compare.
            if (r.shownStep < 0) return;
            var p = r.ghost!.transform.position;
            Assert.Equal(kept.PositionAt(r.shownStep), new Vector2(p.X, p.Y));
            shown++;
        });
        // Without this count the callback could return early each time and the test would pass
        // having compared nothing. The run has 60 frames, so more than half must show the ghost.
        Assert.True(shown > 30, $"the ghost showed in {shown} steps");
        // One second of driving got less far than three, so the kept file must be unchanged byte
        // for byte.
        Assert.Equal(kept.ToBytes(), File.ReadAllBytes(ghostFile));

        // A rename keeps it; the tutorial's erasure of the store leaves it; a run from a point records nothing.
        Assert.True(EditorSession.Apply("name", l => EditorOps.SetSettings(l, name: "Renamed hill")));
        SettingsStore.DeleteAll();
        Assert.True(File.Exists(ghostFile));
        Input.SetPointerPosition(Screen(OnGround(20)));
        Frames(1);
        Key(KeyCode.F);
        Frames(3);
        Assert.True(OwnLevel.active);
        // A run from a point covers only part of the level and could not be compared fairly with
        // one from the start, so it has no recorder at all.
        Assert.Null(GameController.instance!.GetComponent<GhostRecorder>());
        Assert.True(Application.backHandler!.Invoke());
        Frames(2);
        Click(Centre("Back to editor"));
        Frames(3);
        var renamed = DriveAndWreck(0.5f);
        // The ghost still fits after the rename, so it is matched by the level's shape and not by
        // its name.
        Assert.NotNull(renamed.ghost);

        // Reshaped, the level's old ghost is not shown, and the next run takes its place.
        Key(KeyCode.G);
        Drag(Screen(Doc.level.ground[15]), Screen(Doc.level.ground[15] + new Vector2(0, 2)));
        var reshaped = DriveAndWreck(0.5f);
        Assert.Null(reshaped.ghost);
        // Half a second of driving is a worse run than the first, but the old ghost belongs to
        // another ground, so the new one replaces it regardless.
        Assert.Equal(reshaped.recorded, GhostRun.FromBytes(File.ReadAllBytes(ghostFile)).run!.count);

        // Deleting the level takes its ghost with it.
        Assert.True(EditorSession.store.Delete(file));
        Assert.False(File.Exists(ghostFile));
    }

    [Fact]
    public void The_pause_overlays_back_to_editor_returns_to_the_same_view_and_from_here_starts_at_the_pointer()
    {
        OpenNew();
        Click(Centre("Palette coin"));
        Click(Screen(OnGround(14)));
        int depth = Doc.undoDepth;
        var view = EditorSession.viewCenter;

        // A fitting chosen in the editor rides instead of the player's, the machine big enough for it.
        EditorSession.testFitting = Array.FindIndex(EditorSession.TestFittings, f => f.name == "all six");
        Input.SetPointerPosition(Screen(OnGround(20)));
        Frames(1);
        Key(KeyCode.F);
        Frames(3);
        Assert.True(OwnLevel.active);
        Assert.False(OwnLevel.fromStart);
        var gc = GameController.instance!;
        // Precision 0 compares whole numbers, which allows for the machine settling a little after
        // it is set down: 19.7 still passes as 20.
        Assert.Equal(20f, gc.boulder.transform.position.X, 0);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, gc.weaponsItemsSlots);
        Assert.Equal(6, gc.MachineCapacity);

        Assert.True(Application.backHandler!.Invoke());
        Frames(2);
        Click(Centre("Back to editor"));
        Frames(3);
        Assert.True(EditorTools.open);
        Assert.Equal(view, EditorSession.viewCenter);
        // A run that is broken off, and did not begin at the start, leaves neither a mark nor an
        // undo step.
        Assert.Equal(depth, Doc.undoDepth);
        Assert.Null(Doc.level.verified);
        Assert.Equal(EditorTool.Place, EditorSession.tool);
    }
}

/// <summary>My levels on screen: its buttons, the question before a delete, names typed through the host, share and import through its clipboard.</summary>
public sealed class MyLevelsScreenTests : FreshApp
{
    /// <summary>
    /// The window size is not set here: buttons are found by name and clicked at their own centre,
    /// so no test point depends on it.
    /// </summary>
    public MyLevelsScreenTests()
    {
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        GameData.Load();
        RollmereScene.Register();
    }

    /// <summary>
    /// The button is looked up by name at each click, since the list is rebuilt as levels come and
    /// go; two frames after the release let the screen catch up.
    /// </summary>
    private static void Click(string name)
    {
        var b = EngineObject.FindObjectsOfType<Button>().First(x => x.gameObject.name == name && x.gameObject.activeInHierarchy);
        Input.SetPointerPosition(b.GetComponent<RectTransform>()!.screenRect.center);
        Frames(1);
        Input.SetButton(0, true);
        Frames(1);
        Input.SetButton(0, false);
        Frames(2);
    }

    private static void Key(KeyCode key)
    {
        Input.SetKey(key, true);
        Frames(1);
        Input.SetKey(key, false);
        Frames(1);
    }

    [Fact]
    public void New_rename_duplicate_delete_share_and_import_from_the_list()
    {
        string typed = "";
        string clipboard = "";
        // Hands over the typed text once and empties it, so the same letters are not entered again
        // on the next frame.
        EditorHost.typed = () =>
        {
            var t = typed;
            typed = "";
            return t;
        };
        EditorHost.writeClipboard = t => clipboard = t;
        EditorHost.readClipboard = () => clipboard;
        EditorScene.OpenAtStart("");
        Frames(3);
        Assert.Contains(EngineObject.FindObjectsOfType<Text>(), t => t.text.StartsWith("No levels yet", StringComparison.Ordinal));

        Click("New");
        Assert.False(EditorSession.listOnly);
        Assert.Equal("My level", EditorSession.doc!.level.name);
        // Esc with nothing changed goes straight back to the list.
        Assert.True(Application.backHandler!.Invoke());
        Frames(2);
        Assert.True(EditorSession.listOnly);

        Click("Rename");
        // The first key takes the old name's place.
        typed = "Long Drx";
        // The frame lets the name entry fetch the text. "Long Drx" replaces the old name whole,
        // Backspace takes off the x, and "op" completes "Long Drop".
        Frames(1);
        Key(KeyCode.Backspace);
        typed = "op";
        Frames(1);
        Key(KeyCode.Return);
        // The store is opened anew from the folder, here and below, so the checks see what was
        // written to disk and not the editor's own copy.
        var store = MyLevels.Open(dataDir);
        Assert.Equal("Long Drop", store.List().Single().name);

        Click("Duplicate");
        Assert.Equal(new[] { "Long Drop", "Long Drop copy" }, MyLevels.Open(dataDir).List().Select(l => l.name));
        Click("Delete");
        // Asked first: keeping it changes nothing.
        Click("Keep");
        Assert.Equal(2, MyLevels.Open(dataDir).indexed.Count);
        Click("Delete");
        Click("Delete for good");
        Assert.Equal(new[] { "Long Drop" }, MyLevels.Open(dataDir).List().Select(l => l.name));

        Click("Share level");
        Assert.StartsWith("RM1-", clipboard);
        Assert.StartsWith("Share code copied", EditorSession.message);
        Click("Import");
        // Importing adds a new level even when one of that name exists; the two are separate
        // entries.
        Assert.Equal(new[] { "Long Drop", "Long Drop" }, MyLevels.Open(dataDir).List().Select(l => l.name));
        // Changes only the last character but one, to B if it was A and to A otherwise. The code
        // keeps its prefix and length and is certain to differ, so the import has to notice the
        // altered content itself.
        clipboard = clipboard[..^2] + (clipboard[^2] == 'A' ? "B" : "A") + clipboard[^1];
        Click("Import");
        Assert.StartsWith("That share code is damaged", EditorSession.message);
        Assert.Equal(2, MyLevels.Open(dataDir).indexed.Count);

        // Esc on the list leaves for the garage.
        Assert.True(Application.backHandler!.Invoke());
        Frames(3);
        Assert.NotNull(GameController.instance);
        // The garage has to run at normal speed again once the editor is left.
        Assert.Equal(1f, Time.timeScale);
    }
}
