namespace Pellmark;

/// <summary>
/// Draws its object's colliders as filled meshes, rebuilt every frame: polygon, then edge, then circle,
/// then box, each overwriting the last, so the last kind present is what shows.
/// </summary>
public sealed class TestPolygon : Behaviour
{
    public MeshRenderer? meshRenderer;
    public MeshFilter? meshFilter;
    public Mesh? mesh;
    public int orderInLayer;
    public Color color = Color.white;

    protected override void Start()
    {
        int order = orderInLayer;
        meshRenderer = gameObject.AddComponent<MeshRenderer>(r =>
        {
            r.material = Material.DefaultSprite();
            r.sortingOrder = order;
        });
        meshFilter = gameObject.AddComponent<MeshFilter>();
        mesh = new Mesh();
        meshFilter.mesh = mesh;
    }

    protected override void Update()
    {
        var polygon = GetComponent<PolygonCollider2D>();
        if (polygon is not null) DrawPolygonCollider(polygon);
        var edge = GetComponent<EdgeCollider2D>();
        if (edge is not null) DrawEdgeCollider(edge);
        var circle = GetComponent<CircleCollider2D>();
        if (circle is not null) DrawCircleCollider(circle);
        var box = GetComponent<BoxCollider2D>();
        if (box is not null) DrawBoxCollider(box);
    }

    /// <summary>The polygon's corners in its own frame (offset not applied).</summary>
    public void DrawPolygonCollider(PolygonCollider2D collider) => drawPolygon(collider.points);

    /// <summary>The edge's points, in order, drawn as a closed polygon.</summary>
    public void DrawEdgeCollider(EdgeCollider2D collider)
    {
        var src = collider.points;
        var points = new Vector2[src.Length];
        for (int i = 0; i < src.Length; i++) points[i] = src[i];
        drawPolygon(points);
    }

    /// <summary>r × 20 + 10 points from the top, clockwise; the last lands back on the first (offset not applied).</summary>
    public void DrawCircleCollider(CircleCollider2D collider)
    {
        float r = collider.radius;
        int m = (int)(r * 20f + 10f);
        var points = new Vector2[Math.Max(0, m)];
        float step = 360f / (m - 1);
        float angle = 0f;
        for (int i = 0; i < points.Length; i++)
        {
            float rad = angle * Mathf.Deg2Rad;
            points[i] = new Vector2(r * MathF.Sin(rad), r * MathF.Cos(rad));
            angle += step;
        }
        drawPolygon(points);
    }

    /// <summary>The four corners, counter-clockwise from the top-left, with the offset applied.</summary>
    public void DrawBoxCollider(BoxCollider2D collider)
    {
        var o = collider.offset;
        var s = collider.size;
        drawPolygon(new[]
        {
            new Vector2(o.X - s.X / 2, o.Y + s.Y / 2),
            new Vector2(o.X - s.X / 2, o.Y - s.Y / 2),
            new Vector2(o.X + s.X / 2, o.Y - s.Y / 2),
            new Vector2(o.X + s.X / 2, o.Y + s.Y / 2),
        });
    }

    public void drawPolygon(Vector2[] points)
    {
        mesh ??= new Mesh();
        PolygonMesh.Fill(mesh, points, color);
    }
}
