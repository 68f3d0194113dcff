namespace Pellmark;

/// <summary>
/// Makes the laser's hand active in the garage once the laser is bought and on no mount, resting on
/// the laser's card; it shows once per scene, since fitting the laser hides it for good. It waits
/// while the first-run tutorial has its own hand out.
/// </summary>
public sealed class LaserHandShow : Behaviour
{
    public GameObject hand = null!;
    public ItemWeapon[] cards = Array.Empty<ItemWeapon>();

    private bool _shown;

    protected override void Update()
    {
        var gc = GameController.instance;
        if (_shown || gc is null || gc.gameState != GameController.State.MainMenu || gc.IsTutorialActive()) return;
        ItemWeapon? laser = null;
        for (int i = 0; i < cards.Length; i++)
            if (cards[i].weapon.index == 1) laser = cards[i];
        if (laser is null || !laser.WasBought() || !laser.IsUnlockedAtLevel() || gc.GetWeaponCounterByIndex(1) > 0) return;
        _shown = true;
        // The resting place is the laser card's picture; the hand takes it as its own when it wakes.
        var rt = RectTransform.Of(hand);
        var picture = laser.selector is not null ? laser.selector.rectTransform : RectTransform.Of(laser.gameObject);
        rt.canvasPosition = picture.canvasPosition;
        hand.transform.SetAsLastSibling();
        hand.SetActive(true);
    }
}
