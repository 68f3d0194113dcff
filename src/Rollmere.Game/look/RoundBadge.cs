namespace Pellmark;

/// <summary>
/// The round badge the toggles' pictures sit on (sound, analytics): an ink rim around a fill, as large as
/// the shorter side of the rectangle it is painted into. Glyphs are laid out in <see cref="unit"/>s.
/// </summary>
internal readonly struct RoundBadge
{
    public readonly Vector2 centre;
    public readonly float radius;

    private RoundBadge(Vector2 centre, float radius)
    {
        this.centre = centre;
        this.radius = radius;
    }

    /// <summary>A tenth of the radius.</summary>
    public float unit => radius * 0.1f;

    /// <summary>Paints the badge; false (and nothing painted) when the rectangle is too small to show one.</summary>
    public static bool TryPaint(DrawList list, in UIRect screenRect, Color fill, Color tint, int layer, int order, out RoundBadge badge)
    {
        badge = default;
        float size = MathF.Min(screenRect.width, screenRect.height);
        if (size <= 1f) return false;
        badge = new RoundBadge(screenRect.center, size * 0.5f);
        list.Circle(badge.centre, badge.radius, Palette.BadgeInk * tint, layer, order);
        list.Circle(badge.centre, badge.radius * 0.9f, fill * tint, layer, order);
        return true;
    }
}
