/*
 * Walks a draw list pass by pass and turns its items into raylib calls. Draw has SetPass store the
 * pass's mapping in fields, pushes the viewport as the base clip, draws the items through Map and
 * unwinds the clips before the next pass. Load must run before Draw with the window open, as it
 * loads the font texture and hooks up text measuring. Dispose must run while the window is still
 * open.
 */
using System.Numerics;
using Raylib_cs;
using EColor = Rollmere.Engine.Color;

namespace Rollmere.Desktop;

/// <summary>
/// Draws the engine's draw list with raylib. World passes are mapped to their viewport on the CPU
/// (y flipped, camera roll applied) so every item kind shares one code path.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    private Font _font;
    private bool _ownFont;
    private readonly Stack<Rectangle> _clips = new();

    // The current pass's world-to-pixel mapping.
    private bool _world;
    private Vector2 _center, _viewCenter;
    private float _zoom, _cos = 1, _sin;

    public Font font => _font;

    public void Load()
    {
        _font = FontLoader.LoadSans(64, out _ownFont);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        TextMeasure.measure = (text, size) =>
        {
            // The spacing of 2% of the size must match DrawText, or text laid out with this
            // measure would be drawn wider or narrower than planned.
            var v = Raylib.MeasureTextEx(_font, text, size, size * 0.02f);
            return new Vector2(v.X, v.Y);
        };
    }

    public void Draw(DrawList list)
    {
        // Map's y flip reverses triangle winding in world passes but not in the others, so culling
        // could drop triangles in one of the two.
        Rlgl.DisableBackfaceCulling();
        foreach (var pass in list.passes)
        {
            SetPass(pass);
            BeginViewportClip(pass);
            if (pass.world && pass.clear)
                Raylib.DrawRectangle((int)pass.vx, (int)pass.vy, (int)MathF.Ceiling(pass.vw), (int)MathF.Ceiling(pass.vh), ToRl(pass.clearColor));
            for (int i = pass.itemStart; i < pass.itemStart + pass.itemCount; i++)
                DrawItem(list, list.items[i]);
            while (_clips.Count > 0) PopClip();
        }
    }

    private void SetPass(in DrawPass pass)
    {
        _world = pass.world;
        _viewCenter = new Vector2(pass.vx + pass.vw * 0.5f, pass.vy + pass.vh * 0.5f);
        _center = pass.center;
        // Pixels per world unit: a viewport 720 high with halfHeight 5 gives 720 / 10 = 72. Other
        // passes, and a halfHeight of zero, get 1, so line widths and radii can be multiplied by
        // it unconditionally.
        _zoom = pass.world && pass.halfHeight > 0 ? pass.vh / (2f * pass.halfHeight) : 1f;
        // Negated because the world turns against the camera: at rotation 90, a point to the right
        // of the centre lands below it on screen.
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
                Raylib.DrawLineEx(Map(item.a), Map(item.b), MathF.Max(1f, item.width * _zoom), ToRl(item.color));
                break;
            case DrawKind.Circle:
                Raylib.DrawCircleV(Map(item.a), item.radius * _zoom, ToRl(item.color));
                break;
            case DrawKind.Text:
                DrawText(item);
                break;
            case DrawKind.BeginClip:
                {
                    // The item holds a corner and a size. The y flip swaps top and bottom, so the
                    // mapped corners are sorted again to keep the width and height from going
                    // negative.
                    var a = Map(item.a);
                    var b = Map(item.a + item.b);
                    PushClip(new Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)));
                    break;
                }
            case DrawKind.EndClip:
                // The bottom entry is the pass's viewport clip, which an unmatched EndClip must
                // not remove.
                if (_clips.Count > 1) PopClip();
                break;
        }
    }

    private void DrawTriangles(DrawList list, in DrawItem item)
    {
        var tint = item.color;
        // Makes raylib flush first if its batch lacks room for these vertices, so the triangle
        // list is not split midway.
        Rlgl.CheckRenderBatchLimit(item.indexCount);
        Rlgl.Begin(DrawMode.Triangles);
        for (int k = 0; k < item.indexCount; k++)
        {
            // Indices count from the item's own first vertex: with vertexStart 100, index 2 reads
            // point and colour 102.
            int vi = item.vertexStart + list.indices[item.indexStart + k];
            var c = list.colors[vi] * tint;
            Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
            var p = Map(list.points[vi]);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.End();
    }

    private void DrawOutline(DrawList list, in DrawItem item)
    {
        int n = item.vertexCount;
        if (n < 2) return;
        float w = MathF.Max(1f, item.width * _zoom);
        var col = ToRl(item.color);
        // Four points make three segments when open and four when closed, where the modulo joins
        // point 3 back to point 0.
        int segments = item.closed ? n : n - 1;
        for (int k = 0; k < segments; k++)
        {
            var a = Map(list.points[item.vertexStart + k]);
            var b = Map(list.points[item.vertexStart + (k + 1) % n]);
            Raylib.DrawLineEx(a, b, w, col);
            // A disc as wide as the line fills the notch where two segments meet at an angle.
            Raylib.DrawCircleV(a, w * 0.5f, col);
        }
    }

    private void DrawText(in DrawItem item)
    {
        if (string.IsNullOrEmpty(item.text)) return;
        float size = item.fontSize * (_world ? _zoom : 1f);
        // Text under one pixel high is skipped, as a zoomed-out world pass can produce.
        if (size < 1f) return;
        var m = Raylib.MeasureTextEx(_font, item.text, size, size * 0.02f);
        var p = Map(item.a);
        if (item.align == TextAlign.Center) p.X -= m.X * 0.5f;
        else if (item.align == TextAlign.Right) p.X -= m.X;
        // World text is centred vertically on its anchor; in other passes the anchor is the top
        // edge. Only the anchor follows the camera roll, the glyphs stay upright.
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
            // A nested clip can only shrink the one around it. Rectangles that don't overlap give
            // a zero size instead of a negative one.
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        _clips.Push(r);
        ApplyClip(r);
    }

    private void PopClip()
    {
        _clips.Pop();
        Raylib.EndScissorMode();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
    }

    private static void ApplyClip(Rectangle r)
    {
        // Ending scissor mode flushes raylib's batch, so shapes already queued are still cut by
        // the old rectangle.
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    /// <summary>
    /// Clamps after scaling, since a tinted colour can leave 0 to 1: 0.5 gives 128, and 1.2 gives
    /// 306, held to 255.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    internal static Raylib_cs.Color ToRl(EColor c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    public void Dispose()
    {
        if (_ownFont) Raylib.UnloadFont(_font);
        // Cleared so that a second Dispose does not unload the font again.
        _ownFont = false;
    }
}
