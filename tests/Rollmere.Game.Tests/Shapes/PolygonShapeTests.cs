/*
 * Checks the way from an outline to a drawn mesh. The first class gives Triangulator bare
 * coordinates and pins the index order, the signed area and the point test. The second puts
 * colliders on objects, steps a frame and reads the mesh made from them: TestPolygon rebuilds its
 * mesh every frame, while MeshProvider builds once and also sets up a mask.
 */
using System.Numerics;
using Pellmark;
using Rollmere.Engine;
using Color = Rollmere.Engine.Color;

namespace Rollmere.Game.Tests.Shapes;

public class TriangulatorTests
{
    /// <summary>
    /// Each row holds a label, the outline as x, y pairs and the expected indices, three to a
    /// triangle. A simple outline of n points gives n - 2 triangles: the square 2, the five-point
    /// concave one 3. Both squares come out with the same winding: 3, 2, 1 in the first and 0, 1, 2
    /// in the second name the same corners in the same order. Outlines without area give an empty
    /// array.
    /// </summary>
    public static TheoryData<string, float[], int[]> Cases => new()
    {
        { "counter-clockwise square", new float[] { 0, 0, 1, 0, 1, 1, 0, 1 }, new[] { 3, 2, 1, 1, 0, 3 } },
        { "clockwise square", new float[] { 0, 1, 1, 1, 1, 0, 0, 0 }, new[] { 0, 1, 2, 2, 3, 0 } },
        { "concave outline", new float[] { 0, 0, 2, 0, 2, 2, 1, 1, 0, 2 }, new[] { 3, 1, 0, 0, 4, 3, 3, 2, 1 } },
        { "three collinear points", new float[] { 0, 0, 1, 1, 2, 2 }, Array.Empty<int>() },
        { "two points", new float[] { 0, 0, 1, 0 }, Array.Empty<int>() },
        { "one point", new float[] { 3, 4 }, Array.Empty<int>() },
        { "no points", Array.Empty<float>(), Array.Empty<int>() },
        // A bow tie is not simple: one ear is cut, then the cutting stops and what was found comes out unreversed.
        { "self-crossing bow tie", new float[] { 0, 0, 2, 2, 2, 0, 0, 2 }, new[] { 3, 2, 1 } },
    };

    /// <summary>
    /// Pairs up the flat list, because attribute arguments can hold float arrays but not vectors.
    /// An odd last number would be dropped by the integer division.
    /// </summary>
    private static Vector2[] Points(float[] xy)
    {
        var p = new Vector2[xy.Length / 2];
        for (int i = 0; i < p.Length; i++) p[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return p;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Triangulates_to_the_expected_indices(string name, float[] xy, int[] expected)
    {
        Assert.NotNull(name);
        Assert.Equal(expected, new Triangulator(Points(xy)).Triangulate());
    }

    /// <summary>
    /// Counter-clockwise is positive and clockwise negative. The concave outline is a 2 by 2
    /// square, area 4, less a notch of base 2 and height 1, area 1, which leaves 3.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 0, 1, 0, 1, 1, 0, 1 }, 1f)]
    [InlineData(new float[] { 0, 1, 1, 1, 1, 0, 0, 0 }, -1f)]
    [InlineData(new float[] { 0, 0, 2, 0, 2, 2, 1, 1, 0, 2 }, 3f)]
    public void Area_is_signed_by_winding(float[] xy, float area) => Assert.Equal(area, new Triangulator(Points(xy)).Area(), 5);

    /// <summary>
    /// InsideTriangle works on its arguments alone, so a triangulator without points will do. The
    /// last case lies just 0.01 below the bottom edge, to show that the edge is the limit.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, true)]
    [InlineData(0f, 0f, true)] // a corner counts
    [InlineData(0.5f, 0f, true)] // an edge counts
    [InlineData(1.5f, 0.5f, false)]
    [InlineData(0.5f, -0.01f, false)]
    public void Point_in_triangle_includes_edges_and_corners(float x, float y, bool inside)
        => Assert.Equal(inside, new Triangulator(Array.Empty<Vector2>()).InsideTriangle(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(x, y)));
}

public class PolygonComponentTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts without the objects the last
    /// one left in the runtime.
    /// </summary>
    public PolygonComponentTests() => AppRuntime.Reset();

    private static GameObject Level(string name) => new(name);

    [Fact]
    public void Circle_of_radius_one_is_thirty_points_from_the_top_round_to_the_top()
    {
        var go = Level("disc");
        go.AddComponent<CircleCollider2D>(c => c.radius = 1f);
        var tp = go.AddComponent<TestPolygon>(t => t.color = Color.red);
        GameLoop.Frame(1f / 60f);
        var v = tp.mesh!.vertices;
        // The last point repeats the first, so thirty points make 29 steps of 360 / 29, about
        // 12.41 degrees. The second point is therefore at sin 12.41° = 0.215 and cos 12.41° =
        // 0.977, clockwise from the top.
        Assert.Equal(30, v.Length);
        Assert.Equal(0f, v[0].X, 5);
        Assert.Equal(1f, v[0].Y, 5);
        Assert.Equal(0.215f, v[1].X, 3);
        Assert.Equal(0.977f, v[1].Y, 3);
        Assert.Equal(0f, v[29].X, 3);
        Assert.Equal(1f, v[29].Y, 3);
        Assert.All(tp.mesh.colors, c => Assert.Equal(Color.red, c));
    }

    [Fact]
    public void Box_is_drawn_counter_clockwise_from_the_top_left_with_its_offset()
    {
        var go = Level("box");
        go.AddComponent<BoxCollider2D>(b =>
        {
            b.offset = new Vector2(1, 0);
            b.size = new Vector2(2, 4);
        });
        var tp = go.AddComponent<TestPolygon>();
        GameLoop.Frame(1f / 60f);
        // The offset moves the centre to (1, 0) and the half size is (1, 2), so x runs from 0 to 2
        // and y from -2 to 2. The indices are those of the counter-clockwise square above.
        Assert.Equal(new[] { new Vector3(0, 2, 0), new Vector3(0, -2, 0), new Vector3(2, -2, 0), new Vector3(2, 2, 0) }, tp.mesh!.vertices);
        Assert.Equal(new[] { 3, 2, 1, 1, 0, 3 }, tp.mesh.triangles);
    }

    [Fact]
    public void The_last_collider_kind_present_is_what_shows_and_it_follows_changes()
    {
        var go = Level("both");
        var poly = go.AddComponent<PolygonCollider2D>(p => p.points = new[] { new Vector2(0, 0), new Vector2(5, 0), new Vector2(0, 5) });
        go.AddComponent<BoxCollider2D>(b => b.size = new Vector2(1, 1));
        var tp = go.AddComponent<TestPolygon>(t => t.orderInLayer = 7);
        GameLoop.Frame(1f / 60f);
        // The vertex count tells which collider was drawn: the polygon has three points, the box
        // four and the edge below five.
        Assert.Equal(4, tp.mesh!.vertices.Length);
        Assert.Equal(7, tp.meshRenderer!.sortingOrder);

        var go2 = Level("edge and polygon");
        go2.AddComponent<PolygonCollider2D>(p => p.points = poly.points);
        var edge = go2.AddComponent<EdgeCollider2D>(e => e.points = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector2(-1, 0.5f) });
        var tp2 = go2.AddComponent<TestPolygon>();
        GameLoop.Frame(1f / 60f);
        Assert.Equal(5, tp2.mesh!.vertices.Length);
        edge.points = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1) };
        GameLoop.Frame(1f / 60f);
        Assert.Equal(3, tp2.mesh.vertices.Length); // rebuilt every frame
    }

    [Fact]
    public void Mesh_provider_fills_the_collider_once_and_masks_with_it()
    {
        var ground = Level("GroundMask");
        ground.AddComponent<MeshFilter>();
        var poly = ground.AddComponent<PolygonCollider2D>(p =>
        {
            p.points = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 2), new Vector2(1, 1), new Vector2(0, 2) };
            p.offset = new Vector2(10, 10);
        });
        // The source and colour are set in the initialiser, before the first frame, because the
        // mesh is built then and not again.
        var mp = ground.AddComponent<MeshProvider>(m =>
        {
            m.sourceCollider = poly;
            m.color = Color.blue;
        });
        GameLoop.Frame(1f / 60f);

        var mask = ground.GetComponent<SpriteMask>();
        Assert.NotNull(mask);
        Assert.Equal(SpriteMaskType.CustomMesh, mask!.maskType);
        var mesh = ground.GetComponent<MeshFilter>()!.mesh!;
        // The filter and the provider share one mesh object, so the checks below hold for both.
        Assert.Same(mp.mesh, mesh);
        Assert.Equal(new Vector3(0, 0, 0), mesh.vertices[0]); // offset not applied
        // These are the points of the concave outline above, so the same nine indices are
        // expected.
        Assert.Equal(new[] { 3, 1, 0, 0, 4, 3, 3, 2, 1 }, mesh.triangles);
        Assert.All(mesh.colors, c => Assert.Equal(Color.blue, c));

        // Built once: a later change of the collider is not followed.
        poly.points = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1) };
        GameLoop.Frame(1f / 60f);
        // The collider now has three points; five vertices show that the mesh still has the old
        // outline.
        Assert.Equal(5, mesh.vertices.Length);

        // A mark under the mask is clipped to the mesh as soon as the mask is refreshed.
        var mark = new GameObject("mark");
        mark.transform.SetParent(ground.transform);
        mark.AddComponent<SpriteRenderer>(r => r.sprite = Sprite.Circle(1, Color.white));
        // The mark was added after the mask was set up, so the mask has to look for sprites again
        // before the draw list is built.
        mask.RefreshMaskedSprites();
        new GameObject("cam").AddComponent<Camera>();
        var list = new DrawList();
        Camera.BuildDrawList(list);
        var masked = list.items.Where(i => i.maskId != 0).ToArray();
        Assert.Single(masked);
        // A maskId of 0 means unmasked, so ids count from one and the mask is found at maskId - 1.
        // Nine indices are the three triangles of the ground mesh.
        Assert.Equal(9, list.masks[masked[0].maskId - 1].indexCount);
    }
}
