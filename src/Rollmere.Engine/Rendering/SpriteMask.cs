using System.Numerics;

namespace Rollmere.Engine;

public enum SpriteMaskType
{
    /// <summary>The mask's shape is <see cref="SpriteMask.sprite"/>.</summary>
    Sprite,
    /// <summary>The mask's shape is the mesh on the object's <see cref="MeshFilter"/>.</summary>
    CustomMesh,
}

/// <summary>
/// Clips the renderers below it in the hierarchy that are marked <see cref="SpriteMaskInteraction.VisibleInsideMask"/>
/// to its shape. The shape is read every frame, so a new mesh or a moved mask shows at once.
/// </summary>
public sealed class SpriteMask : Component
{
    public SpriteMaskType maskType = SpriteMaskType.Sprite;
    public Sprite? sprite;
    public bool enabled = true;

    private int _passSerial = -1;
    private int _id;

    /// <summary>
    /// Marks every sprite renderer and particle emitter below this object as visible inside the mask,
    /// so marks added under it are clipped from the next frame on.
    /// </summary>
    public void RefreshMaskedSprites()
    {
        foreach (var sr in gameObject.GetComponentsInChildren<SpriteRenderer>(true)) sr.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        foreach (var pe in gameObject.GetComponentsInChildren<ParticleEmitter>(true)) pe.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
    }

    /// <summary>
    /// The list's mask id for a masked renderer: its nearest live mask, its shape added on first use in
    /// a pass. 0 when no mask is above it (drawn unclipped); -1 when the mask has no shape (nothing shows).
    /// </summary>
    internal static int IdFor(Component renderer, DrawList list)
    {
        for (Transform? t = renderer.transform; t is not null; t = t.parent)
        {
            var m = t.gameObject.GetComponent<SpriteMask>();
            if (m is null || !m.enabled || !m.live) continue;
            return m.Ensure(list);
        }
        return 0;
    }

    private int Ensure(DrawList list)
    {
        if (_passSerial == list.passSerial) return _id;
        _passSerial = list.passSerial;
        _id = Submit(list);
        return _id;
    }

    private int Submit(DrawList list)
    {
        var m = transform.localToWorldMatrix;
        int vs = list.points.Count;
        if (maskType == SpriteMaskType.CustomMesh)
        {
            var mesh = gameObject.GetComponent<MeshFilter>()?.mesh;
            if (mesh is null || mesh.triangles.Length < 3) return -1;
            var v = mesh.vertices;
            for (int i = 0; i < v.Length; i++) list.AddVertex(Vector2.Transform(new Vector2(v[i].X, v[i].Y), m), Color.white);
            return list.AddMask(vs, v.Length, ValidTriangles(mesh.triangles, v.Length));
        }
        var s = sprite;
        if (s is null) return -1;
        var verts = s.vertices;
        int n = s.fillVertexCount;
        for (int i = 0; i < n; i++) list.AddVertex(Vector2.Transform(verts[i], m), Color.white);
        return list.AddMask(vs, n, s.triangles[..s.fillIndexCount]);
    }

    /// <summary>A mesh whose indices run past its vertices is drawn up to the last whole valid triangle.</summary>
    private static ReadOnlySpan<int> ValidTriangles(int[] tris, int vertexCount)
    {
        int n = tris.Length - tris.Length % 3;
        for (int i = 0; i < n; i++)
            if ((uint)tris[i] >= (uint)vertexCount) return tris.AsSpan(0, i - i % 3);
        return tris.AsSpan(0, n);
    }
}
