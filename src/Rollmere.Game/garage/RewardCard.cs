using System.Globalization;

namespace Pellmark;

/// <summary>
/// The first run's reward: when the tutorial's run ends in the garage, a card over it shows what the run
/// earned ("+350"), the coins counting up into the total, and what they buy next; then the hand's fitting
/// lesson goes on under it. Enter, Space, a click on its button, or a few seconds put it away. The run,
/// the garage and the tutorial's end are the controller's as ever: the card only shows.
/// </summary>
public sealed class RewardCard : Behaviour
{
    public const float CountDelay = 0.4f;
    public const float CountTime = 1.2f;
    public const float StaysFor = 8f;

    public GameObject card = null!;
    public Text amount = null!;
    public Text total = null!;
    public Text next = null!;

    private bool _armed;
    private int _before;
    private int _from, _to;
    private float _shownAt;

    /// <summary>The card is on screen.</summary>
    public bool isShown => card.activeSelf;

    /// <summary>What the card says the run earned, and the total it counts to.</summary>
    public (int earned, int total) shown => (_to - _from, _to);

    public static RewardCard Build(Transform canvas)
    {
        var root = UiKit.Fill("Reward", canvas);
        var dim = UiKit.Fill("Card", root.transform);
        UiKit.Panel(dim, Palette.Ink.WithAlpha(0.5f), 0f, 0f, raycast: true);
        var plate = UiKit.At("Plate", dim.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(500, 470));
        var face = UiKit.Plate(plate, Palette.Paper, Palette.Steel, 34f, 12f);
        UiKit.Headline(UiKit.At("Title", face.transform, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(440, 60)), "FIRST RUN DONE!", 44, Palette.Go, TextAnchor.MiddleCenter, 4f);
        var pill = UiKit.At("Earned", face.transform, new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(300, 86));
        UiKit.Panel(pill, Palette.Panel, 43f, 4f);
        UiKit.Picture(UiKit.At("Coin", pill.transform, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(70, 70)), WeaponArt.Coin);
        var amount = UiKit.Headline(UiKit.Rect("Amount", pill.transform, Vector2.Zero, Vector2.One, new Vector2(36, 0), new Vector2(-96, -8)), "+0", 52, Palette.Gold, TextAnchor.MiddleCenter, 4f);
        var total = UiKit.Label(UiKit.At("Total", face.transform, new Vector2(0.5f, 0), new Vector2(0, 196), new Vector2(440, 40)), "TOTAL 0", 28, Palette.Ink);
        var next = UiKit.Label(UiKit.At("Next", face.transform, new Vector2(0.5f, 0), new Vector2(0, 244), new Vector2(440, 90)), "", 24, Palette.BlueDark);
        var ok = UiKit.Button("Got it", face.transform, new Vector2(0.5f, 0), new Vector2(0, 352), new Vector2(280, 78), Palette.Go, Palette.GoDark, "GREAT!", 36, () => { });
        var ring = UiKit.Rect(FocusNavigator.FocusName, ok.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(18, 18));
        ring.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.RoundedRectangle;
            im.cornerRadius = 78 * 0.3f + 9f;
            im.color = Color.clear;
            im.outlineWidth = 5f;
            im.outlineColor = Palette.Gold;
            im.raycastTarget = false;
        });
        ring.gameObject.SetActive(false);
        var reward = root.gameObject.AddComponent<RewardCard>(r =>
        {
            r.card = dim.gameObject;
            r.amount = amount;
            r.total = total;
            r.next = next;
        });
        ok.onClick.AddListener(reward.Hide);
        dim.gameObject.AddComponent<FocusNavigator>(n =>
        {
            n.items.Add(ok);
            n.back = reward.Hide;
        });
        dim.gameObject.SetActive(false);
        return reward;
    }

    protected override void Update()
    {
        var gc = GameController.instance;
        if (gc is null) return;
        if (gc.gameState != GameController.State.MainMenu)
        {
            // The tutorial's run: what the store held when it began, to tell what it earned.
            if (!_armed && gc.gameState == GameController.State.GameRunning && gc.IsTutorialActive())
            {
                _armed = true;
                _before = SettingsStore.GetInt(GameController.PLAYER_COINS_KEY, 0);
            }
            if (isShown) card.SetActive(false);
            return;
        }
        if (_armed)
        {
            _armed = false;
            int now = SettingsStore.GetInt(GameController.PLAYER_COINS_KEY, 0);
            if (now > _before) Show(gc, _before, now);
        }
        if (!isShown) return;
        float t = Time.time - _shownAt;
        float share = Mathf.Clamp01((t - CountDelay) / CountTime);
        total.text = "TOTAL " + ((int)MathF.Round(_from + (_to - _from) * share)).ToString(CultureInfo.InvariantCulture);
        if (t >= StaysFor) Hide();
    }

    /// <summary>Shows the card for coins that went from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Show(GameController gc, int from, int to)
    {
        _from = from;
        _to = to;
        _shownAt = Time.time;
        amount.text = "+" + (to - from).ToString(CultureInfo.InvariantCulture);
        total.text = "TOTAL " + from.ToString(CultureInfo.InvariantCulture);
        next.text = NextLine(gc, to);
        card.SetActive(true);
    }

    /// <summary>What the coins buy now, or how far off the cheapest offer is.</summary>
    public static string NextLine(GameController gc, int coins)
    {
        var can = Offers.Affordable(gc, coins);
        if (can.Count > 0)
        {
            var parts = new List<string>();
            for (int i = 0; i < can.Count && i < 2; i++) parts.Add(can[i].name + ": " + can[i].Price);
            return "Enough for " + string.Join(" or ", parts) + " in the garage";
        }
        var all = Offers.All(gc);
        if (all.Count == 0) return "Spend them in the garage";
        return "Next: " + all[0].name + " at " + all[0].Price + " coins";
    }

    public void Hide()
    {
        if (isShown) card.SetActive(false);
    }
}
