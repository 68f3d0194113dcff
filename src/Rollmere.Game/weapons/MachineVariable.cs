namespace Pellmark;

/// <summary>The machine's capacity table: how many mounts may hold a weapon at each step.</summary>
public sealed class MachineVariable
{
    /// <summary>Never empty.</summary>
    public List<UpgradeLevel> upgrades = new();

    /// <summary>The machine's current step, restored from the store at scene start.</summary>
    public int currUpgradeIndex;

    /// <summary>The level number from which the machine upgrade is offered.</summary>
    public int unlockAtLevel;

    /// <summary>The step at <see cref="currUpgradeIndex"/>, clamped into the table.</summary>
    public UpgradeLevel Current => upgrades[Math.Clamp(currUpgradeIndex, 0, upgrades.Count - 1)];

    public sealed class UpgradeLevel
    {
        /// <summary>How many mounts may hold a weapon at this step.</summary>
        public int count;

        /// <summary>Coins to leave this step for the next; the last step's price is never asked.</summary>
        public int price;
    }
}
