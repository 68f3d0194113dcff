using System.Numerics;

namespace Rollmere.Engine;

/// <summary>Tessellation helpers for the procedural shapes: filled polygons and outline rings.</summary>
public static class ShapeGeometry
{
    /// <summary>Signed area, positive for a counter-clockwise outline (y up).</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++) a += p[j].X * p[i].Y - p[i].X * p[j].Y;
        return a * 0.5f;
    }

    /// <summary>
    /// Ear-clips a simple polygon of either winding into <paramref name="into"/> (indices into the outline,
    /// counter-clockwise triangles). A broken outline yields the triangles found before it got stuck.
    /// </summary>
    public static void Triangulate(ReadOnlySpan<Vector2> p, List<int> into)
    {
        int n = p.Length;
        if (n < 3) return;
        Span<int> v = n <= 256 ? stackalloc int[n] : new int[n];
        bool ccw = SignedArea(p) > 0;
        for (int i = 0; i < n; i++) v[i] = ccw ? i : n - 1 - i;
        int nv = n, guard = 2 * nv, cur = nv - 1;
        while (nv > 2)
        {
            if (guard-- <= 0) return;
            int u = cur >= nv ? 0 : cur;
            cur = u + 1 >= nv ? 0 : u + 1;
            int w = cur + 1 >= nv ? 0 : cur + 1;
            if (!IsEar(p, v, nv, u, cur, w)) continue;
            into.Add(v[u]);
            into.Add(v[cur]);
            into.Add(v[w]);
            for (int s = cur; s < nv - 1; s++) v[s] = v[s + 1];
            nv--;
            guard = 2 * nv;
        }
    }

    private static bool IsEar(ReadOnlySpan<Vector2> p, ReadOnlySpan<int> v, int nv, int u, int m, int w)
    {
        Vector2 a = p[v[u]], b = p[v[m]], c = p[v[w]];
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) <= 1e-9f) return false;
        for (int k = 0; k < nv; k++)
        {
            if (k == u || k == m || k == w) continue;
            var q = p[v[k]];
            if (Cross(c - b, q - b) >= 0 && Cross(a - c, q - c) >= 0 && Cross(b - a, q - a) >= 0) return false;
        }
        return true;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Adds a closed ring of <paramref name="width"/> centred on the outline (mitred corners, capped at
    /// twice the width so spikes stay tidy) as triangles over new vertices in <paramref name="verts"/>.
    /// </summary>
    public static void AddRing(ReadOnlySpan<Vector2> outline, float width, List<Vector2> verts, List<int> indices)
    {
        int n = outline.Length;
        if (n < 2 || width <= 0) return;
        float h = width * 0.5f;
        float sign = SignedArea(outline) >= 0 ? 1f : -1f;
        int start = verts.Count;
        for (int i = 0; i < n; i++)
        {
            var miter = Miter(outline, i, sign);
            verts.Add(outline[i] + miter * h);
            verts.Add(outline[i] - miter * h);
        }
        for (int i = 0; i < n; i++)
        {
            int o0 = start + 2 * i, i0 = o0 + 1;
            int o1 = start + 2 * ((i + 1) % n), i1 = o1 + 1;
            indices.Add(o0);
            indices.Add(o1);
            indices.Add(i1);
            indices.Add(o0);
            indices.Add(i1);
            indices.Add(i0);
        }
    }

    /// <summary>The outline moved outward by <paramref name="distance"/> (inward if negative), corner by corner, mitred.</summary>
    public static void Offset(ReadOnlySpan<Vector2> outline, float distance, List<Vector2> into)
    {
        int n = outline.Length;
        float sign = SignedArea(outline) >= 0 ? 1f : -1f;
        for (int i = 0; i < n; i++) into.Add(outline[i] + Miter(outline, i, sign) * distance);
    }

    /// <summary>The outward mitre of corner <paramref name="i"/>, capped at twice the normal's length so spikes stay tidy.</summary>
    private static Vector2 Miter(ReadOnlySpan<Vector2> outline, int i, float sign)
    {
        int n = outline.Length;
        var n0 = EdgeNormal(outline[(i + n - 1) % n], outline[i], sign);
        var n1 = EdgeNormal(outline[i], outline[(i + 1) % n], sign);
        var m = n0 + n1;
        float len = m.Length();
        if (len < 1e-5f) return n1;
        m /= len;
        return m / MathF.Max(Vector2.Dot(m, n1), 0.5f);
    }

    /// <summary>The outward normal of the edge a→b for an outline of the given winding sign.</summary>
    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float sign)
    {
        var d = b - a;
        float l = d.Length();
        if (l < 1e-9f) return Vector2.Zero;
        return new Vector2(d.Y, -d.X) * (sign / l);
    }

    /// <summary>Points of a circle, counter-clockwise from the right.</summary>
    public static void CirclePoints(Vector2 center, float radius, int segments, List<Vector2> into)
    {
        for (int i = 0; i < segments; i++)
        {
            float t = i * MathF.Tau / segments;
            into.Add(center + new Vector2(MathF.Cos(t), MathF.Sin(t)) * radius);
        }
    }

    /// <summary>Points of a rounded rectangle with its lower-left corner at <paramref name="min"/>, counter-clockwise.</summary>
    public static void RoundedRectPoints(Vector2 min, Vector2 size, float radius, int segmentsPerCorner, List<Vector2> into)
    {
        radius = MathF.Min(radius, MathF.Min(size.X, size.Y) * 0.5f);
        if (radius <= 0 || segmentsPerCorner < 1)
        {
            into.Add(min);
            into.Add(new Vector2(min.X + size.X, min.Y));
            into.Add(min + size);
            into.Add(new Vector2(min.X, min.Y + size.Y));
            return;
        }
        Span<Vector2> centers = stackalloc Vector2[4];
        centers[0] = new Vector2(min.X + size.X - radius, min.Y + radius);
        centers[1] = new Vector2(min.X + size.X - radius, min.Y + size.Y - radius);
        centers[2] = new Vector2(min.X + radius, min.Y + size.Y - radius);
        centers[3] = new Vector2(min.X + radius, min.Y + radius);
        for (int c = 0; c < 4; c++)
        {
            float a0 = -MathF.PI / 2 + c * MathF.PI / 2;
            for (int s = 0; s <= segmentsPerCorner; s++)
            {
                float a = a0 + s * (MathF.PI / 2) / segmentsPerCorner;
                into.Add(centers[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }
    }
}
