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

    /// <summary>
    /// Stores what the options ask for. With <paramref name="byTheGaragesRules"/> (the host's --fit)
    /// the fitting goes mount by mount through the garage's drop rule (with the game data, when
    /// loaded): a weapon not yet unlocked at the level, or one more than the machine's mounts at its
    /// stored step, leaves its mount empty, and each such mount gets a line in the result. Without it
    /// the fitting is stored as given, which scenes built for tests rely on.
    /// </summary>
    public static IReadOnlyList<string> Apply(int? level, int[]? fitting, int? coins, bool byTheGaragesRules = false)
    {
        var refused = new List<string>();
        if (level is null && fitting is null && coins is null) return refused;
        SettingsStore.SetInt(GameController.TUTORIAL_ROLL_STATE, 1);
        if (level is { } l) SettingsStore.SetInt(GameController.LEVEL_NUMBER_KEY, l);
        if (fitting is not null) Fit(fitting, byTheGaragesRules, refused);
        if (coins is { } c) SettingsStore.SetInt(GameController.PLAYER_COINS_KEY, c);
        SettingsStore.Save();
        return refused;
    }

    private static void Fit(int[] fitting, bool byRules, List<string> refused)
    {
        var data = byRules && GameData.IsLoaded ? GameData.Current : null;
        int reached = SettingsStore.GetInt(GameController.LEVEL_NUMBER_KEY, 1);
        int capacity = int.MaxValue;
        if (data is not null)
        {
            var steps = data.Machine.upgrades;
            int step = Math.Clamp(SettingsStore.GetInt(GameController.MACHINE_SETTINGS_CURRENT_UPGRADE_INDEX, 0), 0, steps.Count - 1);
            capacity = steps[step].count;
        }
        int occupied = 0;
        for (int i = 0; i < 6; i++)
        {
            int w = i < fitting.Length ? fitting[i] : -1;
            if (w >= 0)
            {
                int unlockAt = data is not null ? data.Weapons[w].unlockAtLevel : 1;
                // The options buy what they fit; the rule still asks for the level and a free mount.
                var result = ItemSlot.Rule(reached >= unlockAt, true, capacity - occupied, false);
                if (result == ItemSlot.DropResult.Fitted)
                {
                    SettingsStore.SetInt("WEAPON_WAS_BOUGHT_" + w.ToString(CultureInfo.InvariantCulture), 1);
                    occupied++;
                }
                else
                {
                    refused.Add(result == ItemSlot.DropResult.Full
                        ? $"--fit: mount {i} left empty: the machine holds {capacity} weapons at its step"
                        : $"--fit: mount {i} left empty: the {Parts[w]} unlocks at level {unlockAt}, not {reached}");
                    w = -1;
                }
            }
            SettingsStore.SetInt("WEAPON_INDEX_" + i.ToString(CultureInfo.InvariantCulture), w);
        }
    }
}
