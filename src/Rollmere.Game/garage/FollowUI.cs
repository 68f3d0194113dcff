namespace Pellmark;

/// <summary>
/// A card's drag image. While enabled it sits, invisibly, on the card's icon and goes wherever the
/// card scrolls; while a drag floats it, it hangs under the garage screen so it is drawn above the
/// card list and can go anywhere on the screen.
/// </summary>
public sealed class FollowUI : Behaviour
{
    /// <summary>The card's icon that the drag image sits on.</summary>
    public RectTransform target = null!;

    /// <summary>True: follow <see cref="target"/>; false: float free for dragging.</summary>
    public bool isEnabled;

    private RectTransform _rt = null!;

    /// <summary>The garage screen's placement, the parent while floating.</summary>
    public RectTransform? trf;

    protected override void Awake()
    {
        _rt = RectTransform.Of(gameObject);
        isEnabled = true;
    }

    protected override void Update()
    {
        if (isEnabled)
        {
            if (_rt.transform.parent != target.transform) _rt.SetParent(target.transform, true);
            _rt.position = target.position;
            return;
        }
        var gc = GameController.instance;
        if (gc is null) return;
        trf = RectTransform.Of(gc.screenMainMenu);
        if (_rt.transform.parent != trf.transform) _rt.SetParent(trf.transform, true);
    }

    /// <summary>The picture on <see cref="target"/> shows <paramref name="sprite"/>.</summary>
    public void SetTargetSprite(IUISprite? sprite)
    {
        if (target.GetComponent<Image>() is { } image) image.sprite = sprite;
    }
}
