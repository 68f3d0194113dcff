using System.Globalization;

namespace Pellmark;

/// <summary>
/// Puts the store where a tester or level maker wants to start: a level, a fitting (its weapons
/// bought) and a coin total, with the tutorial marked done, as if the player had got there.
/// </summary>
public static class PlaySetup
{
    /// <summary>The part names a fitting may use, by weapon index; "-" is an empty mount.</summary>
    public static readonly string[] Parts = { "spikes", "laser", "bouncer", "grenade", "stun", "blower" };

    /// <summary>Reads "spikes,laser,-" into weapon indices (-1 for "-"); null and an error for anything else.</summary>
    public static (int[]? fitting, string? error) ParseFitting(string text)
    {
        var names = text.Split(',', StringSplitOptions.TrimEntries);
        if (names.Length > 6) return (null, $"--fit takes at most six mounts, not {names.Length}");
        var fitting = new int[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (names[i] == "-")
            {
                fitting[i] = -1;
                continue;
            }
            int index = Array.IndexOf(Parts, names[i].ToLowerInvariant());
            if (index < 0) return (null, $"--fit: '{names[i]}' is not a part ({string.Join(", ", Parts)}, or - for an empty mount)");
            fitting[i] = index;
        }
        return (fitting, null);
    }

    public static void Apply(int? level, int[]? fitting, int? coins)
    {
        if (level is null && fitting is null && coins is null) return;
        SettingsStore.SetInt(GameController.TUTORIAL_ROLL_STATE, 1);
        if (level is { } l) SettingsStore.SetInt(GameController.LEVEL_NUMBER_KEY, l);
        if (fitting is not null)
        {
            for (int i = 0; i < 6; i++)
            {
                int w = i < fitting.Length ? fitting[i] : -1;
                SettingsStore.SetInt("WEAPON_INDEX_" + i.ToString(CultureInfo.InvariantCulture), w);
                if (w >= 0) SettingsStore.SetInt("WEAPON_WAS_BOUGHT_" + w.ToString(CultureInfo.InvariantCulture), 1);
            }
        }
        if (coins is { } c) SettingsStore.SetInt(GameController.PLAYER_COINS_KEY, c);
        SettingsStore.Save();
    }
}
