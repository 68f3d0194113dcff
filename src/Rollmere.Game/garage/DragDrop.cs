namespace Pellmark;

/// <summary>
/// Lifts a weapon card's picture under the pointer when the card is dragged mainly upwards, so a
/// garage slot can take the drop; a sideways drag scrolls the card list instead.
/// </summary>
public sealed class DragDrop : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ItemWeapon itemWeapon = null!;

    /// <summary>The picture that floats under the pointer while dragging.</summary>
    public RectTransform ghost = null!;

    public bool wasDrag;

    private CanvasGroup? _group;

    protected override void Start()
    {
        _group = ghost.GetComponent<CanvasGroup>() ?? ghost.gameObject.AddComponent<CanvasGroup>();
        _group.alpha = 0f;
        _group.blocksRaycasts = false;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        wasDrag = false;
        var d = eventData.position - eventData.pressPosition;
        if (!itemWeapon.IsUnlockedAtLevel() || !itemWeapon.WasBought() || MathF.Abs(d.Y) <= MathF.Abs(d.X))
        {
            ScrollRect.PassBeginDrag(this, eventData);
            return;
        }
        wasDrag = true;
        GameController.EnableGameObj(GameController.instance?.grid, true);
        if (_group is not null) _group.alpha = 0.6f;
        ghost.position = new Vector3(eventData.position, 0);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!wasDrag)
        {
            ScrollRect.PassDrag(this, eventData);
            return;
        }
        ghost.position = new Vector3(eventData.position, 0);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!wasDrag)
        {
            ScrollRect.PassEndDrag(this, eventData);
            return;
        }
        GameController.EnableGameObj(GameController.instance?.grid, false);
        wasDrag = false;
        if (_group is not null) _group.alpha = 0f;
    }
}
