namespace Pellmark;

/// <summary>The result screen: level complete or wrecked, the distance against the best, the coins earned, and the way on.</summary>
internal static class ResultScreen
{
    public static GameObject Build(Transform canvas, SceneRefs refs)
    {
        var screen = UiKit.Fill("Result", canvas);
        UiKit.Panel(screen, Palette.Ink.WithAlpha(0.55f), 0f, 0f, raycast: true);

        var card = UiKit.At("Card", screen.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(560, 640));
        UiKit.Plate(card, Palette.Paper, Palette.Steel, 36f, 12f);

        var ribbon = UiKit.At("Ribbon", card.transform, new Vector2(0.5f, 0), new Vector2(0, -34), new Vector2(420, 96));
        UiKit.Panel(ribbon, Palette.Blue, 30f, 5f);
        UiKit.Label(UiKit.Rect("Caption", ribbon.transform, Vector2.Zero, Vector2.One, new Vector2(-44, 0), Vector2.Zero), "LEVEL", 34, Color.white);
        refs.levelNumberLabelResultScreen = UiKit.Headline(UiKit.Rect("Number", ribbon.transform, Vector2.Zero, Vector2.One, new Vector2(76, 0), new Vector2(-130, 0)), "1", 52, Color.white);

        // Won: the complete banner with stars; lost: the wrecked line. The controller switches the first.
        var status = UiKit.At("Level Status", card.transform, new Vector2(0.5f, 0), new Vector2(0, 82), new Vector2(500, 150));
        UiKit.Headline(UiKit.At("Title", status.transform, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(500, 64)), "COMPLETE!", 54, Palette.Go, TextAnchor.MiddleCenter, 4f);
        for (int i = 0; i < 3; i++)
            UiKit.Picture(UiKit.At("Star " + i, status.transform, new Vector2(0.5f, 0), new Vector2((i - 1) * 96, i == 1 ? -4 : 10), i == 1 ? new Vector2(92, 92) : new Vector2(74, 74)), WeaponArt.Star);
        refs.levelStatus = status.gameObject;
        var lost = UiKit.At("Wrecked", card.transform, new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(500, 120));
        var skull = UiKit.Picture(UiKit.At("Skull", lost.transform, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(70, 70)), WeaponArt.Skull);
        var lostTitle = UiKit.Headline(UiKit.At("Title", lost.transform, new Vector2(0.5f, 0), new Vector2(0, 76), new Vector2(500, 60)), "WRECKED!", 50, Palette.Red, TextAnchor.MiddleCenter, 4f);
        lost.gameObject.AddComponent<LossTitle>(t =>
        {
            t.label = lostTitle;
            t.icon = skull;
        });
        lost.gameObject.AddComponent<ShownWhileOff>(s => s.other = status.gameObject);

        UiKit.Label(UiKit.At("Distance Caption", card.transform, new Vector2(0.5f, 0), new Vector2(-170, 258), new Vector2(120, 30)), "DISTANCE", 22, Palette.Ink, TextAnchor.MiddleLeft);
        refs.distanceResultSlider = UiKit.Bar("Distance", card.transform, new Vector2(0.5f, 0), new Vector2(0, 292), new Vector2(460, 34), Palette.Go, Palette.Steel);
        UiKit.Label(UiKit.At("Best Caption", card.transform, new Vector2(0.5f, 0), new Vector2(-170, 336), new Vector2(120, 30)), "BEST", 22, Palette.Ink, TextAnchor.MiddleLeft);
        refs.recordResultSlider = UiKit.Bar("Best", card.transform, new Vector2(0.5f, 0), new Vector2(0, 368), new Vector2(460, 22), Palette.Gold, Palette.Steel);

        var earned = UiKit.At("Earned", card.transform, new Vector2(0.5f, 0), new Vector2(0, 410), new Vector2(300, 74));
        UiKit.Panel(earned, Palette.Panel, 37f, 4f);
        UiKit.Picture(UiKit.At("Coin", earned.transform, new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(64, 64)), WeaponArt.Coin);
        refs.resultCoinsLabel = UiKit.Headline(UiKit.Rect("Amount", earned.transform, Vector2.Zero, Vector2.One, new Vector2(30, 0), new Vector2(-80, 0)), "0", 44, Palette.Gold);

        var restart = UiKit.Button("Restart", card.transform, new Vector2(0.5f, 0), new Vector2(0, 512), new Vector2(360, 84), Palette.Go, Palette.GoDark, "PLAY", 42, () => GameController.instance?.Restart());
        restart.gameObject.AddComponent<RestartCaption>(r =>
        {
            r.status = status.gameObject;
            r.label = restart.transform.Find("Caption")!.Find("Text")!.GetComponent<Text>()!;
        });
        UiKit.Button("Main menu", screen.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 386), new Vector2(240, 64), Palette.Purple, Palette.Panel, "GARAGE", 30, () => GameController.instance?.MainMenu(false));
        return screen.gameObject;
    }

    /// <summary>
    /// The result screen without a mouse: Up, Down or Tab choose between the main button and the
    /// garage, Enter (a pad's A) presses, a pad's B goes to the garage. It starts on the main button.
    /// </summary>
    public static FocusNavigator AddNavigator(GameObject screen)
    {
        var nav = screen.AddComponent<FocusNavigator>(n => n.back = () => GameController.instance?.MainMenu(false));
        foreach (var name in new[] { "Restart", "Main menu" })
        {
            var button = screen.GetComponentsInChildren<Button>(true).First(b => b.gameObject.name == name);
            var size = button.rectTransform.sizeDelta;
            var ring = UiKit.Rect(FocusNavigator.FocusName, button.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(18, 18));
            ring.gameObject.AddComponent<Image>(im =>
            {
                im.shape = ImageShape.RoundedRectangle;
                im.cornerRadius = size.Y * 0.3f + 9f;
                im.color = Color.clear;
                im.outlineWidth = 5f;
                im.outlineColor = Palette.Gold;
                im.raycastTarget = false;
            });
            ring.gameObject.SetActive(false);
            nav.items.Add(button);
        }
        return nav;
    }
}

/// <summary>Shows its object exactly while another one is off (the loss title beside the win banner), or on with <see cref="whileOn"/>.</summary>
public sealed class ShownWhileOff : Behaviour
{
    public GameObject other = null!;
    public bool whileOn;
    private Graphic[] _graphics = Array.Empty<Graphic>();

    protected override void Awake() => _graphics = GetComponentsInChildren<Graphic>(true);

    protected override void LateUpdate()
    {
        bool show = other.activeSelf == whileOn;
        for (int i = 0; i < _graphics.Length; i++) _graphics[i].enabled = show;
    }
}

/// <summary>Says how the run was lost: the machine wrecked, or stranded without fuel.</summary>
public sealed class LossTitle : Behaviour
{
    public Text label = null!;
    public Image? icon;

    protected override void LateUpdate()
    {
        var gc = GameController.instance;
        var body = gc?.boulder.GetComponent<Boulder>();
        bool stranded = body is not null && body.hp.Value > 0;
        string want = stranded ? "OUT OF FUEL" : "WRECKED!";
        if (label.text != want) label.text = want;
        if (icon is not null) icon.sprite = stranded ? WeaponArt.Fuel : WeaponArt.Skull;
    }
}

/// <summary>Names the result screen's main button after what it will do.</summary>
public sealed class RestartCaption : Behaviour
{
    public GameObject status = null!;
    public Text label = null!;

    protected override void LateUpdate()
    {
        string want = status.activeSelf ? "NEXT LEVEL" : "TRY AGAIN";
        if (label.text != want) label.text = want;
    }
}
