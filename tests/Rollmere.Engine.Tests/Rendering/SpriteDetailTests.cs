using System.Numerics;
using Rollmere.Engine;

namespace Rollmere.Engine.Tests.Rendering;

/// <summary>What a crowd costs to draw: sprites off the view are left out, and small curves get fewer corners that still look round.</summary>
public class SpriteDetailTests
{
    private readonly DrawList _list = new();

    public SpriteDetailTests()
    {
        AppRuntime.Reset();
        Camera.screenWidth = 640;
        Camera.screenHeight = 960;
        // 960 pixels over 10 units: 96 pixels a unit; the view is x -3.33..3.33, y -5..5.
        new GameObject("Cam").AddComponent<Camera>(c => c.orthographicSize = 5);
    }

    private List<DrawItem> WorldItems()
    {
        Camera.BuildDrawList(_list);
        var pass = _list.passes[0];
        return _list.items.GetRange(pass.itemStart, pass.itemCount);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(3.8f, 0f, 0f, true)] // its centre is off the edge, its right half still shows
    [InlineData(5.5f, 0f, 0f, false)]
    [InlineData(0f, -7.2f, 0f, false)]
    [InlineData(-40f, 3f, 0f, false)]
    [InlineData(5.5f, 0f, 30f, true)] // a rolled camera shows past the edges of the unrolled view
    public void A_sprite_draws_only_where_the_camera_can_show_it(float x, float y, float roll, bool drawn)
    {
        Camera.main!.transform.rotation = roll;
        var go = new GameObject("part");
        go.transform.position = new Vector3(x, y, 0);
        go.AddComponent<SpriteRenderer>(r => r.sprite = Sprite.Circle(2f, Color.red, 0.1f));
        Assert.Equal(drawn ? 1 : 0, WorldItems().Count);
    }

    [Fact]
    public void A_scaled_parent_grows_the_part_into_view()
    {
        var parent = new GameObject("big");
        parent.transform.localScale = new Vector3(4, 4, 1);
        var go = new GameObject("part");
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(1.8f, 0, 0);
        go.AddComponent<SpriteRenderer>(r => r.sprite = Sprite.Rect(Vector2.One, Color.red));
        // At x 7.2, four units wide: wholly off the view...
        Assert.Empty(WorldItems());
        // ...and a step closer it shows.
        go.transform.localPosition = new Vector3(1.2f, 0, 0);
        Assert.Single(WorldItems());
    }

    [Theory]
    [InlineData(0.1f, 96f, true)] // a pupil: about 10 pixels across
    [InlineData(0.3f, 50f, true)] // an eye in the game's view
    [InlineData(0.3f, 96f, false)]
    [InlineData(1f, 40f, true)]
    [InlineData(1f, 96f, false)]
    [InlineData(3f, 96f, false)] // a wheel: the full circle
    [InlineData(0.3f, 0f, false)] // no camera known: full detail
    public void Small_circles_on_screen_get_fewer_corners_within_half_a_pixel(float diameter, float pixelsPerUnit, bool coarser)
    {
        var full = Sprite.Circle(diameter, Color.red, 0.05f);
        var drawn = full.ForScreen(pixelsPerUnit);
        Assert.True(drawn.vertices.Length <= full.vertices.Length);
        int n = drawn.fillVertexCount;
        Assert.True(n >= 6, $"{n} corners");
        // Never more corners than the sprite has by its own size; fewer only while the curve stays true.
        if (drawn != full)
        {
            float radiusPx = diameter * 0.5f * pixelsPerUnit;
            float sag = radiusPx * (1f - MathF.Cos(MathF.PI / n));
            Assert.True(sag <= Sprite.CurveTolerancePixels + 1e-4f, $"{n} corners stray {sag:F2} px");
        }
        if (!coarser) Assert.Same(full, drawn);
        else Assert.True(drawn.vertices.Length < full.vertices.Length);
        // The copy keeps the look: size, colours and outline.
        Assert.Equal(full.bounds.min.X, drawn.bounds.min.X, 0.02f);
        Assert.Equal(full.hasSolid, drawn.hasSolid);
        // Asked again, the same copy: nothing is built per frame.
        Assert.Same(drawn, full.ForScreen(pixelsPerUnit));
    }

    [Fact]
    public void A_small_circle_costs_fewer_vertices_in_the_list_than_a_big_one_of_the_same_sprite()
    {
        var sprite = Sprite.Circle(0.1f, Color.red, 0.02f);
        var go = new GameObject("eye");
        go.AddComponent<SpriteRenderer>(r => r.sprite = sprite);
        int small = WorldItems()[0].vertexCount;
        go.transform.localScale = new Vector3(8, 8, 1);
        int big = WorldItems()[0].vertexCount;
        Assert.True(small < big, $"{small} vertices small, {big} big");
        Assert.Equal(sprite.solidVertices.Length, big);
    }

    [Fact]
    public void Rounded_corners_of_a_few_pixels_take_one_segment_each()
    {
        var limb = Sprite.RoundedRect(new Vector2(0.5f, 0.08f), 0.03f, Color.red, 0.02f);
        var drawn = limb.ForScreen(96f);
        Assert.True(drawn.vertices.Length < limb.vertices.Length);
        Assert.Equal(8, drawn.fillVertexCount); // four corners, two points each
        Assert.True(limb.fillVertexCount > drawn.fillVertexCount);
        Assert.Same(limb, limb.ForScreen(2000f));
    }
}
