namespace Pellmark;

/// <summary>The game's colours, in one place so the look changes here.</summary>
public static class Palette
{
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
    public static readonly Color White = Color.white;

    /// <summary>The six weapons' card colours by weapon index.</summary>
    public static readonly Color[] Weapons =
    {
        Color.FromRgb(0xE76F51), Color.FromRgb(0x2EC4B6), Color.FromRgb(0xFFB703),
        Color.FromRgb(0x8AB17D), Color.FromRgb(0x4D96FF), Color.FromRgb(0xB5838D),
    };

    private static readonly Dictionary<string, Color> s_named = Named();

    /// <summary>The names data files may give a colour by, in the order above.</summary>
    public static IReadOnlyCollection<string> Names => s_named.Keys;

    /// <summary>The colour of a name above (as written, "Gold"); false for any other text.</summary>
    public static bool TryNamed(string name, out Color color) => s_named.TryGetValue(name, out color);

    private static Dictionary<string, Color> Named()
    {
        var named = new Dictionary<string, Color>(StringComparer.Ordinal);
        foreach (var f in typeof(Palette).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            if (f.FieldType == typeof(Color)) named[f.Name] = (Color)f.GetValue(null)!;
        return named;
    }
}
