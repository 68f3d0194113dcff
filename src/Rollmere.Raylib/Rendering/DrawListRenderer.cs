/*
 * Replays an engine draw list through raylib, one pass at a time. For each pass, Draw sets up the
 * point mapping and viewport scissor, clears if asked, and hands the items to DrawItem, which maps
 * their points to pixels and collects shapes in the shared batch. Text and oversized meshes bypass
 * that batch, so it is flushed before them, and before the scissor or stencil changes, to keep the
 * drawing order and clip each shape by its own state. Load needs a live window and must run before
 * Draw; Dispose must run while the window is still open to free anything.
 */
using System.Numerics;
using Raylib_cs;
using EColor = Rollmere.Engine.Color;

namespace Rollmere.Desktop;

/// <summary>
/// Draws the engine's draw list with raylib. World passes are mapped to their viewport on the CPU
/// (y flipped, camera roll applied) so every item kind shares one code path. Masked items are clipped
/// through the stencil buffer: the mask's triangles are written to it, then the item draws where it is set.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    private readonly GeometryBatch _batch = new();
    /// <summary>
    /// One-based index into the list's masks, 0 for none. Draw compares it with each item's mask so
    /// that neighbours sharing a mask need no new stencil pass.
    /// </summary>
    private int _currentMask;
    private bool _stencilOn;

    private Font _font;
    /// <summary>
    /// True only when the font came from a file; the built-in font belongs to raylib and must not
    /// be unloaded here.
    /// </summary>
    private bool _ownFont;
    /// <summary>
    /// Window-pixel rectangles, each already cut down to the one beneath it. The bottom entry is
    /// the pass's viewport and the top one is the active scissor.
    /// </summary>
    private readonly Stack<Rectangle> _clips = new();

    // The current pass's world-to-pixel mapping.
    private bool _world;
    private Vector2 _center, _viewCenter;
    private float _zoom, _cos = 1, _sin, _roll;

    public Font font => _font;

    public void Load()
    {
        _batch.Load();
        _font = FontLoader.LoadSans(64, out _ownFont);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        // Uses the same font and 2% letter spacing as DrawText (1 pixel at size 50), so measured
        // text matches drawn text. Change both together.
        TextMeasure.measure = (text, size) =>
        {
            var v = Raylib.MeasureTextEx(_font, text, size, size * 0.02f);
            return new Vector2(v.X, v.Y);
        };
    }

    public void Draw(DrawList list)
    {
        // Flipping y in Map reverses a triangle's winding, so culling would drop shapes depending
        // on the kind of pass.
        Rlgl.DisableBackfaceCulling();
        foreach (var pass in list.passes)
        {
            SetPass(pass);
            BeginViewportClip(pass);
            if (pass.world && pass.clear)
            {
                // A scissored clear of colour only: much cheaper than filling the viewport with a
                // rectangle, and nothing here uses depth (clearing depth alone is a slow masked clear).
                Rlgl.DrawRenderBatchActive();
                var c = pass.clearColor;
                Gl.glClearColor(c.r, c.g, c.b, 1f);
                Gl.glClear(Gl.COLOR_BUFFER_BIT);
            }
            for (int i = pass.itemStart; i < pass.itemStart + pass.itemCount; i++)
            {
                var item = list.items[i];
                if (item.maskId != _currentMask) UseMask(list, item.maskId);
                DrawItem(list, item);
            }
            // Must come before the mask and clips are undone, or the pass's last shapes would be
            // drawn without them.
            _batch.Flush();
            if (_currentMask != 0) UseMask(list, 0);
            while (_clips.Count > 0) PopClip();
        }
    }

    /// <summary>Switches stencil clipping to mask <paramref name="id"/> (0: none).</summary>
    private void UseMask(DrawList list, int id)
    {
        // Shapes waiting in either batch belong to the previous mask and must be drawn before the
        // stencil changes. The second call is needed because Flush leaves rlgl's own queue, such
        // as text, alone when the geometry batch is empty.
        _batch.Flush();
        Rlgl.DrawRenderBatchActive();
        _currentMask = id;
        // With three masks, ids 1 to 3 pick entries 0 to 2; 0, negatives and 4 turn clipping off
        // and are remembered as 0.
        if (id <= 0 || id > list.masks.Count)
        {
            if (_stencilOn) Gl.glDisable(Gl.STENCIL_TEST);
            _stencilOn = false;
            _currentMask = 0;
            return;
        }
        var m = list.masks[id - 1];
        Gl.glEnable(Gl.STENCIL_TEST);
        _stencilOn = true;
        // The write mask also governs glClear, so it is opened before the clear.
        Gl.glStencilMask(0xFF);
        Gl.glClearStencil(0);
        Gl.glClear(Gl.STENCIL_BUFFER_BIT);
        Gl.glColorMask(0, 0, 0, 0);
        // Every mask fragment passes and writes 1, so overlapping triangles simply form a union.
        // Colour writes are off meanwhile, keeping the mask itself invisible.
        Gl.glStencilFunc(Gl.ALWAYS, 1, 0xFF);
        Gl.glStencilOp(Gl.KEEP, Gl.KEEP, Gl.REPLACE);
        DrawIndexed(list, m.vertexStart, m.indexStart, m.indexCount, EColor.white);
        // rlgl only queues vertices; they must be submitted while the stencil-writing state is
        // still set.
        Rlgl.DrawRenderBatchActive();
        Gl.glColorMask(1, 1, 1, 1);
        // From here fragments survive only where the stencil holds 1, and KEEP stops the items
        // from altering the mask.
        Gl.glStencilFunc(Gl.EQUAL, 1, 0xFF);
        Gl.glStencilOp(Gl.KEEP, Gl.KEEP, Gl.KEEP);
    }

    private void SetPass(in DrawPass pass)
    {
        _world = pass.world;
        _viewCenter = new Vector2(pass.vx + pass.vw * 0.5f, pass.vy + pass.vh * 0.5f);
        _center = pass.center;
        // Pixels per world unit: a viewport 720 high with a half height of 5 gives 72. Screen
        // passes and non-positive half heights use 1.
        _zoom = pass.world && pass.halfHeight > 0 ? pass.vh / (2f * pass.halfHeight) : 1f;
        _roll = pass.rotation;
        // The world turns opposite to the camera: at a rotation of 90 degrees, a point to the
        // right of the camera centre lands below the viewport's centre.
        float r = -pass.rotation * MathF.PI / 180f;
        _cos = MathF.Cos(r);
        _sin = MathF.Sin(r);
    }

    private void BeginViewportClip(in DrawPass pass)
    {
        _clips.Clear();
        PushClip(new Rectangle(pass.vx, pass.vy, pass.vw, pass.vh));
    }

    /// <summary>A pass point to window pixels.</summary>
    private Vector2 Map(Vector2 p)
    {
        if (!_world) return p;
        var d = p - _center;
        var r = new Vector2(d.X * _cos - d.Y * _sin, d.X * _sin + d.Y * _cos);
        // With no roll, zoom 72, the camera at the origin and the viewport centre at (640, 360),
        // world point (1, 2) maps to (712, 216).
        return new Vector2(_viewCenter.X + r.X * _zoom, _viewCenter.Y - r.Y * _zoom);
    }

    private void DrawItem(DrawList list, in DrawItem item)
    {
        switch (item.kind)
        {
            case DrawKind.Triangles:
                DrawTriangles(list, item);
                break;
            case DrawKind.Outline:
                DrawOutline(list, item);
                break;
            case DrawKind.Line:
                _batch.Line(Map(item.a), Map(item.b), MathF.Max(1f, item.width * _zoom), ToRl(item.color));
                break;
            case DrawKind.Circle:
                _batch.Circle(Map(item.a), item.radius * _zoom, ToRl(item.color));
                break;
            case DrawKind.Text:
                // Text goes through rlgl, so earlier shapes are drawn first to stay beneath it.
                // Later shapes stay above because the batch's Flush empties rlgl before drawing.
                _batch.Flush();
                DrawText(item);
                break;
            case DrawKind.BeginClip:
                {
                    _batch.Flush();
                    var a = Map(item.a);
                    var b = Map(item.a + item.b);
                    // The y flip can put the second corner above the first, so the rectangle is
                    // rebuilt from minimum and absolute difference.
                    PushClip(new Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)));
                    break;
                }
            case DrawKind.EndClip:
                _batch.Flush();
                // The viewport entry stays until the pass ends, so a surplus EndClip has no
                // effect.
                if (_clips.Count > 1) PopClip();
                break;
        }
    }

    private void DrawTriangles(DrawList list, in DrawItem item)
    {
        int nv = item.vertexCount, ni = item.indexCount - item.indexCount % 3;
        var cols0 = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.colors);
        bool translucent = item.color.a < 1f;
        // One translucent vertex is enough to need blending; the scan stops at the first, and is
        // skipped when the tint is translucent already.
        for (int k = 0; k < nv && !translucent; k++) translucent = cols0[item.vertexStart + k].a < 1f;
        if (!_batch.Reserve(nv, ni, translucent))
        {
            // Too big for one batch: the slow path, straight through rlgl.
            _batch.Flush();
            DrawIndexed(list, item.vertexStart, item.indexStart, item.indexCount, item.color);
            return;
        }
        var idx = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.indices);
        var pts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.points);
        var cols = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.colors);
        var tint = item.color;
        bool plain = tint == EColor.white;
        // Read after Reserve, which may flush and reset the count to zero.
        int b = _batch.vertexCount;
        for (int k = 0; k < nv; k++)
        {
            int vi = item.vertexStart + k;
            _batch.Vertex(Map(pts[vi]), ToRl(plain ? cols[vi] : cols[vi] * tint));
        }
        for (int k = 0; k + 2 < ni; k += 3)
        {
            int a = idx[item.indexStart + k], c1 = idx[item.indexStart + k + 1], c2 = idx[item.indexStart + k + 2];
            // Indices are relative to the item's own vertices. The unsigned cast turns -1 into a
            // huge number, so one comparison rejects both ends, and a bad triangle is skipped
            // whole rather than borrowing another item's vertices.
            if ((uint)a >= (uint)nv || (uint)c1 >= (uint)nv || (uint)c2 >= (uint)nv) continue;
            _batch.Triangle(b + a, b + c1, b + c2);
        }
    }

    // rlgl's batch holds a few thousand vertices; big meshes go in slices of whole triangles.
    private const int Slice = 3 * 1024;

    private void DrawIndexed(DrawList list, int vertexStart, int indexStart, int indexCount, EColor tint)
    {
        var idx = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.indices);
        var pts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.points);
        var cols = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.colors);
        bool plain = tint == EColor.white;
        for (int s0 = 0; s0 < indexCount; s0 += Slice)
        {
            int n = Math.Min(Slice, indexCount - s0);
            // 7000 indices go out as 3072, 3072 and 855; the one left over forms no triangle.
            n -= n % 3;
            if (n == 0) break;
            // Called before Begin so that rlgl makes room for the whole slice first.
            Rlgl.CheckRenderBatchLimit(n);
            Rlgl.Begin(DrawMode.Triangles);
            for (int k = 0; k < n; k++)
            {
                int vi = vertexStart + idx[indexStart + s0 + k];
                var c = plain ? cols[vi] : cols[vi] * tint;
                Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
                var p = Map(pts[vi]);
                Rlgl.Vertex2f(p.X, p.Y);
            }
            Rlgl.End();
        }
    }

    private void DrawOutline(DrawList list, in DrawItem item)
    {
        int n = item.vertexCount;
        if (n < 2) return;
        float w = MathF.Max(1f, item.width * _zoom);
        var col = ToRl(item.color);
        // Four points give four segments when closed, the modulo below joining the last to the
        // first, and three when open.
        int segments = item.closed ? n : n - 1;
        for (int k = 0; k < segments; k++)
        {
            var a = Map(list.points[item.vertexStart + k]);
            var b = Map(list.points[item.vertexStart + (k + 1) % n]);
            _batch.Line(a, b, w, col);
            // Lines have square ends, so a disc at each segment's start rounds the joint; an open
            // outline needs one more at its final point.
            _batch.Circle(a, w * 0.5f, col);
        }
        if (!item.closed) _batch.Circle(Map(list.points[item.vertexStart + n - 1]), w * 0.5f, col);
    }

    private void DrawText(in DrawItem item)
    {
        if (string.IsNullOrEmpty(item.text)) return;
        float size = item.fontSize * (_world ? _zoom : 1f);
        if (size < 1f) return;
        var m = Raylib.MeasureTextEx(_font, item.text, size, size * 0.02f);
        var p = Map(item.a);
        if (_world && item.rotation != 0f)
        {
            // Turned about its anchor; raylib turns clockwise on the y-down screen.
            float ox = item.align == TextAlign.Center ? m.X * 0.5f : item.align == TextAlign.Right ? m.X : 0f;
            // The negation turns the engine's anticlockwise angle into raylib's clockwise one:
            // text at 30 degrees under a camera roll of 10 is passed as -20.
            Raylib.DrawTextPro(_font, item.text, p, new Vector2(ox, m.Y * 0.5f), -(item.rotation - _roll), size, size * 0.02f, ToRl(item.color));
            return;
        }
        if (item.align == TextAlign.Center) p.X -= m.X * 0.5f;
        else if (item.align == TextAlign.Right) p.X -= m.X;
        // World text is centred vertically on its anchor; screen text hangs down from it.
        if (_world) p.Y -= m.Y * 0.5f;
        Raylib.DrawTextEx(_font, item.text, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), size, size * 0.02f, ToRl(item.color));
    }

    private void PushClip(Rectangle r)
    {
        if (_clips.Count > 0)
        {
            var top = _clips.Peek();
            float x0 = MathF.Max(r.X, top.X), y0 = MathF.Max(r.Y, top.Y);
            float x1 = MathF.Min(r.X + r.Width, top.X + top.Width), y1 = MathF.Min(r.Y + r.Height, top.Y + top.Height);
            // A clip spanning x 80 to 200 inside one spanning 0 to 100 keeps 80 to 100. Without
            // overlap the size becomes 0 instead of negative.
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        _clips.Push(r);
        ApplyClip(r);
    }

    private void PopClip()
    {
        _clips.Pop();
        Raylib.EndScissorMode();
        // Restores the enclosing clip. Callers flush the geometry batch beforehand, since its
        // shapes still need the clip being removed.
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
    }

    private static void ApplyClip(Rectangle r)
    {
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    /// <summary>
    /// Clamps to 0..1 and rounds to nearest, so 0.5 becomes 128.
    /// </summary>
    private static byte B(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);

    internal static Raylib_cs.Color ToRl(EColor c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    /// <summary>Frees the GPU resources; after the window has closed they went with its context, and touching them would crash.</summary>
    public void Dispose()
    {
        if (Raylib.IsWindowReady())
        {
            _batch.Dispose();
            if (_ownFont) Raylib.UnloadFont(_font);
        }
        // Keeps a second Dispose from unloading the font again.
        _ownFont = false;
    }
}

/// <summary>The few GL calls raylib does not wrap (stencil state), straight from the GL library raylib uses.</summary>
internal static class Gl
{
    private const string Lib = "libGL.so.1";
    public const uint STENCIL_TEST = 0x0B90, STENCIL_BUFFER_BIT = 0x0400, COLOR_BUFFER_BIT = 0x4000;
    public const uint ALWAYS = 0x0207, EQUAL = 0x0202, KEEP = 0x1E00, REPLACE = 0x1E01;

    [System.Runtime.InteropServices.DllImport(Lib)] public static extern void glEnable(uint cap);
    [System.Runtime.InteropServices.DllImport(Lib)] public static extern void glDisable(uint cap);
    [System.Runtime.InteropServices.DllImport(Lib)] public static extern void glClear(uint mask);
    [System.Runtime.InteropServices.DllImport(Lib)] public static extern void glClearStencil(int s);
    [System.Runtime.InteropServices.DllImport(Lib)] public static extern void glClearColor(float r, float g, float b, float a);
    [System.Runtime.InteropServices.DllImport(Lib)] public static extern void glStencilMask(uint mask);
    [System.Runtime.InteropServices.DllImport(Lib)] public static extern void glStencilFunc(uint func, int reference, uint mask);
    [System.Runtime.InteropServices.DllImport(Lib)] public static extern void glStencilOp(uint fail, uint zfail, uint zpass);
    /// <summary>
    /// GL booleans are one byte wide, hence byte parameters taking 0 or 1.
    /// </summary>
    [System.Runtime.InteropServices.DllImport(Lib)] public static extern void glColorMask(byte r, byte g, byte b, byte a);
}
