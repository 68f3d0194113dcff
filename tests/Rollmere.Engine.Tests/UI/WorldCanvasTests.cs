/*
 * Checks that a world-space canvas attached to a scene object is laid out, drawn, sorted and
 * hidden along with it, and stays apart from the screen UI. xUnit creates a new instance for each
 * test case, so the constructor rebuilds the scene each time and runs one frame. The tests then
 * change the object or the canvas, run a frame where one is needed, collect a draw list with Draw
 * and find the bar's fill by its colour with Bounds. The expected numbers follow from the
 * constructor: 960 pixels over 10 units give 96 pixels a unit, and the canvas covers 2×0.2 units
 * centred 1.5 above the boss.
 */
using System.Numerics;

namespace Rollmere.Engine.Tests.UI;

/// <summary>A canvas riding on a scene object, like a boss zombie's health bar inside its hierarchy.</summary>
public class WorldCanvasTests
{
    /// <summary>
    /// Bounds finds an image by colour alone, so these two must differ from each other and from the
    /// white, green and blue used elsewhere in the tests.
    /// </summary>
    private static readonly Color Fill = new(1, 0, 0);
    private static readonly Color Back = new(0.2f, 0.2f, 0.2f);

    private readonly GameObject _boss;
    private readonly Camera _camera;
    private readonly Canvas _canvas;
    private readonly Slider _bar;
    private readonly Text _label;

    /// <summary>
    /// A camera 10 units tall over the origin, a boss object with a sprite and, 1.5 units above it, a
    /// 200×20 bar at 0.01 units per canvas unit (2×0.2 units) half full, with a label over it.
    /// </summary>
    public WorldCanvasTests()
    {
        // Comes before any object is created, so that the scene starts without the state an
        // earlier test left in the engine's statics.
        AppRuntime.Reset();
        Camera.screenWidth = 640;
        Camera.screenHeight = 960;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        // The orthographic size is half the visible height: 5 gives 10 units on 960 pixels.
        _camera = cam.AddComponent<Camera>(c => c.orthographicSize = 5);
        new GameObject("EventSystem").AddComponent<EventSystem>();

        _boss = new GameObject("Boss");
        _boss.AddComponent<SpriteRenderer>(r => r.sprite = Sprite.Rect(Vector2.One, Color.white));
        // With the boss at the origin the canvas spans x -1 to 1 and y 1.4 to 1.6. Sorting order 5
        // leaves room for sprites behind and in front.
        _canvas = Canvas.CreateWorldSpace("HealthCanvas", _boss.transform, new Vector2(0, 1.5f), new Vector2(200, 20), 0.01f, sortingOrder: 5);
        var barRt = RectTransform.Create("Bar", _canvas.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        barRt.gameObject.AddComponent<Image>(i => i.color = Back);
        var fillRt = RectTransform.Create("Fill", barRt.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        fillRt.gameObject.AddComponent<Image>(i => i.color = Fill);
        _bar = barRt.gameObject.AddComponent<Slider>(s => s.fillRect = fillRt);
        // Half full, the fill covers x -1 to 0; the -1 that several tests look for is this left
        // edge.
        _bar.value = 0.5f;
        var labelRt = RectTransform.Create("Label", _canvas.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        _label = labelRt.gameObject.AddComponent<Text>(t =>
        {
            t.text = "BOSS";
            t.fontSize = 20;
        });
        // Gives the new objects one frame, so that tests which draw without a frame of their own
        // start from a finished layout.
        GameLoop.Frame(1f / 60f);
    }

    /// <summary>
    /// Returns a new list per call, so two draws in one test can be compared. It runs no frame: a
    /// test that moves the boss has to run one first.
    /// </summary>
    private static DrawList Draw()
    {
        var list = new DrawList();
        Camera.BuildDrawList(list);
        return list;
    }

    /// <summary>The box around the vertices of one colour in the given pass, or null when none is drawn there.</summary>
    private static (Vector2 min, Vector2 max)? Bounds(DrawList list, bool world, Color color)
    {
        // The corners start inside out, so the first matching vertex sets both. With no match they
        // are not a box at all, which is why a separate flag decides on null.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        bool any = false;
        foreach (var pass in list.passes)
        {
            if (pass.world != world) continue;
            for (int i = pass.itemStart; i < pass.itemStart + pass.itemCount; i++)
            {
                var it = list.items[i];
                // Text items are skipped, so a label never widens the box, whatever its colour.
                if (it.kind != DrawKind.Triangles) continue;
                for (int v = it.vertexStart; v < it.vertexStart + it.vertexCount; v++)
                {
                    // The drawn colour is the vertex colour times the item's tint. The comparison
                    // is exact, so a vertex with a faded or blended colour would be left out of
                    // the box.
                    if (list.colors[v] * it.color != color) continue;
                    any = true;
                    min = Vector2.Min(min, list.points[v]);
                    max = Vector2.Max(max, list.points[v]);
                }
            }
        }
        return any ? (min, max) : null;
    }

    /// <summary>
    /// Second row: scale 2 doubles the offset to 3 and the bar to 4×0.4 units, so with the boss at
    /// x -2 the bar runs from -4 to 0 and its left half ends at -2. Third row: a quarter turn takes
    /// the offset (0, 1.5) to (-1.5, 0) and the bar's left end to y -1.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, float> PoseCases => new()
    {
        // boss x, y, rotation, scale -> the fill's world box (x0, y0, x1, y1): the bar's left half
        { 3, 1, 0, 1, 2, 2.4f, 3, 2.6f },
        { -2, 0, 0, 2, -4, 2.8f, -2, 3.2f },
        // Turned a quarter to the left the bar stands upright, to the left of the boss, growing upwards.
        { 0, 0, 90, 1, -1.6f, -1, -1.4f, 0 },
    };

    [Theory]
    [MemberData(nameof(PoseCases))]
    public void The_bar_is_drawn_in_the_world_where_its_object_is(float x, float y, float rotation, float scale, float x0, float y0, float x1, float y1)
    {
        _boss.transform.position = new Vector3(x, y, 0);
        _boss.transform.rotation = rotation;
        _boss.transform.localScale = new Vector3(scale, scale, 1);
        GameLoop.Frame(1f / 60f);

        var list = Draw();
        var fill = Bounds(list, world: true, Fill);
        Assert.NotNull(fill);
        var (min, max) = fill.Value;
        Assert.Equal(x0, min.X, 3);
        Assert.Equal(y0, min.Y, 3);
        Assert.Equal(x1, max.X, 3);
        Assert.Equal(y1, max.Y, 3);
        // The fill must not be drawn a second time in the screen pass.
        Assert.Null(Bounds(list, world: false, Fill));
        // The label turns with the bar.
        Assert.Equal(rotation, list.items.Find(i => i.kind == DrawKind.Text).rotation, 2);
    }

    [Fact]
    public void The_bar_follows_its_object_frame_by_frame_and_its_rectangles_say_where_it_is()
    {
        var corners = new Vector3[4];
        var fillRt = _bar.fillRect!;
        for (int step = 0; step < 3; step++)
        {
            // Gives x of -3, -0.5 and 2. With the boss at y -1 the centre of the canvas lies at y
            // 0.5.
            float x = -3 + 2.5f * step;
            _boss.transform.position = new Vector3(x, -1, 0);
            GameLoop.Frame(1f / 60f);

            var (min, _) = Bounds(Draw(), world: true, Fill)!.Value;
            Assert.Equal(x - 1, min.X, 3);
            Assert.Equal(0.4f, min.Y, 3);

            // Bottom-left first, world units; the fill spans the left half of the bar.
            fillRt.GetWorldCorners(corners);
            Assert.Equal(new Vector3(x - 1, 0.4f, 0), corners[0], new Vec3Near(1e-3f));
            Assert.Equal(new Vector3(x, 0.6f, 0), corners[2], new Vec3Near(1e-3f));
            Assert.Equal(new Vector3(x, 0.5f, 0), _canvas.rectTransform.position, new Vec3Near(1e-3f));
            // 96 pixels a unit: the fill as the camera shows it.
            var screen = fillRt.screenRect;
            // The window's centre is at (320, 480). In the first step the left edge is 320 - 4 ×
            // 96 = -64, so the rectangle is expected to reach outside the window unclipped, at its
            // full width.
            Assert.Equal(320 + (x - 1) * 96, screen.x, 1);
            // Screen y runs downwards, so the rectangle's y comes from the upper world edge 0.6:
            // 480 - 57.6 = 422.4.
            Assert.Equal(480 - 0.6f * 96, screen.y, 1);
            Assert.Equal(96, screen.width, 1);
            Assert.Equal(0.2f * 96, screen.height, 1);
        }
    }

    [Fact]
    public void The_value_moves_the_fill_and_the_label_rides_along_at_its_size()
    {
        // No frame runs between this and the draw, so the new value has to show without one.
        _bar.value = 1f;
        var list = Draw();
        var (min, max) = Bounds(list, world: true, Fill)!.Value;
        Assert.Equal(-1, min.X, 3);
        Assert.Equal(1, max.X, 3);

        int texts = 0;
        foreach (var it in list.items)
        {
            if (it.kind != DrawKind.Text) continue;
            texts++;
            Assert.Equal("BOSS", it.text);
            // Font size 20 times the canvas scale of 0.01.
            Assert.Equal(0.2f, it.fontSize, 3);
            // A world pass centres text on its anchor: the line's top (1.7 canvas units of leading below the
            // canvas's top at y 1.6) less half the 0.2-unit letters.
            Assert.Equal(-1, it.a.X, 3);
            Assert.Equal(1.6f - 0.017f - 0.1f, it.a.Y, 3);
        }
        // Without this count the loop above would also pass if no text were drawn.
        Assert.Equal(1, texts);
    }

    [Fact]
    public void The_bar_sorts_with_the_sprites_by_its_sorting_order()
    {
        var front = new GameObject("Front");
        front.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.Rect(Vector2.One, Color.green);
            r.sortingOrder = 10;
        });
        var list = Draw();
        var pass = list.passes[0];
        // An index of -1 means not found. The chained comparison below only holds when all three
        // were found, because it starts from boss >= 0.
        int boss = -1, bar = -1, ahead = -1;
        for (int i = pass.itemStart; i < pass.itemStart + pass.itemCount; i++)
        {
            var it = list.items[i];
            if (it.kind != DrawKind.Triangles) continue;
            // The first vertex stands for the whole item. The grey background matches none of the
            // colours and is passed over.
            var c = list.colors[it.vertexStart] * it.color;
            if (c == Color.white && boss < 0) boss = i;
            else if (c == Fill) bar = i;
            else if (c == Color.green) ahead = i;
        }
        Assert.True(boss >= 0 && boss < bar && bar < ahead, $"boss {boss}, bar {bar}, sprite in front {ahead}");

        // Order 20 lifts the canvas over the green sprite at 10, so the last item of the pass is
        // now the label, the last child of the canvas. No frame is needed for the new order to
        // count.
        _canvas.sortingOrder = 20;
        list = Draw();
        int last = list.passes[0].itemStart + list.passes[0].itemCount - 1;
        Assert.Equal(DrawKind.Text, list.items[last].kind);
    }

    /// <summary>
    /// These strings must match the case labels in the test below; one without a label would switch
    /// nothing off, and the check for a hidden bar would fail.
    /// </summary>
    public static TheoryData<string> HiddenCases => new() { "slider object off", "boss off", "canvas disabled", "camera does not see the layer" };

    [Theory]
    [MemberData(nameof(HiddenCases))]
    public void Switching_off_the_bar_or_its_object_hides_it(string how)
    {
        switch (how)
        {
            case "slider object off": _boss.GetComponentInChildren<Slider>()!.gameObject.SetActive(false); break;
            case "boss off": _boss.SetActive(false); break;
            case "canvas disabled": _canvas.enabled = false; break;
            // Sets all mask bits except the one for the canvas's layer.
            case "camera does not see the layer": _camera.cullingMask = ~(1 << _canvas.gameObject.layer); break;
        }
        GameLoop.Frame(1f / 60f);
        Assert.Null(Bounds(Draw(), world: true, Fill));

        // And back on, it shows again where it belongs.
        _boss.GetComponentInChildren<Slider>(includeInactive: true)!.gameObject.SetActive(true);
        // All the switches are set back whichever case ran. The slider is looked up with inactive
        // objects included, since it or the boss may still be off at that point.
        _boss.SetActive(true);
        _canvas.enabled = true;
        _camera.cullingMask = LayerMask.Everything;
        GameLoop.Frame(1f / 60f);
        Assert.Equal(-1, Bounds(Draw(), world: true, Fill)!.Value.min.X, 3);
    }

    [Fact]
    public void A_canvas_sized_in_world_units_keeps_its_fractions()
    {
        // No whole pixels to snap to on a world plane: a 2.5×0.3 canvas at one unit per canvas unit stays so.
        var sign = Canvas.CreateWorldSpace("Sign", null, new Vector2(1, 1), new Vector2(2.5f, 0.3f), 1f);
        var rt = RectTransform.Create("Board", sign.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rt.gameObject.AddComponent<Image>(i => i.color = Color.blue);
        GameLoop.Frame(1f / 60f);

        var (min, max) = Bounds(Draw(), world: true, Color.blue)!.Value;
        // The canvas is centred on (1, 1): 1 - 1.25 = -0.25 and 1 - 0.15 = 0.85, and likewise 2.25
        // and 1.15 on the other side.
        Assert.Equal(new Vector2(-0.25f, 0.85f), min, new Vec2Near(1e-4f));
        Assert.Equal(new Vector2(2.25f, 1.15f), max, new Vec2Near(1e-4f));
    }

    [Fact]
    public void Switching_the_render_mode_moves_the_canvas_between_the_screen_and_the_world()
    {
        // Both mode changes in this test are followed by a draw without a frame, so the canvas has
        // to take its new place and size by then.
        _canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var list = Draw();
        Assert.Null(Bounds(list, world: true, Fill));
        // Over the whole window now: the bar fills it, its fill the left half.
        var (min, max) = Bounds(list, world: false, Fill)!.Value;
        Assert.Equal(new Vector2(0, 0), min);
        Assert.Equal(new Vector2(320, 960), max);

        _canvas.renderMode = RenderMode.WorldSpace;
        Assert.Equal(-1, Bounds(Draw(), world: true, Fill)!.Value.min.X, 3);
        // The way back must leave nothing behind in the screen pass.
        Assert.Null(Bounds(Draw(), world: false, Fill));
    }

    [Fact]
    public void A_world_canvas_never_takes_the_pointer_from_the_screen_ui()
    {
        // Both recorders write to one list; the object name in front of each entry tells them
        // apart.
        var log = new List<string>();
        _bar.gameObject.AddComponent<Recorder>(r => r.log = log);
        var screen = new GameObject("Screen").AddComponent<Canvas>();
        // Covers the whole window, so it lies under the bar's place on screen wherever that is.
        var under = RectTransform.Create("Under", screen.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(640, 960), Vector2.Zero);
        under.gameObject.AddComponent<Image>();
        under.gameObject.AddComponent<Recorder>(r => r.log = log);
        GameLoop.Frame(1f / 60f);

        // The middle of the bar as the camera shows it: y 1.5 is 144 pixels above the centre, so
        // about (320, 336).
        var p = _bar.rectTransform.screenRect.center;
        UiTestScene.Click(p);
        Assert.Contains("Under:click", log);
        // The prefix covers hover events too, not only presses and clicks.
        Assert.DoesNotContain(log, e => e.StartsWith("Bar:"));
    }

    [Fact]
    public void A_screen_canvas_keeps_its_window_rectangles_beside_a_world_one()
    {
        var screen = new GameObject("Screen").AddComponent<Canvas>();
        var box = RectTransform.Create("Box", screen.transform, Vector2.Zero, Vector2.Zero, new Vector2(10, 20), new Vector2(30, 40), Vector2.Zero);
        box.gameObject.AddComponent<Image>(i => i.color = Fill);
        GameLoop.Frame(1f / 60f);

        Assert.Equal(new UIRect(10, 20, 30, 40), box.screenRect);
        // With a zero pivot the position is the top-left corner, in window pixels for a screen
        // canvas.
        Assert.Equal(new Vector3(10, 20, 0), box.position);
        // The bar in the world has the same colour, so only the choice of pass keeps it out of
        // this box.
        var onScreen = Bounds(Draw(), world: false, Fill);
        Assert.Equal(new Vector2(10, 20), onScreen!.Value.min);
        Assert.Equal(new Vector2(40, 60), onScreen.Value.max);
    }
}

/// <summary>Compares vectors within a tolerance.</summary>
internal sealed class Vec3Near : IEqualityComparer<Vector3>
{
    private readonly float _eps;

    public Vec3Near(float eps) => _eps = eps;

    /// <summary>
    /// Limits the straight-line distance, not each component on its own.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _eps;

    /// <summary>
    /// Vectors that count as equal must share a hash, and with a tolerance only a constant
    /// guarantees that. It suits assertions, but a hash table would degrade to a linear search.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

/// <summary>
/// The two-dimensional counterpart of Vec3Near, with the same distance rule and constant hash.
/// </summary>
internal sealed class Vec2Near : IEqualityComparer<Vector2>
{
    private readonly float _eps;

    public Vec2Near(float eps) => _eps = eps;

    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= _eps;

    public int GetHashCode(Vector2 v) => 0;
}
