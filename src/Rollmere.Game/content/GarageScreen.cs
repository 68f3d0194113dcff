/*
 * Builds the garage's tree of widgets in one pass and hands the ones that change later to
 * SceneRefs, so the static class itself keeps no state. Build goes from the room at the back
 * through top bar, machine, upgrade row, info panel and card list to the tutorial hand.
 * MountOffset places the hints, the slots and the hand's end point, which keeps them on the same
 * circle. The behaviours below it are attached during Build and then work alone: two adjust the
 * layout in LateUpdate to the window's width, one passes pointer presses on the machine to
 * GameController.
 */
namespace Pellmark;

/// <summary>
/// The garage: the machine with its six mounts, the card list, the info panel, the capacity and its
/// upgrade, the coins, the level, the sound switch, the first-run hand and the start button.
/// </summary>
internal static class GarageScreen
{
    /// <summary>Where the mounts sit around the garage machine, in design units from its centre (y down).</summary>
    public static Vector2 MountOffset(int i)
    {
        // Mount 0 is at the top and the rest follow clockwise in steps of 60 degrees, since y
        // grows downwards. Index 0 gives -90 degrees and (0, -150); index 1 gives -30 degrees and
        // about (130, -75), the upper right; index 3 gives 90 degrees and (0, 150).
        float a = (-90f + 60f * i) * Mathf.Deg2Rad;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * 150f;
    }

    /// <summary>A wide window has wall to spare beside the machine: the garage's sign and a board of controls.</summary>
    private static void WallSigns(RectTransform screen)
    {
        var sign = UiKit.At("Sign", screen.transform, new Vector2(0.17f, 0), new Vector2(0, 110), new Vector2(300, 150));
        var face = UiKit.Plate(sign, Palette.Machine, Palette.MachineDark, 24f, 10f);
        UiKit.Headline(UiKit.At("Title", face.transform, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(280, 64)), "ROLLMERE", 50, Color.white, TextAnchor.MiddleCenter, 4f);
        UiKit.Label(UiKit.At("Sub", face.transform, new Vector2(0.5f, 0), new Vector2(0, 88), new Vector2(280, 36)), "MACHINE GARAGE", 24, Palette.Ink);
        // The index doubles as the horizontal anchor: 0 is the left edge with an inset of +16, 1
        // the right edge with -16, so the two bolts mirror each other.
        for (int i = 0; i < 2; i++)
            UiKit.Picture(UiKit.At("Bolt " + i, face.transform, new Vector2(i, 0), new Vector2(i == 0 ? 16 : -16, 16), new Vector2(18, 18)), WeaponArt.Machine);
        // Added after the sign's children because ShownWhenWide collects its graphics once, in
        // Awake; a picture added to the sign after that would stay visible in a narrow window.
        sign.gameObject.AddComponent<ShownWhenWide>();

        var board = UiKit.At("Board", screen.transform, new Vector2(0.83f, 0), new Vector2(0, 100), new Vector2(320, 200));
        var boardFace = UiKit.Plate(board, Palette.Paper, Palette.Steel, 22f, 10f);
        UiKit.Label(UiKit.At("Heading", boardFace.transform, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(300, 34)), "HOW TO ROLL", 26, Palette.BlueDark);
        // Stretched over the board's face, then made 36 narrower and 60 shorter and moved 24 down,
        // which keeps the lines clear of the heading.
        UiKit.Label(UiKit.Rect("Lines", boardFace.transform, Vector2.Zero, Vector2.One, new Vector2(0, 24), new Vector2(-36, -60)),
            "Hold the mouse button or Space to drive\nEsc pauses a run\nF11 full screen", 21, Palette.Ink, TextAnchor.MiddleLeft);
        board.gameObject.AddComponent<ShownWhenWide>();
    }

    public static GameObject Build(Transform canvas, SceneRefs refs, GameData data)
    {
        // Parent for all that belongs to the garage, so switching this one object on or off takes
        // the whole screen with it.
        var screen = UiKit.Fill("Garage", canvas);
        UiKit.Panel(screen, Palette.Garage, 0f, 0f);
        // Stripes on the back wall and a floor band give the room some depth.
        for (int i = 0; i < 5; i++)
        {
            var stripe = UiKit.Rect("Stripe", screen.transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 330 + i * 150), new Vector2(0, 60));
            UiKit.Panel(stripe, Palette.PanelLight.WithAlpha(0.35f), 0f, 0f);
        }
        var floor = UiKit.Rect("Floor", screen.transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 330), new Vector2(0.5f, 0));
        UiKit.Panel(floor, Palette.GarageFloor, 0f, 0f);

        // A 640 by 960 column in the middle of the window. What hangs on it keeps its place
        // relative to the machine at any window width; what hangs on the screen instead, such as
        // the coins and the sound switch, follows the window's edges.
        var design = UiKit.At("Design", screen.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 960));
        WallSigns(screen);

        // Top bar: coins on the left, the level in the middle, sound on the right.
        var coinsPill = UiKit.At("Coins", screen.transform, new Vector2(0, 0), new Vector2(24, 20), new Vector2(200, 64));
        UiKit.Panel(coinsPill, Palette.Panel, 32f, 4f);
        UiKit.Picture(UiKit.At("Coin", coinsPill.transform, new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(58, 58)), WeaponArt.Coin);
        // The text area is 70 narrower than the pill, 130 of 200, and is moved 30 to the right to
        // leave room for the coin. The "0" only stands until the real total is written through
        // refs.
        refs.totalCoinsLabel = UiKit.Headline(UiKit.Rect("Total", coinsPill.transform, Vector2.Zero, Vector2.One, new Vector2(30, 0), new Vector2(-70, 0)), "0", 34, Palette.Gold);

        var levelPill = UiKit.At("Level", design.transform, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(180, 64));
        UiKit.Panel(levelPill, Palette.Blue, 32f, 4f);
        UiKit.Label(UiKit.Rect("Caption", levelPill.transform, Vector2.Zero, Vector2.One, new Vector2(-32, 0), Vector2.Zero), "LEVEL", 24, Color.white);
        refs.levelNumberLabel = UiKit.Headline(UiKit.Rect("Number", levelPill.transform, Vector2.Zero, Vector2.One, new Vector2(52, 0), new Vector2(-80, 0)), "1", 36, Color.white, TextAnchor.MiddleCenter, 3f);

        // The object's name is part of the contract: when SoundManager.soundButton is not set,
        // SoundManager looks for an active object called "ButtonSound" and sets the sprite on its
        // Image. Renaming it would leave the picture unchanged in that case.
        var sound = UiKit.At("ButtonSound", screen.transform, new Vector2(1, 0), new Vector2(-24, 20), new Vector2(64, 64));
        var soundFace = UiKit.Panel(sound, Palette.Purple, 32f, 4f, raycast: true);
        var soundIcon = UiKit.Rect("Icon", sound.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-18, -18));
        // The sound manager swaps the picture of the "ButtonSound" object itself; the face stays under it.
        var soundButton = sound.gameObject.AddComponent<Button>(b => b.targetGraphic = soundFace);
        // No click action is attached here; the button is only handed out through refs.
        refs.soundButton = soundButton;
        refs.soundFace = soundFace;
        AnalyticsButton.BuildBeside(sound);
        _ = soundIcon;

        // The machine and its six mounts.
        var machineRt = UiKit.At("Machine", design.transform, new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(240, 240));
        // Larger than the machine and made before its body, so that it shows as a halo around it.
        // Like the hint rings, it is no raycast target and leaves the pointer to the controls.
        var glow = UiKit.At("Glow", machineRt.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        glow.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.Circle;
            im.color = Palette.PanelLight.WithAlpha(0.6f);
            im.raycastTarget = false;
        });
        // The hidden debug control: press and hold the garage machine itself.
        var body = UiKit.At("Body", machineRt.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 240));
        // The raycast flag is needed for SecretControl on the same object: without a graphic that
        // takes the pointer it would get no press or release.
        UiKit.Picture(body, WeaponArt.Machine, raycast: true);
        refs.secret = body.gameObject.AddComponent<SecretControl>();

        var gridRt = UiKit.At("Grid", machineRt.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 240));
        refs.grid = gridRt.gameObject;
        // The array's length and both loops below must agree on six, and MountOffset's 60-degree
        // step divides the circle for that same number.
        refs.slotRects = new RectTransform[6];
        for (int i = 0; i < 6; i++)
        {
            var off = MountOffset(i);
            // At 104 across, a hint stands out 9 units all round the slot of 86 that is placed at
            // the same offset, so it reads as a coloured rim.
            var ring = UiKit.At("Hint " + i, gridRt.transform, new Vector2(0.5f, 0.5f), off, new Vector2(104, 104));
            ring.gameObject.AddComponent<Image>(im =>
            {
                im.shape = ImageShape.Circle;
                im.color = Palette.Go.WithAlpha(0.35f);
                im.raycastTarget = false;
            });
        }
        // The hints start hidden; refs.grid is the handle for showing all six at once.
        gridRt.gameObject.SetActive(false);

        for (int i = 0; i < 6; i++)
        {
            var off = MountOffset(i);
            var slot = UiKit.At("Slot " + i, machineRt.transform, new Vector2(0.5f, 0.5f), off, new Vector2(86, 86));
            slot.gameObject.AddComponent<Image>(im =>
            {
                im.shape = ImageShape.Circle;
                im.color = Palette.Paper;
                im.outlineWidth = 4f;
                im.outlineColor = Palette.Ink;
            });
            var plus = UiKit.Label(UiKit.Fill("Plus", slot.transform), "+", 44, Palette.Steel);
            _ = plus;
            var icon = UiKit.Rect("Icon", slot.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-18, -18));
            var iconImg = icon.gameObject.AddComponent<Image>(im => im.raycastTarget = false);
            // A for loop has one variable shared by all its lambdas. The copy gives each slot its
            // own number, whenever the callback runs.
            int index = i;
            slot.gameObject.AddComponent<ItemSlot>(s =>
            {
                s.index = index;
                s.icon = iconImg;
            });
            // The position in slotRects equals the slot's own index and its MountOffset number, so
            // one index serves for all three.
            refs.slotRects[i] = slot;
        }

        // Capacity and its upgrade.
        var capRt = UiKit.At("Capacity", design.transform, new Vector2(0.5f, 0), new Vector2(-130, 490), new Vector2(200, 60));
        UiKit.Panel(capRt, Palette.Panel, 30f, 4f);
        UiKit.Label(UiKit.Rect("Caption", capRt.transform, Vector2.Zero, Vector2.One, new Vector2(-40, 0), new Vector2(-80, 0)), "MOUNTS", 22, Palette.Steel);
        refs.machineCapacity = UiKit.Headline(UiKit.Rect("Count", capRt.transform, Vector2.Zero, Vector2.One, new Vector2(56, 0), new Vector2(-110, 0)), "0/1", 32, Color.white, TextAnchor.MiddleCenter, 3f);
        // Flashes the capacity pill on the "alert" trigger. Alert holds red until 0.3, is back at
        // the panel colour by 0.6 and then goes to Idle. Idle sets no colour, so the last key must
        // match the colour the pill was painted with above, or the pill would stay tinted.
        refs.machineAlertAnimator = capRt.gameObject.AddComponent<Animator>(a =>
        {
            var face = capRt.GetComponent<Image>()!;
            a.AddState("Idle", 0.1f, loop: true);
            a.AddState("Alert", 0.6f).CustomColor("", (go, c) => go.GetComponent<Image>()!.color = c,
                (0f, Palette.Red), (0.3f, Palette.Red), (0.6f, Palette.Panel)).Then("Idle");
            a.AddTrigger("alert", "Alert");
            a.defaultState = "Idle";
            _ = face;
        });

        // The controller is looked up at the click, not while building, so the screen can be built
        // before one exists; a click without a controller does nothing.
        refs.upgradeMachineButton = UiKit.Button("Upgrade machine", design.transform, new Vector2(0.5f, 0), new Vector2(110, 490), new Vector2(250, 60), Palette.Gold, Palette.GoldDark, "+1 MOUNT", 24, () => GameController.instance?.UpgradeMachineAction());
        var price = UiKit.At("Price", refs.upgradeMachineButton.transform, new Vector2(1, 0.5f), new Vector2(-14, -3), new Vector2(70, 36));
        UiKit.Panel(price, Palette.Ink.WithAlpha(0.35f), 18f, 0f);
        refs.coinsMachineUpgradeText = UiKit.Label(price, "0", 22, Color.white);
        // Depends on UiKit.Button naming its text child "Caption"; if that name changed, this line
        // would fail while the garage is built. The text moves 40 to the left to make room for the
        // price pill on the right.
        var caption = refs.upgradeMachineButton.transform.Find("Caption")!.GetComponent<RectTransform>()!;
        caption.anchoredPosition = new Vector2(-40, -3);

        // The weapon info panel.
        var info = UiKit.At("Info", design.transform, new Vector2(0.5f, 0), new Vector2(0, 564), new Vector2(600, 88));
        UiKit.Panel(info, Palette.Paper, 20f, 4f);
        refs.weaponInfoLabel = UiKit.Label(UiKit.Rect("Text", info.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-32, -16)),
            "Pick a card to read about its weapon; drag it up onto a mount to fit it.", 24, Palette.Ink, TextAnchor.MiddleLeft);
        refs.weaponInfoLabel.lineSpacing = 0.95f;

        // The card list.
        // The card list runs the width of the window, so a wide window shows every card.
        var listRt = UiKit.Rect("Cards", screen.transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 274), new Vector2(-40, 190));
        UiKit.Panel(listRt, Palette.Panel, 22f, 4f);
        var viewport = UiKit.Rect("Viewport", listRt.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-16, -12));
        viewport.gameObject.AddComponent<RectMask2D>();
        // Anchored and pivoted at the viewport's left edge, so its x position is the gap on the
        // left. CentreWhenNarrow relies on this.
        var content = UiKit.Rect("Content", viewport.transform, new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(100, 0), new Vector2(0, 0.5f));
        content.gameObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.spacing = 12;
            h.paddingLeft = 4;
            h.paddingRight = 4;
        });
        listRt.gameObject.AddComponent<ScrollRect>(s =>
        {
            s.content = content;
            s.viewport = viewport;
        });
        content.gameObject.AddComponent<CentreWhenNarrow>(c => c.viewport = viewport);
        // Cards are kept in the order of data.Weapons, so an index into one list is valid for the
        // other.
        refs.cards = new ItemWeapon[data.Weapons.Count];
        for (int i = 0; i < data.Weapons.Count; i++) refs.cards[i] = WeaponCard.Build(content, screen, data.Weapons[i]);

        // The marker that an upgrade is affordable sits on the card list's corner.
        var levelUp = UiKit.At("LevelUp", listRt.transform, new Vector2(1, 0), new Vector2(8, -18), new Vector2(150, 40));
        UiKit.Panel(levelUp, Palette.Go, 20f, 4f);
        UiKit.Label(levelUp, "UPGRADE!", 22, Color.white);
        refs.levelUp = levelUp.gameObject;

        refs.buttonGo = UiKit.Button("Go", design.transform, new Vector2(0.5f, 0), new Vector2(0, 868), new Vector2(300, 76), Palette.Go, Palette.GoDark, "GO!", 44, () => GameController.instance?.Restart()).gameObject;

        // The first-run hand slides from the spikes card to the free mount next to the fitted one.
        refs.tutorialStartPos = UiKit.At("Hand Start", design.transform, new Vector2(0.5f, 0), new Vector2(-225, 720), new Vector2(10, 10));
        // Start, end and hand have three different parents, so their anchored positions can't be
        // compared directly; moving the hand between them needs a common space. This end lies at
        // about (165, -20) from the machine's centre, a little below and to the right of mount 1.
        refs.tutorialEndPos = UiKit.At("Hand End", machineRt.transform, new Vector2(0.5f, 0.5f), MountOffset(1) + new Vector2(35, 55), new Vector2(10, 10));
        var palm = UiKit.At("Tutorial Hand", screen.transform, new Vector2(0, 0), Vector2.Zero, new Vector2(96, 96));
        UiKit.Picture(palm, WeaponArt.Hand);
        refs.tutorialPalm = palm.gameObject;
        // While the hand shows, the place of the start button tells what to do.
        var tip = UiKit.At("Tutorial Tip", design.transform, new Vector2(0.5f, 0), new Vector2(0, 868), new Vector2(560, 76));
        UiKit.Panel(tip, Palette.Panel, 38f, 4f);
        UiKit.Headline(tip, "Drag the spikes card onto a free mount", 26, Color.white, TextAnchor.MiddleCenter, 3f);
        tip.gameObject.AddComponent<ShownWhileOff>(s =>
        {
            s.other = palm.gameObject;
            s.whileOn = true;
        });
        refs.mainMenuScreen = screen.gameObject;
        return screen.gameObject;
    }
}

/// <summary>Shows its pictures only while the canvas is wider than <see cref="minWidth"/> (the wall beside the machine is free).</summary>
public sealed class ShownWhenWide : Behaviour
{
    /// <summary>
    /// In canvas units, and inclusive: a canvas exactly 1100 wide already shows the pictures.
    /// </summary>
    public float minWidth = 1100f;
    private Graphic[] _graphics = Array.Empty<Graphic>();

    /// <summary>
    /// The true argument includes children that are inactive at this moment. The list is not
    /// refreshed later.
    /// </summary>
    protected override void Awake() => _graphics = GetComponentsInChildren<Graphic>(true);

    protected override void LateUpdate()
    {
        var canvas = RectTransform.Of(gameObject).canvas;
        // An object without a canvas counts as narrow. Only the graphics are switched, since
        // deactivating the object would also stop this LateUpdate and nothing here could show it
        // again. Any enabled state set elsewhere on these graphics is overwritten each frame.
        bool show = canvas is not null && canvas.size.X >= minWidth;
        for (int i = 0; i < _graphics.Length; i++) _graphics[i].enabled = show;
    }
}

/// <summary>Centres a scrolling list's content while it is narrower than its viewport (a wide window shows every card).</summary>
public sealed class CentreWhenNarrow : Behaviour
{
    /// <summary>
    /// Must be assigned when the component is added, as LateUpdate uses it without a null check.
    /// </summary>
    public RectTransform viewport = null!;

    protected override void LateUpdate()
    {
        var content = RectTransform.Of(gameObject);
        float spare = viewport.canvasRect.width - content.canvasRect.width;
        // With a viewport of 1000 and content of 700, 300 is spare and x becomes 150, leaving 150
        // on both sides. When the content is as wide or wider, x is left alone so that scrolling
        // keeps its position.
        if (spare > 0) content.anchoredPosition = new Vector2(spare * 0.5f, content.anchoredPosition.Y);
    }
}

/// <summary>The hidden debug control: reports press and release to the game controller.</summary>
public sealed class SecretControl : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Only the two edges of a press are passed on; no time is measured here, so telling a hold
    /// from a tap is up to the controller.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData) => GameController.instance?.WasSecretPressed(true);

    public void OnPointerUp(PointerEventData eventData) => GameController.instance?.WasSecretPressed(false);
}
