/*
 * Draws the game's icons from simple shapes in a unit square, with x to the right and y downwards.
 * Weapon icons are made on first request by Icon and kept in a dictionary; the other pictures are
 * static fields built when the class is initialised. Later shapes cover earlier ones, so their
 * order matters. Callers share the same VectorIcon objects, so changing one after it is built
 * would change it wherever it is shown.
 */
namespace Pellmark;

/// <summary>The garage's pictures: one per weapon, the machine, coins, the hand, the lock, sound.</summary>
public static class WeaponArt
{
    private static readonly Dictionary<int, VectorIcon> Icons = new();

    public static readonly string[] Names = { "Spikes", "Laser", "Bouncer", "Grenade", "Stun gun", "Blower" };

    /// <summary>The picture of a weapon by its index.</summary>
    public static VectorIcon Icon(int index)
    {
        if (Icons.TryGetValue(index, out var icon)) return icon;
        icon = new VectorIcon();
        // Only the colour is clamped. The cache and the switch use the index as given, so 7 gets
        // the default picture in the colour of weapon 5, and its own cache entry.
        var c = Palette.Weapons[Math.Clamp(index, 0, 5)];
        switch (index)
        {
            case 0:
                icon.Rect(0.14f, 0.62f, 0.72f, 0.2f, Palette.Steel);
                for (int i = 0; i < 3; i++)
                {
                    // The spikes start at 0.14, 0.38 and 0.62 and are 0.24 wide, so the last ends
                    // at 0.86, where the base does.
                    float x = 0.14f + i * 0.24f;
                    icon.Poly(c, 0.05f, new(x, 0.62f), new(x + 0.12f, 0.16f), new(x + 0.24f, 0.62f));
                }
                break;
            case 1:
                icon.Rect(0.1f, 0.4f, 0.44f, 0.26f, Palette.Steel);
                icon.Rect(0.54f, 0.46f, 0.38f, 0.14f, c, 0.03f);
                icon.Circle(new(0.26f, 0.53f), 0.08f, c, 0.03f);
                break;
            case 2:
                icon.Rect(0.16f, 0.66f, 0.68f, 0.16f, Palette.Steel);
                icon.Poly(c, 0.05f, new(0.2f, 0.62f), new(0.5f, 0.2f), new(0.8f, 0.62f));
                icon.Rect(0.44f, 0.6f, 0.12f, 0.08f, Palette.Ink, 0f);
                break;
            case 3:
                icon.Circle(new(0.5f, 0.56f), 0.28f, c);
                icon.Rect(0.42f, 0.18f, 0.16f, 0.14f, Palette.Steel, 0.04f);
                icon.Circle(new(0.4f, 0.48f), 0.07f, Color.white.WithAlpha(0.6f), 0f);
                break;
            case 4:
                // Two triangles make the bolt; they overlap between y 0.5 and 0.56 so that no gap
                // shows.
                icon.Poly(c, 0.05f, new(0.56f, 0.1f), new(0.26f, 0.56f), new(0.46f, 0.56f));
                icon.Poly(c, 0.05f, new(0.46f, 0.5f), new(0.74f, 0.5f), new(0.42f, 0.92f));
                break;
            default:
                icon.Circle(new(0.5f, 0.5f), 0.34f, Palette.Steel);
                for (int i = 0; i < 3; i++)
                {
                    float a = i * MathF.Tau / 3f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // n is d turned by a quarter. The outer corners lie 0.06 to one side and 0.12
                    // to the other, which makes the blades lopsided: the first has them at (0.8,
                    // 0.56) and (0.8, 0.38).
                    var n = new Vector2(-d.Y, d.X);
                    var o = new Vector2(0.5f, 0.5f);
                    icon.Poly(c, 0.035f, o, o + d * 0.3f + n * 0.06f, o + d * 0.3f - n * 0.12f);
                }
                icon.Circle(new(0.5f, 0.5f), 0.07f, Palette.Ink, 0f);
                break;
        }
        Icons[index] = icon;
        return icon;
    }

    public static readonly VectorIcon Machine = new VectorIcon()
        .Regular(new(0.5f, 0.5f), 0.46f, 6, 0f, Palette.Machine, 0.05f)
        .Regular(new(0.5f, 0.5f), 0.3f, 6, 0f, Palette.MachineDark, 0f)
        .Circle(new(0.5f, 0.5f), 0.14f, Palette.Hub, 0.04f);

    /// <summary>
    /// The bright disc is 0.04 higher than the dark one, which leaves a rim of 0.06 at the top and
    /// 0.14 at the bottom.
    /// </summary>
    public static readonly VectorIcon Coin = new VectorIcon()
        .Circle(new(0.5f, 0.5f), 0.46f, Palette.GoldDark, 0.07f)
        .Circle(new(0.5f, 0.46f), 0.36f, Palette.Gold, 0f)
        .Rect(0.44f, 0.26f, 0.12f, 0.42f, Palette.GoldDark, 0f);

    /// <summary>
    /// The second rectangle imitates the hole of the shackle by using the panel colour, so the icon
    /// needs a background of that colour. The body covers the lower ends of both.
    /// </summary>
    public static readonly VectorIcon Lock = new VectorIcon()
        .Rect(0.3f, 0.14f, 0.4f, 0.34f, Palette.Steel, 0.06f)
        .Rect(0.4f, 0.26f, 0.2f, 0.24f, Palette.Panel, 0f)
        .Rect(0.18f, 0.44f, 0.64f, 0.46f, Palette.Gold, 0.06f)
        .Circle(new(0.5f, 0.64f), 0.07f, Palette.Ink, 0f);

    /// <summary>A pointing hand, the finger up and to the left.</summary>
    public static readonly VectorIcon Hand = new VectorIcon()
        .Rect(0.34f, 0.1f, 0.18f, 0.46f, Palette.Paper, 0.05f)
        .Circle(new(0.43f, 0.12f), 0.09f, Palette.Paper, 0.05f)
        .Poly(Palette.Paper, 0.05f, new(0.24f, 0.5f), new(0.34f, 0.42f), new(0.78f, 0.42f), new(0.86f, 0.52f), new(0.84f, 0.8f), new(0.68f, 0.94f), new(0.38f, 0.94f), new(0.24f, 0.76f))
        .Rect(0.34f, 0.42f, 0.18f, 0.14f, Palette.Paper, 0f)
        .Rect(0.54f, 0.5f, 0.03f, 0.16f, Palette.Steel, 0f)
        .Rect(0.68f, 0.5f, 0.03f, 0.16f, Palette.Steel, 0f)
        .Rect(0.36f, 0.84f, 0.34f, 0.1f, Palette.Blue, 0.04f);

    public static readonly VectorIcon SoundOn = new VectorIcon()
        .Poly(Color.white, 0.05f, new(0.14f, 0.38f), new(0.32f, 0.38f), new(0.56f, 0.16f), new(0.56f, 0.84f), new(0.32f, 0.62f), new(0.14f, 0.62f))
        .Rect(0.66f, 0.4f, 0.08f, 0.2f, Color.white, 0.03f)
        .Rect(0.8f, 0.3f, 0.08f, 0.4f, Color.white, 0.03f);

    /// <summary>
    /// The speaker has the same points as in SoundOn; change both so that it doesn't jump when the
    /// icons are swapped.
    /// </summary>
    public static readonly VectorIcon SoundOff = new VectorIcon()
        .Poly(Color.white, 0.05f, new(0.14f, 0.38f), new(0.32f, 0.38f), new(0.56f, 0.16f), new(0.56f, 0.84f), new(0.32f, 0.62f), new(0.14f, 0.62f))
        .Poly(Palette.Red, 0.03f, new(0.62f, 0.34f), new(0.68f, 0.3f), new(0.94f, 0.64f), new(0.88f, 0.7f))
        .Poly(Palette.Red, 0.03f, new(0.88f, 0.3f), new(0.94f, 0.34f), new(0.68f, 0.7f), new(0.62f, 0.64f));

    public static readonly VectorIcon Fuel = new VectorIcon()
        .Poly(Palette.Fuel, 0.06f, new(0.22f, 0.2f), new(0.66f, 0.2f), new(0.8f, 0.34f), new(0.8f, 0.88f), new(0.22f, 0.88f))
        .Rect(0.34f, 0.36f, 0.32f, 0.1f, Palette.Paper, 0f);

    public static readonly VectorIcon Flag = new VectorIcon()
        .Rect(0.2f, 0.1f, 0.08f, 0.8f, Palette.Paper, 0.04f)
        .Poly(Palette.Red, 0.05f, new(0.28f, 0.12f), new(0.84f, 0.28f), new(0.28f, 0.46f));

    public static readonly VectorIcon Skull = new VectorIcon()
        .Circle(new(0.5f, 0.44f), 0.34f, Palette.ZombieSkin, 0.06f)
        .Rect(0.34f, 0.66f, 0.32f, 0.2f, Palette.ZombieSkin, 0.05f)
        .Circle(new(0.38f, 0.44f), 0.09f, Palette.Ink, 0f)
        .Circle(new(0.62f, 0.44f), 0.09f, Palette.Ink, 0f);

    /// <summary>
    /// Five kites around (0.5, 0.54), the first pointing up since -90 degrees is up with y
    /// downwards. Neighbours share an inner corner: the first ends at -54 degrees and the second
    /// starts there. The low centre evens the margins, 0.08 above and about 0.09 below.
    /// </summary>
    public static readonly VectorIcon Star = Make(v =>
    {
        var o = new Vector2(0.5f, 0.54f);
        for (int i = 0; i < 5; i++)
        {
            float a = (-90f + 72f * i) * Mathf.Deg2Rad;
            float b1 = (-90f + 72f * i - 36f) * Mathf.Deg2Rad;
            float b2 = (-90f + 72f * i + 36f) * Mathf.Deg2Rad;
            v.Poly(Palette.Gold, 0f, o, o + new Vector2(MathF.Cos(b1), MathF.Sin(b1)) * 0.19f, o + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.46f, o + new Vector2(MathF.Cos(b2), MathF.Sin(b2)) * 0.19f);
        }
    });

    /// <summary>
    /// Lets a field initialiser run statements such as the star's loop, which chained calls can't
    /// hold.
    /// </summary>
    private static VectorIcon Make(Action<VectorIcon> build)
    {
        var v = new VectorIcon();
        build(v);
        return v;
    }
}
