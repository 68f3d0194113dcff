/*
 * Tests what a camera submits for drawing: item order, hidden renderers, vertices, colours, masks
 * and the conversions between screen and world. xUnit makes a new instance for each case, so the
 * constructor resets the engine's global state and sets up one camera every time. The drawing
 * tests build a scene, call WorldItems to refill the shared draw list, then look up points,
 * colours and masks through the offsets in the returned items. Those offsets belong to the latest
 * build, so a changed scene needs another WorldItems call before it is checked.
 */
using System.Numerics;
using Rollmere.Engine;

namespace Rollmere.Engine.Tests.Rendering;

public class DrawListTests
{
    private readonly DrawList _list = new();

    public DrawListTests()
    {
        AppRuntime.Reset();
        var cam = new GameObject("Cam");
        cam.AddComponent<Camera>(c => c.orthographicSize = 5);
    }

    private static SpriteRenderer Sprite(string name, int order, int layer = 0, Color? color = null)
    {
        var go = new GameObject(name);
        return go.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Engine.Sprite.Rect(Vector2.One, color ?? Color.white);
            r.sortingOrder = order;
            r.sortingLayer = layer;
        });
    }

    /// <summary>
    /// Rebuilds the list, then copies out the items of the first pass, which must be a world pass.
    /// The copies still hold offsets into _list, so use them before the next build.
    /// </summary>
    private List<DrawItem> WorldItems()
    {
        Camera.BuildDrawList(_list);
        var pass = _list.passes[0];
        Assert.True(pass.world);
        return _list.items.GetRange(pass.itemStart, pass.itemCount);
    }

    /// <summary>
    /// Worked order: b leads with -3, d and e tie at 0 and stay as created, a follows with 5, and c
    /// comes last because its layer 1 outweighs its order of 0.
    /// </summary>
    [Fact]
    public void Items_are_sorted_by_layer_then_order_then_submission()
    {
        // Creation order differs from draw order on purpose; equal keys keep creation order.
        var colors = new[] { Color.red, Color.green, Color.blue, Color.yellow, Color.black };
        Sprite("a", 5, color: colors[0]);
        Sprite("b", -3, color: colors[1]);
        Sprite("c", 0, layer: 1, color: colors[2]);
        Sprite("d", 0, color: colors[3]);
        Sprite("e", 0, color: colors[4]);

        var items = WorldItems();
        var seen = items.Select(i => _list.colors[i.vertexStart]).ToArray();
        Assert.Equal(new[] { colors[1], colors[3], colors[4], colors[0], colors[2] }, seen);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive object")]
    [InlineData("inactive parent")]
    [InlineData("culled layer")]
    [InlineData("no sprite")]
    [InlineData("transparent")]
    [InlineData("destroyed")]
    public void Hidden_renderers_submit_nothing(string how)
    {
        var visible = Sprite("visible", 0);
        var hidden = Sprite("hidden", 0);
        var parent = new GameObject("parent");
        switch (how)
        {
            case "disabled": hidden.enabled = false; break;
            case "inactive object": hidden.gameObject.SetActive(false); break;
            case "inactive parent":
                hidden.transform.SetParent(parent.transform);
                parent.SetActive(false);
                break;
            case "culled layer":
                hidden.gameObject.layer = 5;
                // Clears bit 5 alone, so the camera skips the hidden sprite's layer and keeps the
                // others.
                Camera.main!.cullingMask = ~(1 << 5);
                break;
            case "no sprite": hidden.sprite = null; break;
            case "transparent": hidden.color = Color.white.WithAlpha(0); break;
            case "destroyed":
                EngineObject.Destroy(hidden.gameObject);
                GameLoop.Frame(1f / 60f);
                break;
        }
        Assert.Single(WorldItems());
        Assert.True(visible.isVisible);
    }

    [Fact]
    public void Sprite_vertices_follow_the_transform_and_flip()
    {
        var r = Sprite("s", 0);
        r.sprite = new Sprite { shape = SpriteShape.Rectangle, size = new Vector2(2, 1), pivot = new Vector2(0, 0) };
        r.transform.position = new Vector3(10, 20, 0);
        r.transform.rotation = 90;
        Camera.main!.transform.position = new Vector3(10, 20, 0);
        var item = Assert.Single(WorldItems());
        var pts = _list.points.GetRange(item.vertexStart, item.vertexCount);
        // (2, 0) turned a quarter to the left lands at (0, 2).
        Assert.Contains(pts, p => Vector2.Distance(p, new Vector2(10, 22)) < 1e-4f);
        // Flipping mirrors x about the pivot before the turn: (2, 0) becomes (-2, 0), a quarter
        // turn sends that to (0, -2), and adding the position (10, 20) gives (10, 18).
        r.flipX = true;
        item = Assert.Single(WorldItems());
        pts = _list.points.GetRange(item.vertexStart, item.vertexCount);
        Assert.Contains(pts, p => Vector2.Distance(p, new Vector2(10, 18)) < 1e-4f);
    }

    [Fact]
    public void Outlined_sprite_is_one_item_with_fill_and_ring_colours()
    {
        var r = Sprite("s", 0);
        r.sprite = Engine.Sprite.Circle(1, Color.red, 0.1f, Color.black);
        var item = Assert.Single(WorldItems());
        var cols = _list.colors.GetRange(item.vertexStart, item.vertexCount);
        Assert.Contains(Color.red, cols);
        Assert.Contains(Color.black, cols);
        Assert.Equal(0, item.indexCount % 3);
    }

    /// <summary>
    /// Takes one mask through three states: before the refresh nothing is clipped, after it both
    /// children are, and with an emptied mesh they vanish. Sorting orders 0, 1 and 2 fix the item
    /// positions as free, mark1, mark2.
    /// </summary>
    [Fact]
    public void Masked_renderers_are_clipped_to_the_nearest_mask_and_new_marks_at_once()
    {
        var ground = new GameObject("GroundMask");
        var filter = ground.AddComponent<MeshFilter>(f => f.mesh = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 1, 0) },
            triangles = new[] { 0, 1, 2 },
        });
        var mask = ground.AddComponent<SpriteMask>(m => m.maskType = SpriteMaskType.CustomMesh);
        var a = Sprite("mark1", 1);
        a.transform.SetParent(ground.transform);
        var b = Sprite("mark2", 2);
        b.transform.SetParent(ground.transform);
        var outside = Sprite("free", 0);
        outside.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;

        // Not yet marked: the marks draw unclipped.
        Assert.All(WorldItems(), i => Assert.Equal(0, i.maskId));

        mask.RefreshMaskedSprites();
        var items = WorldItems();
        Assert.Single(_list.masks);
        // One triangle makes three indices. The mask sits at index 0 but items call it 1, since id
        // 0 means unclipped.
        Assert.Equal(3, _list.masks[0].indexCount);
        Assert.Equal(0, items[0].maskId); // the free sprite has no mask above it
        Assert.Equal(1, items[1].maskId);
        Assert.Equal(1, items[2].maskId);

        // A mesh with no triangles hides what it masks instead of showing it unclipped.
        filter.mesh!.triangles = Array.Empty<int>();
        // Only the free sprite is left, without a second refresh.
        Assert.Single(WorldItems());
    }

    /// <summary>
    /// Of the seven indices, 0, 1, 2 form a valid triangle, 0, 1, 7 reach past the three vertices,
    /// and the last 2 begins a triple that is never completed, so three indices survive. The colour
    /// array is short as well: vertex 0 gets its red and vertex 2, without an entry, turns white.
    /// </summary>
    [Fact]
    public void Mesh_renderer_drops_triangles_that_point_past_the_vertices()
    {
        var go = new GameObject("m");
        go.AddComponent<MeshFilter>(f => f.mesh = new Mesh
        {
            vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY },
            triangles = new[] { 0, 1, 2, 0, 1, 7, 2 },
            colors = new[] { Color.red },
        });
        go.AddComponent<MeshRenderer>();
        var item = Assert.Single(WorldItems());
        Assert.Equal(3, item.indexCount);
        Assert.Equal(Color.red, _list.colors[item.vertexStart]);
        Assert.Equal(Color.white, _list.colors[item.vertexStart + 2]);
    }

    /// <summary>
    /// The camera is moved, turned and, in the second case, confined to part of the window, so the
    /// way back has to undo all three.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(0.25f, 0.1f, 0.5f, 0.8f)]
    public void Screen_and_world_conversions_invert_each_other(float x, float y, float w, float h)
    {
        var cam = Camera.main!;
        cam.rect = new Vector4(x, y, w, h);
        cam.transform.position = new Vector3(3, -2, -10);
        cam.transform.rotation = 30;
        var world = new Vector3(4.5f, 1.25f, 0);
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world));
        // The distance includes Z, so the result must return to the plane Z = 0 although the
        // camera sits at -10.
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{back}");
        // The camera's own position is the centre of its viewport.
        var (px, py, pw, ph) = cam.pixelRect;
        var centre = cam.WorldToScreenPoint(new Vector3(3, -2, 0));
        Assert.Equal(px + pw / 2, centre.X, 2);
        Assert.Equal(py + ph / 2, centre.Y, 2);
        var vp = cam.WorldToViewportPoint(cam.ViewportToWorldPoint(new Vector3(0.2f, 0.9f, 0)));
        Assert.Equal(0.2f, vp.X, 3);
        Assert.Equal(0.9f, vp.Y, 3);
    }
}
