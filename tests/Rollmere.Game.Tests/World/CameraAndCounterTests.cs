/*
 * Opens the real scene, puts the machine, its speed or the window into a known state by hand,
 * plays a few frames or physics steps and reads what the camera, counter and labels show. Open
 * comes first in each test, since it fills gc, machine, boulder and body. Float comes before a
 * test sets a speed, spin or place of its own, because it lifts the machine and zeroes its motion.
 * Where the smoothing of the zoom is not under test, an inertia of 1000 takes it out.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.World;

/// <summary>The camera's zoom and follow, the letterbox, the intro hand-over, the distance counter and the hit point labels.</summary>
public sealed class CameraAndCounterTests : RunScene
{
    private CameraFollow Follow() => GameObject.Find("Main Camera")!.GetComponent<CameraFollow>()!;

    /// <summary>
    /// The cases sit on both sides of the two edges, and an edge belongs to the faster band: 2.9
    /// still gives 0.7, 3 gives 1, 5.9 still gives 1 and 6 gives 1.3.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 0.7f)]
    [InlineData(3f, 1f)]
    [InlineData(5.9f, 1f)]
    [InlineData(6f, 1.3f)]
    public void The_view_zooms_in_when_slow_and_out_when_fast(float speed, float factor)
    {
        Open();
        ClearZombies();
        Float();
        // Keeps the tried speeds far below the limit; the view at the limit has its own test,
        // which expects CameraFollow.FastZoom.
        gc.maxVelocity.Value = 100f;
        var follow = Follow();
        var cam = follow.GetComponent<Camera>()!;
        // Inertia so high that the view jumps to its target in one step.
        follow.cameraZoomInertia = FloatReference.Constant(1000f);
        body.velocity = new Vector2(speed, 0);
        Steps(1);
        Assert.Equal(follow.camViewSizeInit * factor, cam.orthographicSize, 3);
    }

    [Fact]
    public void The_follow_speed_grows_to_its_bound_and_passes_it_by_at_most_one_step()
    {
        Open();
        ClearZombies();
        var follow = Follow();
        follow.moveSpeed = 0f;
        follow.maxMoveSpeed = 0.1f;
        follow.moveAcceleration = 0.03f;
        // The speed goes 0.03, 0.06, 0.09, 0.12 and then stays: 0.09 is still under the bound of
        // 0.1, so one more step is added, and the other six steps change nothing.
        Steps(10);
        Assert.Equal(0.12f, follow.moveSpeed, 4);
        follow.ResetSpeed();
        Assert.Equal(0f, follow.moveSpeed);
    }

    [Fact]
    public void The_camera_closes_on_the_machine_by_at_most_its_follow_step()
    {
        Open();
        ClearZombies();
        Float();
        var follow = Follow();
        var cam = follow.transform;
        // Starting at the bound keeps the speed from growing during the step, so the distance
        // expected is exactly 0.2.
        follow.moveSpeed = 0.2f;
        follow.maxMoveSpeed = 0.2f;
        // Ten units is far more than one follow step, so the camera cannot arrive and has to use
        // its whole step.
        machine.transform.position += new Vector3(10, 0, 0);
        var before = cam.position;
        Steps(1);
        Assert.Equal(0.2f, Vector3.Distance(before, cam.position), 3);
        // The camera follows in the plane only; a changed depth would also count in the distance
        // measured above.
        Assert.Equal(before.Z, cam.position.Z);
    }

    [Theory]
    [InlineData(480, 480)]
    [InlineData(480, 720)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void At_full_speed_the_machine_stays_large_and_the_view_looks_ahead(int w, int h)
    {
        Open();
        ClearZombies();
        Float();
        Camera.screenWidth = w;
        Camera.screenHeight = h;
        var follow = Follow();
        var cam = follow.GetComponent<Camera>()!;
        follow.cameraZoomInertia = FloatReference.Constant(1000f);
        float full = gc.maxVelocity.Value;
        body.velocity = new Vector2(full, 0);
        Frames(1);
        Steps(2);
        // The corners below are those of an unturned hexagon, so the body must be unturned too for
        // them to be its real outline.
        body.rotation = 0f;
        follow.Snap();
        Assert.Equal(follow.camViewSizeInit * CameraFollow.FastZoom, cam.orthographicSize, 3);

        var corners = MachineBuilder.Hexagon(MachineBuilder.Radius).Select(c => cam.WorldToScreenPoint(new Vector3(c + body.position, 0))).ToList();
        // Screen Y grows downwards, so the top edge is the smallest Y and the height is bottom
        // minus top.
        float top = corners.Min(c => c.Y), bottom = corners.Max(c => c.Y), left = corners.Min(c => c.X), right = corners.Max(c => c.X);
        Assert.True(bottom - top >= 0.07f * h, $"the machine is {bottom - top:F1} px high in a {w}x{h} window");
        Assert.True(left >= 0 && right <= w && top >= 0 && bottom <= h, "the whole machine is in view");

        // World distance from the machine to the right edge of the window, taken at mid-height.
        float ahead = cam.ScreenToWorldPoint(new Vector3(w, h / 2f, 0)).X - body.position.X;
        float centre = cam.WorldToScreenPoint(new Vector3(body.position, 0)).X;
        // 2.5 times the full speed is the ground covered in 2.5 seconds. A window no wider than it
        // is high is judged by the machine's place alone: at 480 px wide its centre may be at 160
        // px at most.
        if (w > h) Assert.True(ahead >= 2.5f * full - 0.01f || centre <= w / 3f, $"{ahead:F1} units visible ahead");
        else Assert.True(centre <= w / 3f, $"the machine's centre at {centre:F0} of {w} px");
        // From 16:9 on the look-ahead is required whatever the machine's place. 1280x720 just
        // counts, as both products are 11520.
        if (w * 9 >= h * 16) Assert.True(ahead >= 2.5f * full - 0.01f, $"{ahead:F1} units visible ahead at {w}x{h}");
    }

    /// <summary>
    /// The rectangle is in fractions of the window. 900x1600 is narrower than 2:3, so the view is
    /// 900x1350 with bars of 125 px, which is 0.078125 of the height. 3000x1000 is too wide, so the
    /// view stops at 2400 px with 300 px left free on each side.
    /// </summary>
    [Theory]
    [InlineData(640, 960, 0f, 0f, 1f, 1f)]
    [InlineData(900, 1600, 0f, 0.078125f, 1f, 0.84375f)]
    [InlineData(900, 1200, 0f, 0f, 1f, 1f)]
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f)]
    [InlineData(3000, 1000, 0.1f, 0f, 0.8f, 1f)]
    public void The_game_view_keeps_the_design_width_in_a_narrow_window_and_widens_as_far_as_the_sky_in_a_wide_one(int w, int h, float x, float y, float vw, float vh)
    {
        Open();
        Camera.screenWidth = w;
        Camera.screenHeight = h;
        Frames(1);
        var rect = Camera.main!.rect;
        Assert.Equal(x, rect.X, 4);
        Assert.Equal(y, rect.Y, 4);
        Assert.Equal(vw, rect.Z, 4);
        Assert.Equal(vh, rect.W, 4);
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 shows 2 but 3.5 shows 4, and -0.4 shows as 0 without
    /// a minus sign.
    /// </summary>
    [Theory]
    [InlineData(0f, "0m")]
    [InlineData(-0.4f, "0m")]
    [InlineData(-0.6f, "-1m")]
    [InlineData(42f, "42m")]
    [InlineData(2.5f, "2m")]
    [InlineData(3.5f, "4m")]
    public void The_counter_shows_the_distance_rounded_to_whole_metres(float moved, string shown)
    {
        Open();
        ClearZombies();
        Float();
        // The counter sits on the in-run screen, which the first frame shows; it starts in the next.
        Steps(2);
        var counter = Counter.instance!;
        var start = machine.transform.position;
        // Shifts by the difference only, as the counter may already have measured something: at
        // 0.5 m, a case of 42 moves the machine 41.5.
        machine.transform.position = start + new Vector3(moved - counter.distance, 0, 0);
        // A static body is not moved by the physics step, so the distance read is the one just
        // set.
        body.bodyType = RigidbodyType2D.Static;
        Steps(1);
        Assert.Equal(moved, counter.distance, 3);
        Assert.Equal(shown, counter.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_counter_measures_the_level_from_the_machine_to_the_finish()
    {
        Open(level: 2);
        Frames(2);
        var finish = GameObject.Find("FinishLine")!;
        // Levels counts from zero, so index 1 is level 2. The total is checked against the data
        // and then against the finish line standing in the scene.
        Assert.Equal(GameData.Current.Levels[1].finishX - GameData.Current.Levels[1].machineStart.X, Counter.instance!.totalDistance, 3);
        Assert.Equal(finish.transform.position.X - GameData.Current.Levels[1].machineStart.X, Counter.instance.totalDistance, 3);
    }

    [Fact]
    public void A_second_counter_removes_itself()
    {
        Open();
        Frames(1);
        var first = Counter.instance;
        // The extra counter gets an object of its own, because the whole object is expected to go.
        var extra = new GameObject("Extra Counter");
        extra.AddComponent<Counter>();
        Frames(1);
        Assert.Same(first, Counter.instance);
        Assert.True(extra.IsDestroyed);
    }

    [Theory]
    [InlineData(2.5f, "2")]
    [InlineData(3.5f, "4")]
    [InlineData(99.4f, "99")]
    [InlineData(0f, "0")]
    public void Hit_points_show_as_the_nearest_whole_number(float hp, string shown)
    {
        Open();
        ClearZombies();
        Frames(1);
        boulder.hp.Value = hp;
        Frames(1);
        foreach (var label in EngineObject.FindObjectsOfType<HealthPoints>())
        {
            // A label writes either to a Text or to a WorldText; one with neither fails here.
            var text = label.GetComponent<Text>()?.text ?? label.GetComponent<WorldText>()!.text;
            Assert.Equal(shown, text);
        }
    }

    [Fact]
    public void The_floating_hit_points_hover_upright_just_above_the_spinning_machine()
    {
        Open();
        ClearZombies();
        Float();
        // At 700 degrees a second, 20 steps of 0.02 s turn the machine by about 280 degrees, so a
        // label that turned with it would be clearly off upright.
        body.angularVelocity = -700f;
        Steps(20);
        var floating = EngineObject.FindObjectsOfType<HealthPoints>().Single(h => !h.isUI);
        var p = machine.transform.position;
        var at = floating.transform.position;
        Assert.Equal(p.X, at.X, 4);
        Assert.Equal(p.Y + HealthPoints.Lift, at.Y, 4);
        Assert.Equal(0f, at.Z);
        Assert.Equal(0f, floating.transform.rotation, 3);
        Assert.NotEqual(0f, machine.transform.rotation);
    }

    [Fact]
    public void The_intro_freezes_the_machine_and_hands_the_run_over_at_its_end()
    {
        Open(running: false);
        Frames(2);
        // The intro's object may still be inactive here, and a plain search would pass over it.
        var intro = GameObject.Find("Camera Parent")!.GetComponentInChildren<StartLevelCamera>(includeInactive: true)!;
        var gameCamera = Camera.main!;
        gc.SetGameState(GameController.State.GameIntro);
        Frames(2);
        Assert.True(intro.gameObject.activeInHierarchy);
        Assert.True(machine.activeInHierarchy, "the intro shows the machine the garage had hidden");
        Assert.Equal(RigidbodyType2D.Static, body.bodyType);
        Assert.False(gameCamera.gameObject.activeSelf);
        Assert.Same(intro.GetComponent<Camera>(), Camera.main);
        // Nothing here calls GameIntroFinished; the intro has to reach its end and hand over by
        // itself within these frames.
        Frames(600);
        Assert.Equal(GameController.State.GameRunning, gc.gameState);
        Assert.Equal(RigidbodyType2D.Dynamic, body.bodyType);
        Assert.True(machine.activeInHierarchy);
        Assert.True(gameCamera.gameObject.activeSelf);
        Assert.False(intro.gameObject.activeSelf);
        Assert.Same(gameCamera, Camera.main);
    }

    [Fact]
    public void A_late_intro_end_does_not_restart_a_finished_run()
    {
        Open();
        Frames(1);
        var intro = GameObject.Find("Camera Parent")!.GetComponentInChildren<StartLevelCamera>(includeInactive: true)!;
        // Written straight to the field, so no state change runs and only the intro's late call
        // can alter it.
        gc.gameState = GameController.State.GameOver;
        intro.GameIntroFinished();
        Assert.Equal(GameController.State.GameOver, gc.gameState);
    }
}
