/*
 * Builds levels from the shipped data and checks the objects, ground physics, walls, sky and
 * drawing cost that result. LevelBuilder.Build makes the world and LevelBuilder.BuildSky makes the
 * backdrop separately, hidden until a test activates it. Templates must be registered before
 * Build, because objects whose template is missing are left out. Tests that need motion or a sky
 * that has caught up with the camera advance the game with Frames and then read positions.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Data;

/// <summary>Levels built from the shipped data over the real engine and physics.</summary>
public sealed class LevelBuilderTests : FreshApp
{
    /// <summary>Stand-in templates: a marker object per path, so placements can be counted.</summary>
    private static void RegisterStandIns(params string[] paths)
    {
        foreach (var path in paths) Templates.Register(path, root => root.tag = "StandIn");
    }

    /// <summary>
    /// A six-sided body in the machine's place, tagged Player. Its corners lie at 30, 90, 150
    /// degrees and so on, so one points straight down, and the flat sides are 1.6 * cos 30 = 1.39
    /// from the centre.
    /// </summary>
    private static GameObject Machine(Vector2 at, float radius = 1.6f)
    {
        var m = new GameObject("Machine") { tag = "Player" };
        m.transform.position = new Vector3(at, 0);
        var hex = new Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            float a = (30 + 60 * i) * MathF.PI / 180;
            hex[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        m.AddComponent<Rigidbody2D>();
        m.AddComponent<PolygonCollider2D>(p => p.points = hex);
        return m;
    }

    [Fact]
    public void A_level_has_its_ground_finish_line_zombie_root_and_every_placed_object()
    {
        var level = GameData.Load().Levels[2];
        // Covers each path the level's objects can ask for; one left out would drop its objects
        // and break the counts below.
        RegisterStandIns([.. LevelObject.ZombieKinds.Select(k => "Zombies/" + k), "Collectables/Coin", "Weapons/Rocket", "Weapons/RocketLauncher", "Weapons/Supercharge"]);

        var root = LevelBuilder.Build(level);

        // N outline points make N - 1 segments, the two run-outs bring that to N + 1, and two
        // walls make N + 3 colliders: 10 points give 13.
        var hill = root.transform.Find("Hill")!.gameObject;
        Assert.Equal("Hill", hill.tag);
        // Solid slabs under every surface segment (the run-outs included) and a wall at each end.
        Assert.Equal(level.groundOutline.Count + 1 + 2, hill.GetComponents<PolygonCollider2D>().Length);
        Assert.True(hill.GetComponent<MeshFilter>()!.mesh!.triangles.Length > 0);
        var mask = hill.transform.Find("GroundMask")!.gameObject;
        Assert.Equal(SpriteMaskType.CustomMesh, mask.GetComponent<SpriteMask>()!.maskType);
        // Cutting a polygon of n corners into triangles takes n - 2 of them with three indices
        // each, so 10 outline points need at least 24 indices. It is a lower bound because closing
        // the shape can add corners.
        Assert.True(mask.GetComponent<MeshFilter>()!.mesh!.triangles.Length >= 3 * (level.groundOutline.Count - 2));

        var finish = GameObject.Find("FinishLine")!;
        Assert.Equal(level.finishX, finish.transform.position.X);
        Assert.Equal(level.GroundHeightAt(level.finishX), finish.transform.position.Y, 4);

        var zombiesRoot = GameObject.Find("ZombiesRoot")!;
        // Sums members, not groups: one entry with a count of 3 puts three children under the
        // root.
        int zombies = level.objects.Where(o => o.kind == LevelObject.Zombie).Sum(o => o.count);
        Assert.Equal(zombies, zombiesRoot.transform.childCount);
        var placed = EngineObject.FindObjectsOfType<LevelPlacement>();
        Assert.Equal(level.objects.Sum(o => o.count), placed.Length);
        foreach (var p in placed)
        {
            // The placement keeps its group's data and its member number, which together lead back
            // to the exact position in the file.
            Assert.Equal(p.data!.positions[p.member], p.transform.position.ToVector2());
            // Compares two truths, so it fails both for a zombie outside the root and for anything
            // else inside it.
            Assert.Equal(p.data.kind == LevelObject.Zombie, p.transform.parent == zombiesRoot.transform);
        }
        var rocket = placed.First(p => p.data!.kind == LevelObject.Rocket && p.data.rocket is not null);
        // This number comes from the shipped data, so retuning that rocket means changing it here.
        Assert.Equal(8f, rocket.data!.rocket!.focusDistance);
    }

    [Fact]
    public void Objects_whose_template_is_missing_are_left_out_with_one_warning_per_path()
    {
        var level = GameData.Load().Levels[1];
        RegisterStandIns("Zombies/Simple");
        using var log = new Log.Recorder();

        LevelBuilder.Build(level);
        // The second build would repeat the warnings if missing paths were not remembered between
        // builds.
        LevelBuilder.Build(level);

        var warnings = log.Lines(LogLevel.Warning).ToList();
        Assert.Single(warnings, w => w.Contains("'Zombies/Soft'"));
        Assert.Single(warnings, w => w.Contains("'Collectables/Coin'"));
        Assert.Single(warnings, w => w.Contains("'Weapons/Supercharge'"));
        Assert.DoesNotContain(warnings, w => w.Contains("'Zombies/Simple'"));
        int simple = level.objects.Where(o => o.zombieKind == "Simple").Sum(o => o.count);
        // Building again does not clear the earlier level, so the one registered kind is there
        // twice over.
        Assert.Equal(2 * simple, EngineObject.FindObjectsOfType<LevelPlacement>().Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_machine_dropped_at_the_start_comes_to_rest_on_the_ground(int index)
    {
        var level = GameData.Load().Levels[index];
        LevelBuilder.Build(level);
        var machine = Machine(level.machineStart);
        var body = machine.GetComponent<Rigidbody2D>()!;
        // Held in place like the garage does, except for gravity, so it settles instead of rolling away.
        body.bodyType = RigidbodyType2D.Dynamic;
        // Lets the machine drop freely before its motion is held back.
        Frames(20);
        for (int i = 0; i < 60; i++)
        {
            // Keeps only downward speed: -3 stays, 2 becomes 0, and sideways speed is wiped.
            // Together with the zero spin this stops the slope from carrying it off.
            body.velocity = new Vector2(0, Math.Min(0, body.velocity.Y));
            body.angularVelocity = 0;
            Frames(1);
        }
        var p = machine.transform.position;
        // Measured against the ground under the machine's present x, since it may have shifted a
        // little while settling.
        float clearance = p.Y - level.GroundHeightAt(p.X);
        // A hexagon of radius 1.6 rests with its centre 1.39 to 1.6 above the ground line.
        Assert.InRange(clearance, 1.1f, 1.8f);
        Assert.InRange(p.X, level.machineStart.X - 0.5f, level.machineStart.X + 0.5f);
    }

    [Fact]
    public void A_fast_small_continuous_body_never_passes_through_the_ground()
    {
        var level = GameData.Load().Levels[0];
        LevelBuilder.Build(level);
        var shells = new List<(Rigidbody2D body, float x)>();
        for (int i = 0; i < 20; i++)
        {
            // Spreads the shells from x 10 to 10 + 19 * 15 = 295, so many different slopes are
            // hit.
            float x = 10 + i * 15;
            var shell = new GameObject("Shell");
            shell.transform.position = new Vector3(x, level.GroundHeightAt(x) + 3, 0);
            var b = shell.AddComponent<Rigidbody2D>(r => r.collisionDetectionMode = CollisionDetectionMode2D.Continuous);
            shell.AddComponent<CircleCollider2D>(c => c.radius = 0.1f);
            // At 100 units a second the shell falls its own width of 0.2 in 1/500 of a second, so
            // testing only where it stands after each step could miss the surface. Continuous
            // detection has to catch it.
            b.velocity = new Vector2(20, -100);
            shells.Add((b, x));
        }
        Frames(30);
        foreach (var (b, x) in shells)
        {
            var p = b.position;
            // The shells drift sideways, so the height is taken at the final x. The 0.2 allows for
            // sinking in by one shell width.
            Assert.True(p.Y > level.GroundHeightAt(p.X) - 0.2f, $"the shell dropped at x {x} is under the ground at ({p.X:F1}, {p.Y:F1})");
        }
    }

    [Fact]
    public void The_ground_runs_on_past_both_ends_and_walls_keep_the_machine_on_it()
    {
        var level = GameData.Load().Levels[0];
        LevelBuilder.Build(level);
        // The outline with a run-out point added at each end, so surface[0] and surface[^1] are
        // where the walls stand.
        var surface = LevelBuilder.Extended(level.groundOutline);
        var slabs = GameObject.Find("Hill")!.GetComponents<PolygonCollider2D>();
        // The wall is found by its outer edge, one thickness beyond the end point, and must rise
        // more than 10 above it. The edge is compared exactly, so the wall has to be placed by the
        // same subtraction.
        Assert.Contains(slabs, c => c.points.Min(p => p.X) == surface[0].X - LevelBuilder.WallThickness && c.points.Max(p => p.Y) > surface[0].Y + 10);
        Assert.Contains(slabs, c => c.points.Max(p => p.X) == surface[^1].X + LevelBuilder.WallThickness && c.points.Max(p => p.Y) > surface[^1].Y + 10);
        // Adds the top of each wall to the surface, which shifts the indexes by one: chain[0] is
        // the left wall's top and chain[1] is the first ground point.
        var chain = surface.Prepend(surface[0] + new Vector2(0, LevelBuilder.WallHeight)).Append(surface[^1] + new Vector2(0, LevelBuilder.WallHeight)).ToArray();
        Assert.Equal(level.groundOutline[0].X - LevelBuilder.StartRun, chain[0].X);
        Assert.Equal(level.groundOutline[^1].X + LevelBuilder.EndRun, chain[^1].X);
        Assert.True(chain[0].Y > level.groundOutline[0].Y + 10 && chain[^1].Y > level.groundOutline[^1].Y + 10);

        // Rolled hard back up the start, the machine stops at the wall instead of leaving the world.
        var machine = Machine(new Vector2(chain[1].X + 4, chain[1].Y + 1.7f));
        // Starting 4 from the wall at 30 a second, it would reach it in about 0.13 seconds if
        // nothing slowed it, leaving most of the 120 frames for it to break through.
        machine.GetComponent<Rigidbody2D>()!.velocity = new Vector2(-30, 0);
        Frames(120);
        Assert.True(machine.transform.position.X > chain[0].X, $"the machine left the world at x {machine.transform.position.X:F1}");
    }

    [Fact]
    public void Drawing_the_level_and_its_sky_under_a_moving_camera_allocates_nothing_per_frame()
    {
        // The storm sky has every kind of layer: hills, clouds and falling rain.
        var level = GameData.Load().Levels[2] with { sky = "storm" };
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>(c => c.orthographicSize = 11f);
        LevelBuilder.Build(level);
        // The sky is built inactive, so without this its layers would not be part of what is
        // measured.
        LevelBuilder.BuildSky(level).SetActive(true);
        var list = new DrawList();
        // One list and one delegate are made here and reused, so the hook itself adds nothing to
        // the count for each frame.
        GameLoop.drawHook = () =>
        {
            list.Clear();
            Camera.BuildDrawList(list);
        };

        // Both calls pass the same range, so the measured trip repeats the first one's camera
        // positions and zooms exactly.
        void Travel(int from, int frames)
        {
            for (int i = from; i < from + frames; i++)
            {
                // Far enough each frame for the clouds and hill rows to wrap round, zooming in and out.
                float x = i * 3.7f;
                camObj.transform.position = new Vector3(x, level.GroundHeightAt(x) + 2, -10);
                // Swings the size between 8 and 14, which changes how much of the level is in
                // view.
                cam.orthographicSize = 11f + 3f * MathF.Sin(i * 0.1f);
                Frames(1);
            }
        }

        // What a view draws depends on where it looks (sprites off it are left out), so the list's buffers grow
        // until the busiest view has been drawn once: the route is driven once before it is measured.
        Travel(0, 150);
        // This counter only grows and covers the calling thread alone, so a collection in between
        // cannot hide an allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Travel(0, 150);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards the zero below: drawing next to nothing would also allocate nothing.
        Assert.True(list.items.Count > 20, "the level and the sky were drawn");
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData("day")]
    [InlineData("dusk")]
    [InlineData("night")]
    [InlineData("storm")]
    public void A_sky_starts_hidden_then_stays_behind_the_camera_and_scales_with_its_zoom(string theme)
    {
        var level = GameData.Load().Levels[0] with { sky = theme };
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>(c => c.orthographicSize = 13f);
        camObj.transform.position = new Vector3(120, -7, -10);

        var sky = LevelBuilder.BuildSky(level);
        Assert.False(sky.activeSelf);
        Assert.Contains(theme, sky.name);
        sky.SetActive(true);
        // The sky follows the camera as frames run, so its position and scale are read only after
        // some have passed.
        Frames(2);

        // It takes the camera's x and y but stays at z 0 instead of the camera's -10.
        Assert.Equal(new Vector3(120, -7, 0), sky.transform.position);
        // A size of 13 gives a scale of 13 / 10 = 1.3, so the sky goes on filling the view when
        // the camera zooms out.
        Assert.Equal(1.3f, sky.transform.localScale.X, 4);
        Assert.True(sky.GetComponentsInChildren<Renderer>().All(r => r.sortingOrder < 0), "the sky draws behind the world");
    }
}
