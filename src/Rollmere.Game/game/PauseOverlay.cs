namespace Pellmark;

/// <summary>
/// Builds the desktop's pause overlay and the quit question: a canvas above every other screen with
/// a dimmed backdrop and a panel of big buttons ("Resume", "Garage", "Settings", "Quit"), and a smaller panel
/// asking "Quit Rollmere?" ("Quit", "Cancel"). Both start hidden; the <see cref="PauseMenu"/> on the
/// root shows them. The scene's EventSystem delivers their clicks.
/// </summary>
public static class PauseOverlay
{
    public const string RootName = "PauseOverlay";
    public const int SortingOrder = 100;

    private static readonly Color Ink = Palette.Ink;
    private static readonly Color PanelColor = Palette.Panel;
    private static readonly Color PanelEdge = Palette.PanelLight;
    private static readonly Color Dim = new(0.05f, 0.06f, 0.12f, 0.62f);
    private static readonly Color Soft = Palette.Steel;
    private static readonly Color Go = Palette.Go;
    private static readonly Color GoDark = Palette.GoDark;
    private static readonly Color Blue = Palette.Blue;
    private static readonly Color BlueDark = Palette.BlueDark;
    private static readonly Color Red = Palette.Red;
    private static readonly Color RedDark = Palette.RedDark;
    private static readonly Color Purple = Palette.Purple;
    private static readonly Color PurpleDark = Palette.PurpleDark;
    private static readonly Color Steel = Palette.Muted;
    private static readonly Color SteelDark = Palette.MutedDark;

    /// <summary>
    /// Builds the overlay under <paramref name="parent"/> (null for a root canvas, the usual case)
    /// and returns its menu, wired to the game through the four callbacks.
    /// </summary>
    public static PauseMenu Build(Func<bool> isRunning, Func<bool> isGarage, Action toGarage, Action quit, Transform? parent = null)
    {
        var root = new GameObject(RootName, parent);
        root.AddComponent<Canvas>(c => c.sortingOrder = SortingOrder);
        var canvas = RectTransform.Of(root);

        var pause = BuildPausePanel(canvas);
        var confirm = BuildConfirmPanel(canvas);
        pause.SetActive(false);
        confirm.SetActive(false);

        var menu = root.AddComponent<PauseMenu>(m =>
        {
            m.isRunning = isRunning;
            m.isGarage = isGarage;
            m.toGarage = toGarage;
            m.quit = quit;
            m.pausePanel = pause;
            m.confirmPanel = confirm;
        });
        Find(pause, "Resume").onClick.AddListener(menu.Resume);
        Find(pause, "Garage").onClick.AddListener(menu.GoToGarage);
        Find(pause, "Settings").onClick.AddListener(menu.OpenSettings);
        Find(pause, "Quit").onClick.AddListener(menu.ConfirmQuit);
        Find(confirm, "Quit").onClick.AddListener(menu.ConfirmQuit);
        Find(confirm, "Cancel").onClick.AddListener(menu.CancelQuit);
        menu.pauseButtons.AddRange(new[] { Find(pause, "Resume"), Find(pause, "Garage"), Find(pause, "Settings"), Find(pause, "Quit") });
        menu.confirmButtons.AddRange(new[] { Find(confirm, "Quit"), Find(confirm, "Cancel") });
        // The question starts on Cancel: a stray press of the drive key must not end the game.
        menu.confirmDefault = 1;
        pause.AddComponent<FocusNavigator>(n =>
        {
            n.items.AddRange(menu.pauseButtons);
            n.back = menu.Resume;
        });
        confirm.AddComponent<FocusNavigator>(n =>
        {
            n.items.AddRange(menu.confirmButtons);
            n.defaultIndex = menu.confirmDefault;
            n.back = menu.CancelQuit;
        });
        // The hint names the pause key the player chose.
        var hint = pause.transform.Find("Hint")!.gameObject;
        hint.AddComponent<KeyPrompt>();
        return menu;
    }

    private static Button Find(GameObject panel, string name)
    {
        foreach (var b in panel.GetComponentsInChildren<Button>(includeInactive: true))
            if (b.gameObject.name == name) return b;
        throw new InvalidOperationException($"the pause overlay has no button {name}");
    }

    private static GameObject BuildPausePanel(RectTransform canvas)
    {
        var screen = Backdrop(canvas, "Pause");
        var panel = Panel(screen, new Vector2(480, 600));
        Label(panel, "Title", "PAUSED", 64, Color.white, new(0, 40), new(440, 80));
        Label(panel, "Subtitle", "The run is waiting for you", 26, Soft, new(0, 126), new(440, 36));
        BigButton(panel, "Resume", "RESUME", new(0, 172), new(380, 88), Go, GoDark);
        BigButton(panel, "Garage", "GARAGE", new(0, 276), new(380, 88), Blue, BlueDark);
        BigButton(panel, "Settings", "SETTINGS", new(0, 380), new(380, 88), Purple, PurpleDark);
        BigButton(panel, "Quit", "QUIT", new(0, 484), new(380, 88), Red, RedDark);
        var hint = Label(screen, "Hint", "Esc to resume", 26, Soft, Vector2.Zero, new(440, 36));
        hint.rectTransform.anchorMin = hint.rectTransform.anchorMax = new(0.5f, 0.5f);
        hint.rectTransform.anchoredPosition = new(0, 340);
        return screen.gameObject;
    }

    private static GameObject BuildConfirmPanel(RectTransform canvas)
    {
        var screen = Backdrop(canvas, "Confirm quit");
        var panel = Panel(screen, new Vector2(480, 380));
        Label(panel, "Title", "QUIT ROLLMERE?", 48, Color.white, new(0, 40), new(440, 70));
        Label(panel, "Subtitle", "Your progress is saved.", 28, Soft, new(0, 116), new(440, 40));
        BigButton(panel, "Quit", "QUIT", new(-112, 210), new(200, 100), Red, RedDark);
        BigButton(panel, "Cancel", "CANCEL", new(112, 210), new(200, 100), Steel, SteelDark);
        return screen.gameObject;
    }

    /// <summary>A whole-window layer that dims what is behind and catches every click.</summary>
    private static RectTransform Backdrop(RectTransform canvas, string name)
    {
        var rt = RectTransform.Create(name, canvas.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rt.gameObject.AddComponent<Image>(im => im.color = Dim);
        return rt;
    }

    private static RectTransform Panel(RectTransform screen, Vector2 size)
    {
        var rt = RectTransform.Create("Panel", screen.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, size);
        rt.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.RoundedRectangle;
            im.cornerRadius = 36;
            im.color = PanelColor;
            im.outlineWidth = 5;
            im.outlineColor = PanelEdge;
            // The backdrop already catches the pointer; only the buttons need to show up as controls.
            im.raycastTarget = false;
        });
        return rt;
    }

    /// <summary>A label placed from the panel's top edge (y down), centred across; a title is a headline like every other screen's.</summary>
    private static Text Label(RectTransform parent, string name, string text, int size, Color color, Vector2 top, Vector2 box)
    {
        var rt = RectTransform.Create(name, parent.transform, new(0.5f, 0), new(0.5f, 0), top, box, new(0.5f, 0));
        if (name == "Title") return UiKit.Headline(rt, text, size, color, TextAnchor.MiddleCenter, 4f);
        return rt.gameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = color;
            t.raycastTarget = false;
        });
    }

    /// <summary>A chunky button: the face sits on a darker base that shows below it, for depth.</summary>
    private static Button BigButton(RectTransform panel, string name, string caption, Vector2 top, Vector2 size, Color face, Color edge)
    {
        var rt = RectTransform.Create(name, panel.transform, new(0.5f, 0), new(0.5f, 0), top, size, new(0.5f, 0));
        rt.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.RoundedRectangle;
            im.cornerRadius = 26;
            im.color = edge;
            im.outlineWidth = 4;
            im.outlineColor = Ink;
        });
        var faceRt = RectTransform.Create("Face", rt.transform, Vector2.Zero, Vector2.One, new(0, -5), new(0, -10));
        var image = faceRt.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.RoundedRectangle;
            im.cornerRadius = 26;
            im.color = face;
            im.outlineWidth = 4;
            im.outlineColor = Ink;
            im.raycastTarget = false;
        });
        // The caption in the headline style of every other screen's buttons.
        var label = RectTransform.Create("Label", faceRt.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new(-24, -8));
        UiKit.Headline(label, caption, 40, Color.white, TextAnchor.MiddleCenter, 3f);
        // The keyboard's and the gamepad's choice: a light ring around the button.
        var focus = RectTransform.Create(PauseMenu.FocusName, rt.transform, Vector2.Zero, Vector2.One, new(0, 0), new(18, 18));
        focus.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.RoundedRectangle;
            im.cornerRadius = 34;
            im.color = Color.clear;
            im.outlineWidth = 5;
            im.outlineColor = Palette.Focus;
            im.raycastTarget = false;
        });
        focus.gameObject.SetActive(false);
        return rt.gameObject.AddComponent<Button>(b => b.targetGraphic = image);
    }
}
