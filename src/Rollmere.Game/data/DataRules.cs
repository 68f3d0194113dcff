namespace Pellmark;

/// <summary>The checks on weapons, the machine and the index that go beyond one field's type and range.</summary>
internal static class DataRules
{
    public static void IndexMatchesPosition(DataReader r, WeaponVariable w, int position, string at)
    {
        if (w.index != position)
            throw r.Fail(DataReader.Join(at, "index"), $"expected {position} ({GameDataLoader.WeaponKeys[position]}): the garage weapons are listed in index order, got {w.index}");
    }

    /// <summary>The first run fits weapon 0 without buying it, so its first step must cost nothing and be open from level 1.</summary>
    public static void TutorialWeaponIsFree(DataReader r, WeaponVariable spikes)
    {
        if (spikes.unlockAtLevel != 1) throw r.Fail("weapons[0].unlockAtLevel", $"expected 1: the first run fits this weapon, got {spikes.unlockAtLevel}");
        if (spikes.upgrades[0].price != 0) throw r.Fail("weapons[0].upgrades[0].price", $"expected 0: the first run gives this weapon away, got {spikes.upgrades[0].price}");
    }

    /// <summary>A weapon that repeats after its duration would fire every physics step at 0.</summary>
    public static void RepeatingWeaponWaits(DataReader r, WeaponVariable.UpgradeLevel step, string at)
    {
        if (step.duration < 0.05f)
            throw r.Fail(DataReader.Join(at, "duration"), $"expected at least 0.05 seconds: this weapon repeats after it, got {DataReader.Show(step.duration)}");
    }

    public static void CapacityNeverShrinks(DataReader r, List<MachineVariable.UpgradeLevel> before, MachineVariable.UpgradeLevel step, string at)
    {
        if (before.Count > 0 && step.count < before[^1].count)
            throw r.Fail(DataReader.Join(at, "count"), $"expected at least {before[^1].count}: an upgrade never takes mounts away, got {step.count}");
    }

    /// <summary>The garage tutorial ends once two spikes are fitted, so the first step must hold two weapons.</summary>
    public static void FirstStepHoldsTheTutorialFitting(DataReader r, MachineVariable machine)
    {
        if (machine.upgrades[0].count < 2)
            throw r.Fail("upgrades[0].count", $"expected at least 2: the garage tutorial fits two weapons, got {machine.upgrades[0].count}");
    }

    /// <summary>Level files are named within their folder; a path could read files elsewhere.</summary>
    public static void PlainFileName(DataReader r, string name, string at)
    {
        if (name.Length == 0 || name != Path.GetFileName(name) || name is "." or ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || name.Contains('\\') || !name.EndsWith(".json", StringComparison.Ordinal))
            throw r.Fail(at, $"expected a file name in the levels folder ending in .json, such as \"level1.json\", got \"{Log.OneLine(name, 80)}\"");
    }
}
