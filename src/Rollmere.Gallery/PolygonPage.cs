/*
 * Build shows three uses of polygon outlines from top to bottom: a concave shape cut into
 * triangles, colliders made visible by TestPolygon, and a collider turned into a mesh that masks
 * stripes. For the first, the triangulator's index list feeds both the coloured mesh and
 * TriangleEdges, which draws the cuts over it on each Submit. Both sit on the same object, so they
 * share its transform and stay aligned.
 */
using System.Numerics;
using Pellmark;

namespace Rollmere.Desktop;

/// <summary>A concave polygon triangulated (triangles outlined), colliders drawn by kind, and a collider-shaped mask.</summary>
internal static class PolygonPage
{
    public static void Build()
    {
        GalleryKit.MainCamera();
        GalleryKit.Title("Triangulated polygons");

        // A concave outline (a "C" with a notch): every triangle gets its own colour and an outline.
        var outline = new[]
        {
            new Vector2(-2.2f, -1.6f), new Vector2(2.2f, -1.6f), new Vector2(2.2f, -0.7f), new Vector2(-0.9f, -0.7f),
            new Vector2(-0.9f, 0.7f), new Vector2(0.6f, 0.7f), new Vector2(0.6f, 0.2f), new Vector2(2.2f, 0.2f),
            new Vector2(2.2f, 1.6f), new Vector2(-2.2f, 1.6f),
        };
        // A flat list of indexes into outline, three to a triangle. A simple polygon of n corners
        // cut from corner to corner gives n - 2 triangles, so these 10 corners give 8.
        var tris = new Triangulator(outline).Triangulate();
        var root = new GameObject("concave polygon");
        root.transform.position = new Vector3(0, 4.1f, 0);
        var palette = new[] { GalleryKit.Red, GalleryKit.Orange, GalleryKit.Yellow, GalleryKit.Grass, GalleryKit.Teal, GalleryKit.Blue, GalleryKit.Purple };
        var verts = new List<Vector3>();
        var cols = new List<Color>();
        var idx = new List<int>();
        for (int t = 0; t < tris.Length / 3; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                // Corners are copied for each triangle instead of shared, because a vertex holds
                // one colour: sharing would blend the colours of neighbours. Eight triangles give
                // 24 vertices.
                verts.Add(new Vector3(outline[tris[t * 3 + k]], 0));
                // There are seven colours, so the eighth triangle starts again with the first.
                cols.Add(palette[t % palette.Length]);
                // Nothing is shared, so the indexes simply count up: 0, 1, 2, 3 and so on.
                idx.Add(verts.Count - 1);
            }
        }
        root.AddComponent<MeshFilter>(f => f.mesh = new Mesh { vertices = verts.ToArray(), triangles = idx.ToArray(), colors = cols.ToArray() });
        root.AddComponent<MeshRenderer>();
        root.AddComponent<TriangleEdges>(e =>
        {
            // Takes the original corners and indexes, not the copied vertices; the two must belong
            // together.
            e.points = outline;
            e.triangles = tris;
        });
        GalleryKit.Label($"{outline.Length} corners, {tris.Length / 3} triangles", new Vector2(0, 1.9f), 0.3f);

        // TestPolygon on colliders: a polygon, an edge chain, a circle, a box, and polygon + box (the box shows).
        Collider("polygon", new Vector2(-3.3f, -0.6f), go => go.AddComponent<PolygonCollider2D>(p => p.points = new[]
        {
            new Vector2(-0.9f, -0.8f), new Vector2(0.9f, -0.8f), new Vector2(0.3f, 0f), new Vector2(0.9f, 0.8f), new Vector2(-0.9f, 0.8f),
        }), GalleryKit.Purple);
        Collider("edge", new Vector2(0f, -0.6f), go => go.AddComponent<EdgeCollider2D>(e => e.points = new[]
        {
            new Vector2(-1f, -0.8f), new Vector2(1f, -0.8f), new Vector2(0f, 0.9f),
        }), GalleryKit.Orange);
        Collider("circle", new Vector2(3.3f, -0.6f), go => go.AddComponent<CircleCollider2D>(c => c.radius = 0.9f), GalleryKit.Red);
        Collider("box (offset)", new Vector2(-2f, -3.6f), go => go.AddComponent<BoxCollider2D>(b =>
        {
            b.size = new Vector2(1.6f, 1.2f);
            b.offset = new Vector2(0.3f, 0.2f);
        }), GalleryKit.Blue);
        Collider("polygon + box", new Vector2(2f, -3.6f), go =>
        {
            // Two colliders on one object, to show which of them TestPolygon picks.
            go.AddComponent<PolygonCollider2D>(p => p.points = new[] { new Vector2(-1.2f, -1f), new Vector2(1.2f, -1f), new Vector2(0, 1.2f) });
            go.AddComponent<BoxCollider2D>(b => b.size = new Vector2(1.2f, 1.2f));
        }, GalleryKit.Teal);

        // MeshProvider: a polygon collider filled into a mesh that masks the stripes under it.
        var ground = new GameObject("GroundMask");
        ground.transform.position = new Vector3(0, -6.3f, 0);
        // Added without a mesh; the provider below supplies it.
        ground.AddComponent<MeshFilter>();
        ground.AddComponent<MeshRenderer>(r => r.sortingOrder = -1);
        var poly = ground.AddComponent<PolygonCollider2D>(p => p.points = new[]
        {
            new Vector2(-4.5f, -0.8f), new Vector2(4.5f, -0.8f), new Vector2(4.5f, 0.2f), new Vector2(2.5f, 0.8f),
            new Vector2(1f, 0f), new Vector2(-1f, 0.7f), new Vector2(-3f, 0.1f), new Vector2(-4.5f, 0.6f),
        });
        ground.AddComponent<MeshProvider>(m =>
        {
            m.sourceCollider = poly;
            // Set after the filter, renderer and collider are in place on the same object.
            m.color = GalleryKit.Grass;
        });
        for (int i = 0; i < 12; i++)
        {
            // Twelve stripes, 0.78 apart from -4.2 to 4.38, span the collider's width. They are 3
            // units tall where the collider is at most 1.6, so they would stick out above and
            // below if the mask didn't cut them.
            var stripe = GalleryKit.Sprite("stripe", Sprite.Rect(new Vector2(0.35f, 3f), GalleryKit.Yellow.WithAlpha(0.7f)), new Vector2(-4.2f + i * 0.78f, 0.3f), order: 2, parent: ground.transform, rotation: 20);
            // Without this the stripes would be drawn whole.
            stripe.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        }
        GalleryKit.Label("MeshProvider: the collider's fill masks the stripes", new Vector2(0, -7.5f), 0.24f);
    }

    private static void Collider(string label, Vector2 at, Action<GameObject> add, Color color)
    {
        var go = new GameObject(label);
        go.transform.position = new Vector3(at, 0);
        // The caller's colliders go on first, so they are already there when TestPolygon is added.
        add(go);
        go.AddComponent<TestPolygon>(t => t.color = color);
        GalleryKit.Label(label, at + new Vector2(0, -1.35f), 0.26f);
    }
}

/// <summary>Outlines each triangle of a triangulation, to see how the polygon was cut.</summary>
internal sealed class TriangleEdges : Renderer
{
    /// <summary>
    /// Corners in the object's own space; every index in triangles must fall inside this array.
    /// Both start empty, which draws nothing.
    /// </summary>
    public Vector2[] points = Array.Empty<Vector2>();
    public int[] triangles = Array.Empty<int>();
    /// <summary>
    /// Scratch space refilled for each triangle, so Submit allocates no array of its own.
    /// </summary>
    private readonly Vector2[] _tri = new Vector2[3];

    public override void Submit(DrawList list)
    {
        var m = transform.localToWorldMatrix;
        // Stops when fewer than three indexes are left, so an incomplete triangle at the end is
        // skipped.
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            // Moves the corner into world space, so the lines follow the object: with the root at
            // (0, 4.1), the corner (-2.2, -1.6) lands at (-2.2, 2.5).
            for (int k = 0; k < 3; k++) _tri[k] = Vector2.Transform(points[triangles[t + k]], m);
            list.Outline(_tri, true, 0.05f, GalleryKit.Ink, 0, 1);
        }
    }
}
