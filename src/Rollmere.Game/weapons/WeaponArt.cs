/*
 * Draws the game's vector pictures in two families. Icon builds a weapon's garage picture at the
 * first request and keeps it in Icons, while the other icons are static fields built once when the
 * type is initialised. Icon shapes sit in a square from 0 to 1 with y running down, listed from
 * back to front. The Sprite members use mount or object coordinates with y running up and call the
 * sprite factory again at each read, so WeaponBuilder reads them while it builds an object. Names,
 * Icon and Palette.Weapons share one order, from 0 for spikes to 5 for the blower.
 */
namespace Pellmark;

/// <summary>The garage's pictures: one per weapon, the machine, coins, the hand, the lock, sound.</summary>
public static class WeaponArt
{
    /// <summary>
    /// Filled by Icon on demand. Callers get the stored object itself, so a shape added to a
    /// returned icon would show wherever that index is drawn.
    /// </summary>
    private static readonly Dictionary<int, VectorIcon> Icons = new();

    /// <summary>
    /// The position in this array is the weapon index that Icon takes. WeaponBuilder keeps a list
    /// of its own for object names, so a new weapon needs an entry in both, in the same place.
    /// </summary>
    public static readonly string[] Names = { "Spikes", "Laser", "Bouncer", "Grenade", "Stun gun", "Blower" };

    /// <summary>The picture of a weapon by its index.</summary>
    public static VectorIcon Icon(int index)
    {
        if (Icons.TryGetValue(index, out var icon)) return icon;
        icon = new VectorIcon();
        // Only the colour lookup is clamped; the switch below sees the raw index. Index 7
        // therefore gets colour 5 and the default picture, and -1 gets colour 0 with that same
        // picture.
        var c = Palette.Weapons[Math.Clamp(index, 0, 5)];
        switch (index)
        {
            case 0:
                icon.Rect(0.14f, 0.62f, 0.72f, 0.2f, Palette.Steel);
                // The spikes start at x 0.14, 0.38 and 0.62, each 0.24 wide, so the last one ends
                // at 0.86, right on the end of the bar (0.14 + 0.72).
                for (int i = 0; i < 3; i++)
                {
                    float x = 0.14f + i * 0.24f;
                    icon.Poly(c, 0.05f, new(x, 0.62f), new(x + 0.12f, 0.16f), new(x + 0.24f, 0.62f));
                }
                break;
            case 1:
                icon.Rect(0.1f, 0.4f, 0.44f, 0.26f, Palette.Steel);
                // The barrel begins at 0.54, where the body ends (0.1 + 0.44), and both are
                // centred on y 0.53, as is the circle.
                icon.Rect(0.54f, 0.46f, 0.38f, 0.14f, c, 0.03f);
                icon.Circle(new(0.26f, 0.53f), 0.08f, c, 0.03f);
                break;
            case 2:
                icon.Rect(0.16f, 0.66f, 0.68f, 0.16f, Palette.Steel);
                icon.Poly(c, 0.05f, new(0.2f, 0.62f), new(0.5f, 0.2f), new(0.8f, 0.62f));
                // Bridges the gap between the triangle's foot at 0.62 and the bar's top at 0.66.
                icon.Rect(0.44f, 0.6f, 0.12f, 0.08f, Palette.Ink, 0f);
                break;
            case 3:
                icon.Circle(new(0.5f, 0.56f), 0.28f, c);
                // The cap runs down to 0.32 while the ball's top is at 0.28, so the two overlap
                // and no gap shows.
                icon.Rect(0.42f, 0.18f, 0.16f, 0.14f, Palette.Steel, 0.04f);
                icon.Circle(new(0.4f, 0.48f), 0.07f, Color.white.WithAlpha(0.6f), 0f);
                break;
            case 4:
                // The bolt is two triangles that overlap between y 0.5 and 0.56, which joins them
                // into one zigzag.
                icon.Poly(c, 0.05f, new(0.56f, 0.1f), new(0.26f, 0.56f), new(0.46f, 0.56f));
                icon.Poly(c, 0.05f, new(0.46f, 0.5f), new(0.74f, 0.5f), new(0.42f, 0.92f));
                break;
            // Index 5, the blower, lands here together with any index outside 0 to 4.
            default:
                icon.Circle(new(0.5f, 0.5f), 0.34f, Palette.Steel);
                for (int i = 0; i < 3; i++)
                {
                    float a = i * MathF.Tau / 3f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // The direction d turned a quarter turn, used to give the blade its width.
                    var n = new Vector2(-d.Y, d.X);
                    var o = new Vector2(0.5f, 0.5f);
                    // The outer corners lie 0.06 to one side and 0.12 to the other, so the blade
                    // looks swept. For i = 0 they are (0.8, 0.56) and (0.8, 0.38); the farther one
                    // is about 0.32 from the centre, inside the 0.34 disc.
                    icon.Poly(c, 0.035f, o, o + d * 0.3f + n * 0.06f, o + d * 0.3f - n * 0.12f);
                }
                icon.Circle(new(0.5f, 0.5f), 0.07f, Palette.Ink, 0f);
                break;
        }
        // Stored only once fully drawn, so a failure while drawing leaves no half-made icon
        // behind.
        Icons[index] = icon;
        return icon;
    }

    public static readonly VectorIcon Machine = new VectorIcon()
        .Regular(new(0.5f, 0.5f), 0.46f, 6, 0f, Palette.Machine, 0.05f)
        .Regular(new(0.5f, 0.5f), 0.3f, 6, 0f, Palette.MachineDark, 0f)
        .Circle(new(0.5f, 0.5f), 0.14f, Palette.Hub, 0.04f);

    /// <summary>
    /// The gold face is centred 0.04 higher than the rim, which leaves 0.06 of dark edge at the top
    /// and 0.14 at the bottom and gives the coin thickness.
    /// </summary>
    public static readonly VectorIcon Coin = new VectorIcon()
        .Circle(new(0.5f, 0.5f), 0.46f, Palette.GoldDark, 0.07f)
        .Circle(new(0.5f, 0.46f), 0.36f, Palette.Gold, 0f)
        .Rect(0.44f, 0.26f, 0.12f, 0.42f, Palette.GoldDark, 0f);

    /// <summary>
    /// The shackle's opening is painted in the panel colour, not cut out, so the lock suits only a
    /// background of that colour. The body starts at 0.44 and covers the opening's lower end at
    /// 0.5.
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
    /// The speaker has the same points as in SoundOn. Change both together, or the speaker jumps
    /// when the sound is switched.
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
    /// Five kites around a common centre. Neighbours share a notch: kite 0 has its tip at -90
    /// degrees and notches at -126 and -54, and kite 1 starts at -54 again.
    /// </summary>
    public static readonly VectorIcon Star = Make(v =>
    {
        // The centre is below the middle because the star reaches 0.46 up but only about 0.37
        // down, so it fills roughly 0.08 to 0.91.
        var o = new Vector2(0.5f, 0.54f);
        for (int i = 0; i < 5; i++)
        {
            float a = (-90f + 72f * i) * Mathf.Deg2Rad;
            float b1 = (-90f + 72f * i - 36f) * Mathf.Deg2Rad;
            float b2 = (-90f + 72f * i + 36f) * Mathf.Deg2Rad;
            v.Poly(Palette.Gold, 0f, o, o + new Vector2(MathF.Cos(b1), MathF.Sin(b1)) * 0.19f, o + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.46f, o + new Vector2(MathF.Cos(b2), MathF.Sin(b2)) * 0.19f);
        }
    });

    // ---- the working weapons on the machine's mounts ----
    // A mount's frame: the origin on the middle of its edge, +y out of the machine, the edge along x
    // from -0.5 to 0.5. Bases tuck under the hull (drawn below it); what acts sticks out.

    /// <summary>One spike, base on the edge, tip out.</summary>
    public static Vector2[] SpikeOutline(float x, float width, float height)
        => new[] { new Vector2(x - width / 2, -0.06f), new Vector2(x + width / 2, -0.06f), new Vector2(x, height) };

    /// <summary>
    /// Drawn around x = 0, because the builder shifts the spike object itself; the collider takes
    /// the same outline with the shift in its points.
    /// </summary>
    public static Sprite Spike(float width, float height) => Sprite.Polygon(SpikeOutline(0f, width, height), Palette.Steel, 0.045f, Palette.Ink);

    /// <summary>
    /// The 0.22 follows the spike's slope: at 0.55 of the height a triangle standing on the edge
    /// has about 0.225 of its width left on either side. Changing one factor alone makes the tip
    /// stick out or fall short.
    /// </summary>
    public static Sprite SpikeTip(float width, float height)
        => Sprite.Polygon(new[] { new Vector2(-width * 0.22f, height * 0.55f), new Vector2(width * 0.22f, height * 0.55f), new Vector2(0, height) }, Palette.Weapons[0], 0f);

    public static Sprite SpikeRail => Sprite.RoundedRect(new Vector2(0.96f, 0.14f), 0.05f, Palette.MachineDark, 0.04f, Palette.Ink);

    public static Sprite LaserDome => Sprite.Circle(0.36f, Palette.Weapons[1], 0.05f, Palette.Ink);

    public static Sprite LaserBarrel => Sprite.RoundedRect(new Vector2(0.13f, 0.52f), 0.04f, Palette.Steel, 0.04f, Palette.Ink);

    public static Sprite LaserLens => Sprite.Circle(0.16f, Color.white, 0.035f, Palette.Ink);

    /// <summary>
    /// The first five points climb in a zigzag and the last five come back down at the same heights
    /// on the opposite side, so the strands cross like coils. Its top at 0.28, with the builder's
    /// offset of 0.02, meets the pad's centre at 0.3.
    /// </summary>
    public static Sprite SpringCoil => Sprite.Polygon(new Vector2[]
    {
        new(-0.05f, 0f), new(0.22f, 0.06f), new(-0.22f, 0.14f), new(0.22f, 0.22f), new(-0.05f, 0.28f),
        new(0.05f, 0.28f), new(-0.14f, 0.22f), new(0.26f, 0.14f), new(-0.14f, 0.06f), new(0.05f, 0f),
    }, Palette.Steel, 0.03f, Palette.Ink);

    public static Sprite SpringPad => Sprite.RoundedRect(new Vector2(0.66f, 0.13f), 0.06f, Palette.Weapons[2], 0.045f, Palette.Ink);

    public static Sprite MortarBase => Sprite.RoundedRect(new Vector2(0.9f, 0.32f), 0.07f, Palette.Weapons[3], 0.05f, Palette.Ink);

    public static Sprite MortarTube => Sprite.RoundedRect(new Vector2(0.3f, 0.36f), 0.05f, Palette.Olive, 0.045f, Palette.Ink);

    public static Sprite MortarRing => Sprite.RoundedRect(new Vector2(0.38f, 0.08f), 0.03f, Palette.Steel, 0.035f, Palette.Ink);

    /// <summary>
    /// Used for the stun coil and for the blower's stand, so a change here alters both.
    /// </summary>
    public static Sprite CoilPost => Sprite.Rect(new Vector2(0.09f, 0.4f), Palette.Steel, 0.03f, Palette.Ink);

    public static Sprite CoilRing => Sprite.RoundedRect(new Vector2(0.34f, 0.075f), 0.035f, Palette.Weapons[4], 0.03f, Palette.Ink);

    public static Sprite CoilBall => Sprite.Circle(0.2f, Palette.CoilBall, 0.04f, Palette.Ink);

    public static Sprite Glow(Color c) => Sprite.Circle(1f, c.WithAlpha(0.35f));

    public static Sprite FanHousing => Sprite.Circle(0.5f, Palette.Weapons[5], 0.05f, Palette.Ink);

    public static Sprite FanHub => Sprite.Circle(0.12f, Palette.Ink);

    /// <summary>
    /// The root is at the origin, so turning the blade object swings it around the hub. Its
    /// farthest point is about 0.23 out, inside the housing's radius of 0.25.
    /// </summary>
    public static Sprite FanBlade => Sprite.Polygon(new Vector2[] { new(0f, 0f), new(0.05f, 0.05f), new(0.07f, 0.22f), new(-0.05f, 0.2f), new(-0.04f, 0.04f) }, Palette.Paper, 0.03f, Palette.Ink);

    public static Sprite FanFace => Sprite.Circle(0.38f, Palette.Ink.WithAlpha(0.85f));

    // ---- what the levels place and what the weapons throw ----

    public static Sprite Shell => Sprite.Circle(0.3f, Palette.Olive, 0.04f, Palette.Ink);

    public static Sprite ShellBand => Sprite.Rect(new Vector2(0.22f, 0.06f), Palette.Gold);

    /// <summary>A rocket, nose up (+y), 0.8 long.</summary>
    public static Sprite RocketBody => Sprite.Polygon(new Vector2[]
    {
        new(-0.12f, -0.34f), new(0.12f, -0.34f), new(0.12f, 0.2f), new(0f, 0.42f), new(-0.12f, 0.2f),
    }, Palette.RocketShell, 0.04f, Palette.Ink);

    /// <summary>
    /// Drawn in the rocket's own coordinates, so it needs no offset: it starts at the body's
    /// shoulder, y 0.2, and stops 0.03 short of the body's tip.
    /// </summary>
    public static Sprite RocketNose => Sprite.Polygon(new Vector2[] { new(-0.1f, 0.2f), new(0.1f, 0.2f), new(0f, 0.39f) }, Palette.Red, 0f);

    /// <summary>
    /// The right fin mirrors the left with its last two points swapped, which keeps both outlines
    /// running the same way round.
    /// </summary>
    public static Sprite RocketFin(bool left) => Sprite.Polygon(left
        ? new Vector2[] { new(-0.12f, -0.12f), new(-0.12f, -0.36f), new(-0.26f, -0.4f) }
        : new Vector2[] { new(0.12f, -0.12f), new(0.26f, -0.4f), new(0.12f, -0.36f) }, Palette.Red, 0.035f, Palette.Ink);

    public static Sprite LauncherPad => Sprite.RoundedRect(new Vector2(1.3f, 0.34f), 0.08f, Palette.Steel, 0.06f, Palette.Ink);

    /// <summary>
    /// The builder puts the rails at 0.32 either side, so their inner edges at 0.27 just clear a
    /// rocket's fin points at 0.26.
    /// </summary>
    public static Sprite LauncherRail => Sprite.Rect(new Vector2(0.1f, 1.1f), Palette.PanelLight, 0.04f, Palette.Ink);

    public static Sprite ChargeBarrel => Sprite.RoundedRect(new Vector2(0.9f, 1.1f), 0.14f, Palette.Purple, 0.07f, Palette.Ink);

    public static Sprite ChargeStripe => Sprite.Rect(new Vector2(0.8f, 0.16f), Palette.Gold);

    public static Sprite ChargeLamp => Sprite.Circle(0.26f, Palette.Red, 0.04f, Palette.Ink);

    /// <summary>An uneven blot of zombie goo, for the marks the spikes leave on the ground.</summary>
    public static Sprite Splat(int kind)
    {
        var c = kind switch
        {
            0 => Palette.ZombieSkinDark,
            1 => Palette.GooGreen,
            _ => Palette.GooRed,
        };
        int n = 12;
        var p = new Vector2[n];
        // The radius below stays between 0.16 and 0.52 (0.34 less or plus 0.18), so the outline
        // cannot fold through the centre.
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            // Lumps that differ by kind, the same every time.
            float r = 0.34f + 0.12f * MathF.Sin(a * (3 + kind) + kind) + 0.06f * MathF.Cos(a * 5 + 2 * kind);
            // Stretched sideways and flattened so the blot lies along the ground. For kind 0 the
            // first point has radius 0.4 and lands at (0.6, 0).
            p[i] = new Vector2(MathF.Cos(a) * r * 1.5f, MathF.Sin(a) * r * 0.6f);
        }
        return Sprite.Polygon(p, c.WithAlpha(0.9f), 0f);
    }

    /// <summary>
    /// Lets a static field be drawn with a loop. It runs during type initialisation, so the
    /// callback must not read a static field declared further down, which would still be null.
    /// </summary>
    private static VectorIcon Make(Action<VectorIcon> build)
    {
        var v = new VectorIcon();
        build(v);
        return v;
    }
}
