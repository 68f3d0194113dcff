namespace Rollmere.Desktop;

/// <summary>
/// The pause overlay over the stand-in run: Esc pauses (the machine stands still behind the
/// dimmed panel), Resume or Esc carries on, Garage leaves the run, and from there Esc asks before
/// quitting. Each change of the menu is logged so a test can follow it.
/// </summary>
internal static class PausePage
{
    public static void Build()
    {
        Pellmark.PlaceholderScene.Build();
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var hudGo = new GameObject("Hud");
        var hud = hudGo.AddComponent<Canvas>().rectTransform;
        var hintRt = RectTransform.Create("Hint", hud.transform, new(0, 1), new(1, 1), new(0, -60), new(-40, 60));
        var hint = hintRt.gameObject.AddComponent<Text>(t =>
        {
            t.fontSize = 30;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = Color.white;
            t.raycastTarget = false;
        });

        bool running = true;
        var menu = Pellmark.PauseOverlay.Build(
            isRunning: () => running,
            isGarage: () => !running,
            toGarage: () =>
            {
                running = false;
                Log.Info("pause gallery: to the garage");
            },
            quit: () =>
            {
                Log.Info("pause gallery: quit");
                Application.Quit();
            });
        menu.openSettings = Pellmark.SettingsScreen.Build().Open;
        hudGo.AddComponent<PausePageWatch>(w =>
        {
            w.menu = menu;
            w.hint = hint;
            w.isRunning = () => running;
        });
    }
}

/// <summary>Keeps the page's hint current and logs every change of the menu's state.</summary>
internal sealed class PausePageWatch : Behaviour
{
    public Pellmark.PauseMenu? menu;
    public Text? hint;
    public Func<bool>? isRunning;
    private string _last = "";

    protected override void Update()
    {
        if (menu is null || hint is null) return;
        bool running = isRunning?.Invoke() ?? false;
        string state = menu.isAskingToQuit ? "asking to quit" : menu.isPausedByMenu ? "paused" : running ? "running" : "garage";
        hint.text = running ? "Hold Space or a mouse button to roll; Esc pauses" : "The garage: Esc asks before quitting";
        if (state == _last) return;
        _last = state;
        Log.Info($"pause gallery: {state}, time scale {Time.timeScale:0.##}");
    }
}
