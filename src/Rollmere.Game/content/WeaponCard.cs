/*
 * Builds the garage card of one weapon and wires it to the code that reacts to it. Build first
 * creates the visual pieces, then an ItemWeapon that receives references to them, and only then
 * attaches the click handlers and DragDrop, which need that item. The card goes under content,
 * while its drag picture goes under screen. Some child objects are found again by name, so those
 * names are part of the wiring.
 */
namespace Pellmark;

/// <summary>One weapon's card in the garage list: picture, name, level, lock, buy and upgrade buttons.</summary>
internal static class WeaponCard
{
    public static ItemWeapon Build(RectTransform content, RectTransform screen, WeaponVariable weapon)
    {
        string part = PartName(weapon.index);
        var color = Palette.Weapons[Math.Clamp(weapon.index, 0, 5)];
        var card = UiKit.Rect("Card " + part, content.transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(132, 172));
        var face = UiKit.Panel(card, Palette.Paper, 18f, 4f, raycast: true);
        var band = UiKit.Rect("Band", card.transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 92), new Vector2(0.5f, 0));
        UiKit.Panel(band, color, 18f, 4f);
        var icon = UiKit.At("Icon", card.transform, new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(80, 80));
        UiKit.Picture(icon, WeaponArt.Icon(weapon.index));
        // The weapon's own name wins unless it is empty; then the name from WeaponArt is used.
        // itemName must not be null, since its length is read. The object name "Name" is looked up
        // again below.
        UiKit.Label(UiKit.At("Name", card.transform, new Vector2(0.5f, 0), new Vector2(0, 98), new Vector2(124, 26)),
            weapon.itemName.Length > 0 ? weapon.itemName : WeaponArt.Names[Math.Clamp(weapon.index, 0, 5)], 21, Palette.Ink);
        var lvlRt = UiKit.At("Level", card.transform, new Vector2(0, 0), new Vector2(6, 6), new Vector2(54, 24));
        UiKit.Panel(lvlRt, Palette.Ink.WithAlpha(0.45f), 12f, 0f);
        var lvl = UiKit.Label(lvlRt, "lvl 1", 16, Color.white);

        // Buy and Upgrade share one place and size, so Upgrade starts hidden. Their handlers are
        // empty here because the ItemWeapon they call doesn't exist yet; the real listeners are
        // added after it.
        var buy = UiKit.Button("Buy " + part, card.transform, new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(112, 40), Palette.Go, Palette.GoDark, "0", 22, () => { });
        var upgrade = UiKit.Button("Upgrade " + part, card.transform, new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(112, 40), Palette.Blue, Palette.BlueDark, "0", 22, () => { });
        upgrade.gameObject.SetActive(false);
        CoinMark(buy.transform);
        CoinMark(upgrade.transform);

        var locked = UiKit.Rect("Locked", card.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The cover is only 93 percent opaque, so pieces under it would shine through; the name
        // and the level badge are therefore tied to its state below.
        UiKit.Panel(locked, Palette.Panel.WithAlpha(0.93f), 18f, 4f);
        UiKit.Picture(UiKit.At("Lock", locked.transform, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(64, 64)), WeaponArt.Lock);
        UiKit.Label(UiKit.At("Caption", locked.transform, new Vector2(0.5f, 0), new Vector2(0, 94), new Vector2(124, 24)), "LEVEL", 18, Palette.Steel);
        var lockLabel = UiKit.Headline(UiKit.At("Number", locked.transform, new Vector2(0.5f, 0), new Vector2(0, 122), new Vector2(124, 40)), "1", 34, Palette.Gold, TextAnchor.MiddleCenter, 3f);

        // A locked card shows only its lock and level.
        card.transform.Find("Name")!.gameObject.AddComponent<ShownWhileOff>(h => h.other = locked.gameObject);
        lvlRt.gameObject.AddComponent<ShownWhileOff>(h => h.other = locked.gameObject);

        var levelUp = UiKit.At("LevelUp", card.transform, new Vector2(1, 0), new Vector2(10, -10), new Vector2(40, 40));
        levelUp.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.Circle;
            im.color = Palette.Go;
            im.outlineWidth = 3f;
            im.outlineColor = Palette.Ink;
            // Lets presses on the badge reach the card underneath.
            im.raycastTarget = false;
        });
        UiKit.Label(levelUp, "+", 30, Color.white);
        levelUp.gameObject.SetActive(false);

        // The drag image floats over the whole garage while a card is lifted.
        var ghost = UiKit.At("Drag " + part, screen.transform, new Vector2(0, 0), Vector2.Zero, new Vector2(96, 96));
        var ghostImg = UiKit.Picture(ghost, WeaponArt.Icon(weapon.index));

        var item = card.gameObject.AddComponent<ItemWeapon>(w =>
        {
            w.weapon = weapon;
            w.levelUp = levelUp.gameObject;
            w.selector = ghostImg;
            w.counterLabel = lvl;
            w.upradeButton = upgrade;
            w.buyButton = buy;
            w.unlockAtLevelObj = locked.gameObject;
            w.unlockAtLevelLabel = lockLabel;
            // The path Caption/Text must match what UiKit.Button builds. A missing step gives
            // null, and the ! only quiets the compiler, so building the card would throw.
            w.upgradePriceLabel = upgrade.transform.Find("Caption")!.Find("Text")!.GetComponent<Text>();
            w.buyPriceLabel = buy.transform.Find("Caption")!.Find("Text")!.GetComponent<Text>();
        });
        buy.onClick.AddListener(item.Buy);
        upgrade.onClick.AddListener(item.Upgrade);
        card.gameObject.AddComponent<DragDrop>(d =>
        {
            d.itemWeapon = item;
            d.ghost = ghost;
        });
        var select = card.gameObject.AddComponent<Button>(b => b.targetGraphic = face);
        // The controller is looked up at each click, not at build time, so a card can be built
        // before one exists, and a click without one does nothing.
        select.onClick.AddListener(() => GameController.instance?.SetCurrentWeapon(item));
        return item;
    }

    private static void CoinMark(Transform button)
    {
        var caption = button.Find("Caption")!.GetComponent<RectTransform>()!;
        // Moves the caption right to make room for the coin, 28 wide and 8 from the left edge.
        caption.anchoredPosition = new Vector2(12, -3);
        UiKit.Picture(UiKit.At("Coin", button, new Vector2(0, 0.5f), new Vector2(8, -3), new Vector2(28, 28)), WeaponArt.Coin);
    }

    /// <summary>The analytics part names, which the scripts' control names use too.</summary>
    public static string PartName(int index) => index switch
    {
        1 => "laser",
        2 => "bouncer",
        3 => "grenade",
        4 => "stun",
        5 => "blower",
        _ => "spikes",
    };
}
