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

    /// <summary>Reads weapon steps "2,1,-" by weapon index ("-" not bought); null and an error for anything else.</summary>
    public static (int[]? steps, string? error) ParseSteps(string text)
    {
        var items = text.Split(',', StringSplitOptions.TrimEntries);
        if (items.Length > 6) return (null, $"--upgrades takes at most six steps, not {items.Length}");
        var steps = new int[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i] == "-") steps[i] = -1;
            else if (!int.TryParse(items[i], NumberStyles.None, CultureInfo.InvariantCulture, out steps[i]) || steps[i] > 20)
                return (null, $"--upgrades: '{items[i]}' is not a step (0 to 20, or - for a weapon not bought)");
        }
        return (steps, null);
    }

    public static void Apply(int? level, int[]? fitting, int? coins) => Apply(level, fitting, coins, null);

    /// <summary>Also stores each weapon's upgrade step (bought when 0 or more) and a machine step with mounts for the whole fitting.</summary>
    public static void Apply(int? level, int[]? fitting, int? coins, int[]? steps)
    {
        if (level is null && fitting is null && coins is null && steps is null) return;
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
        if (steps is not null)
        {
            for (int w = 0; w < steps.Length; w++)
            {
                if (steps[w] < 0) continue;
                SettingsStore.SetInt("WEAPON_WAS_BOUGHT_" + w.ToString(CultureInfo.InvariantCulture), 1);
                SettingsStore.SetInt("WEAPON_UPGRADE_INDEX_" + w.ToString(CultureInfo.InvariantCulture), steps[w]);
            }
        }
        // A fitting of more mounts than the machine's first step needs the machine step that holds it.
        if (fitting is not null && GameData.IsLoaded)
        {
            int used = fitting.Count(f => f >= 0);
            var ups = GameData.Current.Machine.upgrades;
            int step = SettingsStore.GetInt(GameController.MACHINE_SETTINGS_CURRENT_UPGRADE_INDEX, 0);
            while (step + 1 < ups.Count && ups[Math.Clamp(step, 0, ups.Count - 1)].count < used) step++;
            SettingsStore.SetInt(GameController.MACHINE_SETTINGS_CURRENT_UPGRADE_INDEX, step);
        }
        if (coins is { } c) SettingsStore.SetInt(GameController.PLAYER_COINS_KEY, c);
        SettingsStore.Save();
    }
}
