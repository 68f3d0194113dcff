using System.Numerics;

namespace Rollmere.Engine;

/// <summary>How a renderer reacts to sprite masks.</summary>
public enum SpriteMaskInteraction
{
    None,
    /// <summary>Drawn only inside the nearest <see cref="SpriteMask"/> on its object or above it.</summary>
    VisibleInsideMask,
}

/// <summary>Shows a <see cref="Sprite"/> at its object's transform, tinted by <see cref="color"/> (alpha included).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;
    public SpriteMaskInteraction maskInteraction;

    public override void Submit(DrawList list)
    {
        var s = sprite;
        if (s is null || color.a <= 0f) return;
        var m = transform.localToWorldMatrix;
        if (flipX || flipY) m = Matrix3x2.CreateScale(flipX ? -1 : 1, flipY ? -1 : 1) * m;
        // Off the camera's view nothing of it shows: the crowd beyond the screen's edge costs no vertices.
        var (lo, hi) = s.bounds;
        float scale = MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        if (!Renderer.InView(Vector2.Transform((lo + hi) * 0.5f, m), (hi - lo).Length() * 0.5f * scale)) return;
        s = s.ForScreen(scale * Renderer.pixelsPerUnit);
        int mask = maskInteraction == SpriteMaskInteraction.VisibleInsideMask ? SpriteMask.IdFor(this, list) : 0;
        if (mask < 0) return;
        if (color.a >= 1f && s.hasSolid) RenderUtil.AddShape(list, s.solidVertices, s.solidColors, s.solidTriangles, m, color, sortingLayer, sortingOrder, mask);
        else RenderUtil.AddShape(list, s.vertices, s.colors, s.triangles, m, color, sortingLayer, sortingOrder, mask);
    }
}

internal static class RenderUtil
{
    /// <summary>Transforms a local shape into the list as one triangles item.</summary>
    public static void AddShape(DrawList list, ReadOnlySpan<Vector2> verts, ReadOnlySpan<Color> cols, ReadOnlySpan<int> tris, in Matrix3x2 m, Color tint, int layer, int order, int mask)
    {
        if (tris.Length == 0) return;
        int vs = list.points.Count;
        for (int i = 0; i < verts.Length; i++) list.AddVertex(Vector2.Transform(verts[i], m), cols[i]);
        int before = list.items.Count;
        list.Triangles(vs, verts.Length, tris, tint, layer, order);
        SetMask(list, before, mask);
    }

    public static void SetMask(DrawList list, int fromItem, int mask)
    {
        if (mask == 0) return;
        for (int i = fromItem; i < list.items.Count; i++)
        {
            var it = list.items[i];
            it.maskId = mask;
            it.masked = true;
            list.items[i] = it;
        }
    }
}
