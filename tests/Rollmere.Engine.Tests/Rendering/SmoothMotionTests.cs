/*
 * Checks that motion computed in fixed physics steps looks even when frames come at another rate,
 * and that smoothing it changes neither the simulation nor what game code reads. The constructor
 * installs a draw hook that fills _list as frames run, so a test builds a scene, advances GameLoop
 * and then reads the latest list. Markers are found there by colour, and their positions, on
 * screen or in the world, are turned into per-frame moves. Spread and Wander reduce those to one
 * number to compare with a limit. A test needs a camera before its first lookup, because the
 * lookups read the first pass.
 */
using System.Numerics;
using Rollmere.Engine;

namespace Rollmere.Engine.Tests.Rendering;

/// <summary>Physics steps at 50 Hz under 60 and 144 Hz frames: what is drawn must still move evenly.</summary>
public class SmoothMotionTests
{
    private readonly DrawList _list = new();
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public SmoothMotionTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _out = output;
        AppRuntime.Reset();
        GameLoop.drawHook = () => Camera.BuildDrawList(_list);
    }

    private static Camera MakeCamera()
    {
        var go = new GameObject("Cam");
        return go.AddComponent<Camera>(c => c.orthographicSize = 5);
    }

    /// <summary>A sprite of a colour nothing else uses, so its item can be found in the list.</summary>
    private static GameObject Marker(string name, Color color, Transform? parent = null, Vector2 at = default)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(at, 0);
        go.AddComponent<SpriteRenderer>(r => r.sprite = Sprite.Rect(new Vector2(0.5f, 0.5f), color));
        return go;
    }

    /// <summary>
    /// With no gravity or angular drag, and sleep ruled out, the body should keep its velocity, so
    /// any unevenness seen later comes from how it is drawn.
    /// </summary>
    private static Rigidbody2D FreeBody(Vector2 at, Vector2 velocity)
    {
        var go = new GameObject("Body");
        go.transform.position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>(b => b.size = Vector2.One);
        var rb = go.AddComponent<Rigidbody2D>(r =>
        {
            r.gravityScale = 0;
            r.angularDrag = 0;
            r.sleepMode = RigidbodySleepMode2D.NeverSleep;
        });
        rb.velocity = velocity;
        return rb;
    }

    /// <summary>
    /// Only the X of the given position is used: the ball's centre is put at 0.5, its radius, so it
    /// starts in contact with the ground at height 0.
    /// </summary>
    private static Rigidbody2D RollingBall(Vector2 at, float speed)
    {
        var ground = new GameObject("Ground");
        ground.AddComponent<EdgeCollider2D>(e => e.points = new[] { new Vector2(-100, 0), new Vector2(100, 0) });
        var go = new GameObject("Ball");
        go.transform.position = new Vector3(at.X, 0.5f, 0);
        go.AddComponent<CircleCollider2D>(c => c.radius = 0.5f);
        var rb = go.AddComponent<Rigidbody2D>(r =>
        {
            r.angularDrag = 0;
            r.sleepMode = RigidbodySleepMode2D.NeverSleep;
        });
        rb.velocity = new Vector2(speed, 0);
        // Rolling without slipping needs an angular speed of speed over radius. At speed 3 that is
        // 6 radians, about 344 degrees, a second, negative because rolling to the right turns
        // clockwise. Any other value would let friction change the speed at the start.
        rb.angularVelocity = -speed / 0.5f * Mathf.Rad2Deg;
        return rb;
    }

    /// <summary>Centre of the item of <paramref name="color"/> in the first world pass, in window pixels (y down).</summary>
    private Vector2 OnScreen(Color color)
    {
        var pass = _list.passes[0];
        Assert.True(pass.world);
        for (int i = pass.itemStart; i < pass.itemStart + pass.itemCount; i++)
        {
            var it = _list.items[i];
            // The first vertex's colour stands for the whole item, and the first match wins, so a
            // marker needs a colour of its own to be measured.
            if (it.kind != DrawKind.Triangles || it.vertexCount == 0 || _list.colors[it.vertexStart] != color) continue;
            var sum = Vector2.Zero;
            for (int v = 0; v < it.vertexCount; v++) sum += _list.points[it.vertexStart + v];
            return ToScreen(pass, sum / it.vertexCount);
        }
        throw new Xunit.Sdk.XunitException($"no item of colour {color} drawn");
    }

    /// <summary>
    /// Maps a world point as the pass shows it. The scale k is pixels per world unit: a view 600
    /// pixels high with a half height of 5 would give 60. The offset from the camera's centre is
    /// turned back by the camera's rotation, then y is subtracted because window y grows downwards.
    /// </summary>
    private static Vector2 ToScreen(in DrawPass pass, Vector2 world)
    {
        float k = pass.vh / (2f * pass.halfHeight);
        var local = (world - pass.center).Rotate(-pass.rotation);
        return new Vector2(pass.vx + pass.vw / 2 + local.X * k, pass.vy + pass.vh / 2 - local.Y * k);
    }

    /// <summary>Where each marker is on screen after each of <paramref name="frames"/> frames, after a short settling.</summary>
    private List<Vector2>[] Watch(float hz, int frames, params Color[] colors)
    {
        GameLoop.Frames(5, 1f / hz);
        var seen = new List<Vector2>[colors.Length];
        for (int c = 0; c < colors.Length; c++) seen[c] = new List<Vector2>(frames);
        for (int i = 0; i < frames; i++)
        {
            GameLoop.Frame(1f / hz);
            for (int c = 0; c < colors.Length; c++) seen[c].Add(OnScreen(colors[c]));
        }
        return seen;
    }

    /// <summary>
    /// Gives one move fewer than there are positions, and none for a path of a single point.
    /// </summary>
    private static List<float> Moves(List<Vector2> path)
    {
        var moves = new List<float>(path.Count);
        for (int i = 1; i < path.Count; i++) moves.Add(Vector2.Distance(path[i], path[i - 1]));
        return moves;
    }

    /// <summary>The farthest a marker strays from where it was first seen.</summary>
    private static float Wander(List<Vector2> path)
    {
        // Measures from the first position and not from frame to frame, so a slow drift adds up
        // and shows as well as a judder.
        float far = 0;
        foreach (var p in path) far = MathF.Max(far, Vector2.Distance(p, path[0]));
        return far;
    }

    /// <summary>Runs test code at one point of the frame.</summary>
    private sealed class Hooks : Behaviour
    {
        public Action? fixedUpdate, update, lateUpdate;

        protected override void FixedUpdate() => fixedUpdate?.Invoke();

        protected override void Update() => update?.Invoke();

        protected override void LateUpdate() => lateUpdate?.Invoke();
    }

    /// <summary>
    /// Lookups compare these with vertex colours, so markers that are measured separately in one
    /// scene must not share one.
    /// </summary>
    private static readonly Color Red = new(1f, 0.1f, 0.1f);
    private static readonly Color Green = new(0.1f, 0.9f, 0.2f);
    private static readonly Color Blue = new(0.1f, 0.2f, 1f);
    private static readonly Color Yellow = new(1f, 0.9f, 0.1f);

    /// <summary>How far the marker moves on screen each frame, over <paramref name="frames"/> frames after a short settling.</summary>
    private List<float> Steps(Color color, float hz, int frames)
    {
        float dt = 1f / hz;
        GameLoop.Frames(5, dt);
        var last = OnScreen(color);
        var steps = new List<float>(frames);
        for (int i = 0; i < frames; i++)
        {
            GameLoop.Frame(dt);
            var now = OnScreen(color);
            steps.Add(Vector2.Distance(now, last));
            last = now;
        }
        return steps;
    }

    /// <summary>(largest − smallest) per-frame move over the mean one.</summary>
    private static float Spread(List<float> steps)
    {
        float min = float.MaxValue, max = 0, sum = 0;
        foreach (var s in steps)
        {
            min = MathF.Min(min, s);
            max = MathF.Max(max, s);
            sum += s;
        }
        return (max - min) / (sum / steps.Count);
    }

    /// <summary>
    /// Watches one second of motion at each rate. At 144 Hz most frames contain no physics step,
    /// and at 60 Hz one in six does not, so staying below a spread of 0.1 takes poses drawn between
    /// the steps.
    /// </summary>
    [Theory]
    [InlineData(60f, false)]
    [InlineData(144f, false)]
    [InlineData(60f, true)]
    [InlineData(144f, true)]
    public void A_body_at_constant_speed_moves_evenly_on_screen(float hz, bool rolling)
    {
        MakeCamera();
        var red = new Color(1f, 0.1f, 0.1f);
        var rb = rolling ? RollingBall(new Vector2(-4, 0), 3f) : FreeBody(new Vector2(-4, 0), new Vector2(3f, 1f));
        // Drawn by a child, as the machine's parts are (at the ball's centre, which moves in a straight line).
        Marker("Paint", red, rb.transform, rolling ? Vector2.Zero : new Vector2(0.2f, 0.1f));

        var steps = Steps(red, hz, frames: (int)hz);
        float spread = Spread(steps);
        _out.WriteLine($"{hz} Hz, {(rolling ? "rolling" : "free")}: spread {spread:P2}");
        Assert.True(spread < 0.1f, $"per-frame moves at {hz} Hz spread {spread:P1}: {string.Join(" ", steps.Select(s => s.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))}");
    }

    /// <summary>
    /// The counterpart of the smooth case: it shows that switching interpolation off really reaches
    /// the drawing, and that the measurements used here can tell judder from even motion.
    /// </summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(144f)]
    public void A_body_with_interpolation_off_is_drawn_where_physics_has_it(float hz)
    {
        MakeCamera();
        var rb = FreeBody(new Vector2(-4, 0), new Vector2(3f, 1f));
        rb.interpolation = RigidbodyInterpolation2D.None;
        Marker("Paint", Red, rb.transform);

        var path = Watch(hz, (int)hz, Red)[0];
        var moves = Moves(path);
        // Frames without a step stand still, the others jump a whole step.
        Assert.Contains(moves, m => m < 1e-3f);
        Assert.True(Spread(moves) > 1f, $"spread {Spread(moves):P0}");
    }

    public enum Follow
    {
        /// <summary>Moved in FixedUpdate from the body's physics pose; the camera interpolates its own steps.</summary>
        InFixedUpdate,

        /// <summary>Moved in LateUpdate from the body's drawn pose.</summary>
        InLateUpdateFromDrawnPose,

        /// <summary>Moved in FixedUpdate with the camera's own smoothing switched off: the old judder.</summary>
        InFixedUpdateNotInterpolated,
    }

    /// <summary>
    /// Two markers separate two faults. Red rides on the body, so its wander shows whether body and
    /// camera are drawn at matching moments. Green stays fixed in the world, so its moves on screen
    /// show the camera's own motion.
    /// </summary>
    [Theory]
    [InlineData(60f, Follow.InFixedUpdate)]
    [InlineData(144f, Follow.InFixedUpdate)]
    [InlineData(60f, Follow.InLateUpdateFromDrawnPose)]
    [InlineData(144f, Follow.InLateUpdateFromDrawnPose)]
    [InlineData(144f, Follow.InFixedUpdateNotInterpolated)]
    public void A_camera_following_a_body_keeps_it_still_on_screen_while_the_ground_slides_evenly(float hz, Follow how)
    {
        var cam = MakeCamera();
        var rb = FreeBody(new Vector2(0, 0), new Vector2(3f, 0.5f));
        Marker("Paint", Red, rb.transform);
        Marker("Stone", Green, at: new Vector2(1, -1));
        // Z is cleared on the body's position before this is added, so the camera stays at Z -10
        // whatever depth the body has.
        var offset = new Vector3(1f, 0.5f, -10f);
        cam.interpolate = how != Follow.InFixedUpdateNotInterpolated;
        cam.gameObject.AddComponent<Hooks>(h =>
        {
            // LateUpdate reads the drawn pose, since the camera set there has to match what this
            // frame shows. FixedUpdate reads the physics pose and leaves both body and camera to
            // be smoothed between steps in the same way.
            if (how == Follow.InLateUpdateFromDrawnPose) h.lateUpdate = () => cam.transform.position = rb.transform.interpolatedPosition with { Z = 0 } + offset;
            else h.fixedUpdate = () => cam.transform.position = rb.transform.position with { Z = 0 } + offset;
        });

        var seen = Watch(hz, (int)hz, Red, Green);
        float bodyWander = Wander(seen[0]);
        var groundMoves = Moves(seen[1]);
        if (how == Follow.InFixedUpdateNotInterpolated)
        {
            Assert.True(bodyWander > 2f, $"the body should judder against a camera that jumps, wandered {bodyWander:0.00} px");
            Assert.True(Spread(groundMoves) > 1f);
            return;
        }
        Assert.True(bodyWander < 0.05f, $"the body wandered {bodyWander:0.000} px on screen");
        Assert.True(Spread(groundMoves) < 0.1f, $"the ground's moves spread {Spread(groundMoves):P1}");
    }

    /// <summary>
    /// The size grows by 0.02 per step, 50 times a second. Spread over 144 frames that is about
    /// 0.007 a frame when smoothed; without smoothing, frames that hold no step keep the size
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_camera_zoomed_in_FixedUpdate_zooms_evenly_on_screen(bool interpolate)
    {
        var cam = MakeCamera();
        cam.interpolate = interpolate;
        Marker("Stone", Green, at: new Vector2(3, 2));
        cam.gameObject.AddComponent<Hooks>(h => h.fixedUpdate = () => cam.orthographicSize += 0.02f);

        GameLoop.Frames(5, 1f / 144f);
        var sizes = new List<float>();
        for (int i = 0; i < 144; i++)
        {
            GameLoop.Frame(1f / 144f);
            sizes.Add(_list.passes[0].halfHeight);
        }
        var moves = new List<float>();
        for (int i = 1; i < sizes.Count; i++) moves.Add(sizes[i] - sizes[i - 1]);
        if (interpolate) Assert.True(Spread(moves) < 0.1f, $"zoom steps spread {Spread(moves):P1}");
        else Assert.Contains(moves, m => m < 1e-6f);
        // A point under the pointer maps back to the stone as it is drawn.
        var stone = cam.ScreenToWorldPoint(new Vector3(OnScreen(Green), 0));
        Assert.True(Vector2.Distance(new Vector2(stone.X, stone.Y), new Vector2(3, 2)) < 1e-3f, $"{stone}");
    }

    /// <summary>
    /// Nineteen steps of 0.05 bring the camera to 0.95 and the twentieth sends it to 40. Without
    /// the reset the view would be drawn somewhere between those two; with it, the frame that holds
    /// the step must already show 40.
    /// </summary>
    [Fact]
    public void A_camera_jump_made_in_FixedUpdate_shows_at_once_after_ResetInterpolation()
    {
        var cam = MakeCamera();
        Marker("Stone", Green);
        int fixedSteps = 0;
        cam.gameObject.AddComponent<Hooks>(h => h.fixedUpdate = () =>
        {
            fixedSteps++;
            cam.transform.position += new Vector3(0.05f, 0, 0);
            if (fixedSteps == 20)
            {
                cam.transform.position = new Vector3(40, 0, -10);
                // Has to come after the new position is set, so that smoothing starts again from
                // the place jumped to.
                cam.transform.ResetInterpolation();
            }
        });
        while (fixedSteps < 20) GameLoop.Frame(1f / 144f);
        var pass = _list.passes[0];
        Assert.Equal(40f, pass.center.X, 3);
        // And it glides on from there.
        float x = pass.center.X;
        // At 144 Hz a frame is shorter than a step, so a smoothed camera may advance by at most
        // one step's 0.05 per frame and must not go back. Ten frames last about 0.07 s, enough for
        // several steps, hence the final check for real progress.
        for (int i = 0; i < 10; i++)
        {
            GameLoop.Frame(1f / 144f);
            Assert.InRange(_list.passes[0].center.X, x - 1e-4f, x + 0.05f);
            x = _list.passes[0].center.X;
        }
        Assert.True(x > 40.01f);
    }

    /// <summary>
    /// Names the phase of the frame in which the teleport happens and whether it goes through the
    /// transform or the body, since each route has to cancel the smoothing.
    /// </summary>
    public enum Jump
    {
        TransformInUpdate,
        BodyInUpdate,
        TransformInFixedUpdate,
        BodyInFixedUpdate,
        TransformInLateUpdate,
        SwitchedOffMovedAndOn,
        SceneLoadMovesSurvivor,
    }

    /// <summary>
    /// The body travels along y = 0 and is sent to (2, 3), so a slide would show as a y between 0
    /// and 3, or an x short of 2. Each drawn position from the frame of the jump onwards is checked
    /// for both.
    /// </summary>
    [Theory]
    [InlineData(Jump.TransformInUpdate)]
    [InlineData(Jump.BodyInUpdate)]
    [InlineData(Jump.TransformInFixedUpdate)]
    [InlineData(Jump.BodyInFixedUpdate)]
    [InlineData(Jump.TransformInLateUpdate)]
    [InlineData(Jump.SwitchedOffMovedAndOn)]
    [InlineData(Jump.SceneLoadMovesSurvivor)]
    public void A_teleport_is_drawn_at_once_without_sliding_there(Jump jump)
    {
        var cam = MakeCamera();
        var rb = FreeBody(new Vector2(-2, 0), new Vector2(3f, 0));
        Marker("Paint", Red, rb.transform);
        var go = rb.gameObject;
        var target = new Vector2(2, 3);
        if (jump == Jump.SceneLoadMovesSurvivor)
        {
            // Body and camera both have to outlive the scene change: the new scene's builder moves
            // the one, and the other is needed to draw it.
            EngineObject.DontDestroyOnLoad(go);
            EngineObject.DontDestroyOnLoad(cam.gameObject);
            SceneManager.Register("Next", () => go.transform.position = new Vector3(target, 0));
        }
        bool due = false, done = false;
        void Move()
        {
            // Acts once, in the first matching phase after the test sets due. The flag done also
            // tells the test which frame held the jump.
            if (!due || done) return;
            done = true;
            switch (jump)
            {
                case Jump.BodyInUpdate or Jump.BodyInFixedUpdate:
                    rb.position = target;
                    break;
                case Jump.SwitchedOffMovedAndOn:
                    go.SetActive(false);
                    go.transform.position = new Vector3(target, 0);
                    go.SetActive(true);
                    break;
                case Jump.SceneLoadMovesSurvivor:
                    SceneManager.LoadScene("Next");
                    break;
                default:
                    go.transform.position = new Vector3(target, 0);
                    break;
            }
        }
        go.AddComponent<Hooks>(h =>
        {
            if (jump is Jump.TransformInFixedUpdate or Jump.BodyInFixedUpdate) h.fixedUpdate = Move;
            else if (jump == Jump.TransformInLateUpdate) h.lateUpdate = Move;
            else h.update = Move;
        });

        // 144 Hz: most frames run no step, so a teleport outside the steps must show by itself.
        const float dt = 1f / 144f;
        GameLoop.Frames(20, dt);
        Assert.True(WorldCentre(Red).Y < 0.01f);
        due = true;
        while (!done) GameLoop.Frame(dt);
        // The first entry comes from the very frame in which the move ran, so a teleport that
        // shows a frame late fails.
        var path = new List<Vector2> { WorldCentre(Red) };
        for (int i = 0; i < 40; i++)
        {
            GameLoop.Frame(dt);
            path.Add(WorldCentre(Red));
        }
        foreach (var p in path)
        {
            Assert.Equal(target.Y, p.Y, 3);
            Assert.True(p.X >= target.X - 1e-3f, $"drawn at {p}, before the teleport's target");
        }
        // Forty frames last about 0.28 s, which at speed 3 is some 0.83 units, so 0.5 leaves room
        // for a short pause after the jump.
        Assert.True(path[^1].X > target.X + 0.5f, "and it keeps moving");
        // Leaves out the first four frames, about 28 ms and so longer than one 20 ms step, because
        // the body may stand still until a step has given it a second pose to move towards.
        var moves = Moves(path.GetRange(4, path.Count - 4));
        Assert.True(Spread(moves) < 0.1f, $"moves after the teleport spread {Spread(moves):P1}");
    }

    /// <summary>
    /// Finds its item as OnScreen does but stays in world units, so the result does not depend on
    /// the camera's position or zoom.
    /// </summary>
    private Vector2 WorldCentre(Color color)
    {
        var pass = _list.passes[0];
        for (int i = pass.itemStart; i < pass.itemStart + pass.itemCount; i++)
        {
            var it = _list.items[i];
            if (it.kind != DrawKind.Triangles || it.vertexCount == 0 || _list.colors[it.vertexStart] != color) continue;
            var sum = Vector2.Zero;
            for (int v = 0; v < it.vertexCount; v++) sum += _list.points[it.vertexStart + v];
            return sum / it.vertexCount;
        }
        throw new Xunit.Sdk.XunitException($"no item of colour {color} drawn");
    }

    /// <summary>
    /// Compares two answers to where an object is shown: interpolatedPosition, read in LateUpdate,
    /// and the vertices in the list after the same frame. It does so for a child of a body, a child
    /// with its own unsmoothed body, a world canvas and an object without a body.
    /// </summary>
    [Fact]
    public void What_rides_on_a_body_is_drawn_with_it_and_interpolatedPosition_says_where()
    {
        MakeCamera();
        var rb = FreeBody(new Vector2(-2, 0), new Vector2(2f, 1f));
        rb.angularVelocity = 90f;
        var arm = Marker("Arm", Red, rb.transform, new Vector2(1f, 0));
        arm.transform.localRotation = 30f;
        // A part with a body of its own and interpolation off stays where physics has it, whatever its parent does.
        var partGo = new GameObject("Part", rb.transform);
        partGo.transform.localPosition = new Vector3(0, -1.5f, 0);
        partGo.AddComponent<BoxCollider2D>(b => b.size = new Vector2(0.3f, 0.3f));
        var part = partGo.AddComponent<Rigidbody2D>(r =>
        {
            r.gravityScale = 0;
            r.interpolation = RigidbodyInterpolation2D.None;
        });
        part.velocity = new Vector2(-1f, 0);
        Marker("PartPaint", Green, partGo.transform);
        // A world canvas (a health bar) over the body.
        var canvas = Canvas.CreateWorldSpace("Bar", rb.transform, new Vector2(0, 1.2f), new Vector2(100, 20), 0.01f);
        var fill = RectTransform.Create("Fill", canvas.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        fill.gameObject.AddComponent<Image>(i => i.color = Blue);
        // A ghost moved by code in fixed steps.
        var ghost = Marker("Ghost", Yellow, at: new Vector2(0, -3));
        // The ghost has no rigid body to smooth it, so this component is what gives it poses
        // between its fixed steps.
        ghost.AddComponent<InterpolatedTransform>();
        ghost.AddComponent<Hooks>(h => h.fixedUpdate = () => ghost.transform.position += new Vector3(0.04f, 0, 0));

        Vector3 armAt = default, partAt = default, ghostAt = default, canvasAt = default;
        float armTurn = 0;
        int apart = 0;
        rb.gameObject.AddComponent<Hooks>(h => h.lateUpdate = () =>
        {
            // Game code still reads the physics pose.
            Assert.Equal(rb.position, XY(rb.transform.position));
            armAt = arm.transform.interpolatedPosition;
            armTurn = arm.transform.interpolatedRotation;
            partAt = partGo.transform.interpolatedPosition;
            ghostAt = ghost.transform.interpolatedPosition;
            canvasAt = canvas.transform.interpolatedPosition;
            // Counts the frames in which the drawn pose differs from the physics pose. Without
            // this count the comparisons below would also pass if nothing were interpolated at
            // all.
            if (Vector3.Distance(armAt, arm.transform.position) > 1e-3f) apart++;
            // With interpolation off the two poses must agree, although the parent is drawn away
            // from its own physics pose.
            Assert.Equal(XY(partGo.transform.position), XY(partAt));
        });
        var armItem = new List<Vector2>();
        for (int i = 0; i < 60; i++)
        {
            GameLoop.Frame(1f / 144f);
            AssertNear(XY(armAt), WorldCentre(Red));
            AssertNear(XY(partAt), WorldCentre(Green));
            AssertNear(XY(ghostAt), WorldCentre(Yellow));
            AssertNear(XY(canvasAt), WorldCentre(Blue));
            // The arm turns with the body's drawn turn: its outline's first edge shows it.
            var e = FirstEdge(Red);
            // DeltaAngle compares around the circle, so 359 and -1 degrees count as equal. The
            // edge's direction equals the arm's turn because that edge runs along the square's own
            // +x.
            Assert.Equal(0f, Mathf.DeltaAngle(armTurn, MathF.Atan2(e.Y, e.X) * Mathf.Rad2Deg), 1);
        }
        Assert.True(apart > 30, $"drawn apart from the physics pose in only {apart} of 60 frames");
    }

    /// <summary>
    /// Returns the vector from the first to the second vertex, which turns with the sprite and so
    /// reveals its drawn rotation, something a centre cannot show.
    /// </summary>
    private Vector2 FirstEdge(Color color)
    {
        var pass = _list.passes[0];
        for (int i = pass.itemStart; i < pass.itemStart + pass.itemCount; i++)
        {
            var it = _list.items[i];
            if (it.kind == DrawKind.Triangles && it.vertexCount > 1 && _list.colors[it.vertexStart] == color)
                return _list.points[it.vertexStart + 1] - _list.points[it.vertexStart];
        }
        throw new Xunit.Sdk.XunitException("not drawn");
    }

    private static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    private static void AssertNear(Vector2 expected, Vector2 actual)
        => Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, drawn at {actual}");

    /// <summary>A pile of boxes and jointed parts falling on the ground, with sprites on them, for 200 frames.</summary>
    private static string Simulate(bool draw)
    {
        AppRuntime.Reset();
        var list = new DrawList();
        if (draw) GameLoop.drawHook = () => Camera.BuildDrawList(list);
        MakeCamera();
        var ground = new GameObject("Ground");
        ground.AddComponent<EdgeCollider2D>(e => e.points = new[] { new Vector2(-20, -3), new Vector2(20, -4) });
        var bodies = new List<Rigidbody2D>();
        for (int i = 0; i < 8; i++)
        {
            var go = new GameObject("Box" + i);
            go.transform.position = new Vector3(i * 0.7f - 3, i * 0.9f, 0);
            go.transform.rotation = i * 17f;
            go.AddComponent<BoxCollider2D>(b => b.size = new Vector2(0.6f, 0.6f));
            var rb = go.AddComponent<Rigidbody2D>();
            Marker("Paint" + i, Color.white, go.transform, new Vector2(0.1f, 0.2f));
            var limb = new GameObject("Limb" + i, go.transform);
            limb.transform.localPosition = new Vector3(0, 0.6f, 0);
            limb.AddComponent<BoxCollider2D>(b => b.size = new Vector2(0.2f, 0.5f));
            // Limbs alternate between smoothed and unsmoothed, so both kinds hang on a smoothed
            // parent in one pile.
            var lb = limb.AddComponent<Rigidbody2D>(r => r.interpolation = i % 2 == 0 ? RigidbodyInterpolation2D.Interpolate : RigidbodyInterpolation2D.None);
            limb.AddComponent<HingeJoint2D>(h =>
            {
                h.connectedBody = rb;
                // The anchor is the lower end of the limb, which is 0.5 high. With the limb's
                // centre 0.6 above the box's, the hinge sits at 0.35, just over the box's top edge
                // at 0.3.
                h.anchor = new Vector2(0, -0.25f);
            });
            Marker("LimbPaint" + i, Color.white, limb.transform);
            bodies.Add(rb);
            bodies.Add(lb);
        }
        GameLoop.Frames(200, 1f / 144f);
        // The R format keeps each float's exact value, so even a difference in the last bit shows.
        // Body and transform are both written, which would expose a drawn pose left behind in
        // either.
        return string.Join(";", bodies.Select(b => $"{b.position.X:R},{b.position.Y:R},{b.rotation:R},{b.transform.position.X:R},{b.transform.position.Y:R},{b.transform.rotation:R}"));
    }

    /// <summary>
    /// Contacts and joints magnify tiny differences, so if drawing altered any pose, the two piles
    /// would come to differ.
    /// </summary>
    [Fact]
    public void Drawing_between_steps_leaves_the_simulation_exactly_as_it_was()
    {
        string plain = Simulate(draw: false);
        string drawn = Simulate(draw: true);
        Assert.Equal(plain, drawn);
    }

    /// <summary>
    /// Puts the kinds of smoothed object together, thirty spinning bodies with markers, a canvas, a
    /// ghost and a following camera, and requires zero bytes from both the loop and the draw list
    /// built in it.
    /// </summary>
    [Fact]
    public void Steady_frames_with_interpolated_bodies_allocate_nothing()
    {
        var cam = MakeCamera();
        var bodies = new List<Rigidbody2D>();
        for (int i = 0; i < 30; i++)
        {
            var rb = FreeBody(new Vector2(i % 6, i / 6), new Vector2(1f, 0.2f * (i % 3)));
            rb.angularVelocity = 20f * i;
            Marker("Paint", Red, rb.transform, new Vector2(0.3f, 0));
            bodies.Add(rb);
        }
        var canvas = Canvas.CreateWorldSpace("Bar", bodies[0].transform, new Vector2(0, 1.2f), new Vector2(100, 20), 0.01f);
        RectTransform.Create("Fill", canvas.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>();
        var ghost = Marker("Ghost", Yellow);
        ghost.AddComponent<InterpolatedTransform>();
        Vector3 seen = default;
        cam.gameObject.AddComponent<Hooks>(h =>
        {
            h.fixedUpdate = () =>
            {
                cam.transform.position = bodies[0].transform.position with { Z = -10 };
                ghost.transform.position += new Vector3(0.01f, 0, 0);
            };
            h.lateUpdate = () => seen = bodies[3].transform.interpolatedPosition;
        });
        // Lets buffers grow and code be compiled before the count starts, so only the steady cost
        // is measured. The count covers the current thread alone.
        GameLoop.Frames(60, 1f / 144f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        GameLoop.Frames(60, 1f / 144f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Proves that the LateUpdate callback ran, so reading interpolatedPosition was part of
        // what was measured.
        Assert.NotEqual(default, seen);
    }
}
