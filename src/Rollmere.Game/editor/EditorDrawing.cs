namespace Pellmark;

/// <summary>
/// The editor's grid: a line every grid unit, every fifth stronger, and the x of every tenth unit
/// written along the bottom of the view. It draws only while the editor is open; in a run it draws nothing.
/// </summary>
public sealed class EditorGrid : DrawnBehaviour
{
    /// <summary>The grid's spacing in world units.</summary>
    public float unit = 1f;

    /// <summary>The most lines across the view; a finer grid than this thins to a multiple.</summary>
    public const int MostLines = 160;

    public static readonly Color Line = new(1f, 1f, 1f, 0.13f);
    public static readonly Color Strong = new(1f, 1f, 1f, 0.32f);
    public static readonly Color LabelColor = new(1f, 1f, 1f, 0.85f);

    public override void Submit(DrawList list)
    {
        if (!EditorTools.open) return;
        var cam = Camera.main;
        if (cam is null) return;
        float half = cam.orthographicSize, wide = half * cam.aspect;
        var c = cam.transform.position.ToVector2();
        float pixel = 2f * half / MathF.Max(1f, cam.pixelRect.h);
        float step = unit;
        while ((2f * wide) / step > MostLines) step *= 5f;
        float x0 = MathF.Floor((c.X - wide) / step) * step, y0 = MathF.Floor((c.Y - half) / step) * step;
        for (float x = x0; x <= c.X + wide; x += step)
        {
            bool strong = IsMultiple(x, step * 5f);
            list.Line(new Vector2(x, c.Y - half), new Vector2(x, c.Y + half), (strong ? 1.6f : 1f) * pixel, strong ? Strong : Line, sortingLayer, sortingOrder);
        }
        for (float y = y0; y <= c.Y + half; y += step)
        {
            bool strong = IsMultiple(y, step * 5f);
            list.Line(new Vector2(c.X - wide, y), new Vector2(c.X + wide, y), (strong ? 1.6f : 1f) * pixel, strong ? Strong : Line, sortingLayer, sortingOrder);
        }
        float labelStep = 10f;
        while ((2f * wide) / labelStep > 24) labelStep *= 5f;
        float size = 15f * pixel;
        float bottom = c.Y - half + bottomMarginPixels * pixel;
        for (float x = MathF.Floor((c.X - wide) / labelStep) * labelStep; x <= c.X + wide; x += labelStep)
            list.Text(DataReader.Show(MathF.Round(x)), new Vector2(x + 3 * pixel, bottom + size * 1.2f), size, LabelColor, TextAlign.Left, sortingLayer, sortingOrder + 1);
    }

    /// <summary>How far above the view's bottom the x labels sit, in pixels (clear of the status line).</summary>
    public float bottomMarginPixels = 50f;

    private static bool IsMultiple(float v, float of)
    {
        float r = MathF.Abs(v / of - MathF.Round(v / of));
        return r < 1e-3f;
    }
}

/// <summary>The editor's own marks over the level: ground points, the start and finish, the selection, broken rules, the tool's preview.</summary>
public sealed class EditorOverlay : DrawnBehaviour
{
    public static readonly Color Handle = Color.white;
    public static readonly Color Picked = new(1f, 0.83f, 0.2f, 1f);
    public static readonly Color Broken = new(0.95f, 0.2f, 0.25f, 1f);
    public static readonly Color StartColor = new(0.3f, 0.82f, 0.49f, 1f);
    public static readonly Color FinishColor = new(1f, 1f, 1f, 1f);

    public override void Submit(DrawList list)
    {
        if (!EditorTools.open || EditorSession.doc is not { } doc || EditorTools.current is not { } tools) return;
        var cam = Camera.main;
        if (cam is null) return;
        float pixel = 2f * cam.orthographicSize / MathF.Max(1f, cam.pixelRect.h);
        // The marks' words grow with the UI on a large window and with the player's text size.
        s_words = MathF.Max(0.85f, MathF.Min(cam.pixelRect.w / 640f, cam.pixelRect.h / 960f)) * MathF.Max(0.5f, Text.globalScale);
        int L = sortingLayer, O = sortingOrder;
        var level = tools.preview ?? doc.level;

        // The ground line and its points (when they are far enough apart to pick).
        var g = level.ground;
        for (int i = 1; i < g.Length; i++) list.Line(g[i - 1], g[i], 2f * pixel, Palette.EditorLine, L, O);
        bool points = EditorSession.tool is EditorTool.Ground or EditorTool.Brush || (g.Length > 1 && (g[^1].X - g[0].X) / g.Length / pixel > 9f);
        if (points)
        {
            for (int i = 0; i < g.Length; i++)
            {
                bool picked = i == EditorSession.groundPoint || (EditorSession.groundRange is { } r && i >= r.from && i <= r.to);
                list.Circle(g[i], (picked ? 6f : 4f) * pixel, Palette.Ink, L, O + 1);
                list.Circle(g[i], (picked ? 4.5f : 2.8f) * pixel, picked ? Picked : Handle, L, O + 2);
            }
        }

        // Start: the machine's hexagon; finish: a tall post.
        var s = level.machineStart;
        Span<Vector2> hex = stackalloc Vector2[6];
        for (int k = 0; k < 6; k++)
        {
            float a = (30 + 60 * k) * MathF.PI / 180;
            hex[k] = s + new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        list.Outline(hex, true, 3f * pixel, StartColor, L, O + 1);
        Label(list, "START", s + new Vector2(0, 1.4f + 16 * pixel), StartColor, pixel, TextAlign.Center);
        float fy = level.GroundAt(level.finishX);
        list.Line(new Vector2(level.finishX, fy), new Vector2(level.finishX, fy + 7f), 4f * pixel, FinishColor, L, O + 1);
        list.Line(new Vector2(level.finishX, fy + 7f), new Vector2(level.finishX + 2.2f, fy + 6.2f), 4f * pixel, FinishColor, L, O + 1);
        Label(list, "FINISH", new Vector2(level.finishX, fy + 7.4f + 16 * pixel), FinishColor, pixel, TextAlign.Center);

        // The selection.
        foreach (int i in EditorSession.selection)
        {
            if (i >= level.objects.Length) continue;
            var o = level.objects[i];
            for (int k = 0; k < o.members; k++)
            {
                var p = EditorTools.CentreOf(o, level.MemberAt(o, k));
                Ring(list, p, EditorTools.RadiusOf(o) + 4 * pixel, 3f * pixel, Picked, L, O + 3);
            }
        }

        // The tool's preview: the box being dragged, the brush stroke, the slope at the point being dragged.
        if (tools.box is { } box)
        {
            var (a, b) = box;
            Span<Vector2> rect = stackalloc Vector2[] { a, new(b.X, a.Y), b, new(a.X, b.Y) };
            list.Outline(rect, true, 2f * pixel, Picked, L, O + 4);
        }
        if (tools.stroke.Count > 1)
        {
            var pts = tools.stroke.ToArray();
            list.Outline(pts, false, 3f * pixel, Picked, L, O + 4);
        }
        if (tools.slopeText is { } slope) Label(list, slope, tools.slopeAt + new Vector2(0, 30 * pixel), Picked, pixel, TextAlign.Center);
        if (tools.ghost is { } ghost)
            Ring(list, ghost, 0.8f, 2f * pixel, Palette.EditorGhost, L, O + 4);

        // Broken rules where they are, each with the loader's words.
        Span<Vector2> strip = stackalloc Vector2[4];
        foreach (var rule in doc.broken)
        {
            Ring(list, rule.at, 1.2f + 4 * pixel, 4f * pixel, Broken, L, O + 5);
            list.Circle(rule.at + new Vector2(1.2f, 1.2f), 11f * pixel, Broken, L, O + 6);
            Label(list, "!", rule.at + new Vector2(1.2f, 1.2f + 9 * pixel), Color.white, pixel, TextAlign.Center, 16);
            // The loader's words on a dark strip, readable over any sky, kept between the palette and the side panel.
            var from = rule.at + new Vector2(1.2f + 14 * pixel, 1.2f + 12 * pixel);
            var (left, right) = Clear(cam);
            float size = 15f * s_words, step = LineHeight * s_words;
            var lines = WrapWords(rule.path + ": " + rule.message, MathF.Max(120f, right - left - 16f) - 16f, size);
            float widest = 0;
            foreach (var line in lines) widest = MathF.Max(widest, TextMeasure.Measure(line, size).X);
            float w = (widest + 16) * pixel, h = (lines.Count * step + 6) * pixel;
            float viewLeft = cam.transform.position.X - cam.orthographicSize * cam.pixelRect.w / MathF.Max(1f, cam.pixelRect.h);
            float px = (from.X - viewLeft) / pixel;
            px = MathF.Max(left + 6, MathF.Min(px, right - 10 - w / pixel));
            from.X = viewLeft + px * pixel;
            strip[0] = from;
            strip[1] = from + new Vector2(w, 0);
            strip[2] = from + new Vector2(w, -h);
            strip[3] = from + new Vector2(0, -h);
            list.FillConvex(strip, Palette.Ink.WithAlpha(0.82f), 0, 8990);
            for (int i = 0; i < lines.Count; i++)
                Label(list, lines[i], from + new Vector2(6 * pixel, -(4 + i * step) * pixel), Palette.EditorFault, pixel, TextAlign.Left, 15);
        }
    }

    private const float LineHeight = 19f;

    // How much the marks' words are grown this frame.
    private static float s_words = 1f;

    /// <summary>The window's pixels from the palette's right edge to the side panel's left edge (the canvas keeps the UI's 640×960 design).</summary>
    private static (float left, float right) Clear(Camera cam)
    {
        float ui = MathF.Min(cam.pixelRect.w / 640f, cam.pixelRect.h / 960f);
        return (paletteRight * ui, cam.pixelRect.w - 252f * ui);
    }

    /// <summary>Where the palette ends, in canvas units from the window's left (it widens for a larger text).</summary>
    public static float paletteRight = 112f;

    /// <summary>Words in lines of at most <paramref name="width"/> pixels at <paramref name="size"/> px, four lines at most (the last cut short).</summary>
    private static List<string> WrapWords(string text, float width, float size)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in Log.OneLine(text, 300).Split(' '))
        {
            string next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && TextMeasure.Measure(next, size).X > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = next;
            }
        }
        if (line.Length > 0) lines.Add(line);
        if (lines.Count > 4)
        {
            lines.RemoveRange(4, lines.Count - 4);
            lines[3] += " ...";
        }
        return lines;
    }

    private static void Label(DrawList list, string text, Vector2 at, Color color, float pixel, TextAlign align, float px = 16f)
    {
        px *= s_words;
        list.Text(text, at + new Vector2(1.5f * pixel, -1.5f * pixel), px * pixel, Palette.Ink, align, 0, 9000);
        list.Text(text, at, px * pixel, color, align, 0, 9001);
    }

    private static void Ring(DrawList list, Vector2 c, float r, float width, Color color, int layer, int order)
    {
        Span<Vector2> pts = stackalloc Vector2[24];
        for (int k = 0; k < pts.Length; k++)
        {
            float a = k * MathF.Tau / pts.Length;
            pts[k] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        list.Outline(pts, true, width, color, layer, order);
    }
}
