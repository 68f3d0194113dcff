namespace Pellmark;

/// <summary>
/// One weapon kind's shared data: its number, garage picture and texts, and its upgrade table.
/// Loaded once per app run from weapons.json; behaviours read the current step at every use.
/// </summary>
public sealed class WeaponVariable
{
    /// <summary>The weapon kind's number: the value stored into mounts and the suffix of its stored keys.</summary>
    [Field("the weapon's number, its place in the list: 0 spikes, 1 laser, 2 bouncer, 3 grenade launcher, 4 stun gun, 5 blower", Default = "required for garage weapons, -1 for placed ones")]
    public int index;

    /// <summary>The weapon's picture in the garage.</summary>
    public Sprite? sprite;

    /// <summary>Authored; nothing in the game reads it.</summary>
    [Field("unused")]
    public int counter;

    [Field("the name on the weapon's card", Default = "required for garage weapons, empty for placed ones")]
    public string itemName = "";

    [Field("the line under the name on the card")]
    public string itemDescription = "";

    /// <summary>The level number from which the weapon can be bought and placed.</summary>
    [Field("garage weapons only: the level from which it can be bought and fitted", Min = 1, Required = true)]
    public int unlockAtLevel;

    /// <summary>Entry 0 is the step the weapon has when bought; never empty.</summary>
    [Field("the upgrade steps, at least one; step 0 is the one bought", Required = true)]
    public List<UpgradeLevel> upgrades = new();

    /// <summary>The current step, an index into <see cref="upgrades"/>.</summary>
    public int currUpgradeIndex;

    /// <summary>The step at <see cref="currUpgradeIndex"/>, clamped into the table.</summary>
    public UpgradeLevel Current => upgrades[Math.Clamp(currUpgradeIndex, 0, upgrades.Count - 1)];

    /// <summary>One step of the upgrade table.</summary>
    public sealed class UpgradeLevel
    {
        /// <summary>Hit points this weapon adds to the machine while it sits in a mount.</summary>
        [Field("hit points the weapon adds to the machine while mounted", Min = 0)]
        public float health;

        /// <summary>Damage per hit, blast or zap (per unit of impact speed for the spikes).</summary>
        [Field("damage per hit, blast or zap (per unit of impact speed for the spikes)", Min = 0)]
        public float damage;

        /// <summary>Push or launch strength.</summary>
        [Field("push or launch strength", Min = 0)]
        public float force;

        /// <summary>Reach in world units.</summary>
        [Field("reach in world units", Min = 0)]
        public float radius;

        /// <summary>Authored; nothing in the game reads it.</summary>
        [Field("unused", Min = 0)]
        public int count;

        /// <summary>Coins: for step 0 the buying price, for step i the price of going from step i-1 to i.</summary>
        [Field("coins: step 0's is the buying price, step i's the price of going from step i-1 to i", Min = 0, Default = "required for garage weapons, 0 for placed ones")]
        public int price;

        /// <summary>Seconds: the repeat interval or pause.</summary>
        [Field("seconds: the repeat interval or pause (at least 0.05 for weapons that repeat)", Min = 0)]
        public float duration;
    }
}
