/*
 * Build places two small coloured meshes with opposite windings, then a hill mesh that serves both
 * as visible ground and as the shape of a SpriteMask. MarkSpawner on the hill keeps adding
 * short-lived discs as its children and asks the mask to refresh after each one. The hill's height
 * formula appears both in Build and in MarkSpawner.Spawn, and the two must stay equal for marks to
 * follow the ridge.
 */
using System.Numerics;

namespace Rollmere.Desktop;

/// <summary>Meshes with per-vertex colours in both windings, and a custom-mesh sprite mask clipping marks.</summary>
internal static class MeshesPage
{
    public static void Build()
    {
        GalleryKit.MainCamera();
        GalleryKit.Title("Meshes and masks");

        // A gradient quad listed clockwise and a hexagon fan listed counter-clockwise: both draw.
        var quad = new GameObject("gradient quad (clockwise)");
        quad.transform.position = new Vector3(-2.4f, 4.4f, 0);
        // Both triangles share the diagonal from vertex 0 to vertex 2, and colors runs parallel to
        // vertices, one entry per corner.
        quad.AddComponent<MeshFilter>(f => f.mesh = new Mesh
        {
            vertices = new[] { new Vector3(-1.5f, 1, 0), new Vector3(1.5f, 1, 0), new Vector3(1.5f, -1, 0), new Vector3(-1.5f, -1, 0) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
            colors = new[] { GalleryKit.Red, GalleryKit.Yellow, GalleryKit.Teal, GalleryKit.Blue },
        });
        quad.AddComponent<MeshRenderer>();
        GalleryKit.Label("clockwise, 4 colours", new Vector2(-2.4f, 3f), 0.28f);

        var hex = new GameObject("hexagon fan (counter-clockwise)");
        hex.transform.position = new Vector3(2.4f, 4.4f, 0);
        var hv = new Vector3[7];
        var hc = new Color[7];
        // Six triangles of three indices each, over seven vertices: the centre at 0 and the ring
        // at 1 to 6.
        var ht = new int[18];
        hv[0] = Vector3.Zero;
        hc[0] = Color.white;
        Color[] ring = { GalleryKit.Red, GalleryKit.Orange, GalleryKit.Yellow, GalleryKit.Grass, GalleryKit.Blue, GalleryKit.Purple };
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            hv[i + 1] = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 1.2f;
            hc[i + 1] = ring[i];
            ht[i * 3] = 0;
            ht[i * 3 + 1] = i + 1;
            // The remainder closes the fan: for i = 5 it gives 6 % 6 + 1 = 1, the first ring
            // vertex, where i + 2 would be 7 and outside the array.
            ht[i * 3 + 2] = (i + 1) % 6 + 1;
        }
        hex.AddComponent<MeshFilter>(f => f.mesh = new Mesh { vertices = hv, triangles = ht, colors = hc });
        hex.AddComponent<MeshRenderer>();
        hex.AddComponent<GallerySpin>(s => s.degreesPerSecond = -30);
        GalleryKit.Label("counter-clockwise fan", new Vector2(2.4f, 3f), 0.28f);

        // The masked ground: a hill mesh that is also the mask's shape; marks under it are clipped to it.
        var outline = new List<Vector2>();
        for (int i = 0; i <= 24; i++)
        {
            float x = -5f + i * (10f / 24);
            outline.Add(new Vector2(x, 0.6f * MathF.Sin(x * 0.9f) + 0.3f * MathF.Sin(x * 2.3f)));
        }
        // The ridge runs left to right, so the bottom right corner has to come before the bottom
        // left one; swapped, the outline would cross itself.
        outline.Add(new Vector2(5f, -4.5f));
        outline.Add(new Vector2(-5f, -4.5f));
        var tris = new List<int>();
        // The indices refer to positions in outline, so verts below must keep the same points in
        // the same order.
        ShapeGeometry.Triangulate(outline.ToArray(), tris);
        var ground = new GameObject("GroundMask");
        ground.transform.position = new Vector3(0, -1.5f, 0);
        var verts = outline.Select(p => new Vector3(p, 0)).ToArray();
        // The colour shifts with depth, from Grass at height 0 to the darker green at -4.5, the
        // bottom edge.
        ground.AddComponent<MeshFilter>(f => f.mesh = new Mesh
        {
            vertices = verts,
            triangles = tris.ToArray(),
            colors = verts.Select(v => Color.Lerp(GalleryKit.Grass, Color.FromRgb(0x3E8E4A), -v.Y / 4.5f)).ToArray(),
        });
        ground.AddComponent<MeshRenderer>(r => r.sortingOrder = 0);
        ground.AddComponent<SpriteMask>(m => m.maskType = SpriteMaskType.CustomMesh);
        ground.AddComponent<MarkSpawner>();

        // An unmasked twin of a mark, beside the ground, to compare.
        GalleryKit.Sprite("unmasked mark", Sprite.Circle(1.4f, GalleryKit.Orange.WithAlpha(0.8f), 0.08f), new Vector2(-3.6f, 0.9f), order: 5);
        GalleryKit.Label("unmasked", new Vector2(-3.6f, 1.9f), 0.28f);
        GalleryKit.Label("marks under \"GroundMask\" are clipped to the hill", new Vector2(0, -6.6f), 0.26f, Color.white);
    }
}

/// <summary>Drops a new ground mark every few frames along the hill's top and refreshes the mask, as the spikes do.</summary>
internal sealed class MarkSpawner : Behaviour
{
    private float _t;
    private int _n;
    private SpriteMask? _mask;

    protected override void Start()
    {
        _mask = GetComponent<SpriteMask>();
        // Seven marks at once match the steady state: one every 0.5 s, each living 3.5 s, gives
        // 3.5 / 0.5 = 7 alive. The mask is fetched first because Spawn refreshes it.
        for (int i = 0; i < 7; i++) Spawn();
    }

    protected override void Update()
    {
        _t += Time.deltaTime;
        if (_t < 0.5f) return;
        _t = 0;
        Spawn();
    }

    private void Spawn()
    {
        // Steps of 1.37 wrapped at 8 scatter the marks over x from -4 to just under 4: n = 5 gives
        // 2.85 and n = 6 wraps to about -3.78.
        float x = -4f + (_n * 1.37f) % 8f;
        float y = 0.6f * MathF.Sin(x * 0.9f) + 0.3f * MathF.Sin(x * 2.3f);
        var colors = new[] { GalleryKit.Ink, GalleryKit.Orange, GalleryKit.Red, GalleryKit.Purple };
        // Parented to the ground, so x and y are in the same local space as the hill's vertices.
        // The disc is white so that the colour set next decides its look.
        var mark = GalleryKit.Sprite("mark", Sprite.Circle(1.4f, Color.white, 0.08f), new Vector2(x, y - 0.1f), order: 5, parent: transform);
        mark.color = colors[_n % colors.Length].WithAlpha(0.85f);
        EngineObject.Destroy(mark.gameObject, 3.5f);
        _n++;
        // Runs after the new mark has become a child of the ground, so the refresh can take it in.
        _mask?.RefreshMaskedSprites();
    }
}
