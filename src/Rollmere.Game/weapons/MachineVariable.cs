namespace Pellmark;

/// <summary>The machine's capacity table: how many mounts may hold a weapon at each step.</summary>
public sealed class MachineVariable
{
    /// <summary>The level number from which the machine upgrade is offered.</summary>
    [Field("the level from which the machine upgrade is offered", Min = 1, Required = true)]
    public int unlockAtLevel;

    /// <summary>Never empty.</summary>
    [Field("the capacity steps, at least one", Required = true)]
    public List<UpgradeLevel> upgrades = new();

    /// <summary>The machine's current step, restored from the store at scene start.</summary>
    public int currUpgradeIndex;

    /// <summary>The step at <see cref="currUpgradeIndex"/>, clamped into the table.</summary>
    public UpgradeLevel Current => upgrades[Math.Clamp(currUpgradeIndex, 0, upgrades.Count - 1)];

    public sealed class UpgradeLevel
    {
        /// <summary>How many mounts may hold a weapon at this step.</summary>
        [Field("mounts that may hold a weapon at this step (1 to 6, never fewer than the step before, at least 2 at the first)", Min = 1, Max = 6, Required = true)]
        public int count;

        /// <summary>Coins to leave this step for the next; the last step's price is never asked.</summary>
        [Field("coins to leave this step for the next", Min = 0, Default = "required, but the last step may leave it out")]
        public int price;
    }
}
