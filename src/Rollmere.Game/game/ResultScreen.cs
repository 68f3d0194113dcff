namespace Pellmark;

/// <summary>The result screen: level complete or wrecked, the distance against the best in metres, the coins earned part by part, and the way on.</summary>
internal static class ResultScreen
{
    public static GameObject Build(Transform canvas, SceneRefs refs)
    {
        var screen = UiKit.Fill("Result", canvas);
        UiKit.Panel(screen, Palette.Ink.WithAlpha(0.55f), 0f, 0f, raycast: true);

        var card = UiKit.At("Card", screen.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(560, 680));
        UiKit.Plate(card, Palette.Paper, Palette.Steel, 36f, 12f);

        var ribbon = UiKit.At("Ribbon", card.transform, new Vector2(0.5f, 0), new Vector2(0, -34), new Vector2(420, 96));
        UiKit.Panel(ribbon, Palette.Blue, 30f, 5f);
        UiKit.Label(UiKit.Rect("Caption", ribbon.transform, Vector2.Zero, Vector2.One, new Vector2(-44, 0), Vector2.Zero), "LEVEL", 34, Color.white);
        refs.levelNumberLabelResultScreen = UiKit.Headline(UiKit.Rect("Number", ribbon.transform, Vector2.Zero, Vector2.One, new Vector2(76, 0), new Vector2(-130, 0)), "1", 52, Color.white);

        // Won: the complete banner, with a new best when the record rose; lost: the wrecked line. The controller switches the first.
        var status = UiKit.At("Level Status", card.transform, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(500, 64));
        UiKit.Headline(UiKit.Fill("Title", status.transform), "COMPLETE!", 54, Palette.Go, TextAnchor.MiddleCenter, 4f);
        refs.levelStatus = status.gameObject;
        var lost = UiKit.At("Wrecked", card.transform, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(500, 64));
        var skull = UiKit.Picture(UiKit.At("Skull", lost.transform, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(58, 58)), WeaponArt.Skull);
        var lostTitle = UiKit.Headline(UiKit.Rect("Title", lost.transform, Vector2.Zero, Vector2.One, new Vector2(34, 0), new Vector2(-68, 0)), "WRECKED!", 50, Palette.Red, TextAnchor.MiddleCenter, 4f);
        lost.gameObject.AddComponent<LossTitle>(t =>
        {
            t.label = lostTitle;
            t.icon = skull;
        });
        lost.gameObject.AddComponent<ShownWhileOff>(s => s.other = status.gameObject);

        // The run's distance and the best, each in metres on its bar.
        UiKit.Label(UiKit.At("Distance Caption", card.transform, new Vector2(0, 0), new Vector2(50, 142), new Vector2(200, 30)), "DISTANCE", 22, Palette.Ink, TextAnchor.MiddleLeft);
        refs.distanceResultSlider = UiKit.Bar("Distance", card.transform, new Vector2(0.5f, 0), new Vector2(0, 174), new Vector2(460, 38), Palette.Go, Palette.Steel);
        var metres = UiKit.Headline(UiKit.Rect("Metres", refs.distanceResultSlider.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-24, -4)), "0 m", 24, Color.white, TextAnchor.MiddleRight, 2f);
        UiKit.Label(UiKit.At("Best Caption", card.transform, new Vector2(0, 0), new Vector2(50, 218), new Vector2(200, 30)), "BEST", 22, Palette.Ink, TextAnchor.MiddleLeft);
        var newBest = UiKit.At("New Best", card.transform, new Vector2(1, 0), new Vector2(-50, 216), new Vector2(150, 32));
        UiKit.Panel(newBest, Palette.Gold, 16f, 3f);
        UiKit.Headline(UiKit.Rect("Caption", newBest.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12, -2)), "NEW BEST", 20, Color.white, TextAnchor.MiddleCenter, 2f);
        refs.recordResultSlider = UiKit.Bar("Best", card.transform, new Vector2(0.5f, 0), new Vector2(0, 252), new Vector2(460, 30), Palette.Gold, Palette.Steel);
        var bestMetres = UiKit.Headline(UiKit.Rect("Metres", refs.recordResultSlider.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-24, -2)), "0 m", 20, Color.white, TextAnchor.MiddleRight, 2f);

        // The coins: each part as the game computed it, adding up to the figure shown, then the new total.
        var sheet = UiKit.At("Earned", card.transform, new Vector2(0.5f, 0), new Vector2(0, 296), new Vector2(460, 206));
        UiKit.Panel(sheet, Palette.PanelLight.WithAlpha(0.35f), 18f, 3f);
        var rows = new Text[CoinSheet.Rows * 2];
        for (int i = 0; i < CoinSheet.Rows; i++)
        {
            rows[i * 2] = UiKit.Label(UiKit.At("Part " + i, sheet.transform, new Vector2(0, 0), new Vector2(16, 8 + i * 24), new Vector2(300, 24)), "", 19, Palette.Ink, TextAnchor.MiddleLeft);
            rows[i * 2 + 1] = UiKit.Label(UiKit.At("Value " + i, sheet.transform, new Vector2(1, 0), new Vector2(-16, 8 + i * 24), new Vector2(120, 24)), "", 19, Palette.Ink, TextAnchor.MiddleRight);
        }
        UiKit.Label(UiKit.At("Earned Caption", sheet.transform, new Vector2(0, 1), new Vector2(16, -10), new Vector2(200, 44)), "EARNED", 24, Palette.Ink, TextAnchor.MiddleLeft);
        UiKit.Picture(UiKit.At("Coin", sheet.transform, new Vector2(0.5f, 1), new Vector2(20, -10), new Vector2(44, 44)), WeaponArt.Coin);
        refs.resultCoinsLabel = UiKit.Headline(UiKit.At("Amount", sheet.transform, new Vector2(1, 1), new Vector2(-16, -10), new Vector2(160, 44)), "0", 38, Palette.Gold, TextAnchor.MiddleRight, 3f);
        var totalLine = UiKit.Label(UiKit.At("Total", card.transform, new Vector2(0.5f, 0), new Vector2(0, 504), new Vector2(460, 30)), "", 20, Palette.Ink);
        // After a loss: what the stored coins buy in the garage.
        var offer = UiKit.Label(UiKit.At("Offer", card.transform, new Vector2(0.5f, 0), new Vector2(0, 534), new Vector2(480, 30)), "", 20, Palette.BlueDark);

        var restart = UiKit.Button("Restart", card.transform, new Vector2(0.5f, 0), new Vector2(0, 576), new Vector2(360, 80), Palette.Go, Palette.GoDark, "PLAY", 42, () => GameController.instance?.Restart());
        restart.gameObject.AddComponent<RestartCaption>(r =>
        {
            r.status = status.gameObject;
            r.label = restart.transform.Find("Caption")!.Find("Text")!.GetComponent<Text>()!;
        });
        screen.gameObject.AddComponent<CoinSheet>(c =>
        {
            c.rows = rows;
            c.status = status.gameObject;
            c.metres = metres;
            c.bestMetres = bestMetres;
            c.newBest = newBest.gameObject;
            c.total = totalLine;
            c.offer = offer;
        });
        canvas.gameObject.AddComponent<RunStartRecord>();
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

/// <summary>The best distance of the level as it stood before this scene's run, so the result can tell a new best.</summary>
public sealed class RunStartRecord : Behaviour
{
    /// <summary>The record when the scene's run began; -1 before the controller has a level.</summary>
    public static float atStart = -1f;
    private int _level;

    static RunStartRecord() => AppRuntime.RegisterReset(static () => atStart = -1f);

    protected override void Awake() => atStart = -1f;

    protected override void Update()
    {
        var gc = GameController.instance;
        if (gc is null || gc.levelNumber <= 0) return;
        // Read once, before the run could beat it (the scene opens into the run or into the garage first).
        if (atStart >= 0 && _level == gc.levelNumber) return;
        _level = gc.levelNumber;
        atStart = SettingsStore.GetFloat("PLAYER_RECORD_" + gc.levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), 0f);
    }
}

/// <summary>
/// The result card's numbers: the metres on both bars, a new best, the coin parts as the game computed them
/// (distance share, kills, finish bonus, rounded down to tens, pickups) adding up exactly to the earned figure,
/// the new total, and after a loss what the coins buy in the garage, with the garage button chosen.
/// </summary>
public sealed class CoinSheet : Behaviour
{
    public const int Rows = 5;
    public Text[] rows = Array.Empty<Text>();
    public GameObject status = null!;
    public Text metres = null!;
    public Text bestMetres = null!;
    public GameObject newBest = null!;
    public Text total = null!;
    public Text offer = null!;
    private bool _focused;

    protected override void OnEnable() => _focused = false;

    /// <summary>The lines of the sheet: each part's name and its value, one decimal where the part has one.</summary>
    public static List<(string name, string value)> Lines(CoinTerms t, int kills)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        decimal distance = Math.Round((decimal)t.distance, 1);
        decimal killsPart = Math.Round((decimal)t.kills, 1);
        decimal finish = Math.Round((decimal)t.finish, 1);
        // The rounding line takes what the shown parts leave over, so the sheet adds up to the figure exactly.
        decimal rounding = t.formula - distance - killsPart - finish;
        string N(decimal v) => v.ToString("0.#", inv);
        var lines = new List<(string, string)>
        {
            ("Distance share", N(distance)),
            ("Kills: " + kills.ToString(inv), N(killsPart)),
            ("Finish bonus", N(finish)),
            ("Rounded down to tens", rounding == 0 ? "0" : "-" + N(-rounding)),
            ("Pickups", "+" + t.pickups.ToString(inv)),
        };
        return lines;
    }

    protected override void LateUpdate()
    {
        var gc = GameController.instance;
        if (gc is null) return;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var lines = Lines(gc.lastCoinTerms, gc.killedZombies);
        for (int i = 0; i < Rows && i * 2 + 1 < rows.Length; i++)
        {
            Set(rows[i * 2], lines[i].name);
            Set(rows[i * 2 + 1], lines[i].value);
        }
        var counter = Counter.instance;
        float length = counter?.totalDistance ?? 0f;
        float run = counter is not null ? Mathf.Clamp(counter.distance, 0f, length) : 0f;
        float best = SettingsStore.GetFloat("PLAYER_RECORD_" + gc.levelNumber.ToString(inv), 0f);
        Set(metres, Metres(run) + " / " + Metres(length));
        Set(bestMetres, Metres(MathF.Min(best, MathF.Max(length, best))));
        bool rose = RunStartRecord.atStart >= 0 && best > RunStartRecord.atStart + 0.05f;
        if (newBest.activeSelf != rose) newBest.SetActive(rose);

        bool won = status.activeSelf;
        int stored = SettingsStore.GetInt(GameController.PLAYER_COINS_KEY, 0);
        var can = won ? new List<Offer>() : Offers.Affordable(gc, stored);
        string offerText = can.Count == 0 ? "" : (can.Count == 1 ? can[0].name + ": " + can[0].Price : can[0].name + ": " + can[0].Price + ", " + can[1].name + ": " + can[1].Price) + " \u2014 in the garage";
        Set(offer, offerText);
        Set(total, "Total coins: " + stored.ToString(inv));
        if (!_focused && can.Count > 0 && GetComponent<FocusNavigator>() is { } nav)
        {
            _focused = true;
            nav.Choose(1);
        }
    }

    private static string Metres(float m) => ((int)MathF.Floor(m)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " m";

    private static void Set(Text t, string s)
    {
        if (t.text != s) t.text = s;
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
