namespace Pellmark;

/// <summary>
/// Lifts a weapon card's drag image under the pointer when the card is dragged mainly up or down,
/// so a garage slot can take the drop. A sideways drag, or a drag of a locked or unbought card,
/// goes to the card list and scrolls it instead.
/// </summary>
public sealed class DragDrop : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Declared for the scene; nothing here uses it.</summary>
    public Canvas? canvas;

    private DragImage _dragImage = null!;

    public ItemWeapon itemWeapon = null!;

    /// <summary>A drag of this card is under way.</summary>
    public bool wasDrag;

    protected override void Start()
    {
        itemWeapon = GetComponent<ItemWeapon>()!;
        _dragImage = DragImage.Of(itemWeapon.selector!);
        _dragImage.group.alpha = 0f;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        wasDrag = false;
        // The gesture's first movement as a whole decides: the engine hands it over in delta.
        var first = eventData.delta;
        if (!itemWeapon.IsUnlockedAtLevel() || !itemWeapon.WasBought() || MathF.Abs(first.Y) <= MathF.Abs(first.X))
        {
            ScrollRect.PassBeginDrag(this, eventData);
            return;
        }
        wasDrag = true;
        GameController.EnableGameObj(GameController.instance!.grid, true);
        _dragImage.Lift(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!wasDrag)
        {
            ScrollRect.PassDrag(this, eventData);
            return;
        }
        _dragImage.MoveTo(eventData.position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!wasDrag)
        {
            ScrollRect.PassEndDrag(this, eventData);
            return;
        }
        GameController.EnableGameObj(GameController.instance!.grid, false);
        wasDrag = false;
        _dragImage.PutDown();
    }
}
