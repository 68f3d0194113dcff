namespace Pellmark;

/// <summary>
/// The zombies' pictures: flat fills with ink outlines, sized in world units. Each kind differs by shape and outline
/// as well as colour (a round, lumpy, square or spiky head; a plain, thick, double or dashed rim), so the kinds are
/// told apart without colour too.
/// </summary>
public static class ZombieArt
{
    public enum HeadShape
    {
        Round,
        Lumpy,
        Square,
        Spiky,
    }

    public static readonly Color CrateWood = Palette.CrateWood;
    public static readonly Color CrateDark = Palette.CrateDark;
    public static readonly Color Rubber = Palette.Rubber;

    /// <summary>Moves a sprite's picture so its centre sits at <paramref name="at"/> of its object.</summary>
    public static Sprite At(Sprite sprite, Vector2 at)
    {
        if (sprite.shape == SpriteShape.Polygon)
        {
            var p = sprite.points;
            var moved = new Vector2[p.Length];
            for (int i = 0; i < p.Length; i++) moved[i] = p[i] + at;
            sprite.points = moved;
        }
        else
        {
            sprite.pivot = new Vector2(0.5f - at.X / sprite.size.X, 0.5f - at.Y / sprite.size.Y);
        }
        sprite.Invalidate();
        return sprite;
    }

    public static Vector2[] Octagon(float r) => Ring(r, r, 8, 22.5f);

    /// <summary>A star (or a ring, with equal radii) of <paramref name="points"/> spikes.</summary>
    public static Vector2[] Star(float outer, float inner, int points) => Ring(outer, inner, points * 2, 90f);

    private static Vector2[] Ring(float a, float b, int n, float startDeg)
    {
        var p = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float ang = (startDeg + 360f * i / n) * Mathf.Deg2Rad;
            float r = i % 2 == 0 ? a : b;
            p[i] = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r;
        }
        return p;
    }

    /// <summary>A grin: the lower half of a disc.</summary>
    public static Vector2[] Smile(float width)
    {
        const int n = 9;
        var p = new Vector2[n + 1];
        float r = width * 0.5f;
        for (int i = 0; i <= n; i++)
        {
            float ang = MathF.PI + MathF.PI * i / n;
            p[i] = new Vector2(MathF.Cos(ang) * r, MathF.Sin(ang) * r * 0.8f + r * 0.3f);
        }
        return p;
    }

    public static Sprite Shirt(Vector2 size, Color shirt, float outline) => Sprite.RoundedRect(size, MathF.Min(size.X, size.Y) * 0.22f, shirt, outline, Palette.Ink);

    public static Sprite Ball(float diameter, Color shirt, float outline) => Sprite.Circle(diameter, shirt, outline, Palette.Ink);

    public static Sprite Head(float diameter, Color skin, float outline) => Head(HeadShape.Round, diameter, skin, outline);

    public static Sprite Head(HeadShape shape, float diameter, Color skin, float outline) => Sprite.Polygon(HeadOutline(shape, diameter), skin, outline, Palette.Ink);

    /// <summary>The head's edge: a near circle, a lumpy blob, a rounded square or a crown of spikes.</summary>
    public static Vector2[] HeadOutline(HeadShape shape, float diameter)
    {
        float r = diameter * 0.5f;
        return shape switch
        {
            HeadShape.Lumpy => Ring(r, r * 0.84f, 14, 0f),
            HeadShape.Square => Squircle(r * 0.96f, 20),
            HeadShape.Spiky => Ring(r * 1.08f, r * 0.8f, 18, 90f),
            _ => Ring(r, r * 0.94f, 16, 0f),
        };
    }

    /// <summary>A square with rounded corners, <paramref name="n"/> points round.</summary>
    private static Vector2[] Squircle(float r, int n)
    {
        var p = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float ang = 2f * MathF.PI * i / n;
            float c = MathF.Cos(ang), sn = MathF.Sin(ang);
            // |x|^4 + |y|^4 = r^4: flat sides, soft corners.
            float k = r / MathF.Pow(MathF.Pow(MathF.Abs(c), 4f) + MathF.Pow(MathF.Abs(sn), 4f), 0.25f);
            p[i] = new Vector2(c * k, sn * k);
        }
        return p;
    }

    /// <summary>A second rim around a shape: the same edge grown a little, paper inside an ink line, drawn behind it (a double outline).</summary>
    public static Sprite DoubleRim(Vector2[] edge, float grow, float outline)
    {
        var p = new Vector2[edge.Length];
        for (int i = 0; i < edge.Length; i++) p[i] = edge[i] * grow;
        return Sprite.Polygon(p, Palette.Paper, outline, Palette.Ink);
    }

    /// <summary>A row of back spikes, base along y = 0, pointing up: the crawler's ridge.</summary>
    public static Vector2[] Ridge(float width, float height, int teeth)
    {
        var p = new Vector2[teeth * 2 + 1];
        for (int i = 0; i <= teeth * 2; i++)
        {
            float x = -width * 0.5f + width * i / (teeth * 2);
            p[i] = new Vector2(x, i % 2 == 1 ? height : 0f);
        }
        return p;
    }

    private static readonly Dictionary<(int, float), SpriteTexture> s_dashed = new();

    /// <summary>
    /// A dashed ring: ink dashes with a paper core, painted once per dash count and band and shared.
    /// <paramref name="band"/> is the ring's width against its radius (a wide ring reads better on a small picture).
    /// </summary>
    public static Sprite DashedRing(float diameter, int dashes, float band = 0.3f)
    {
        if (!s_dashed.TryGetValue((dashes, band), out var t))
        {
            const int size = 160;
            t = new SpriteTexture(size, size);
            t.Fill(Color.clear);
            float c = size * 0.5f, inner = 1f - band;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = x + 0.5f - c, dy = y + 0.5f - c;
                    float d = MathF.Sqrt(dx * dx + dy * dy) / c;
                    if (d < inner || d > 1f) continue;
                    float turn = (MathF.Atan2(dy, dx) / (2f * MathF.PI) + 1f) * dashes * 2f;
                    if ((int)turn % 2 != 0) continue;
                    float across = (d - inner) / band;
                    t.SetPixel(x, y, across > 0.3f && across < 0.7f ? Palette.Paper : Palette.Ink);
                }
            s_dashed[(dashes, band)] = t;
        }
        return Sprite.FromTexture(t, t.width / diameter);
    }

    public static Sprite Limb(Vector2 size, Color skin, float outline) => Sprite.RoundedRect(size, size.Y * 0.5f, skin, outline, Palette.Ink);

    public static Sprite Leg(Vector2 size, Color pants, float outline) => Sprite.RoundedRect(size, size.X * 0.45f, pants, outline, Palette.Ink);

    public static Sprite Wheel(float diameter, float outline) => Sprite.Circle(diameter, Rubber, outline, Palette.Ink);

    public static Sprite Dynamite(Vector2 size, float outline) => Sprite.RoundedRect(size, size.X * 0.25f, Palette.Red, outline, Palette.Ink);

    private static SpriteTexture? s_crate;
    private static SpriteTexture? s_stack;

    /// <summary>One crate: boards, a cross brace and a dark rim, painted once and shared.</summary>
    public static Sprite Crate(float size)
    {
        s_crate ??= PaintCrates(1);
        return Sprite.FromTexture(s_crate, s_crate.width / size);
    }

    /// <summary>Four crates stacked two by two, as one picture (the block's own sprite).</summary>
    public static Sprite CrateStack(float size)
    {
        s_stack ??= PaintCrates(2);
        return Sprite.FromTexture(s_stack, s_stack.width / size);
    }

    private static SpriteTexture PaintCrates(int perSide)
    {
        const int cell = 32;
        var t = new SpriteTexture(cell * perSide, cell * perSide);
        t.Fill(Palette.Ink);
        for (int cy = 0; cy < perSide; cy++)
            for (int cx = 0; cx < perSide; cx++)
            {
                int x0 = cx * cell, y0 = cy * cell;
                t.FillRect(x0 + 2, y0 + 2, cell - 4, cell - 4, CrateDark);
                t.FillRect(x0 + 5, y0 + 5, cell - 10, cell - 10, CrateWood);
                // Board seams and the diagonal brace.
                for (int k = 1; k < 3; k++) t.FillRect(x0 + 5, y0 + 5 + k * (cell - 10) / 3, cell - 10, 1, CrateDark);
                for (int i = 0; i < cell - 10; i++)
                {
                    t.FillRect(x0 + 5 + i, y0 + cell - 6 - i, 2, 2, CrateDark);
                }
                // Nails in the corners.
                t.FillRect(x0 + 6, y0 + 6, 2, 2, Palette.Ink);
                t.FillRect(x0 + cell - 8, y0 + 6, 2, 2, Palette.Ink);
                t.FillRect(x0 + 6, y0 + cell - 8, 2, 2, Palette.Ink);
                t.FillRect(x0 + cell - 8, y0 + cell - 8, 2, 2, Palette.Ink);
            }
        return t;
    }
}
