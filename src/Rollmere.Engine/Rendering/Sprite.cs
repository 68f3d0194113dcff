using System.Numerics;

namespace Rollmere.Engine;

public enum SpriteShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    /// <summary>Any simple outline (either winding), in local units around the pivot.</summary>
    Polygon,
    /// <summary>A small picture painted by code (<see cref="SpriteTexture"/>), drawn as flat cells.</summary>
    Texture,
}

/// <summary>
/// A procedural picture: a shape with a fill, an optional outline, a size in world units and a pivot
/// (0..1 of the size, 0.5/0.5 the centre). Its geometry is built once, on first use, and shared by every
/// renderer that shows it; change the fields before first use or call <see cref="Invalidate"/>.
/// It is also a UI picture: assigned to <see cref="Image.sprite"/>, it is drawn over the image's rectangle,
/// outline included, stretched unless the image preserves its aspect.
/// </summary>
public sealed class Sprite : IUISprite
{
    public string name = "";
    public SpriteShape shape = SpriteShape.Rectangle;
    public Vector2 size = Vector2.One;
    public Vector2 pivot = new(0.5f, 0.5f);
    public Color fill = Color.white;
    public Color outline = new(0.17f, 0.18f, 0.26f);
    /// <summary>Outline width in world units; 0 for none.</summary>
    public float outlineWidth;
    public float cornerRadius = 0.15f;
    /// <summary>Segments of a full circle (rounded corners use a quarter of it each); 0 picks enough for the size.</summary>
    public int segments;
    /// <summary>The outline of a polygon sprite, in local units (the pivot is not applied).</summary>
    public Vector2[] points = Array.Empty<Vector2>();
    public SpriteTexture? texture;

    private Vector2[]? _verts;
    private Vector2 _boundsMin, _boundsMax;
    private Color[]? _colors;
    private int[]? _tris;

    // For opaque drawing: the outline colour as a grown shape with the fill, shrunk, on top. Half the
    // triangles of a ring and none of its slivers, which software rasterisers with MSAA pay dearly for.
    private Vector2[]? _solidVerts;
    private Color[]? _solidColors;
    private int[]? _solidTris;

    public static Sprite Rect(Vector2 size, Color fill, float outlineWidth = 0f, Color? outline = null)
        => new() { shape = SpriteShape.Rectangle, size = size, fill = fill, outlineWidth = outlineWidth, outline = outline ?? DefaultOutline };

    public static Sprite RoundedRect(Vector2 size, float cornerRadius, Color fill, float outlineWidth = 0f, Color? outline = null)
        => new() { shape = SpriteShape.RoundedRectangle, size = size, cornerRadius = cornerRadius, fill = fill, outlineWidth = outlineWidth, outline = outline ?? DefaultOutline };

    public static Sprite Circle(float diameter, Color fill, float outlineWidth = 0f, Color? outline = null)
        => new() { shape = SpriteShape.Circle, size = new Vector2(diameter), fill = fill, outlineWidth = outlineWidth, outline = outline ?? DefaultOutline };

    public static Sprite Polygon(Vector2[] points, Color fill, float outlineWidth = 0f, Color? outline = null)
        => new() { shape = SpriteShape.Polygon, points = points, fill = fill, outlineWidth = outlineWidth, outline = outline ?? DefaultOutline };

    /// <summary>A painted picture; <paramref name="pixelsPerUnit"/> cells make one world unit.</summary>
    public static Sprite FromTexture(SpriteTexture texture, float pixelsPerUnit)
        => new() { shape = SpriteShape.Texture, texture = texture, size = new Vector2(texture.width, texture.height) / pixelsPerUnit };

    /// <summary>The dark ink of the game's outlines.</summary>
    public static Color DefaultOutline => new(0.17f, 0.18f, 0.26f);

    /// <summary>Forget the built geometry after changing fields.</summary>
    public void Invalidate()
    {
        _verts = null;
        _solidVerts = null;
        _coarse = null;
    }

    // Coarser copies for small sizes on screen, by segments of a full circle (see ForScreen).
    private static readonly int[] CoarseSegments = { 4, 6, 8, 10, 12, 16, 24 };
    private Sprite?[]? _coarse;

    /// <summary>How far a chord may stray from the true curve, in window pixels.</summary>
    internal const float CurveTolerancePixels = 0.5f;

    /// <summary>Segments of a full circle of <paramref name="radiusPixels"/> whose chords stay within <see cref="CurveTolerancePixels"/>.</summary>
    internal static int SegmentsFor(float radiusPixels)
    {
        if (!(radiusPixels > CurveTolerancePixels)) return 4;
        return (int)MathF.Ceiling(MathF.PI / MathF.Acos(1f - CurveTolerancePixels / radiusPixels));
    }

    private int defaultSegments => shape switch
    {
        SpriteShape.Circle => Math.Clamp((int)(8 + 12 * MathF.Max(size.X, size.Y)), 12, 64),
        SpriteShape.RoundedRectangle => 4 * Math.Clamp((int)(1 + cornerRadius * 10), 2, 8),
        _ => 0,
    };

    /// <summary>
    /// This sprite, or a copy with fewer curve segments that looks the same at <paramref name="pixelsPerUnit"/>
    /// window pixels per local unit: a zombie's eye a few pixels across needs a handful of corners, not twelve.
    /// Only circles and rounded rectangles whose segments are chosen by size have copies.
    /// </summary>
    internal Sprite ForScreen(float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > 0) || segments > 0 || shape is not (SpriteShape.Circle or SpriteShape.RoundedRectangle)) return this;
        float radius = shape == SpriteShape.Circle
            ? MathF.Max(size.X, size.Y) * 0.5f
            : MathF.Min(cornerRadius, MathF.Min(size.X, size.Y) * 0.5f);
        if (shape == SpriteShape.RoundedRectangle && !(radius > 0)) return this;
        int need = SegmentsFor(radius * pixelsPerUnit);
        Build();
        var coarse = _coarse;
        if (coarse is null) return this;
        for (int i = 0; i < CoarseSegments.Length; i++)
            if (CoarseSegments[i] >= need && coarse[i] is { } c) return c;
        return this;
    }

    // Made with the sprite's own geometry, so a part that comes into view or a zoom that changes builds nothing then.
    private void BuildCoarse()
    {
        _coarse = null;
        if (segments > 0 || shape is not (SpriteShape.Circle or SpriteShape.RoundedRectangle)) return;
        int full = defaultSegments;
        for (int i = 0; i < CoarseSegments.Length; i++)
        {
            int n = CoarseSegments[i];
            if (n >= full) break;
            // A circle below six corners stops reading as round; a corner takes at least one segment.
            if (shape == SpriteShape.Circle && n < 6) continue;
            _coarse ??= new Sprite?[CoarseSegments.Length];
            var copy = new Sprite
            {
                name = name,
                shape = shape,
                size = size,
                pivot = pivot,
                fill = fill,
                outline = outline,
                outlineWidth = outlineWidth,
                cornerRadius = cornerRadius,
                segments = n,
                points = points,
            };
            copy.Build();
            _coarse[i] = copy;
        }
    }

    internal ReadOnlySpan<Vector2> vertices
    {
        get
        {
            Build();
            return _verts!;
        }
    }

    internal ReadOnlySpan<Color> colors
    {
        get
        {
            Build();
            return _colors!;
        }
    }

    internal ReadOnlySpan<int> triangles
    {
        get
        {
            Build();
            return _tris!;
        }
    }

    /// <summary>Whether the solid (underlay) geometry may stand in for the ring: fill and outline opaque.</summary>
    internal bool hasSolid
    {
        get
        {
            Build();
            return _solidVerts is not null;
        }
    }

    internal ReadOnlySpan<Vector2> solidVertices => _solidVerts;

    internal ReadOnlySpan<Color> solidColors => _solidColors;

    internal ReadOnlySpan<int> solidTriangles => _solidTris;

    /// <summary>The fill outline only (no ring), in local units; used when the sprite is a mask shape.</summary>
    internal int fillVertexCount { get; private set; }

    internal int fillIndexCount { get; private set; }

    private void Build()
    {
        if (_verts is not null) return;
        var verts = new List<Vector2>();
        var tris = new List<int>();
        var cols = new List<Color>();
        var origin = -pivot * size;
        switch (shape)
        {
            case SpriteShape.Rectangle:
                ShapeGeometry.RoundedRectPoints(origin, size, 0, 0, verts);
                break;
            case SpriteShape.RoundedRectangle:
                ShapeGeometry.RoundedRectPoints(origin, size, cornerRadius, segments > 0 ? Math.Max(1, segments / 4) : Math.Clamp((int)(1 + cornerRadius * 10), 2, 8), verts);
                break;
            case SpriteShape.Circle:
                {
                    // An ellipse when the size is not square.
                    int start = verts.Count;
                    // Small sprites need few segments: about 60 pixels a unit on a phone-sized view.
                    int n = segments > 0 ? Math.Max(3, segments) : Math.Clamp((int)(8 + 12 * MathF.Max(size.X, size.Y)), 12, 64);
                    ShapeGeometry.CirclePoints(Vector2.Zero, 1f, n, verts);
                    var c = origin + size * 0.5f;
                    for (int i = start; i < verts.Count; i++) verts[i] = c + verts[i] * size * 0.5f;
                    break;
                }
            case SpriteShape.Polygon:
                verts.AddRange(points);
                break;
            case SpriteShape.Texture:
                BuildTexture(origin, verts, tris, cols);
                break;
        }
        if (shape != SpriteShape.Texture)
        {
            var outlinePts = verts.ToArray();
            ShapeGeometry.Triangulate(outlinePts, tris);
            for (int i = 0; i < verts.Count; i++) cols.Add(fill);
            fillVertexCount = verts.Count;
            fillIndexCount = tris.Count;
            if (outlineWidth > 0)
            {
                BuildSolid(outlinePts, tris.ToArray());
                int before = verts.Count;
                ShapeGeometry.AddRing(outlinePts, outlineWidth, verts, tris);
                for (int i = before; i < verts.Count; i++) cols.Add(outline);
            }
        }
        else
        {
            fillVertexCount = verts.Count;
            fillIndexCount = tris.Count;
        }
        _colors = cols.ToArray();
        _tris = tris.ToArray();
        _verts = verts.ToArray();
        BuildCoarse();
        _boundsMin = _boundsMax = Vector2.Zero;
        if (_verts.Length > 0)
        {
            _boundsMin = _boundsMax = _verts[0];
            foreach (var v in _verts)
            {
                _boundsMin = Vector2.Min(_boundsMin, v);
                _boundsMax = Vector2.Max(_boundsMax, v);
            }
        }
    }

    /// <summary>The box around everything the sprite draws (outline included), in local units.</summary>
    internal (Vector2 min, Vector2 max) bounds
    {
        get
        {
            Build();
            return (_boundsMin, _boundsMax);
        }
    }

    /// <summary>Width over height of what the sprite draws.</summary>
    public float aspectRatio
    {
        get
        {
            var (lo, hi) = bounds;
            var d = hi - lo;
            return d.X > 0 && d.Y > 0 ? d.X / d.Y : 0f;
        }
    }

    /// <summary>Draws the whole sprite stretched over a rectangle of a y-down pass (a UI image).</summary>
    public void DrawInRect(DrawList list, in UIRect screenRect, Color tint, int layer, int order)
    {
        bool solid = tint.a >= 1f && hasSolid;
        var verts = solid ? solidVertices : vertices;
        var cols = solid ? solidColors : colors;
        var tris = solid ? solidTriangles : triangles;
        if (tris.Length == 0) return;
        var (lo, hi) = bounds;
        var d = hi - lo;
        if (!(d.X > 0) || !(d.Y > 0)) return;
        float sx = screenRect.width / d.X, sy = screenRect.height / d.Y;
        int vs = list.points.Count;
        // Local y is up, the rectangle's y is down: the top of the picture goes to the rectangle's top.
        for (int i = 0; i < verts.Length; i++)
            list.AddVertex(new Vector2(screenRect.x + (verts[i].X - lo.X) * sx, screenRect.y + (hi.Y - verts[i].Y) * sy), cols[i]);
        list.Triangles(vs, verts.Length, tris, tint, layer, order);
    }

    private void BuildSolid(Vector2[] outlinePts, int[] fillTris)
    {
        _solidVerts = null;
        if (fill.a < 1f || outline.a < 1f || fillTris.Length == 0) return;
        int n = outlinePts.Length;
        var v = new List<Vector2>(2 * n);
        ShapeGeometry.Offset(outlinePts, outlineWidth * 0.5f, v);
        ShapeGeometry.Offset(outlinePts, -outlineWidth * 0.5f, v);
        var c = new Color[2 * n];
        var t = new int[2 * fillTris.Length];
        for (int i = 0; i < n; i++)
        {
            c[i] = outline;
            c[n + i] = fill;
        }
        for (int i = 0; i < fillTris.Length; i++)
        {
            t[i] = fillTris[i];
            t[fillTris.Length + i] = fillTris[i] + n;
        }
        _solidColors = c;
        _solidTris = t;
        _solidVerts = v.ToArray();
    }

    private void BuildTexture(Vector2 origin, List<Vector2> verts, List<int> tris, List<Color> cols)
    {
        var tex = texture;
        if (tex is null || tex.width == 0 || tex.height == 0) return;
        var cell = new Vector2(size.X / tex.width, size.Y / tex.height);
        // Runs of equal colour along a row become one quad: far fewer triangles than cells.
        for (int y = 0; y < tex.height; y++)
        {
            int x = 0;
            while (x < tex.width)
            {
                var c = tex.GetPixel(x, y);
                int end = x + 1;
                while (end < tex.width && tex.GetPixel(end, y) == c) end++;
                if (c.a > 0)
                {
                    // Row 0 is the top of the picture.
                    float y0 = origin.Y + (tex.height - 1 - y) * cell.Y, y1 = y0 + cell.Y;
                    float x0 = origin.X + x * cell.X, x1 = origin.X + end * cell.X;
                    int b = verts.Count;
                    verts.Add(new Vector2(x0, y0));
                    verts.Add(new Vector2(x1, y0));
                    verts.Add(new Vector2(x1, y1));
                    verts.Add(new Vector2(x0, y1));
                    for (int k = 0; k < 4; k++) cols.Add(c);
                    tris.Add(b);
                    tris.Add(b + 1);
                    tris.Add(b + 2);
                    tris.Add(b);
                    tris.Add(b + 2);
                    tris.Add(b + 3);
                }
                x = end;
            }
        }
    }
}

/// <summary>A small picture painted by code at start-up (row 0 at the top), shown by a texture sprite.</summary>
public sealed class SpriteTexture
{
    public readonly int width;
    public readonly int height;
    private readonly Color[] _pixels;

    public SpriteTexture(int width, int height)
    {
        if (width <= 0 || height <= 0 || width * height > 1 << 16)
            throw new ArgumentOutOfRangeException(nameof(width), $"A painted texture must be between 1x1 and 65536 cells; {width}x{height} asked");
        this.width = width;
        this.height = height;
        _pixels = new Color[width * height];
    }

    public Color GetPixel(int x, int y) => _pixels[y * width + x];

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x < (uint)width && (uint)y < (uint)height) _pixels[y * width + x] = c;
    }

    public void Fill(Color c) => Array.Fill(_pixels, c);

    public void FillRect(int x, int y, int w, int h, Color c)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++) SetPixel(i, j, c);
    }

    public void FillCircle(float cx, float cy, float r, Color c)
    {
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
            {
                float dx = i + 0.5f - cx, dy = j + 0.5f - cy;
                if (dx * dx + dy * dy <= r * r) SetPixel(i, j, c);
            }
    }
}
