namespace Pellmark;

/// <summary>
/// Fills the outline of a polygon collider into the object's mesh, once at start, and masks with it:
/// sprites under this object marked as masked are clipped to the polygon (the ground marks).
/// </summary>
public sealed class MeshProvider : Behaviour
{
    public MeshFilter? meshFilter;
    public Mesh? mesh;
    public Color color = Color.white;
    public PolygonCollider2D? sourceCollider;

    protected override void Start()
    {
        var mask = gameObject.GetComponent<SpriteMask>() ?? gameObject.AddComponent<SpriteMask>();
        mask.maskType = SpriteMaskType.CustomMesh;
        meshFilter = GetComponent<MeshFilter>();
        if (meshFilter is null)
        {
            Log.Error($"MeshProvider on '{gameObject.name}' needs a MeshFilter on the same object");
            return;
        }
        mesh = new Mesh();
        meshFilter.mesh = mesh;
        DrawPolygonCollider();
    }

    /// <summary>Fills the outline of <see cref="sourceCollider"/> (its own frame; the offset is not applied).</summary>
    public void DrawPolygonCollider()
    {
        if (sourceCollider is null)
        {
            Log.Error($"MeshProvider on '{gameObject.name}' has no source collider to fill");
            return;
        }
        drawPolygon(sourceCollider.points);
    }

    public void drawPolygon(Vector2[] points)
    {
        mesh ??= new Mesh();
        PolygonMesh.Fill(mesh, points, color);
        if (meshFilter is not null) meshFilter.mesh = mesh;
    }
}
