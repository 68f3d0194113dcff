namespace Rollmere.Engine;

/// <summary>
/// Named layers, 0 to 31. "Default" is 0; the game registers its own names at start-up.
/// The physics collision matrix between layers lives in <see cref="Physics2D"/>.
/// </summary>
public static class LayerMask
{
    private static readonly string?[] Names = new string?[32];

    static LayerMask() => ResetNames();

    /// <summary>Layers 0 to 5 are the engine's; game data names its own from 6 up.</summary>
    internal static readonly string?[] EngineNames = { "Default", "TransparentFX", "Ignore Raycast", null, "Water", "UI" };

    internal static void ResetNames()
    {
        Array.Clear(Names);
        EngineNames.CopyTo(Names, 0);
    }

    public static void SetName(int layer, string name) => Names[layer] = name;

    /// <summary>The layer number for a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>A bit mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public const int Everything = ~0;
}
