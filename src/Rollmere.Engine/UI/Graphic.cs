using System.Numerics;

namespace Rollmere.Engine;

/// <summary>What a graphic draws with this frame: its window-pixel rectangle, the canvas scale and the colour to multiply in.</summary>
public readonly struct UIDrawContext
{
    public readonly UIRect rect;
    /// <summary>Window pixels per canvas unit.</summary>
    public readonly float scale;
    /// <summary>Group opacity and state tint, to multiply with the graphic's own colour.</summary>
    public readonly Color tint;
    public readonly int layer;
    public readonly int order;
    /// <summary>
    /// Drawn on a world-space canvas: <see cref="rect"/> is in canvas units on its plane (the walker moves
    /// the shapes into the world afterwards), so snapping to whole pixels would be wrong.
    /// </summary>
    public readonly bool world;

    public UIDrawContext(UIRect rect, float scale, Color tint, int layer, int order, bool world = false)
    {
        this.rect = rect;
        this.scale = scale;
        this.tint = tint;
        this.layer = layer;
        this.order = order;
        this.world = world;
    }
}

/// <summary>
/// A picture an <see cref="Image"/> can show, drawn stretched over the rectangle it is given (y down).
/// The engine's <see cref="Sprite"/> is one, so a sprite can be assigned to <see cref="Image.sprite"/> as it is.
/// </summary>
public interface IUISprite
{
    void DrawInRect(DrawList list, in UIRect screenRect, Color tint, int layer, int order);

    /// <summary>Width over height of the picture, for <see cref="Image.preserveAspect"/>; 0 when it has none.</summary>
    float aspectRatio => 0f;
}

/// <summary>
/// Base of everything a canvas draws. <see cref="raycastTarget"/> says whether the element catches the
/// pointer (its hits go to the handlers on it and its ancestors).
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>The look of a button's state (normal, hover, pressed, disabled), multiplied into <see cref="color"/>.</summary>
    internal Color stateTint = Color.white;

    private RectTransform? _rectTransform;

    public RectTransform rectTransform => _rectTransform ??= RectTransform.Of(gameObject);

    internal override void InternalAwake()
    {
        _rectTransform ??= RectTransform.Of(gameObject);
        base.InternalAwake();
    }

    /// <summary>Adds the element's shapes, in window pixels, to the screen pass.</summary>
    public abstract void Populate(DrawList list, in UIDrawContext ctx);

    /// <summary>Whether a window-pixel point inside the rectangle counts as a hit (shapes can refine it).</summary>
    public virtual bool HitTest(Vector2 screenPoint, in UIRect screenRect) => true;
}

public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    /// <summary>An ellipse filling the rectangle (a circle when it is square).</summary>
    Circle,
}

/// <summary>
/// A coloured shape, or a picture tinted by <see cref="Graphic.color"/> (white shows it as painted),
/// filling the element's rectangle: <c>image.sprite = someSprite;</c> shows an engine <see cref="Sprite"/>.
/// </summary>
public class Image : Graphic
{
    /// <summary>Drawn instead of the shape when set; usually an engine <see cref="Sprite"/>.</summary>
    public IUISprite? sprite;
    /// <summary>Show the whole picture at its own proportions, centred, instead of stretching it over the rectangle.</summary>
    public bool preserveAspect;
    public ImageShape shape = ImageShape.Rectangle;
    /// <summary>Corner radius of a rounded rectangle, in canvas units.</summary>
    public float cornerRadius = 12f;
    /// <summary>Outline drawn inside the edge; a width of 0 draws none. Canvas units.</summary>
    public float outlineWidth;
    public Color outlineColor = new(0.17f, 0.18f, 0.26f);

    private const int ArcSegments = 8;
    private const int CircleSegments = 48;
    private static readonly Vector2[] Points = new Vector2[Math.Max(4 * (ArcSegments + 1), CircleSegments)];

    public override void Populate(DrawList list, in UIDrawContext ctx)
    {
        var tint = color * stateTint * ctx.tint;
        if (sprite is not null)
        {
            if (tint.a > 0) sprite.DrawInRect(list, preserveAspect ? Fit(ctx.rect, sprite.aspectRatio) : ctx.rect, tint, ctx.layer, ctx.order);
            return;
        }
        var r = ctx.rect;
        int n = Outline(r, ctx.scale, Points, snap: !ctx.world);
        var span = new ReadOnlySpan<Vector2>(Points, 0, n);
        if (tint.a > 0) list.FillConvex(span, tint, ctx.layer, ctx.order);
        if (outlineWidth > 0)
        {
            var oc = outlineColor * ctx.tint;
            if (oc.a <= 0) return;
            float w = outlineWidth * ctx.scale;
            // Inset by half the width so the stroke stays inside the element, like a border.
            var inner = new UIRect(r.x + w * 0.5f, r.y + w * 0.5f, MathF.Max(0, r.width - w), MathF.Max(0, r.height - w));
            int m = Outline(inner, ctx.scale, Points, !ctx.world, w * 0.5f);
            Ring(list, new ReadOnlySpan<Vector2>(Points, 0, m), inner.center, w, oc, ctx.layer, ctx.order);
        }
    }

    /// <summary>The largest rectangle of the given aspect centred in <paramref name="r"/>.</summary>
    internal static UIRect Fit(in UIRect r, float aspect)
    {
        if (!(aspect > 0) || !float.IsFinite(aspect) || r.width <= 0 || r.height <= 0) return r;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new UIRect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new UIRect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    private int Outline(in UIRect r, float scale, Vector2[] pts, bool snap, float radiusInset = 0f)
    {
        switch (shape)
        {
            case ImageShape.Circle:
                {
                    var c = r.center;
                    float rx = r.width * 0.5f, ry = r.height * 0.5f;
                    for (int i = 0; i < CircleSegments; i++)
                    {
                        float a = MathF.Tau * i / CircleSegments;
                        pts[i] = new Vector2(c.X + MathF.Cos(a) * rx, c.Y + MathF.Sin(a) * ry);
                    }
                    return CircleSegments;
                }
            case ImageShape.RoundedRectangle:
                {
                    float rad = MathF.Min(MathF.Max(0, cornerRadius * scale - radiusInset), MathF.Min(r.width, r.height) * 0.5f);
                    if (rad < 0.5f) goto default;
                    int k = 0;
                    // Corners clockwise on screen from the top-left, each a quarter arc.
                    AddArc(pts, ref k, r.x + rad, r.y + rad, rad, 180f);
                    AddArc(pts, ref k, r.xMax - rad, r.y + rad, rad, 270f);
                    AddArc(pts, ref k, r.xMax - rad, r.yMax - rad, rad, 0f);
                    AddArc(pts, ref k, r.x + rad, r.yMax - rad, rad, 90f);
                    return k;
                }
            default:
                {
                    // Whole pixels keep the edges sharp at any window size (a world canvas has no pixels to snap to).
                    float x0 = r.x, y0 = r.y, x1 = r.xMax, y1 = r.yMax;
                    if (snap)
                    {
                        x0 = MathF.Round(x0);
                        y0 = MathF.Round(y0);
                        x1 = MathF.Round(x1);
                        y1 = MathF.Round(y1);
                    }
                    pts[0] = new Vector2(x0, y0);
                    pts[1] = new Vector2(x1, y0);
                    pts[2] = new Vector2(x1, y1);
                    pts[3] = new Vector2(x0, y1);
                    return 4;
                }
        }
    }

    private static readonly int[] RingIndices = new int[Points.Length * 6];

    /// <summary>
    /// A closed band of the given width centred on a convex outline, as one set of triangles, so a
    /// translucent border has no darker joints.
    /// </summary>
    private static void Ring(DrawList list, ReadOnlySpan<Vector2> pts, Vector2 center, float width, Color color, int layer, int order)
    {
        int n = pts.Length;
        int start = list.points.Count;
        float h = width * 0.5f;
        for (int i = 0; i < n; i++)
        {
            var prev = pts[(i + n - 1) % n];
            var next = pts[(i + 1) % n];
            var p = pts[i];
            // The mitre direction at a vertex of a convex outline points away from the centre.
            var e1 = SafeDir(p - prev, next - p);
            var e2 = SafeDir(next - p, e1);
            var n1 = new Vector2(e1.Y, -e1.X);
            var n2 = new Vector2(e2.Y, -e2.X);
            var miter = n1 + n2;
            float len = miter.Length();
            miter = len > 1e-4f ? miter / len : n1;
            if (Vector2.Dot(miter, p - center) < 0) miter = -miter;
            float cos = MathF.Max(0.35f, Vector2.Dot(miter, n1) * (Vector2.Dot(n1, p - center) < 0 ? -1 : 1));
            var off = miter * (h / cos);
            list.AddVertex(p + off, color);
            list.AddVertex(p - off, color);
        }
        var idx = RingIndices;
        for (int i = 0; i < n; i++)
        {
            int a = 2 * i, b = a + 1, c = 2 * ((i + 1) % n), d = c + 1;
            idx[6 * i] = a;
            idx[6 * i + 1] = b;
            idx[6 * i + 2] = c;
            idx[6 * i + 3] = c;
            idx[6 * i + 4] = b;
            idx[6 * i + 5] = d;
        }
        list.Triangles(start, 2 * n, new ReadOnlySpan<int>(idx, 0, 6 * n), Color.white, layer, order);
    }

    private static Vector2 SafeDir(Vector2 v, Vector2 fallback)
    {
        float l = v.Length();
        if (l > 1e-4f) return v / l;
        float fl = fallback.Length();
        return fl > 1e-4f ? fallback / fl : Vector2.UnitX;
    }

    private static void AddArc(Vector2[] pts, ref int k, float cx, float cy, float rad, float startDeg)
    {
        for (int i = 0; i <= ArcSegments; i++)
        {
            float a = (startDeg + 90f * i / ArcSegments) * Mathf.Deg2Rad;
            pts[k++] = new Vector2(cx + MathF.Cos(a) * rad, cy + MathF.Sin(a) * rad);
        }
    }

    public override bool HitTest(Vector2 p, in UIRect r)
    {
        if (shape != ImageShape.Circle || sprite is not null) return true;
        var c = r.center;
        float dx = (p.X - c.X) / MathF.Max(1e-3f, r.width * 0.5f), dy = (p.Y - c.Y) / MathF.Max(1e-3f, r.height * 0.5f);
        return dx * dx + dy * dy <= 1f;
    }
}
