namespace Pellmark;

/// <summary>Builds the garage's analytics switch, the same size as the sound button and just left of it, and the note that says what it does.</summary>
internal static class AnalyticsButton
{
    public const float Gap = 12f;

    /// <summary>The consent question's own words for what is sent.</summary>
    public const string WhatIsSent = "anonymous usage data (levels played, weapons used, session length)";

    public static Button BuildBeside(RectTransform sound)
    {
        var size = sound.sizeDelta;
        var rt = RectTransform.Create("Analytics", sound.transform.parent, sound.anchorMin, sound.anchorMin,
            sound.anchoredPosition - new Vector2(size.X + Gap, 0), size, sound.pivot);
        var picture = UiKit.Picture(rt, AnalyticsIcon.On, raycast: true);
        var toggle = rt.gameObject.AddComponent<AnalyticsToggle>(t => t.picture = picture);
        var button = rt.gameObject.AddComponent<Button>(b => b.targetGraphic = picture);
        button.onClick.AddListener(toggle.Toggle);
        return button;
    }

    /// <summary>
    /// The switch's note, built last so it lies over the garage: "Usage data: on" while the pointer rests
    /// on the switch, and with the consent question's wording for a few seconds after each switch.
    /// </summary>
    public static void BuildNote(RectTransform screen, GameObject analytics)
    {
        var switchRt = RectTransform.Of(analytics);
        var note = UiKit.At("Analytics Note", screen.transform, new Vector2(1, 0), new Vector2(-20, switchRt.anchoredPosition.Y + switchRt.sizeDelta.Y + 10), new Vector2(420, 128));
        UiKit.Panel(note, Palette.Paper, 18f, 4f);
        var title = UiKit.Headline(UiKit.At("Title", note.transform, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(390, 34)), "USAGE DATA: ON", 24, Palette.BlueDark, TextAnchor.MiddleCenter, 2f);
        var body = UiKit.Label(UiKit.Rect("Body", note.transform, Vector2.Zero, Vector2.One, new Vector2(0, 20), new Vector2(-28, -56)), "", 18, Palette.Ink);
        var hover = analytics.AddComponent<AnalyticsNote>(n =>
        {
            n.note = note.gameObject;
            n.title = title;
            n.body = body;
        });
        note.gameObject.SetActive(false);
        _ = hover;
    }
}

/// <summary>Shows the analytics switch's note while hovered, and for a while after the switch changes.</summary>
public sealed class AnalyticsNote : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public const float ShowFor = 4f;
    public GameObject note = null!;
    public Text title = null!;
    public Text body = null!;
    private bool _hovered;
    private float _until = -1f;
    private bool _shown;

    protected override void Awake() => AnalyticsController.trackingChanged += Switched;

    protected override void OnDestroy() => AnalyticsController.trackingChanged -= Switched;

    public void OnPointerEnter(PointerEventData eventData) => _hovered = true;

    public void OnPointerExit(PointerEventData eventData) => _hovered = false;

    private void Switched(bool on) => _until = Time.time + ShowFor;

    public static string TitleFor(bool on) => on ? "USAGE DATA: ON" : "USAGE DATA: OFF";

    public static string BodyFor(bool on) => on
        ? "Rollmere sends " + AnalyticsButton.WhatIsSent + " to help improve the game. Press again to stop."
        : "Rollmere sends no " + AnalyticsButton.WhatIsSent + ". Press again to help improve the game.";

    protected override void LateUpdate()
    {
        bool show = _hovered || Time.time < _until;
        if (show)
        {
            bool on = AnalyticsController.IsTrackingEnabled();
            if (title.text != TitleFor(on)) title.text = TitleFor(on);
            if (body.text != BodyFor(on)) body.text = BodyFor(on);
        }
        if (show != _shown)
        {
            _shown = show;
            note.SetActive(show);
        }
    }
}
