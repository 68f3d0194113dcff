using System.Globalization;

namespace Pellmark;

/// <summary>
/// The drop target over one of the garage machine's six mounts. A card dropped on it fits its
/// weapon (stored at once); a tap takes the weapon off. A minimal version of the garage slot.
/// </summary>
public sealed class ItemSlot : Behaviour, IDropHandler, IPointerClickHandler
{
    public int index;
    public ItemWeapon? itemWeapon;

    /// <summary>Shows the fitted weapon's picture; hidden while the mount is empty.</summary>
    public Image? icon;

    protected override void OnEnable() => GameController.instance?.boulder.GetComponent<Boulder>()?.InitHP();

    protected override void Start()
    {
        FindItemWeapon();
        Refresh();
        GameController.instance?.boulder.GetComponent<Boulder>()?.InitHP();
    }

    public void FindItemWeapon() => itemWeapon = GameController.instance?.GetItemWeaponBySlotNumber(index);

    public void OnDrop(PointerEventData eventData)
    {
        var dragged = eventData.pointerDrag;
        if (dragged is null) return;
        var card = dragged.GetComponent<ItemSlot>() is { } other && other != this ? other.itemWeapon : dragged.GetComponentInParent<ItemWeapon>();
        Fit(card);
    }

    /// <summary>The drop rule: a bought, unlocked card goes on if a mount is free or this one is taken.</summary>
    public bool Fit(ItemWeapon? card)
    {
        var gc = GameController.instance;
        if (gc is null || card is null || !card.IsUnlockedAtLevel() || !card.WasBought()) return false;
        bool hadWeapon = itemWeapon is not null;
        Haptics.Selection();
        if (card.GetCounter() <= 0 && !hadWeapon)
        {
            gc.machineAlertAnimator?.SetTrigger("alert");
            return false;
        }
        SoundManager.PlaySound("weapon_install", true);
        itemWeapon = card;
        SetMount(card.weapon.index);
        return true;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        itemWeapon = null;
        DisableWeaponOnSlot();
    }

    public void DisableWeaponOnSlot() => SetMount(-1);

    private void SetMount(int weaponIndex)
    {
        var gc = GameController.instance;
        if (gc is null) return;
        gc.weaponsItemsSlots[index] = weaponIndex;
        gc.SetMachineCapacity();
        gc.boulder.GetComponent<Boulder>()?.InitHP();
        SettingsStore.SetInt("WEAPON_INDEX_" + index.ToString(CultureInfo.InvariantCulture), weaponIndex);
        SettingsStore.Save();
        Refresh();
    }

    private void Refresh()
    {
        if (icon is null) return;
        var gc = GameController.instance;
        int w = gc is null ? -1 : gc.weaponsItemsSlots[index];
        icon.gameObject.SetActive(w >= 0);
        if (w >= 0) icon.sprite = WeaponArt.Icon(w);
    }
}
