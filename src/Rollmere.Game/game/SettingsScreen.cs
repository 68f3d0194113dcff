/*
 * Assembles the settings window in code and connects its controls to a SettingsMenu, which holds
 * them and reacts to them. Build makes the menu and a FocusNavigator first, then passes both down
 * to the row helpers. Each helper makes one control, stores it in the menu under its kind or
 * action, and adds it to the navigator together with its focus ring. Slider changes go to the
 * static SettingsMenu.Set, while switches, key caps and buttons call methods on the menu.
 * AddGarageButton needs the menu that Build returns, and hands it to both the gear button and
 * GarageSettingsKey, which polls for the shortcut.
 */
namespace Pellmark;

/// <summary>
/// Builds the settings screen: a canvas above the pause overlay with a paper card of rows (sound,
/// screen, keys) and a Reset keys and a Done button, and the garage's small gear that opens it.
/// It starts hidden; its <see cref="SettingsMenu"/> shows it.
/// </summary>
public static class SettingsScreen
{
    public const string RootName = "SettingsOverlay";
    /// <summary>
    /// Derived from the pause overlay's order, so this canvas stays 10 above it if that number
    /// changes.
    /// </summary>
    public const int SortingOrder = PauseOverlay.SortingOrder + 10;

    private const float RowWidth = 540f;
    private const float RowHeight = 46f;
    private const float Gap = 3f;

    private static readonly Color Ring = Palette.Blue;

    /// <summary>
    /// Creates the whole tree once and returns the menu that drives it. The order matters: the menu
    /// and navigator must exist before the rows, because each row registers itself with both.
    /// </summary>
    public static SettingsMenu Build(Transform? parent = null)
    {
        var root = new GameObject(RootName, parent);
        root.AddComponent<Canvas>(c => c.sortingOrder = SortingOrder);
        var canvas = RectTransform.Of(root);
        var screen = UiKit.Fill("Settings", canvas.transform);
        // The dimming panel covers the full screen and takes pointer hits, so a click beside the
        // card does not reach what lies underneath.
        UiKit.Panel(screen, Palette.Ink.WithAlpha(0.6f), 0f, 0f, raycast: true);

        var card = UiKit.At("Card", screen.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(600, 910));
        var face = UiKit.Plate(card, Palette.Paper, Palette.Steel, 36f, 12f);
        var ribbon = UiKit.At("Ribbon", card.transform, new Vector2(0.5f, 0), new Vector2(0, -34), new Vector2(380, 90));
        UiKit.Panel(ribbon, Palette.Purple, 30f, 5f);
        UiKit.Headline(UiKit.Fill("Title", ribbon.transform), "SETTINGS", 46, Color.white, TextAnchor.MiddleCenter, 4f);
        // Which build this is, in the card's top corner under the ribbon, for a player's report.
        var version = UiKit.At("Version", face.transform, new Vector2(1, 0), new Vector2(-58, 42), new Vector2(84, 22));
        UiKit.Label(version, "v" + Application.version, 16, Palette.BlueDark.WithAlpha(0.7f));

        // The menu sits on the root, which stays active, and not on the screen object that is
        // switched off at the end of Build. On the screen it would go inactive together with the
        // thing it has to show.
        var menu = root.AddComponent<SettingsMenu>(m => m.screen = screen.gameObject);
        var nav = screen.gameObject.AddComponent<FocusNavigator>(n =>
        {
            n.adjust = menu.Adjust;
            n.back = () => menu.HandleBack();
            // Asked afresh at each call: it turns false while the menu is capturing a new key, so
            // that key press is not also taken as navigation.
            n.listening = () => menu.capturing is null;
        });

        // A running offset down the card face: 30 for a heading, 49 for a row (46 plus a gap of 3)
        // and 6 before the next section. With the present rows it goes from 62 to 245 at SCREEN,
        // 624 at KEYS and 752 after the last key row, so an added row pushes down everything below
        // it, except the two foot buttons.
        float y = 62;
        Heading(face, "SOUND", y);
        y += 30;
        foreach (var (kind, name) in new[] { (SettingsMenu.SliderKind.Master, "Master volume"), (SettingsMenu.SliderKind.Music, "Music"), (SettingsMenu.SliderKind.Effects, "Effects") })
        {
            SliderRow(face, menu, nav, kind, name, y);
            y += RowHeight + Gap;
        }
        y += 6;
        Heading(face, "SCREEN", y);
        y += 30;
        SliderRow(face, menu, nav, SettingsMenu.SliderKind.Shake, "Screen shake", y);
        y += RowHeight + Gap;
        SliderRow(face, menu, nav, SettingsMenu.SliderKind.TextSize, "Text size", y);
        y += RowHeight + Gap;
        foreach (var (kind, name) in new[] { (SettingsMenu.SwitchKind.Window, "Window"), (SettingsMenu.SwitchKind.PauseOnFocusLoss, "Pause in background"), (SettingsMenu.SwitchKind.MuteOnFocusLoss, "Mute in background"), (SettingsMenu.SwitchKind.Ghost, "Ghost of best run"), (SettingsMenu.SwitchKind.Quality, "Quality") })
        {
            SwitchRow(face, menu, nav, kind, name, y);
            y += RowHeight + Gap;
        }
        y += 6;
        Heading(face, "KEYS", y);
        y += 30;
        var actions = new[] { GameAction.Drive, GameAction.Pause, GameAction.Restart, GameAction.FullScreen };
        for (int i = 0; i < actions.Length; i++)
        {
            // Even indexes go left and odd ones right, while i / 2 picks the line: 0 and 1 share
            // the first, 2 and 3 the second. Cells 266 wide centred on -137 and 137 span -270 to
            // -4 and 4 to 270, which fills the 540 row width with 8 between them.
            float x = i % 2 == 0 ? -137f : 137f;
            KeyCell(face, menu, nav, actions[i], x, y + (i / 2) * (RowHeight + Gap));
        }
        // Two lines hold the four actions. This count is fixed, so a fifth action needs a third
        // line here too.
        y += 2 * (RowHeight + Gap);
        var msg = UiKit.At("Message", face.transform, new Vector2(0.5f, 0), new Vector2(0, y + 18), new Vector2(RowWidth, 34));
        menu.message = UiKit.Label(msg, "", 21, Palette.BlueDark);

        // The way out sits on the card's foot, whatever the rows above take.
        menu.resetKeysButton = UiKit.Button("Reset keys", face.transform, new Vector2(0.5f, 1), new Vector2(-136, -22), new Vector2(252, 68), Palette.Steel, Palette.Ink.WithAlpha(0.55f), "RESET KEYS", 26, menu.ResetKeys);
        Ringed(nav, menu.resetKeysButton, 30f);
        menu.doneButton = UiKit.Button("Done", face.transform, new Vector2(0.5f, 1), new Vector2(136, -22), new Vector2(252, 68), Palette.Go, Palette.GoDark, "DONE", 34, menu.Close);
        Ringed(nav, menu.doneButton, 30f);
        // Items are numbered in the order they were added: sliders 0 to 4, switches 5 to 9, key
        // caps 10 to 13, then Reset keys 14 and Done 15. Index 0 is therefore the master volume,
        // and reordering the rows changes where the focus starts.
        nav.defaultIndex = 0;

        screen.gameObject.SetActive(false);
        return menu;
    }

    private static void Heading(RectTransform face, string text, float y)
    {
        var rt = UiKit.At(text, face.transform, new Vector2(0.5f, 0), new Vector2(0, y + 15), new Vector2(RowWidth, 30));
        UiKit.Label(rt, text, 22, Palette.BlueDark, TextAnchor.MiddleLeft);
        // The line is 410 of the 540 wide, leaving 130 for the heading's word.
        var rule = UiKit.At("Rule", rt.transform, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(RowWidth - 130, 3));
        UiKit.Panel(rule, Palette.Steel, 0f, 0f);
    }

    /// <summary>A row's band: a soft plate the focus ring lights up, with the setting's name on the left.</summary>
    private static (RectTransform row, GameObject ring) Row(RectTransform face, string name, float y, float width = RowWidth, float x = 0f, float labelWidth = 250f, int fontSize = 23)
    {
        var row = UiKit.At(name, face.transform, new Vector2(0.5f, 0), new Vector2(x, y + RowHeight * 0.5f), new Vector2(width, RowHeight));
        var ring = UiKit.Fill("Focus", row.transform);
        ring.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.RoundedRectangle;
            im.cornerRadius = 18;
            im.color = Ring.WithAlpha(0.14f);
            im.outlineWidth = 4;
            im.outlineColor = Ring;
            im.raycastTarget = false;
        });
        // Starts hidden. The caller must add it to nav.rings in the same step as its control goes
        // into nav.items, because the two lists are matched by position.
        ring.gameObject.SetActive(false);
        var label = UiKit.Rect("Label", row.transform, new Vector2(0, 0), new Vector2(0, 1), new Vector2(16, 0), new Vector2(labelWidth, 0), new Vector2(0, 0.5f));
        // One line always: a larger text size runs on into the row's free middle rather than wrapping out of it.
        UiKit.Label(label, name, fontSize, Palette.Ink, TextAnchor.MiddleLeft).horizontalOverflow = HorizontalWrapMode.Overflow;
        return (row, ring.gameObject);
    }

    /// <summary>
    /// Builds the bar, fill, handle and value text by hand, then joins them in a Slider. The stored
    /// setting is not read here, so the slider's position and the "100%" text are only starting
    /// values.
    /// </summary>
    private static void SliderRow(RectTransform face, SettingsMenu menu, FocusNavigator nav, SettingsMenu.SliderKind kind, string name, float y)
    {
        var (row, ring) = Row(face, name, y);
        var bar = UiKit.At("Slider", row.transform, new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(172, 22));
        UiKit.Panel(bar, Palette.Steel, 11f, 3f, raycast: true);
        var area = UiKit.Rect("Fill Area", bar.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-8, -8));
        var fill = UiKit.Rect("Fill", area.transform, Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        UiKit.Panel(fill, kind is SettingsMenu.SliderKind.Shake or SettingsMenu.SliderKind.TextSize ? Palette.Purple : Palette.Go, 7f, 0f);
        // Narrower than the bar by the same 8 as the fill area, so the handle travels over the
        // same length as the fill.
        var handleArea = UiKit.Rect("Handle Area", bar.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-8, 0));
        var handle = UiKit.Rect("Handle", handleArea.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 34), new Vector2(0.5f, 0.5f));
        handle.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.Circle;
            im.color = Color.white;
            im.outlineWidth = 4f;
            im.outlineColor = Palette.Ink;
            // The bar beneath takes the pointer for the whole slider; the handle is only a
            // picture.
            im.raycastTarget = false;
        });
        bool text = kind == SettingsMenu.SliderKind.TextSize;
        var slider = bar.gameObject.AddComponent<Slider>(s =>
        {
            s.fillRect = fill;
            s.handleRect = handle;
            s.interactable = true;
            // Text size has its own limits from GameSettings; the other sliders run from 0 to 1.
            s.minValue = text ? GameSettings.MinTextSize : 0f;
            s.maxValue = text ? GameSettings.MaxTextSize : 1f;
            s.targetGraphic = handle.GetComponent<Image>();
        });
        // Added after the range is set, so a value change caused by setting up the range is not
        // passed on as the player's choice.
        slider.onValueChanged.AddListener(v => SettingsMenu.Set(kind, v));
        var value = UiKit.At("Value", row.transform, new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(76, 40));
        menu.sliderValues[kind] = UiKit.Label(value, "100%", 24, Palette.Ink, TextAnchor.MiddleRight);
        menu.sliders[kind] = slider;
        nav.items.Add(slider);
        nav.rings.Add(ring);
    }

    private static void SwitchRow(RectTransform face, SettingsMenu menu, FocusNavigator nav, SettingsMenu.SwitchKind kind, string name, float y)
    {
        var (row, ring) = Row(face, name, y);
        // Window and Quality get a button 210 wide with a size 24 caption; the other switches get
        // 120 and 26.
        bool wide = kind is SettingsMenu.SwitchKind.Window or SettingsMenu.SwitchKind.Quality;
        var size = wide ? new Vector2(210, 44) : new Vector2(120, 44);
        // "ON" is only the first caption, whatever the setting holds. A click passes just the
        // kind, and the menu does the switching.
        var button = UiKit.Button("Switch", row.transform, new Vector2(1, 0.5f), new Vector2(-14, 0), size, Palette.Go, Palette.Ink.WithAlpha(0.45f), "ON", wide ? 24 : 26, () => menu.Toggle(kind));
        menu.switches[kind] = button;
        nav.items.Add(button);
        nav.rings.Add(ring);
    }

    private static void KeyCell(RectTransform face, SettingsMenu menu, FocusNavigator nav, GameAction action, float x, float y)
    {
        // The parts add up to the cell's width: 16 before the label, 150 of label, 92 of cap and 8
        // after it make 266.
        var (row, ring) = Row(face, GameSettings.ActionName(action), y, 266f, x, 150f, 20);
        // The key's name is read once, here, so a later change of key has to rewrite the caption
        // through menu.keyButtons. The loop below recognises the caption by its object name "Text"
        // and makes the other texts transparent, so renaming that child would blank the cap.
        var cap = UiKit.Button("Key", row.transform, new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(92, 42), Color.white, Palette.Steel, GameSettings.KeyName(GameSettings.Key(action)), 21, () => menu.StartCapture(action));
        // A key cap reads dark on white, without the headline's shadow.
        foreach (var t in cap.GetComponentsInChildren<Text>(true))
            t.color = t.gameObject.name == "Text" ? Palette.Ink : Color.clear;
        menu.keyButtons[action] = cap;
        nav.items.Add(cap);
        nav.rings.Add(ring);
    }

    private static void Ringed(FocusNavigator nav, Button button, float radius)
    {
        // The ring is 16 larger than the button both ways, 8 a side, and its corner radius grows
        // by the same 8 (30 becomes 38) to keep the two curves parallel.
        var ring = UiKit.Rect("Focus", button.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(16, 16));
        ring.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.RoundedRectangle;
            im.cornerRadius = radius + 8;
            im.color = Color.clear;
            im.outlineWidth = 5;
            im.outlineColor = Ring;
            im.raycastTarget = false;
        });
        ring.gameObject.SetActive(false);
        nav.items.Add(button);
        nav.rings.Add(ring.gameObject);
    }

    /// <summary>A white gear: eight teeth round a wheel with a hole.</summary>
    public static readonly VectorIcon Gear = MakeGear();

    /// <summary>
    /// Draws in a unit square around (0.5, 0.5), teeth first, so that the wheel covers their roots.
    /// </summary>
    private static VectorIcon MakeGear()
    {
        var icon = new VectorIcon();
        var c = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.Tau * i / 8f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // n is d turned a quarter, so it measures across the tooth while d measures outward.
            // For i = 0 the corners are (0.78, 0.41), (0.97, 0.43), (0.97, 0.57) and (0.78, 0.59):
            // a tooth 0.18 wide at the root and 0.14 at the tip.
            var n = new Vector2(-d.Y, d.X);
            icon.Poly(Color.white, 0.06f, c + d * 0.28f - n * 0.09f, c + d * 0.47f - n * 0.07f, c + d * 0.47f + n * 0.07f, c + d * 0.28f + n * 0.09f);
        }
        // The radius of 0.33 reaches past the roots at 0.28, so no gap shows between wheel and
        // teeth.
        icon.Circle(c, 0.33f, Color.white, 0.06f);
        // The hole is a steel disc painted on top, not an opening, so it has to come last.
        icon.Circle(c, 0.12f, Palette.Steel, 0.05f);
        return icon;
    }

    /// <summary>
    /// The garage's way in: a gear button in its top corner (under the sound switch) and, while the
    /// garage is up and nothing is over it, S on the keyboard or a pad's Back.
    /// </summary>
    public static Button AddGarageButton(GameObject garage, SettingsMenu menu)
    {
        var gear = UiKit.Button("ButtonSettings", garage.transform, new Vector2(1, 0), new Vector2(-24, 96), new Vector2(64, 64), Palette.Purple, Palette.Panel, "", 20, menu.Open);
        var icon = UiKit.At("Gear", gear.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -3), new Vector2(40, 40));
        UiKit.Picture(icon, Gear);
        var tag = UiKit.At("Key", gear.transform, new Vector2(0.5f, 1), new Vector2(0, 16), new Vector2(34, 24));
        UiKit.Panel(tag, Palette.Paper, 8f, 3f);
        // This letter must match the key that GarageSettingsKey tests.
        UiKit.Label(tag, "S", 17, Palette.Ink);
        // Placed on the garage object, so the shortcut is polled only while the garage is active.
        garage.AddComponent<GarageSettingsKey>(k => k.menu = menu);
        return gear;
    }
}

/// <summary>In the garage, S or a pad's Back opens the settings, when no menu or question is up.</summary>
public sealed class GarageSettingsKey : Behaviour
{
    public SettingsMenu menu = null!;

    protected override void Update()
    {
        // Does nothing once the menu is destroyed or already open, or while any navigator is on
        // top, so the key cannot open settings over another question.
        if (!Exists(menu) || menu.isOpen || FocusNavigator.top is not null) return;
        // Only a controller in another state blocks the key; with no controller at all the
        // shortcut still works.
        if (GameController.instance is { } gc && gc.gameState != GameController.State.MainMenu) return;
        if (Input.GetKeyDown(KeyCode.S) || Input.GetPadButtonDown(PadButton.Back)) menu.Open();
    }
}
