using System.Numerics;

namespace Rollmere.Engine;

public enum DrawKind
{
    /// <summary>Indexed triangles with per-vertex colours (meshes, sprites, polygons).</summary>
    Triangles,
    /// <summary>A closed or open outline of line segments.</summary>
    Outline,
    Line,
    Circle,
    Text,
    /// <summary>Clips later items of the pass to a screen rectangle (scroll views); nested clips intersect.</summary>
    BeginClip,
    EndClip,
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// One thing to draw. Geometry lives in the list's shared buffers (<see cref="DrawList.points"/>,
/// <see cref="DrawList.colors"/>, <see cref="DrawList.indices"/>) and items refer to ranges, so a
/// steady frame allocates nothing. Coordinates are world units in a camera pass and pixels (y down)
/// in a screen pass.
/// </summary>
public struct DrawItem
{
    public DrawKind kind;
    /// <summary>Sort key: sorting layer, then order, then submission order.</summary>
    public int layer;
    public int order;
    internal int seq;
    public int vertexStart;
    public int vertexCount;
    public int indexStart;
    public int indexCount;
    public Color color;
    public Vector2 a;
    public Vector2 b;
    public float radius;
    public float width;
    public string? text;
    public float fontSize;
    public TextAlign align;
    /// <summary>Text in a world pass: its turn in degrees counter-clockwise about the anchor.</summary>
    public float rotation;
    /// <summary>Set with <see cref="maskId"/>: the item draws only inside that mask.</summary>
    public bool masked;
    /// <summary>1 + index into <see cref="DrawList.masks"/> of the mask this item is clipped to; 0 for none.</summary>
    public int maskId;
    /// <summary>For an outline: join the last point back to the first.</summary>
    public bool closed;
}

/// <summary>A mask's shape: triangles over the list's shared buffers (indices relative to <see cref="vertexStart"/>).</summary>
public struct DrawMask
{
    public int vertexStart;
    public int vertexCount;
    public int indexStart;
    public int indexCount;
}

/// <summary>A camera's view: world rectangle mapped onto a viewport in pixels.</summary>
public struct DrawPass
{
    /// <summary>False for the screen-space (UI) pass.</summary>
    public bool world;
    /// <summary>Viewport in window pixels (x, y from top-left, width, height).</summary>
    public float vx, vy, vw, vh;
    /// <summary>World point at the viewport centre.</summary>
    public Vector2 center;
    /// <summary>Half the view height in world units.</summary>
    public float halfHeight;
    /// <summary>Camera roll in degrees counter-clockwise.</summary>
    public float rotation;
    public bool clear;
    public Color clearColor;
    public int itemStart;
    public int itemCount;
}

/// <summary>
/// Everything the host draws this frame, built by the engine from the scene's renderers and UI.
/// Items are sorted within each pass; passes draw in order.
/// </summary>
public sealed class DrawList
{
    public readonly List<DrawPass> passes = new();
    public readonly List<DrawItem> items = new();
    public readonly List<Vector2> points = new();
    public readonly List<Color> colors = new();
    public readonly List<int> indices = new();
    public readonly List<DrawMask> masks = new();

    /// <summary>Items added while this is non-zero are clipped to that mask (see <see cref="AddMask"/>).</summary>
    public int activeMask;

    /// <summary>Counts passes since the app started, so per-pass caches (mask shapes) know when they are stale.</summary>
    public int passSerial { get; private set; }

    private int _passItemStart;
    private bool _inPass;
    private DrawPass _pass;

    public void Clear()
    {
        passes.Clear();
        items.Clear();
        points.Clear();
        colors.Clear();
        indices.Clear();
        masks.Clear();
        activeMask = 0;
        _inPass = false;
    }

    public void BeginPass(in DrawPass pass)
    {
        if (_inPass) EndPass();
        _pass = pass;
        passSerial++;
        activeMask = 0;
        _passItemStart = items.Count;
        _inPass = true;
    }

    public void EndPass()
    {
        if (!_inPass) return;
        _pass.itemStart = _passItemStart;
        _pass.itemCount = items.Count - _passItemStart;
        SortRange(_passItemStart, _pass.itemCount);
        passes.Add(_pass);
        _inPass = false;
    }

    private static readonly Comparison<DrawItem> Order = static (x, y) =>
    {
        int c = x.layer.CompareTo(y.layer);
        if (c != 0) return c;
        c = x.order.CompareTo(y.order);
        return c != 0 ? c : x.seq.CompareTo(y.seq);
    };

    // Sorting a span with a cached delegate: List.Sort with a comparer makes a new delegate each call.
    private void SortRange(int start, int count)
    {
        if (count > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items).Slice(start, count).Sort(Order);
    }

    public void Add(DrawItem item)
    {
        if (item.maskId == 0 && activeMask != 0) item.maskId = activeMask;
        if (item.maskId != 0) item.masked = true;
        item.seq = items.Count;
        items.Add(item);
    }

    /// <summary>Adds a vertex and returns its index relative to <paramref name="start"/>.</summary>
    public int AddVertex(Vector2 p, Color c)
    {
        points.Add(p);
        colors.Add(c);
        return points.Count - 1;
    }

    /// <summary>A filled convex polygon (fan) in one colour.</summary>
    public void FillConvex(ReadOnlySpan<Vector2> outline, Color color, int layer, int order, bool masked = false)
    {
        if (outline.Length < 3) return;
        int vs = points.Count, istart = indices.Count;
        for (int i = 0; i < outline.Length; i++) AddVertex(outline[i], color);
        for (int i = 1; i < outline.Length - 1; i++)
        {
            indices.Add(0);
            indices.Add(i);
            indices.Add(i + 1);
        }
        Add(new DrawItem { kind = DrawKind.Triangles, layer = layer, order = order, vertexStart = vs, vertexCount = outline.Length, indexStart = istart, indexCount = indices.Count - istart, color = Color.white, masked = masked });
    }

    /// <summary>Triangles over vertices already added from <paramref name="vertexStart"/>; indices are relative to it.</summary>
    public void Triangles(int vertexStart, int vertexCount, ReadOnlySpan<int> tris, Color tint, int layer, int order, bool masked = false)
    {
        int istart = indices.Count;
        for (int i = 0; i < tris.Length; i++) indices.Add(tris[i]);
        Add(new DrawItem { kind = DrawKind.Triangles, layer = layer, order = order, vertexStart = vertexStart, vertexCount = vertexCount, indexStart = istart, indexCount = tris.Length, color = tint, masked = masked });
    }

    public void Outline(ReadOnlySpan<Vector2> pts, bool closed, float width, Color color, int layer, int order, bool masked = false)
    {
        int vs = points.Count;
        for (int i = 0; i < pts.Length; i++) AddVertex(pts[i], color);
        Add(new DrawItem { kind = DrawKind.Outline, layer = layer, order = order, vertexStart = vs, vertexCount = pts.Length, width = width, color = color, closed = closed, masked = masked });
    }

    public void Line(Vector2 a, Vector2 b, float width, Color color, int layer, int order)
        => Add(new DrawItem { kind = DrawKind.Line, layer = layer, order = order, a = a, b = b, width = width, color = color });

    public void Circle(Vector2 center, float radius, Color color, int layer, int order, bool masked = false)
        => Add(new DrawItem { kind = DrawKind.Circle, layer = layer, order = order, a = center, radius = radius, color = color, masked = masked });

    /// <summary>Text with its baseline box's top at <paramref name="topLeftOrAnchor"/> (y down in screen passes; world passes flip it).</summary>
    public void Text(string text, Vector2 anchor, float fontSize, Color color, TextAlign align, int layer, int order, float maxWidth = 0)
        => Add(new DrawItem { kind = DrawKind.Text, layer = layer, order = order, a = anchor, text = text, fontSize = fontSize, color = color, align = align, width = maxWidth });

    /// <summary>
    /// Adds a mask shape from triangles over vertices already added from <paramref name="vertexStart"/>
    /// and returns its id for <see cref="activeMask"/> or <see cref="DrawItem.maskId"/>.
    /// </summary>
    public int AddMask(int vertexStart, int vertexCount, ReadOnlySpan<int> tris)
    {
        int istart = indices.Count;
        for (int i = 0; i < tris.Length; i++) indices.Add(tris[i]);
        masks.Add(new DrawMask { vertexStart = vertexStart, vertexCount = vertexCount, indexStart = istart, indexCount = tris.Length });
        return masks.Count;
    }

    public void BeginClip(float x, float y, float w, float h, int layer, int order)
        => Add(new DrawItem { kind = DrawKind.BeginClip, layer = layer, order = order, a = new Vector2(x, y), b = new Vector2(w, h) });

    public void EndClip(int layer, int order) => Add(new DrawItem { kind = DrawKind.EndClip, layer = layer, order = order });
}
