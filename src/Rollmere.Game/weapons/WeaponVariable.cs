namespace Pellmark;

/// <summary>
/// One weapon kind's shared data: its number, garage picture and texts, and its upgrade table.
/// Loaded once per app run from weapons.json; behaviours read the current step at every use.
/// </summary>
public sealed class WeaponVariable
{
    /// <summary>The weapon kind's number: the value stored into mounts and the suffix of its stored keys.</summary>
    public int index;

    /// <summary>The weapon's picture in the garage.</summary>
    public Sprite? sprite;

    /// <summary>Authored; nothing in the game reads it.</summary>
    public int counter;

    public string itemName = "";
    public string itemDescription = "";

    /// <summary>Entry 0 is the step the weapon has when bought; never empty.</summary>
    public List<UpgradeLevel> upgrades = new();

    /// <summary>The current step, an index into <see cref="upgrades"/>.</summary>
    public int currUpgradeIndex;

    /// <summary>The level number from which the weapon can be bought and placed.</summary>
    public int unlockAtLevel;

    /// <summary>The step at <see cref="currUpgradeIndex"/>, clamped into the table.</summary>
    public UpgradeLevel Current => upgrades[Math.Clamp(currUpgradeIndex, 0, upgrades.Count - 1)];

    /// <summary>One step of the upgrade table.</summary>
    public sealed class UpgradeLevel
    {
        /// <summary>Hit points this weapon adds to the machine while it sits in a mount.</summary>
        public float health;

        /// <summary>Damage per hit, blast or zap (per unit of impact speed for the spikes).</summary>
        public float damage;

        /// <summary>Push or launch strength.</summary>
        public float force;

        /// <summary>Reach in world units.</summary>
        public float radius;

        /// <summary>Authored; nothing in the game reads it.</summary>
        public int count;

        /// <summary>Coins: for step 0 the buying price, for step i the price of going from step i-1 to i.</summary>
        public int price;

        /// <summary>Seconds: the repeat interval or pause.</summary>
        public float duration;
    }
}
