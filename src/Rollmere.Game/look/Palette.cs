/*
 * Holds the colours that drawing code shares as static read-only fields, and lets text pick one by
 * its field name. The fields fill first, in the order they are written, and a private table is
 * then built from them once by reflection. TryNamed only reads that table, so a lookup costs no
 * reflection. A field's name is therefore also data: renaming a public colour changes which
 * strings resolve, though the compiler notices nothing in text that used the old name.
 */
namespace Pellmark;

/// <summary>The game's colours, in one place so the look changes here.</summary>
public static class Palette
{
    /// <summary>
    /// UiKit.Panel outlines, headline shadows and the outlines of VectorIcon pieces take this
    /// colour directly, so a change here shows on all of them at once.
    /// </summary>
    public static readonly Color Ink = Color.FromRgb(0x23263A);
    public static readonly Color Paper = Color.FromRgb(0xFFF8EC);
    public static readonly Color Sky = Color.FromRgb(0x8FD3F4);
    public static readonly Color SkyLow = Color.FromRgb(0xD6F1FF);
    public static readonly Color Grass = Color.FromRgb(0x6CC551);
    public static readonly Color GrassDark = Color.FromRgb(0x4A9B3A);
    public static readonly Color Soil = Color.FromRgb(0x9C6B43);
    public static readonly Color SoilDark = Color.FromRgb(0x6E4A2E);
    public static readonly Color Machine = Color.FromRgb(0xF6A23A);
    public static readonly Color MachineDark = Color.FromRgb(0xC9772A);
    public static readonly Color Hub = Color.FromRgb(0xEF476F);
    public static readonly Color Steel = Color.FromRgb(0xB8C2D6);
    public static readonly Color Gold = Color.FromRgb(0xFFC93C);
    public static readonly Color GoldDark = Color.FromRgb(0xE09B12);
    public static readonly Color Go = Color.FromRgb(0x4CD07D);
    public static readonly Color GoDark = Color.FromRgb(0x2FA35B);
    public static readonly Color Blue = Color.FromRgb(0x3FA9F5);
    public static readonly Color BlueDark = Color.FromRgb(0x2A7DC2);
    public static readonly Color Red = Color.FromRgb(0xF2545B);
    public static readonly Color Purple = Color.FromRgb(0x8E6CEF);
    public static readonly Color Panel = Color.FromRgb(0x2E3350);
    public static readonly Color PanelLight = Color.FromRgb(0x40466B);
    public static readonly Color Garage = Color.FromRgb(0x3B4064);
    public static readonly Color GarageFloor = Color.FromRgb(0x2A2E49);
    public static readonly Color ZombieSkin = Color.FromRgb(0x9BD56B);
    public static readonly Color ZombieSkinDark = Color.FromRgb(0x6FA34A);
    public static readonly Color ZombieShirt = Color.FromRgb(0x7A6BB5);
    public static readonly Color ZombiePants = Color.FromRgb(0x4B4F73);
    public static readonly Color Fuel = Color.FromRgb(0xFF8A3D);
    /// <summary>
    /// Aliases the engine's own white so that the name "White" resolves through TryNamed, which
    /// knows only fields of this class.
    /// </summary>
    public static readonly Color White = Color.white;

    // The round toggle badges (sound, analytics) and the pause menu's quieter buttons.
    public static readonly Color BadgeInk = Color.FromRgb(0x2B2D42);
    public static readonly Color SoundOn = Color.FromRgb(0x06D6A0);
    public static readonly Color AnalyticsOn = Color.FromRgb(0x3D7DD8);
    public static readonly Color Muted = Color.FromRgb(0x8D99AE);
    public static readonly Color MutedDark = Color.FromRgb(0x66728A);
    public static readonly Color RedDark = Color.FromRgb(0xC23A42);
    public static readonly Color PurpleDark = Color.FromRgb(0x6A4CC4);
    public static readonly Color Focus = Color.FromRgb(0xFFE08A);

    /// <summary>The bars beside or above a letterboxed run.</summary>
    public static readonly Color Letterbox = Color.FromRgb(0x1B1E30);

    // The machine's exhaust, flames and sparks.
    public static readonly Color Exhaust = Color.FromRgb(0x4A4D5E);
    public static readonly Color ExhaustFade = Color.FromRgb(0x9EA3B5);
    public static readonly Color Flame = Color.FromRgb(0xFF5A1F);
    public static readonly Color Spark = Color.FromRgb(0xFFF3B0);

    // The weapons' parts, glows and flashes.
    public static readonly Color Olive = Color.FromRgb(0x4F6B45);
    public static readonly Color CoilBall = Color.FromRgb(0xBFE3FF);
    public static readonly Color RocketShell = Color.FromRgb(0xF4F1EA);
    public static readonly Color GooGreen = Color.FromRgb(0x5C7F3A);
    public static readonly Color GooRed = Color.FromRgb(0x7B3B3B);
    public static readonly Color SpikeRest = Color.FromRgb(0x1F7F76);
    public static readonly Color SpikeHot = Color.FromRgb(0xFFF6F0);
    public static readonly Color BeamCore = Color.FromRgb(0xF2FAFF);
    public static readonly Color BeamHalo = Color.FromRgb(0x4D96FF);
    public static readonly Color LampOff = Color.FromRgb(0x7A1F24);
    public static readonly Color LaserGlow = Color.FromRgb(0x7FFFF4);
    public static readonly Color LaserCore = Color.FromRgb(0xF4FFFE);
    /// <summary>
    /// Given as fractions of one instead of hex; on a 0 to 255 scale this is about 46, 242, 224.
    /// </summary>
    public static readonly Color LaserBeam = new(0.18f, 0.95f, 0.88f);
    public static readonly Color StunGlow = Color.FromRgb(0x9FD0FF);
    public static readonly Color BlowerSpark = Color.FromRgb(0xFFF1A8);
    public static readonly Color BlastFlash = Color.FromRgb(0xFFF4C2);
    public static readonly Color ElectricFlash = Color.FromRgb(0xDDF0FF);
    public static readonly Color BeamSpark = Color.FromRgb(0xFFF6C8);

    // The level editor's marks over the canvas.
    public static readonly Color EditorLine = new(1, 1, 1, 0.55f);
    /// <summary>
    /// The constructor is used for its fourth value, alpha, which the six-digit hex form has no
    /// room for. This white is a little more solid than EditorLine, 0.7 against 0.55.
    /// </summary>
    public static readonly Color EditorGhost = new(1, 1, 1, 0.7f);
    /// <summary>
    /// Alpha is 1 here, so unlike its neighbours this mark brings no transparency of its own.
    /// </summary>
    public static readonly Color EditorFault = new(1f, 0.55f, 0.55f, 1f);
    /// <summary>
    /// At alpha 0.62, ordinary blending leaves about 38 percent of what lies beneath visible.
    /// </summary>
    public static readonly Color EditorShade = new(0.05f, 0.06f, 0.12f, 0.62f);

    // The block zombie's crates and the crawler's wheel.
    public static readonly Color CrateWood = Color.FromRgb(0xD08C4A);
    public static readonly Color CrateDark = Color.FromRgb(0x8A5530);
    public static readonly Color Rubber = Color.FromRgb(0x3A3D52);

    // The placeholder scene's own, plainer look.
    public static readonly Color PlainSky = Color.FromRgb(0x7EC8F0);
    public static readonly Color PlainGrass = Color.FromRgb(0x5DBB63);
    public static readonly Color PlainSoil = Color.FromRgb(0x8B5E3C);
    public static readonly Color PlainMachine = Color.FromRgb(0xF2A541);

    /// <summary>The six weapons' card colours by weapon index.</summary>
    public static readonly Color[] Weapons =
    {
        Color.FromRgb(0xE76F51), Color.FromRgb(0x2EC4B6), Color.FromRgb(0xFFB703),
        Color.FromRgb(0x8AB17D), Color.FromRgb(0x4D96FF), Color.FromRgb(0xB5838D),
    };

    /// <summary>
    /// Must stay below the colour fields. Static initialisers run from top to bottom, so a colour
    /// declared after this line would still hold its default value when Named reads it, and the
    /// table would keep that wrong value for good.
    /// </summary>
    private static readonly Dictionary<string, Color> s_named = Named();

    /// <summary>The colour of a name above (as written, "Gold"); false for any other text.</summary>
    public static bool TryNamed(string name, out Color color) => s_named.TryGetValue(name, out color);

    /// <summary>
    /// Walks the class's own fields, so a new public colour declared above the table becomes
    /// available by name with no list to update.
    /// </summary>
    private static Dictionary<string, Color> Named()
    {
        // Ordinal comparison makes case count: "GoldDark" is found, "golddark" is not. A null name
        // makes the dictionary throw instead of giving false.
        var named = new Dictionary<string, Color>(StringComparer.Ordinal);
        // Public and Static leave out the private table itself, which is still null at this
        // moment. The type test below drops Weapons, an array of colours, so "Weapons" is not a
        // name that resolves.
        foreach (var f in typeof(Palette).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            if (f.FieldType == typeof(Color)) named[f.Name] = (Color)f.GetValue(null)!;
        // The colour fields are read-only, so the values copied here cannot drift from them later.
        return named;
    }
}
