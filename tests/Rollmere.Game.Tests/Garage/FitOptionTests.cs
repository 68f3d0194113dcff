/*
 * Checks that PlaySetup.Apply, told to follow the garage's rules, fits and buys only what the
 * machine has room for and the level has unlocked. Results are read back from SettingsStore.
 */
namespace Rollmere.Game.Tests.Garage;

/// <summary>The --fit option's fitting goes through the garage's drop rule.</summary>
public sealed class FitOptionTests : FreshApp
{
    public FitOptionTests() => GameData.Load();

    /// <summary>
    /// The default -9 keeps a key that was never written apart from -1, an empty mount.
    /// </summary>
    private static int[] Stored() => Enumerable.Range(0, 6).Select(i => SettingsStore.GetInt("WEAPON_INDEX_" + i, -9)).ToArray();

    /// <summary>
    /// In the last case the refused laser leaves mount 0 empty and the spikes stay on mount 1:
    /// nothing moves up.
    /// </summary>
    [Theory]
    [InlineData(3, 0, new[] { 0, 1, 2 }, new[] { 0, 1, -1, -1, -1, -1 }, "mount 2 left empty: the machine holds 2")]
    [InlineData(3, 1, new[] { 0, 1, 2 }, new[] { 0, 1, 2, -1, -1, -1 }, null)]
    [InlineData(1, 4, new[] { 1, 0 }, new[] { -1, 0, -1, -1, -1, -1 }, "mount 0 left empty: the laser unlocks at level 2, not 1")]
    public void Weapons_past_the_machines_mounts_or_not_yet_unlocked_are_left_off_with_a_line_each(int level, int machineStep, int[] fit, int[] stored, string? line)
    {
        SettingsStore.SetInt("MACHINE_SETTINGS_CURRENT_UPGRADE_INDEX", machineStep);
        var refused = PlaySetup.Apply(level, fit, null, byTheGaragesRules: true);
        Assert.Equal(stored, Stored());
        if (line is null) Assert.Empty(refused);
        else Assert.Contains(line, Assert.Single(refused));
        // What is left off is not bought either.
        for (int w = 0; w < 6; w++)
            Assert.Equal(stored.Contains(w) ? 1 : 0, SettingsStore.GetInt("WEAPON_WAS_BOUGHT_" + w, 0));
    }
}
