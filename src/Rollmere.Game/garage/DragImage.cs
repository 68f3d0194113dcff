namespace Pellmark;

/// <summary>
/// The parts of a card's drag image that a drag works with: its placement, its opacity group and
/// its <see cref="FollowUI"/>. Lifting shows it at 0.6 opacity under the pointer, detached from the
/// card and letting hits through to the slot below; putting it down hides it on the card again.
/// </summary>
public sealed class DragImage
{
    public readonly RectTransform rectTransform;
    public readonly CanvasGroup group;
    public readonly FollowUI? follow;

    private DragImage(RectTransform rt, CanvasGroup group, FollowUI? follow)
    {
        rectTransform = rt;
        this.group = group;
        this.follow = follow;
    }

    /// <summary>The drag image of a card's picture <paramref name="selector"/>; an opacity group is added if it has none.</summary>
    public static DragImage Of(Image selector)
    {
        var go = selector.gameObject;
        var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        return new DragImage(selector.rectTransform, group, go.GetComponent<FollowUI>());
    }

    public void Lift(Vector2 pointer)
    {
        MoveTo(pointer);
        if (follow is not null) follow.isEnabled = false;
        group.alpha = 0.6f;
        group.blocksRaycasts = false;
    }

    public void MoveTo(Vector2 pointer) => rectTransform.position = new Vector3(pointer, 0);

    public void PutDown()
    {
        if (follow is not null) follow.isEnabled = true;
        group.alpha = 0f;
        group.blocksRaycasts = true;
    }
}
