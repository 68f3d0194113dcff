namespace Pellmark;

/// <summary>
/// The garage: the machine picture with its six mounts and their drop targets, the capacity and
/// its upgrade, the info panel, the card list, the coins, the level, the sound switch, the hidden
/// debug control, the two pointing hands and the start button. Laid out on the 640x960 design area;
/// the card list and the backdrop run the width of a wide window.
/// </summary>
internal static class GarageScreen
{
    /// <summary>Mount distance from the machine's centre, design units.</summary>
    public const float MountRadius = 118f;

    /// <summary>Where mount <paramref name="i"/> sits around the garage machine, from its centre (y down): 0 on top, then clockwise.</summary>
    public static Vector2 MountOffset(int i)
    {
        float a = (-90f + 60f * i) * Mathf.Deg2Rad;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * MountRadius;
    }

    /// <summary>A wide window has wall to spare beside the machine: the garage's sign and a board of controls.</summary>
    private static void WallSigns(RectTransform screen)
    {
        var sign = UiKit.At("Sign", screen.transform, new Vector2(0.17f, 0), new Vector2(0, 110), new Vector2(300, 150));
        var face = UiKit.Plate(sign, Palette.Machine, Palette.MachineDark, 24f, 10f);
        UiKit.Headline(UiKit.At("Title", face.transform, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(280, 64)), "ROLLMERE", 50, Color.white, TextAnchor.MiddleCenter, 4f);
        UiKit.Label(UiKit.At("Sub", face.transform, new Vector2(0.5f, 0), new Vector2(0, 88), new Vector2(280, 36)), "MACHINE GARAGE", 24, Palette.Ink);
        for (int i = 0; i < 2; i++)
            UiKit.Picture(UiKit.At("Bolt " + i, face.transform, new Vector2(i, 0), new Vector2(i == 0 ? 16 : -16, 16), new Vector2(18, 18)), WeaponArt.Machine);
        sign.gameObject.AddComponent<ShownWhenWide>();

        var board = UiKit.At("Board", screen.transform, new Vector2(0.83f, 0), new Vector2(0, 86), new Vector2(330, 244));
        var boardFace = UiKit.Plate(board, Palette.Paper, Palette.Steel, 22f, 10f);
        UiKit.Label(UiKit.At("Heading", boardFace.transform, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(300, 34)), "HOW TO ROLL", 26, Palette.BlueDark);
        UiKit.Label(UiKit.Rect("Lines", boardFace.transform, Vector2.Zero, Vector2.One, new Vector2(0, 24), new Vector2(-36, -60)),
            "Drag a card up onto a mount\nTap a mount to take it off\nKeys: arrows or Tab choose,\n  Enter fits, Delete removes,\n  B buys, U upgrades, G goes\nHold mouse or Space to drive\nEsc pauses, F11 full screen", 18, Palette.Ink, TextAnchor.MiddleLeft);
        board.gameObject.AddComponent<ShownWhenWide>();
    }

    public static GameObject Build(Transform canvas, SceneRefs refs, GameData data)
    {
        var screen = UiKit.Fill("Garage", canvas);
        UiKit.Panel(screen, Palette.Garage, 0f, 0f);
        // Stripes on the back wall and a floor band give the room some depth.
        for (int i = 0; i < 4; i++)
        {
            var stripe = UiKit.Rect("Stripe", screen.transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 110 + i * 90), new Vector2(0, 36));
            UiKit.Panel(stripe, Palette.PanelLight.WithAlpha(0.3f), 0f, 0f);
        }
        var floor = UiKit.Rect("Floor", screen.transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 330), new Vector2(0.5f, 1));
        UiKit.Panel(floor, Palette.GarageFloor, 0f, 0f);

        var design = UiKit.At("Design", screen.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 960));
        WallSigns(screen);
        var analytics = TopBar(screen, design, refs);
        var machineRt = MachinePicture(design, refs, data);
        CapacityRow(design, refs);
        InfoPanel(design, refs);
        SavesOffNotice.AddTo(design.transform);
        var cards = CardList(screen, refs, data);

        // The marker that an upgrade is affordable sits on the card list's corner.
        var levelUp = UiKit.At("LevelUp", cards, new Vector2(1, 0), new Vector2(-10, -22), new Vector2(150, 40));
        UiKit.Panel(levelUp, Palette.Go, 20f, 4f);
        UiKit.Headline(levelUp, "UPGRADE!", 22, Color.white, TextAnchor.MiddleCenter, 2f);
        refs.levelUp = levelUp.gameObject;

        UiKit.Button("Editor", screen.transform, new Vector2(0, 0), new Vector2(20, 86), new Vector2(150, 52), Palette.Blue, Palette.BlueDark, "EDITOR", 24, EditorScene.OpenList);

        refs.buttonGo = UiKit.Button("Go", design.transform, new Vector2(0.5f, 0), new Vector2(0, 880), new Vector2(300, 70), Palette.Go, Palette.GoDark, "GO!", 42, () => GameController.instance?.Restart()).gameObject;

        var hint = Hands(screen, design, machineRt, refs);
        var keys = screen.gameObject.AddComponent<GarageKeys>(k => k.cards = refs.cards);
        keys.goRing = FocusRing(refs.buttonGo.GetComponent<RectTransform>()!);
        keys.hint = hint;
        AnalyticsButton.BuildNote(screen, analytics.gameObject);
        refs.rewardCard = RewardCard.Build(canvas);
        refs.mainMenuScreen = screen.gameObject;
        return screen.gameObject;
    }

    /// <summary>The keyboard's ring around a button, hidden until the keys choose it.</summary>
    private static GameObject FocusRing(RectTransform button)
    {
        var ring = UiKit.Rect(FocusNavigator.FocusName, button.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(18, 18));
        ring.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.RoundedRectangle;
            im.cornerRadius = button.sizeDelta.Y * 0.3f + 9f;
            im.color = Color.clear;
            im.outlineWidth = 5f;
            im.outlineColor = Palette.Gold;
            im.raycastTarget = false;
        });
        ring.gameObject.SetActive(false);
        return ring.gameObject;
    }

    private static Button TopBar(RectTransform screen, RectTransform design, SceneRefs refs)
    {
        var coinsPill = UiKit.At("Coins", screen.transform, new Vector2(0, 0), new Vector2(20, 16), new Vector2(190, 58));
        UiKit.Panel(coinsPill, Palette.Panel, 29f, 4f);
        UiKit.Picture(UiKit.At("Coin", coinsPill.transform, new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(52, 52)), WeaponArt.Coin);
        refs.totalCoinsLabel = UiKit.Headline(UiKit.Rect("Total", coinsPill.transform, Vector2.Zero, Vector2.One, new Vector2(28, 0), new Vector2(-66, 0)), "0", 32, Palette.Gold);

        var levelPill = UiKit.At("Level", design.transform, new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(170, 58));
        UiKit.Panel(levelPill, Palette.Blue, 29f, 4f);
        UiKit.Label(UiKit.Rect("Caption", levelPill.transform, Vector2.Zero, Vector2.One, new Vector2(-30, 0), Vector2.Zero), "LEVEL", 22, Color.white);
        refs.levelNumberLabel = UiKit.Headline(UiKit.Rect("Number", levelPill.transform, Vector2.Zero, Vector2.One, new Vector2(48, 0), new Vector2(-76, 0)), "1", 34, Color.white, TextAnchor.MiddleCenter, 3f);
        var levelLabel = refs.levelNumberLabel;
        levelPill.gameObject.AddComponent<StoredLevelLabel>(l => l.label = levelLabel);

        var sound = UiKit.At("ButtonSound", screen.transform, new Vector2(1, 0), new Vector2(-20, 16), new Vector2(58, 58));
        SoundManager.soundButton = sound.gameObject;
        var soundFace = UiKit.Panel(sound, Palette.Purple, 29f, 4f, raycast: true);
        // The sound manager swaps the picture of the "ButtonSound" object itself; the face stays under it.
        refs.soundButton = sound.gameObject.AddComponent<Button>(b => b.targetGraphic = soundFace);
        refs.soundFace = soundFace;
        return AnalyticsButton.BuildBeside(sound);
    }

    private static RectTransform MachinePicture(RectTransform design, SceneRefs refs, GameData data)
    {
        var machineRt = UiKit.At("Machine", design.transform, new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(320, 320));
        var glow = UiKit.At("Glow", machineRt.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(330, 330));
        glow.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.Circle;
            im.color = Palette.PanelLight.WithAlpha(0.55f);
            im.raycastTarget = false;
        });
        // The hidden debug control: press and hold the garage machine itself.
        var body = UiKit.At("Body", machineRt.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        UiKit.Picture(body, WeaponArt.Machine, raycast: true);
        refs.secret = body.gameObject.AddComponent<SecretControl>();

        // While a weapon is carried every mount shows a ring: these are the places it can go.
        var gridRt = UiKit.At("Grid", machineRt.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 320));
        refs.grid = gridRt.gameObject;
        for (int i = 0; i < 6; i++)
        {
            var ring = UiKit.At("Hint " + i, gridRt.transform, new Vector2(0.5f, 0.5f), MountOffset(i), new Vector2(98, 98));
            ring.gameObject.AddComponent<Image>(im =>
            {
                im.shape = ImageShape.Circle;
                im.color = Color.white.WithAlpha(0.12f);
                im.outlineWidth = 3f;
                im.outlineColor = Palette.Go;
                im.raycastTarget = false;
            });
        }
        gridRt.gameObject.SetActive(false);

        refs.slotRects = new RectTransform[6];
        for (int i = 0; i < 6; i++) refs.slotRects[i] = Mount(machineRt, i, data);
        return machineRt;
    }

    /// <summary>One mount of the garage machine: its empty look, one picture per weapon, and the drop target over them.</summary>
    private static RectTransform Mount(RectTransform machineRt, int i, GameData data)
    {
        var mount = UiKit.At("Mount " + i, machineRt.transform, new Vector2(0.5f, 0.5f), MountOffset(i), new Vector2(84, 84));
        var objects = new List<WeaponSlot.WeaponObject>();

        var empty = UiKit.Fill("Empty", mount.transform);
        empty.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.Circle;
            im.color = Palette.Panel.WithAlpha(0.85f);
            im.outlineWidth = 4f;
            im.outlineColor = Palette.Steel;
            im.raycastTarget = false;
        });
        UiKit.Headline(UiKit.Fill("Plus", empty.transform), "+", 44, Palette.Steel, TextAnchor.MiddleCenter, 2f);
        objects.Add(new WeaponSlot.WeaponObject { itemIndexes = new() { -1 }, gameObj = empty.gameObject });

        foreach (var weapon in data.Weapons)
        {
            int w = weapon.index;
            var fitted = UiKit.Fill("Weapon " + WeaponCard.PartName(w), mount.transform);
            fitted.gameObject.AddComponent<Image>(im =>
            {
                im.shape = ImageShape.Circle;
                im.color = Palette.Weapons[Math.Clamp(w, 0, 5)];
                im.outlineWidth = 4f;
                im.outlineColor = Palette.Ink;
                im.raycastTarget = false;
            });
            var pic = UiKit.Rect("Picture", fitted.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-14, -14));
            UiKit.Picture(pic, (IUISprite?)weapon.sprite ?? WeaponArt.Icon(w));
            fitted.gameObject.SetActive(false);
            objects.Add(new WeaponSlot.WeaponObject { itemIndexes = new() { w }, gameObj = fitted.gameObject });
        }
        int index = i;
        mount.gameObject.AddComponent<WeaponSlot>(s =>
        {
            s.index = index;
            s.weaponsObjects = objects;
        });

        // The lit ring under a carried weapon, or under the keyboard's choice.
        var lit = UiKit.At("Lit", mount.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(104, 104));
        var litImage = lit.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.Circle;
            im.color = Color.white.WithAlpha(0.18f);
            im.outlineWidth = 6f;
            im.outlineColor = Palette.Go;
            im.raycastTarget = false;
        });
        lit.gameObject.SetActive(false);

        // The drop target itself is invisible; it only catches the pointer.
        var slot = UiKit.At("Slot " + i, mount.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        slot.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.Circle;
            im.color = Color.white.WithAlpha(0f);
        });
        slot.gameObject.AddComponent<ItemSlot>(s => s.index = index);
        slot.gameObject.AddComponent<SlotLight>(l => l.ring = litImage);
        return slot;
    }

    private static void CapacityRow(RectTransform design, SceneRefs refs)
    {
        // Under the machine's lower left: how many mounts are in use of how many the machine has.
        var capRt = UiKit.At("Capacity", design.transform, new Vector2(0, 0), new Vector2(20, 352), new Vector2(150, 70));
        UiKit.Panel(capRt, Palette.Panel, 22f, 4f);
        UiKit.Label(UiKit.At("Caption", capRt.transform, new Vector2(0.5f, 0), new Vector2(0, 3), new Vector2(140, 26)), "MOUNTS", 18, Palette.Steel);
        refs.machineCapacity = UiKit.Headline(UiKit.At("Count", capRt.transform, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(140, 38)), "0/1", 30, Color.white, TextAnchor.MiddleCenter, 3f);
        refs.machineAlertAnimator = capRt.gameObject.AddComponent<Animator>(a =>
        {
            a.AddState("Idle", 0.1f, loop: true);
            a.AddState("Alert", 0.6f).CustomColor("", (go, c) => go.GetComponent<Image>()!.color = c,
                (0f, Palette.Red), (0.3f, Palette.Red), (0.6f, Palette.Panel)).Then("Idle");
            a.AddTrigger("alert", "Alert");
            a.defaultState = "Idle";
        });

        // Under the machine's lower right: one more mount, for coins.
        var up = UiKit.Button("Upgrade machine", design.transform, new Vector2(1, 0), new Vector2(-20, 352), new Vector2(160, 70), Palette.Gold, Palette.GoldDark, "+1 MOUNT", 22, () => GameController.instance?.UpgradeMachineAction());
        // The caption on the top half, the price on the bottom one: neither runs into the other at any text size.
        var caption = up.transform.Find("Caption")!.GetComponent<RectTransform>()!;
        caption.anchorMin = new Vector2(0, 0);
        caption.anchorMax = new Vector2(1, 0);
        caption.pivot = new Vector2(0.5f, 0);
        caption.anchoredPosition = new Vector2(0, 2);
        caption.sizeDelta = new Vector2(-16, 30);
        var price = UiKit.At("Price", up.transform, new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(110, 26));
        UiKit.Panel(price, Palette.Ink.WithAlpha(0.3f), 14f, 0f);
        UiKit.Picture(UiKit.At("Coin", price.transform, new Vector2(0, 0.5f), new Vector2(2, 0), new Vector2(24, 24)), WeaponArt.Coin);
        refs.coinsMachineUpgradeText = UiKit.Label(UiKit.Rect("Text", price.transform, Vector2.Zero, Vector2.One, new Vector2(12, 0), new Vector2(-28, 0)), "0", 20, Color.white);
        refs.upgradeMachineButton = up;
    }

    private static void InfoPanel(RectTransform design, SceneRefs refs)
    {
        // Tall enough that the longest weapon's text fits as authored, so a larger text size grows it only as far as the panel holds.
        var info = UiKit.At("Info", design.transform, new Vector2(0.5f, 0), new Vector2(0, 428), new Vector2(604, 236));
        UiKit.Panel(info, Palette.Paper, 20f, 4f);
        refs.weaponInfoLabel = UiKit.Label(UiKit.Rect("Text", info.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-32, -10)),
            "Pick a card to read about its weapon; drag it up onto a mount to fit it.", 28, Palette.Ink, TextAnchor.MiddleLeft);
        refs.weaponInfoLabel.lineSpacing = 0.8f;
    }

    private static Transform CardList(RectTransform screen, SceneRefs refs, GameData data)
    {
        // The list runs the width of the window, so a wide window shows every card.
        var listRt = UiKit.Rect("Cards", screen.transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 290), new Vector2(-24, 206));
        UiKit.Panel(listRt, Palette.Panel, 22f, 4f);
        var viewport = UiKit.Rect("Viewport", listRt.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-14, -10));
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = UiKit.Rect("Content", viewport.transform, new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(100, 0), new Vector2(0, 0.5f));
        content.gameObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.spacing = 12;
            h.paddingLeft = 6;
            h.paddingRight = 6;
        });
        listRt.gameObject.AddComponent<ScrollRect>(s =>
        {
            s.content = content;
            s.viewport = viewport;
        });
        content.gameObject.AddComponent<CentreWhenNarrow>(c => c.viewport = viewport);
        refs.cards = new ItemWeapon[data.Weapons.Count];
        for (int i = 0; i < data.Weapons.Count; i++) refs.cards[i] = WeaponCard.Build(content, data.Weapons[i]);
        return listRt.transform;
    }

    private static GarageHint Hands(RectTransform screen, RectTransform design, RectTransform machineRt, SceneRefs refs)
    {
        // The first-run hand slides from the spikes card to the free mount next to the fitted one.
        refs.tutorialStartPos = UiKit.At("Hand Start", design.transform, new Vector2(0.5f, 0), new Vector2(-210, 740), new Vector2(10, 10));
        refs.tutorialEndPos = UiKit.At("Hand End", machineRt.transform, new Vector2(0.5f, 0.5f), MountOffset(1) + new Vector2(35, 55), new Vector2(10, 10));
        var palm = UiKit.At("Tutorial Hand", screen.transform, new Vector2(0, 0), Vector2.Zero, new Vector2(96, 96));
        UiKit.Picture(palm, WeaponArt.Hand);
        refs.tutorialPalm = palm.gameObject;
        // While the hand shows, the place of the start button tells what to do.
        var tip = UiKit.At("Tutorial Tip", design.transform, new Vector2(0.5f, 0), new Vector2(0, 880), new Vector2(560, 70));
        UiKit.Panel(tip, Palette.Panel, 35f, 4f);
        var tipText = UiKit.Headline(UiKit.Rect("Line", tip.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-32, -8)), "Drag the spikes card onto a free mount", 26, Color.white, TextAnchor.MiddleCenter, 3f);
        var hint = tip.gameObject.AddComponent<GarageHint>(h => h.label = tipText);
        tip.gameObject.AddComponent<ShownWhileOff>(s =>
        {
            s.other = palm.gameObject;
            s.whileOn = true;
        });

        // The laser's hand: its fingertip is the point that slides to the mount.
        var laserHand = RectTransform.Create("Laser Hand", screen.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(84, 84), new Vector2(0.45f, 0.1f));
        UiKit.Picture(laserHand, WeaponArt.Hand);
        laserHand.gameObject.AddComponent<TutorialPalmLazer>();
        laserHand.gameObject.SetActive(false);
        screen.gameObject.AddComponent<LaserHandShow>(s =>
        {
            s.hand = laserHand.gameObject;
            s.cards = refs.cards;
        });
        return hint;
    }
}

/// <summary>The garage's level header: the level Go plays next, the stored one, even right after a win in the same scene.</summary>
public sealed class StoredLevelLabel : Behaviour
{
    public Text label = null!;

    protected override void LateUpdate()
    {
        var gc = GameController.instance;
        if (gc is null || gc.gameState != GameController.State.MainMenu) return;
        string want = SettingsStore.GetInt(GameController.LEVEL_NUMBER_KEY, 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (label.text != want) label.text = want;
    }
}

/// <summary>The garage's hint line: a short word on why a key did nothing, shown for a few seconds over its usual text.</summary>
public sealed class GarageHint : Behaviour
{
    public const float ShowFor = 3f;
    public Text label = null!;
    private string? _usual;
    private Color _usualColor;
    private float _until = -1f;

    /// <summary>What the line says now.</summary>
    public string text => label.text;

    public void Say(string words)
    {
        if (_usual is null)
        {
            _usual = label.text;
            _usualColor = label.color;
        }
        label.text = words;
        label.color = Palette.Gold;
        _until = Time.time + ShowFor;
    }

    protected override void Update()
    {
        if (_usual is null || Time.time < _until) return;
        label.text = _usual;
        label.color = _usualColor;
        _usual = null;
    }
}

/// <summary>Shows its pictures only while the canvas is wider than <see cref="minWidth"/> (the wall beside the machine is free).</summary>
public sealed class ShownWhenWide : Behaviour
{
    public float minWidth = 1100f;
    private Graphic[] _graphics = Array.Empty<Graphic>();

    protected override void Awake() => _graphics = GetComponentsInChildren<Graphic>(true);

    protected override void LateUpdate()
    {
        var canvas = RectTransform.Of(gameObject).canvas;
        bool show = canvas is not null && canvas.size.X >= minWidth;
        for (int i = 0; i < _graphics.Length; i++) _graphics[i].enabled = show;
    }
}

/// <summary>Centres a scrolling list's content while it is narrower than its viewport (a wide window shows every card).</summary>
public sealed class CentreWhenNarrow : Behaviour
{
    public RectTransform viewport = null!;

    protected override void LateUpdate()
    {
        var content = RectTransform.Of(gameObject);
        float spare = viewport.canvasRect.width - content.canvasRect.width;
        if (spare > 0) content.anchoredPosition = new Vector2(spare * 0.5f, content.anchoredPosition.Y);
    }
}

/// <summary>The hidden debug control: reports press and release to the game controller.</summary>
public sealed class SecretControl : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData eventData) => GameController.instance?.WasSecretPressed(true);

    public void OnPointerUp(PointerEventData eventData) => GameController.instance?.WasSecretPressed(false);
}
