namespace Pellmark;

/// <summary>
/// A flat, outlined picture made of convex pieces in a unit square (x right, y down), drawn
/// stretched over an image's rectangle. The garage cards, the slots and the HUD use these.
/// </summary>
public sealed class VectorIcon : IUISprite
{
    private readonly record struct Piece(Vector2[] points, Color fill, float outline, Color outlineColor);

    private readonly List<Piece> _pieces = new();
    private Vector2[] _scratch = new Vector2[64];

    /// <summary>A convex polygon; <paramref name="outline"/> is a share of the icon's size.</summary>
    public VectorIcon Poly(Color fill, float outline, params Vector2[] points)
    {
        _pieces.Add(new Piece(points, fill, outline, Palette.Ink));
        return this;
    }

    public VectorIcon Circle(Vector2 centre, float radius, Color fill, float outline = 0.05f, int segments = 32)
    {
        var p = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            p[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return Poly(fill, outline, p);
    }

    public VectorIcon Rect(float x, float y, float w, float h, Color fill, float outline = 0.05f)
        => Poly(fill, outline, new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h));

    /// <summary>A regular polygon with a corner pointing up when <paramref name="startDeg"/> is -90.</summary>
    public VectorIcon Regular(Vector2 centre, float radius, int sides, float startDeg, Color fill, float outline = 0.05f)
    {
        var p = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (startDeg + 360f * i / sides) * Mathf.Deg2Rad;
            p[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return Poly(fill, outline, p);
    }

    public void DrawInRect(DrawList list, in UIRect r, Color tint, int layer, int order)
    {
        float s = MathF.Min(r.width, r.height);
        var origin = new Vector2(r.x + (r.width - s) * 0.5f, r.y + (r.height - s) * 0.5f);
        foreach (var piece in _pieces)
        {
            int n = piece.points.Length;
            if (_scratch.Length < n) _scratch = new Vector2[n];
            for (int i = 0; i < n; i++) _scratch[i] = origin + piece.points[i] * s;
            var span = new ReadOnlySpan<Vector2>(_scratch, 0, n);
            list.FillConvex(span, piece.fill * tint, layer, order);
            if (piece.outline > 0) list.Outline(span, true, piece.outline * s, piece.outlineColor * tint, layer, order);
        }
    }
}
