namespace Pellmark;

/// <summary>
/// The garage's analytics switch: a tap turns analytics off or back on, and the picture follows the choice,
/// also when it is changed elsewhere.
/// </summary>
public sealed class AnalyticsToggle : Behaviour
{
    public Image? picture;

    protected override void Awake() => AnalyticsController.trackingChanged += Show;

    protected override void OnDestroy() => AnalyticsController.trackingChanged -= Show;

    protected override void Start() => Show(AnalyticsController.IsTrackingEnabled());

    public void Toggle() => AnalyticsController.SetTrackingEnabled(!AnalyticsController.IsTrackingEnabled());

    private void Show(bool on)
    {
        if (picture is not null) picture.sprite = on ? AnalyticsIcon.On : AnalyticsIcon.Off;
    }
}

/// <summary>
/// The analytics switch's picture: a round badge with a rising bar chart; a grey badge with the chart struck
/// through when analytics is off.
/// </summary>
public sealed class AnalyticsIcon : IUISprite
{
    public static readonly AnalyticsIcon On = new(true);
    public static readonly AnalyticsIcon Off = new(false);

    private static readonly Color Glyph = Palette.White;

    public readonly bool on;
    private readonly Vector2[] _pts = new Vector2[4];

    private AnalyticsIcon(bool on) => this.on = on;

    public void DrawInRect(DrawList list, in UIRect screenRect, Color tint, int layer, int order)
    {
        if (!RoundBadge.TryPaint(list, screenRect, on ? Palette.AnalyticsOn : Palette.Muted, tint, layer, order, out var badge)) return;
        var c = badge.centre;

        // Three bars standing on a base line, each taller than the last (y grows downwards).
        float u = badge.unit;
        var g = Glyph * tint;
        float baseY = c.Y + 3.6f * u;
        for (int i = 0; i < 3; i++)
        {
            float x0 = c.X + (-4.2f + i * 3.0f) * u;
            float top = baseY - (2.6f + i * 2.4f) * u;
            _pts[0] = new Vector2(x0, top);
            _pts[1] = new Vector2(x0 + 2.2f * u, top);
            _pts[2] = new Vector2(x0 + 2.2f * u, baseY);
            _pts[3] = new Vector2(x0, baseY);
            list.FillConvex(_pts, g, layer, order);
        }
        float w = MathF.Max(1.5f, 0.8f * u);
        list.Line(c + new Vector2(-5f * u, baseY - c.Y + 0.9f * u), c + new Vector2(5f * u, baseY - c.Y + 0.9f * u), w, g, layer, order);
        if (!on)
        {
            // The strike: a dark edge under a white line reads on both the badge and the bars.
            var a = c + new Vector2(-5.6f * u, -5.6f * u);
            var b = c + new Vector2(5.6f * u, 5.6f * u);
            list.Line(a, b, w * 2.6f, Palette.BadgeInk * tint, layer, order);
            list.Line(a, b, w * 1.3f, g, layer, order);
        }
    }
}
