/*
 * Turns an outline into triangle indices by cutting one corner at a time. Triangulate keeps the
 * remaining corners as indices in V, counter-clockwise whatever the input order, and Snip decides
 * through InsideTriangle whether a corner can go. The square (0,0), (1,0), (1,1), (0,1) cuts 3,0,1
 * then 1,2,3, returned reversed as 3,2,1,1,0,3.
 */
namespace Pellmark;

/// <summary>
/// Ear-clipping triangulation of a simple polygon. Triangles come out clockwise, in reverse order of
/// cutting; an outline that is not simple stops the cutting early and returns what was found, unreversed.
/// </summary>
public sealed class Triangulator
{
    private readonly List<Vector2> m_points = new();

    public Triangulator(Vector2[] points) => m_points.AddRange(points);

    public int[] Triangulate()
    {
        var indices = new List<int>();
        int n = m_points.Count;
        if (n < 3) return indices.ToArray();

        var V = new int[n];
        // Snip accepts only counter-clockwise corners, so a clockwise outline is walked backwards.
        if (Area() > 0)
            for (int i = 0; i < n; i++) V[i] = i;
        else
            for (int i = 0; i < n; i++) V[i] = n - 1 - i;

        int nv = n;
        int count = 2 * nv;
        for (int v = nv - 1; nv > 2;)
        {
            // Every corner tried twice with no ear found: not a simple polygon.
            if (count-- <= 0) return indices.ToArray();

            // Moves on one corner per try, wrapping at nv, which shrinks with each cut.
            int u = v;
            if (nv <= u) u = 0;
            v = u + 1;
            if (nv <= v) v = 0;
            int w = v + 1;
            if (nv <= w) w = 0;

            if (Snip(u, v, w, nv, V))
            {
                indices.Add(V[u]);
                indices.Add(V[v]);
                indices.Add(V[w]);
                // Closes the gap over the cut corner, keeping the order; only the first nv entries
                // stay live.
                for (int s = v, t = v + 1; t < nv; s++, t++) V[s] = V[t];
                nv--;
                count = 2 * nv;
            }
        }

        indices.Reverse();
        return indices.ToArray();
    }

    /// <summary>
    /// Shoelace sum: positive for counter-clockwise points with y up, negative for clockwise.
    /// </summary>
    public float Area()
    {
        int n = m_points.Count;
        float a = 0f;
        for (int p = n - 1, q = 0; q < n; p = q++)
        {
            Vector2 pval = m_points[p], qval = m_points[q];
            a += pval.X * qval.Y - qval.X * pval.Y;
        }
        return a * 0.5f;
    }

    public bool Snip(int u, int v, int w, int n, int[] V)
    {
        Vector2 A = m_points[V[u]], B = m_points[V[v]], C = m_points[V[w]];
        // The cross product is positive only at a convex corner; reflex and collinear ones are
        // refused, which also gives InsideTriangle the winding it needs.
        if (Mathf.Epsilon > ((B.X - A.X) * (C.Y - A.Y)) - ((B.Y - A.Y) * (C.X - A.X))) return false;
        for (int p = 0; p < n; p++)
        {
            if (p == u || p == v || p == w) continue;
            if (InsideTriangle(A, B, C, m_points[V[p]])) return false;
        }
        return true;
    }

    public bool InsideTriangle(Vector2 A, Vector2 B, Vector2 C, Vector2 P)
    {
        float ax = C.X - B.X, ay = C.Y - B.Y;
        float bx = A.X - C.X, by = A.Y - C.Y;
        float cx = B.X - A.X, cy = B.Y - A.Y;
        float apx = P.X - A.X, apy = P.Y - A.Y;
        float bpx = P.X - B.X, bpy = P.Y - B.Y;
        float cpx = P.X - C.X, cpy = P.Y - C.Y;

        float aCROSSbp = ax * bpy - ay * bpx;
        float cCROSSap = cx * apy - cy * apx;
        float bCROSScp = bx * cpy - by * cpx;
        // Points on an edge count as inside, so a remaining corner touching the triangle blocks
        // the cut.
        return aCROSSbp >= 0f && bCROSScp >= 0f && cCROSSap >= 0f;
    }
}
