using System.Globalization;

namespace Pellmark;

/// <summary>
/// The invisible drop target over one mount of the garage's machine picture (a child of the
/// mount's <see cref="WeaponSlot"/>). A card dropped on it fits its weapon, a weapon dragged from it
/// leaves the mount at once (and lands wherever it is dropped, or nowhere), a tap takes it off.
/// Every change is stored under the mount's key and saved at once.
/// </summary>
public sealed class ItemSlot : Behaviour, IDropHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>What a drop did: nothing (no card, or one that is locked or not bought), the "alert" of a full machine, or a fitting.</summary>
    public enum DropResult
    {
        Refused,
        Full,
        Fitted,
    }

    /// <summary>The mount's number 0 to 5, the same as its <see cref="WeaponSlot"/>'s.</summary>
    public int index;

    public WeaponSlot weaponSlot = null!;

    /// <summary>Declared for the scene; nothing here uses it.</summary>
    public Canvas? canvas;

    private DragImage? _dragImage;

    /// <summary>The card of the weapon this slot holds; none for an empty slot.</summary>
    public ItemWeapon? itemWeapon;

    /// <summary>A drag that started from this slot is under way.</summary>
    public bool wasDrag;

    private string Key => "WEAPON_INDEX_" + index.ToString(CultureInfo.InvariantCulture);

    protected override void Awake() => weaponSlot = transform.parent!.gameObject.GetComponent<WeaponSlot>()!;

    protected override void OnEnable()
    {
        if (GameController.instance is { } gc) InitHP(gc);
    }

    protected override void Start()
    {
        var gc = GameController.instance!;
        int fitted = gc.weaponsItemsSlots[index];
        var cards = FindObjectsOfType<ItemWeapon>();
        for (int i = 0; i < cards.Length; i++)
            if (cards[i].weapon.index == fitted) weaponSlot.Action();
        FindItemWeapon();
        InitHP(gc);
    }

    public void FindItemWeapon()
    {
        itemWeapon = GameController.instance!.GetItemWeaponBySlotNumber(index);
        if (itemWeapon is not null) SetItemWeaponDependencies();
    }

    public void SetItemWeaponDependencies()
    {
        _dragImage = DragImage.Of(itemWeapon!.selector!);
        _dragImage.group.alpha = 0f;
    }

    public void OnDrop(PointerEventData eventData)
    {
        var dragged = eventData.pointerDrag;
        if (dragged is null) return;
        bool hadWeapon = itemWeapon is not null;
        Drop(FindDroppedCard(dragged), hadWeapon);
    }

    /// <summary>The card a gesture drops here: another slot's, else the one dragged from the list, else this mount's own.</summary>
    private ItemWeapon? FindDroppedCard(GameObject dragged)
    {
        // This slot's own card no longer counts: its weapon left the mount when the drag began.
        if (dragged.GetComponent<ItemSlot>() is { } slot && slot != this && slot.itemWeapon is { } moved) return moved;
        if (dragged.GetComponentInParent<ItemWeapon>() is { } fromList) return fromList;
        return GameController.instance!.GetItemWeaponBySlotNumber(index);
    }

    /// <summary>The drop rule for a card that has been found (or none); the keyboard's Enter uses it too.</summary>
    public DropResult Drop(ItemWeapon? card, bool hadWeapon)
    {
        if (card is null)
        {
            itemWeapon = null;
            return DropResult.Refused;
        }
        var result = Rule(card.IsUnlockedAtLevel(), card.WasBought(), card.GetCounter(), hadWeapon);
        if (result == DropResult.Refused) return result;
        Haptics.Selection();
        var gc = GameController.instance!;
        if (result == DropResult.Fitted)
        {
            SoundManager.PlaySound("weapon_install", true);
            if (card.weapon.index == 1) TutorialPalmLazer.Disable();
            itemWeapon = card;
            SetItemWeaponDependencies();
            gc.weaponsItemsSlots[index] = card.weapon.index;
            gc.SetMachineCapacity();
            InitHP(gc);
            SettingsStore.SetInt(Key, card.weapon.index);
            SettingsStore.Save();
            weaponSlot.Action();
            return DropResult.Fitted;
        }
        gc.machineAlertAnimator?.SetTrigger("alert");
        itemWeapon = null;
        return DropResult.Full;
    }

    /// <summary>
    /// Whether a found card goes on: only unlocked and bought weapons, and only while the machine has
    /// a free mount or the drop replaces the weapon of a taken one; a full machine says "alert".
    /// </summary>
    public static DropResult Rule(bool unlocked, bool bought, int freeMounts, bool hadWeapon)
    {
        if (!unlocked || !bought) return DropResult.Refused;
        return freeMounts > 0 || hadWeapon ? DropResult.Fitted : DropResult.Full;
    }

    public void OnPointerClick(PointerEventData eventData) => Clear();

    /// <summary>Takes the weapon off, as a tap does.</summary>
    public void Clear()
    {
        itemWeapon = null;
        DisableWeaponOnSlot();
    }

    public void DisableWeaponOnSlot()
    {
        var gc = GameController.instance!;
        gc.weaponsItemsSlots[index] = -1;
        gc.SetMachineCapacity();
        InitHP(gc);
        SettingsStore.SetInt(Key, -1);
        SettingsStore.Save();
        weaponSlot.Action();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        wasDrag = false;
        if (itemWeapon is null) return;
        // The weapon leaves the mount at once, so its place counts as free while it is carried.
        DisableWeaponOnSlot();
        wasDrag = true;
        GameController.EnableGameObj(GameController.instance!.grid, true);
        _dragImage ??= DragImage.Of(itemWeapon.selector!);
        _dragImage.Lift(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (wasDrag) _dragImage?.MoveTo(eventData.position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!wasDrag) return;
        DisableWeaponOnSlot();
        itemWeapon = null;
        GameController.EnableGameObj(GameController.instance!.grid, false);
        wasDrag = false;
        _dragImage?.PutDown();
    }

    private static void InitHP(GameController gc) => gc.boulder.GetComponent<Boulder>()?.InitHP();
}
