namespace Pellmark;

/// <summary>
/// The question asked before any usage data leaves the machine: a paper card above every other screen
/// ("Send usage data?", a few plain lines, "YES, SEND" and "NO THANKS"), reachable with the mouse, the keys
/// and a pad. It is built into each scene while the answer is missing; Esc (a pad's B) puts it off until the
/// next launch, and until then nothing is sent. The answer itself is the analytics switch's.
/// </summary>
public sealed class ConsentQuestion : Behaviour
{
    public const string RootName = "ConsentOverlay";
    public const int SortingOrder = SettingsScreen.SortingOrder + 10;

    public const string Title = "SEND USAGE DATA?";

    public const string Body = "May Rollmere send anonymous usage data (levels played, weapons used, session length) to help improve the game?\n"
        + "Nothing has been sent yet. You can change this any time with the Analytics switch in the garage.";

    /// <summary>False where nobody can answer (a headless or autoplay run): the question is never shown and nothing is sent.</summary>
    public static bool canAsk = true;

    /// <summary>Put off this run with Esc: asked again at the next launch.</summary>
    private static bool _putOff;

    static ConsentQuestion() => AppRuntime.RegisterReset(static () =>
    {
        canAsk = true;
        _putOff = false;
        current = null;
    });

    public Button yes = null!;
    public Button no = null!;

    private Func<bool>? _handler;
    private Func<bool>? _previousHandler;

    /// <summary>The question on screen now, if any.</summary>
    public static ConsentQuestion? current { get; private set; }

    /// <summary>True when the question should be on screen: an answer is wanted, someone can give it, and it was not put off.</summary>
    public static bool Wanted() => canAsk && !_putOff && AnalyticsController.consentPending;

    /// <summary>Shows the question in the current scene unless it is there already or not wanted.</summary>
    public static void ShowIfWanted()
    {
        if (Exists(current) || !Wanted()) return;
        current = Build();
    }

    /// <summary>Shows the question whether or not an answer is wanted (the screen walk looks at it); answering it still answers.</summary>
    public static ConsentQuestion Show()
    {
        if (!Exists(current)) current = Build();
        return current!;
    }

    protected override void OnEnable()
    {
        // Esc belongs to the question while it is up (the pause menu's quit question would open under it).
        _handler ??= PutOff;
        _previousHandler = Application.backHandler;
        Application.backHandler = _handler;
        AnalyticsController.trackingChanged += OnAnswered;
    }

    protected override void Update()
    {
        // A menu that comes on later (the pause menu at a state change) takes Esc back to the question while it is up.
        if (Application.backHandler == _handler) return;
        _previousHandler = Application.backHandler;
        Application.backHandler = _handler;
    }

    protected override void OnDisable()
    {
        if (Application.backHandler == _handler) Application.backHandler = _previousHandler;
        AnalyticsController.trackingChanged -= OnAnswered;
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    public void Answer(bool send) => AnalyticsController.AnswerConsent(send);

    /// <summary>Esc: not now. Nothing is sent this run; the question comes back at the next launch.</summary>
    public bool PutOff()
    {
        _putOff = true;
        Close();
        return true;
    }

    // Any answer (also the garage switch) closes the question.
    private void OnAnswered(bool enabled) => Close();

    private void Close()
    {
        if (current == this) current = null;
        gameObject.SetActive(false);
        Destroy(gameObject);
    }

    private static ConsentQuestion Build()
    {
        var root = new GameObject(RootName);
        root.AddComponent<Canvas>(c => c.sortingOrder = SortingOrder);
        var canvas = RectTransform.Of(root);
        var screen = UiKit.Fill("Consent", canvas.transform);
        // The dim layer catches every click: the garage behind waits for the answer.
        UiKit.Panel(screen, Palette.Ink.WithAlpha(0.6f), 0f, 0f, raycast: true);

        // Room for the largest text size: the body may take seven lines, the captions stay on one. The card
        // keeps inside the design width, so the narrowest window shows it whole.
        var card = UiKit.At("Card", screen.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(620, 560));
        var face = UiKit.Plate(card, Palette.Paper, Palette.Steel, 36f, 12f);
        var ribbon = UiKit.At("Ribbon", card.transform, new Vector2(0.5f, 0), new Vector2(0, -30), new Vector2(520, 84));
        UiKit.Panel(ribbon, Palette.Blue, 28f, 5f);
        UiKit.Headline(UiKit.Fill("Title", ribbon.transform), Title, 36, Color.white, TextAnchor.MiddleCenter, 4f);

        var chart = UiKit.At("Icon", face.transform, new Vector2(0.5f, 0), new Vector2(0, 46), new Vector2(64, 64));
        UiKit.Picture(chart, AnalyticsIcon.On);
        var text = UiKit.Rect("Body", face.transform, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 122), new Vector2(-60, 290), new Vector2(0.5f, 0));
        UiKit.Label(text, Body, 25, Palette.Ink, TextAnchor.MiddleCenter);

        var q = root.AddComponent<ConsentQuestion>();
        var nav = screen.gameObject.AddComponent<FocusNavigator>(n => n.back = () => q.PutOff());
        q.yes = UiKit.Button("Yes", face.transform, new Vector2(0.5f, 1), new Vector2(-140, -24), new Vector2(260, 72), Palette.Go, Palette.GoDark, "YES, SEND", 30, () => q.Answer(true));
        q.no = UiKit.Button("No", face.transform, new Vector2(0.5f, 1), new Vector2(140, -24), new Vector2(260, 72), Palette.Steel, Palette.Ink.WithAlpha(0.55f), "NO THANKS", 30, () => q.Answer(false));
        foreach (var t in root.GetComponentsInChildren<Text>())
            if (t.text == Title || t.text is "YES, SEND" or "NO THANKS") t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Ringed(nav, q.yes);
        Ringed(nav, q.no);
        // The choice starts on No: a stray Enter sends nothing.
        nav.defaultIndex = 1;
        nav.Choose(1);
        return q;
    }

    private static void Ringed(FocusNavigator nav, Button button)
    {
        var ring = UiKit.Rect("Focus", button.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(16, 16));
        ring.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.RoundedRectangle;
            im.cornerRadius = 30;
            im.color = Color.clear;
            im.outlineWidth = 5;
            im.outlineColor = Palette.Blue;
            im.raycastTarget = false;
        });
        ring.gameObject.SetActive(false);
        nav.items.Add(button);
        nav.rings.Add(ring.gameObject);
    }
}
