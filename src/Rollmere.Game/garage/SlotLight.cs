namespace Pellmark;

/// <summary>
/// Lights a garage slot's ring while a carried weapon hovers over it, or while the keyboard has
/// chosen it: green where the drop would go on, red where a full machine would refuse it.
/// </summary>
public sealed class SlotLight : Behaviour
{
    public Image ring = null!;

    /// <summary>Set by the keyboard fitting while this mount is its choice.</summary>
    public bool chosen;

    private ItemSlot _slot = null!;
    private RectTransform _rt = null!;

    protected override void Awake()
    {
        _slot = GetComponent<ItemSlot>()!;
        _rt = RectTransform.Of(gameObject);
    }

    protected override void LateUpdate()
    {
        var gc = GameController.instance;
        if (gc is null) return;
        bool carrying = gc.grid is not null && gc.grid.activeInHierarchy;
        bool hovered = carrying && _rt.ContainsScreenPoint(Input.pointerPosition);
        bool lit = hovered || chosen;
        if (ring.gameObject.activeSelf != lit) ring.gameObject.SetActive(lit);
        if (!lit) return;
        bool fits = _slot.itemWeapon is not null || gc.HasMachineFreeSlots();
        ring.outlineColor = fits ? Palette.Go : Palette.Red;
    }
}
