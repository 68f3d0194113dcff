namespace Pellmark;

/// <summary>Fills a mesh with a polygon outline in one colour; the collider drawers share it.</summary>
internal static class PolygonMesh
{
    /// <summary>Replaces the mesh's contents with the triangulated outline, every vertex in <paramref name="color"/>.</summary>
    public static void Fill(Mesh mesh, Vector2[] points, Color color)
    {
        var vertices = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++) vertices[i] = new Vector3(points[i].X, points[i].Y, 0);
        var indices = new Triangulator(points).Triangulate();
        var colors = new Color[points.Length];
        for (int i = 0; i < colors.Length; i++) colors[i] = color;

        mesh.Clear();
        mesh.vertices = vertices;
        mesh.triangles = indices;
        mesh.colors = colors;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }
}
