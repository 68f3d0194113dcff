namespace Pellmark;

/// <summary>
/// The sound button's picture, painted into whatever rectangle the image has: a round badge with a
/// speaker, sound waves when sound is on, a cross on a muted badge when it is off.
/// </summary>
public sealed class SoundIcon : IUISprite
{
    private static readonly Color Glyph = Palette.White;

    public readonly bool on;
    private readonly Vector2[] _pts = new Vector2[48];

    public SoundIcon(bool on) => this.on = on;

    public void DrawInRect(DrawList list, in UIRect screenRect, Color tint, int layer, int order)
    {
        if (!RoundBadge.TryPaint(list, screenRect, on ? Palette.SoundOn : Palette.Muted, tint, layer, order, out var badge)) return;
        var c = badge.centre;

        // The speaker: a box and a cone, a little left of centre.
        float u = badge.unit;
        var g = Glyph * tint;
        var box = new ReadOnlySpan<Vector2>(_pts, 0, 4);
        _pts[0] = c + new Vector2(-5.2f * u, -1.6f * u);
        _pts[1] = c + new Vector2(-3.2f * u, -1.6f * u);
        _pts[2] = c + new Vector2(-3.2f * u, 1.6f * u);
        _pts[3] = c + new Vector2(-5.2f * u, 1.6f * u);
        list.FillConvex(box, g, layer, order);
        _pts[0] = c + new Vector2(-3.4f * u, -1.6f * u);
        _pts[1] = c + new Vector2(-0.6f * u, -4.2f * u);
        _pts[2] = c + new Vector2(-0.6f * u, 4.2f * u);
        _pts[3] = c + new Vector2(-3.4f * u, 1.6f * u);
        list.FillConvex(box, g, layer, order);

        float w = MathF.Max(1.5f, 0.75f * u);
        if (on)
        {
            Arc(list, c + new Vector2(-0.6f * u, 0), 2.2f * u, w, g, layer, order);
            Arc(list, c + new Vector2(-0.6f * u, 0), 4.2f * u, w, g, layer, order);
        }
        else
        {
            var x = c + new Vector2(3.0f * u, 0);
            float k = 1.7f * u;
            list.Line(x + new Vector2(-k, -k), x + new Vector2(k, k), w * 1.2f, g, layer, order);
            list.Line(x + new Vector2(-k, k), x + new Vector2(k, -k), w * 1.2f, g, layer, order);
        }
    }

    private void Arc(DrawList list, Vector2 centre, float radius, float width, Color color, int layer, int order)
    {
        const int n = 12;
        for (int i = 0; i < n; i++)
        {
            // Dividing by n - 1 puts the last point exactly on 0.9 radians, mirroring the first at
            // -0.9.
            float a = -0.9f + 1.8f * i / (n - 1);
            _pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        list.Outline(new ReadOnlySpan<Vector2>(_pts, 0, n), false, width, color, layer, order);
    }
}
