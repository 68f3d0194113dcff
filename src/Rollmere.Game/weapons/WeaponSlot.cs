namespace Pellmark;

/// <summary>
/// One weapon mount (of the machine, or of the garage's picture of it): shows the weapon objects
/// built into it that belong to the weapon the controller's fitting puts there, and hides the rest.
/// </summary>
public sealed class WeaponSlot : Behaviour
{
    /// <summary>One physical weapon object built into a mount.</summary>
    [Serializable]
    public sealed class WeaponObject
    {
        /// <summary>The weapon indexes for which this object is shown.</summary>
        public List<int> itemIndexes = new();

        /// <summary>The object shown for those weapons; on the machine it carries the weapon's behaviour.</summary>
        public GameObject gameObj = null!;
    }

    /// <summary>The mount's number, 0 to 5: its place in the controller's fitting and its stored key.</summary>
    public int index;

    public List<WeaponObject> weaponsObjects = new();

    /// <summary>The weapon index this mount last applied.</summary>
    public int weaponIndex = -1;

    protected override void Start() => Action();

    public void Action()
    {
        weaponIndex = GameController.instance!.weaponsItemsSlots[index];
        for (int i = 0; i < weaponsObjects.Count; i++)
        {
            var entry = weaponsObjects[i];
            entry.gameObj.SetActive(entry.itemIndexes.Contains(weaponIndex));
        }
    }
}
