namespace Pellmark;

/// <summary>
/// One weapon's card in the garage list: picture, name, "lvl N", the lock badge, the buy and
/// upgrade buttons (price first, so the card finds it), the level-up badge and the drag image.
/// </summary>
internal static class WeaponCard
{
    public const float Width = 132f;
    public const float Height = 184f;

    public static ItemWeapon Build(RectTransform content, WeaponVariable weapon)
    {
        string part = PartName(weapon.index);
        var color = Palette.Weapons[Math.Clamp(weapon.index, 0, 5)];
        var card = UiKit.Rect("Card " + part, content.transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(Width, Height));

        // The keyboard's choice: a bright frame around the card.
        var chosen = UiKit.Rect("Chosen", card.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(10, 10));
        chosen.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.RoundedRectangle;
            im.cornerRadius = 22f;
            im.color = Color.white.WithAlpha(0f);
            im.outlineWidth = 5f;
            im.outlineColor = Palette.Gold;
            im.raycastTarget = false;
        });
        chosen.gameObject.SetActive(false);

        var face = UiKit.Panel(card, Palette.Paper, 18f, 4f, raycast: true);
        var band = UiKit.Rect("Band", card.transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 100), new Vector2(0.5f, 0));
        UiKit.Panel(band, color, 18f, 4f);
        var icon = UiKit.At("Icon", card.transform, new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(80, 80));
        icon.gameObject.AddComponent<Image>(im => im.raycastTarget = false);
        string name = weapon.itemName.Length > 0 ? weapon.itemName : WeaponArt.Names[Math.Clamp(weapon.index, 0, 5)];
        // A long name shows its first word on the card (the info panel has it whole), so it stays on one line
        // under the picture at one size with the others, whatever the window and the text size.
        string shortName = name.Length > 11 && name.IndexOf(' ') > 0 ? name[..name.IndexOf(' ')] : name;
        var nameLabel = UiKit.Label(UiKit.At("Name", card.transform, new Vector2(0.5f, 0), new Vector2(0, 104), new Vector2(126, 26)), shortName, 19, Palette.Ink);
        nameLabel.horizontalOverflow = HorizontalWrapMode.Overflow;
        var lvlRt = UiKit.At("Level", card.transform, new Vector2(0, 0), new Vector2(6, 6), new Vector2(48, 24));
        UiKit.Panel(lvlRt, Palette.Ink.WithAlpha(0.5f), 12f, 0f);
        var lvl = UiKit.Label(lvlRt, "lvl 1", 16, Color.white);
        // What the next step costs, beside the level, on every bought card (the chosen one has its upgrade button too).
        var nextRt = UiKit.At("Next Step", card.transform, new Vector2(0, 0), new Vector2(57, 6), new Vector2(46, 24));
        UiKit.Panel(nextRt, Palette.Ink.WithAlpha(0.5f), 12f, 0f);
        UiKit.Picture(UiKit.At("Arrow", nextRt.transform, new Vector2(0, 0.5f), new Vector2(2, 0), new Vector2(14, 14)), Arrow);
        var nextPrice = UiKit.Label(UiKit.Rect("Price", nextRt.transform, Vector2.Zero, Vector2.One, new Vector2(8, 0), new Vector2(-16, 0)), "0", 15, Palette.Gold);

        var buy = PriceButton("Buy " + part, card.transform, Palette.Go, Palette.GoDark, null);
        var upgrade = PriceButton("Upgrade " + part, card.transform, Palette.Blue, Palette.BlueDark, "UP");
        upgrade.gameObject.SetActive(false);

        var locked = UiKit.Rect("Locked", card.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        UiKit.Panel(locked, Palette.Panel.WithAlpha(0.94f), 18f, 4f);
        UiKit.Picture(UiKit.At("Lock", locked.transform, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(64, 64)), WeaponArt.Lock);
        UiKit.Label(UiKit.At("Caption", locked.transform, new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(124, 24)), "LEVEL", 18, Palette.Steel);
        var lockLabel = UiKit.Headline(UiKit.At("Number", locked.transform, new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(124, 40)), "1", 34, Palette.Gold, TextAnchor.MiddleCenter, 3f);
        // A locked card shows only its lock and level.
        card.transform.Find("Name")!.gameObject.AddComponent<ShownWhileOff>(h => h.other = locked.gameObject);
        lvlRt.gameObject.AddComponent<ShownWhileOff>(h => h.other = locked.gameObject);

        // Over the lock too: a weapon not owned yet can be tried on the test track.
        var tryRt = UiKit.At("Try " + part, card.transform, new Vector2(1, 0), new Vector2(-4, 4), new Vector2(54, 30));
        UiKit.Panel(tryRt, Palette.Ink, 14f, 3f, raycast: true);
        var tryFace = UiKit.Panel(UiKit.Rect("Face", tryRt.transform, Vector2.Zero, Vector2.One, new Vector2(0, -2), new Vector2(0, -4)), Palette.Purple, 14f, 3f);
        UiKit.Headline(UiKit.Fill("Caption", tryRt.transform), "TRY", 18, Color.white, TextAnchor.MiddleCenter, 2f);
        var tryButton = tryRt.gameObject.AddComponent<Button>(b => b.targetGraphic = tryFace);
        tryRt.gameObject.SetActive(false);

        var levelUp = UiKit.At("LevelUp", card.transform, new Vector2(1, 0), new Vector2(10, -10), new Vector2(38, 38));
        levelUp.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.Circle;
            im.color = Palette.Go;
            im.outlineWidth = 3f;
            im.outlineColor = Palette.Ink;
            im.raycastTarget = false;
        });
        UiKit.Picture(UiKit.Rect("Arrow", levelUp.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12, -12)), Arrow);
        levelUp.gameObject.SetActive(false);

        // The drag image: invisible on the icon until a drag lifts it.
        var selector = UiKit.At("Drag " + part, icon.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        var selectorImage = selector.gameObject.AddComponent<Image>();
        selector.gameObject.AddComponent<CanvasGroup>(g => g.alpha = 0f);
        selector.gameObject.AddComponent<FollowUI>(f => f.target = icon);

        var item = card.gameObject.AddComponent<ItemWeapon>(w =>
        {
            w.weapon = weapon;
            w.levelUp = levelUp.gameObject;
            w.selector = selectorImage;
            w.counterLabel = lvl;
            w.upradeButton = upgrade;
            w.buyButton = buy;
            w.unlockAtLevelObj = locked.gameObject;
            w.unlockAtLevelLabel = lockLabel;
            w.tryButton = tryButton;
        });
        tryButton.onClick.AddListener(item.TryOut);
        nextRt.gameObject.AddComponent<NextStepTag>(t =>
        {
            t.card = item;
            t.price = nextPrice;
        });
        buy.onClick.AddListener(item.Buy);
        upgrade.onClick.AddListener(item.Upgrade);
        card.gameObject.AddComponent<DragDrop>();
        var select = card.gameObject.AddComponent<Button>(b => b.targetGraphic = face);
        select.onClick.AddListener(() => GameController.instance?.SetCurrentWeapon(item));
        return item;
    }

    /// <summary>An upward arrow, the sign of an affordable upgrade.</summary>
    public static readonly VectorIcon Arrow = new VectorIcon()
        .Poly(Color.white, 0.06f, new(0.5f, 0.1f), new(0.88f, 0.5f), new(0.64f, 0.5f), new(0.64f, 0.9f), new(0.36f, 0.9f), new(0.36f, 0.5f), new(0.12f, 0.5f));

    /// <summary>A button along the card's foot: the price comes first among its labels, then the coin and the caption.</summary>
    private static Button PriceButton(string name, Transform card, Color faceColor, Color lip, string? tag)
    {
        var rt = UiKit.At(name, card, new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(Width - 16, 42));
        UiKit.Panel(rt, lip, 13f, 4f, raycast: true);
        var faceRt = UiKit.Rect("Face", rt.transform, Vector2.Zero, Vector2.One, new Vector2(0, -3), new Vector2(0, -6));
        var face = UiKit.Panel(faceRt, faceColor, 13f, 4f);
        var price = UiKit.Rect("Price", rt.transform, Vector2.Zero, Vector2.One, new Vector2(tag is null ? 14 : 4, -3), new Vector2(-40, -6));
        UiKit.Label(price, "0", 22, Color.white);
        UiKit.Picture(UiKit.At("Coin", rt.transform, new Vector2(0, 0.5f), new Vector2(tag is null ? 12 : 8, -3), new Vector2(26, 26)), WeaponArt.Coin);
        if (tag is not null)
            UiKit.Picture(UiKit.At("Arrow", rt.transform, new Vector2(1, 0.5f), new Vector2(-8, -3), new Vector2(24, 24)), Arrow);
        return rt.gameObject.AddComponent<Button>(b => b.targetGraphic = face);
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

/// <summary>The next step's price beside a bought card's level, shown while the card has a next step and its upgrade button is not out.</summary>
public sealed class NextStepTag : Behaviour
{
    public ItemWeapon card = null!;
    public Text price = null!;
    private Graphic[] _graphics = Array.Empty<Graphic>();

    protected override void Awake() => _graphics = GetComponentsInChildren<Graphic>(true);

    protected override void LateUpdate()
    {
        var w = card.weapon;
        bool next = w.currUpgradeIndex + 1 < w.upgrades.Count;
        bool show = next && card.WasBought() && (card.upradeButton is null || !card.upradeButton.gameObject.activeSelf);
        if (show)
        {
            string want = w.upgrades[w.currUpgradeIndex + 1].price.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (price.text != want) price.text = want;
        }
        for (int i = 0; i < _graphics.Length; i++) _graphics[i].enabled = show;
    }
}
