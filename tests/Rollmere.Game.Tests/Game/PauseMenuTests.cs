/*
 * Drives the pause overlay the way a player would: Esc goes in through the application's back
 * handler, clicks and keys through Input, and frames are stepped by hand so each event is seen.
 * Scene builds the world and the overlay over callbacks that read _running and count into the
 * other fields, so a test picks a run or the garage by setting _running and reads the outcome from
 * the counters. With _running true Esc pauses; with it false Esc raises the quit question. Scene
 * has to come first in a test, since it installs the handler that Esc invokes.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Game;

/// <summary>
/// The desktop's Esc over a real run: the stand-in machine on its hill, the overlay on top, the
/// pointer clicking the overlay's buttons through the event system, frame by frame.
/// </summary>
public sealed class PauseMenuTests : FreshApp
{
    /// <summary>
    /// The overlay asks for this through closures at each call, so a test may change it after Scene
    /// has built the menu. xUnit makes a new instance for each test, so it starts out true every
    /// time.
    /// </summary>
    private bool _running = true;
    private int _toGarage;
    private int _quits;
    private int _settings;

    /// <summary>
    /// Builds the screen, the scene, the event system and the overlay, then runs two frames so that
    /// everything has started before a test touches it. The garage callback also clears _running,
    /// as really leaving the run would.
    /// </summary>
    private PauseMenu Scene()
    {
        Camera.screenWidth = 640;
        Camera.screenHeight = 960;
        PlaceholderScene.Build();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var menu = PauseOverlay.Build(() => _running, () => !_running, () =>
        {
            _toGarage++;
            _running = false;
        }, () => _quits++);
        menu.openSettings = () => _settings++;
        Frames(2);
        return menu;
    }

    /// <summary>
    /// Calls the handler directly, without a frame, and passes on its answer, which is true when
    /// the press was used. With no handler installed it throws.
    /// </summary>
    private static bool Esc() => Application.backHandler!.Invoke();

    /// <summary>
    /// Inactive children are searched too, because a panel's buttons are looked up before it is
    /// shown. Single fails the test if the name is missing or doubled within the panel.
    /// </summary>
    private static Button ButtonIn(GameObject panel, string name)
        => panel.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.gameObject.name == name);

    /// <summary>A press and a release on the middle of the button, a frame each.</summary>
    private static void Click(Button b)
    {
        var at = b.rectTransform.screenRect.center;
        Input.SetPointerPosition(at);
        Input.SetButton(0, true);
        // The press needs a frame of its own; released in the same frame, the event system would
        // not see the button go down.
        Frames(1);
        Input.SetButton(0, false);
        Frames(1);
    }

    private static float MachineX => GameObject.Find("Machine")!.transform.position.X;

    [Fact]
    public void Esc_in_a_run_pauses_it_the_run_stands_still_and_Esc_again_resumes()
    {
        var menu = Scene();
        Input.SetButton(0, true);
        Frames(30);
        Assert.True(Esc());
        Assert.True(menu.isPausedByMenu);
        Assert.True(menu.pausePanel!.activeInHierarchy);
        // Position and game time are both noted, so the check covers the clock as well as the
        // machine.
        float x = MachineX, t = Time.time;
        // The drive stays held: nothing may move behind the overlay.
        Input.SetButton(0, true);
        Frames(90);
        Assert.Equal(x, MachineX);
        Assert.Equal(t, Time.time);
        Assert.Equal(0f, Time.timeScale);

        Assert.True(Esc());
        Assert.False(menu.isPausedByMenu);
        Assert.Equal(1f, Time.timeScale);
        Frames(60);
        // The drive button was never released, so the machine has to pick up again without a new
        // press.
        Assert.True(MachineX > x + 1f, $"the run did not go on after resuming ({x:F2} -> {MachineX:F2})");
        Assert.Equal(0, _quits);
        Assert.False(Application.quitRequested);
    }

    [Fact]
    public void The_overlay_buttons_resume_leave_for_the_garage_and_quit()
    {
        var menu = Scene();
        Esc();
        Click(ButtonIn(menu.pausePanel!, "Resume"));
        Assert.False(menu.isPausedByMenu);
        Assert.Equal(1f, Time.timeScale);
        // Resume must close the overlay without touching either callback.
        Assert.Equal((0, 0), (_toGarage, _quits));

        Esc();
        Click(ButtonIn(menu.pausePanel!, "Garage"));
        Assert.Equal(1, _toGarage);
        Assert.False(menu.isPausedByMenu);
        Assert.Equal(1f, Time.timeScale);

        // The garage callback set this to false; without putting it back, the next Esc would ask
        // to quit instead of pausing.
        _running = true;
        Esc();
        Click(ButtonIn(menu.pausePanel!, "Quit"));
        Assert.Equal(1, _quits);
        Assert.Equal(1, _toGarage);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Esc_in_the_garage_asks_first_and_Cancel_or_Esc_keeps_the_game()
    {
        _running = false;
        var menu = Scene();
        Assert.True(Esc());
        Assert.True(menu.isAskingToQuit);
        Assert.False(menu.isPausedByMenu);
        // The garage keeps running behind the question.
        Assert.Equal(1f, Time.timeScale);
        Click(ButtonIn(menu.confirmPanel!, "Cancel"));
        Assert.False(menu.isAskingToQuit);

        Esc();
        // The second Esc answers the question with no, and still reports the press as used.
        Assert.True(Esc());
        Assert.False(menu.isAskingToQuit);
        Assert.Equal(0, _quits);
        Assert.False(Application.quitRequested);

        Esc();
        Click(ButtonIn(menu.confirmPanel!, "Quit"));
        Assert.Equal(1, _quits);
        Assert.False(menu.isAskingToQuit);
    }

    [Fact]
    public void Without_a_quit_callback_the_question_quits_the_app()
    {
        _running = false;
        var menu = Scene();
        // With no callback to count the quit, the request has to reach Application itself.
        menu.quit = null;
        Esc();
        Click(ButtonIn(menu.confirmPanel!, "Quit"));
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void The_overlay_catches_the_pointer_so_the_screen_behind_never_hears_it()
    {
        var menu = Scene();
        // A garage-like button right under the overlay's Resume.
        var behind = new GameObject("Behind").AddComponent<Canvas>().rectTransform;
        var resume = ButtonIn(menu.pausePanel!, "Resume");
        // As large as the 640 by 960 screen, so a press that got past the overlay would land on
        // this button.
        var under = RectTransform.Create("Under", behind.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(640, 960), Vector2.Zero);
        under.gameObject.AddComponent<Image>();
        var button = under.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Esc();
        Frames(1);
        // A spot away from the overlay's own buttons: the press must neither resume the run nor
        // fall through.
        Input.SetPointerPosition(new Vector2(20, 20));
        Input.SetButton(0, true);
        Frames(1);
        Input.SetButton(0, false);
        Frames(1);
        Assert.Equal(0, clicks);
        Assert.True(menu.isPausedByMenu);
        // Now a press that does hit an overlay button: Resume reacts, and the button behind still
        // counts nothing.
        Click(resume);
        Assert.False(menu.isPausedByMenu);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Resuming_gives_back_the_time_scale_the_game_had()
    {
        var menu = Scene();
        Time.timeScale = 0.4f;
        Esc();
        Assert.Equal(0f, Time.timeScale);
        Esc();
        Assert.Equal(0.4f, Time.timeScale);
        // Pauses once more, so that the menu is destroyed while it holds time at 0. Its going must
        // give back 0.4 and release the back handler.
        Esc();
        EngineObject.Destroy(menu.gameObject);
        Frames(1);
        Assert.Equal(0.4f, Time.timeScale);
        Assert.Null(Application.backHandler);
    }

    /// <summary>
    /// Losing the focus pauses a run with or without minimising. The fourth row is the garage,
    /// where neither the pause nor the question may appear; the last two turn the setting off, and
    /// then nothing pauses.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, true)]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, true)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, true, false, false)]
    [InlineData(true, true, true, false, false)]
    public void Minimising_the_window_or_losing_the_focus_during_a_run_leaves_it_paused_behind_the_overlay(bool minimised, bool focusFirst, bool running, bool pauses, bool pauseSetting = true)
    {
        _running = running;
        GameSettings.pauseOnFocusLoss = pauseSetting;
        var menu = Scene();
        // Losing the focus may come a frame before the window is minimised.
        if (focusFirst) Application.SetPaused(true);
        Application.SetMinimised(minimised);
        Application.SetPaused(true);
        // The window comes back before anything is checked: the pause has to outlast the return,
        // not just the absence.
        Application.SetMinimised(false);
        Application.SetPaused(false);
        Frames(1);
        Assert.Equal(pauses, menu.isPausedByMenu);
        Assert.Equal(pauses ? 0f : 1f, Time.timeScale);
        Assert.False(menu.isAskingToQuit);
    }

    [Fact]
    public void A_reloaded_scene_menu_owns_Esc_even_if_the_old_one_goes_later()
    {
        var first = Scene();
        // Built while the first menu still lives, so it takes the handler over. The first one's
        // later clean-up must not clear a handler that is no longer its own.
        var second = PauseOverlay.Build(() => true, () => false, () => { }, () => { });
        EngineObject.Destroy(first.gameObject);
        Frames(1);
        Assert.NotNull(Application.backHandler);
        Esc();
        Assert.True(second.isPausedByMenu);
    }

    private static void Press(KeyCode key)
    {
        Input.SetKey(key, true);
        Frames(1);
        Input.SetKey(key, false);
        Frames(1);
    }

    /// <summary>
    /// Joins the names of all buttons whose focus mark is lit, so comparing with a single name also
    /// proves that no second mark is on.
    /// </summary>
    private static string Focused(List<Button> buttons)
        => string.Join(",", buttons.Where(b => b.transform.Find(PauseMenu.FocusName)!.gameObject.activeSelf).Select(b => b.gameObject.name));

    /// <summary>
    /// The order is Resume, Garage, Settings, Quit, and it wraps: Up from Resume lands on Quit, and
    /// four Downs come back to Resume.
    /// </summary>
    [Theory]
    [InlineData("", "resumed")]
    [InlineData("Down", "garage")]
    [InlineData("Down,Down", "settings")]
    [InlineData("Down,Down,Down", "quit")]
    [InlineData("Up", "quit")]
    [InlineData("Down,Down,Down,Down", "resumed")]
    [InlineData("Tab,Tab", "settings")]
    [InlineData("Right,Left,Down", "garage")]
    public void The_arrow_keys_choose_on_the_overlay_and_Enter_presses(string keys, string outcome)
    {
        var menu = Scene();
        Esc();
        Frames(1);
        Assert.Equal("Resume", Focused(menu.pauseButtons));
        // Short names become arrow keys, so "Down" is parsed as DownArrow; Tab has no such ending
        // and is mapped by hand.
        foreach (var k in keys.Split(',', StringSplitOptions.RemoveEmptyEntries)) Press(k == "Tab" ? KeyCode.Tab : Enum.Parse<KeyCode>(k + "Arrow"));
        Assert.Equal(menu.pauseButtons[menu.selected].gameObject.name, Focused(menu.pauseButtons));
        Press(KeyCode.Return);
        // The counters are read before the overlay's state, because Garage closes the overlay too
        // and would otherwise pass for "resumed".
        string got = _quits > 0 ? "quit" : _toGarage > 0 ? "garage" : _settings > 0 ? "settings" : !menu.isPausedByMenu ? "resumed" : "still paused";
        Assert.Equal(outcome, got);
        // The settings open over the paused run.
        Assert.Equal(outcome == "settings" ? 0f : 1f, Time.timeScale);
    }

    [Fact]
    public void The_question_starts_on_Cancel_so_Enter_alone_keeps_the_game()
    {
        _running = false;
        var menu = Scene();
        Esc();
        Frames(1);
        Assert.Equal("Cancel", Focused(menu.confirmButtons));
        Press(KeyCode.Return);
        Assert.False(menu.isAskingToQuit);
        Assert.Equal(0, _quits);

        Esc();
        Press(KeyCode.LeftArrow);
        Assert.Equal("Quit", Focused(menu.confirmButtons));
        Press(KeyCode.Return);
        Assert.Equal(1, _quits);
    }

    [Fact]
    public void The_pointer_over_a_button_makes_it_the_choice()
    {
        var menu = Scene();
        Esc();
        Input.SetPointerPosition(ButtonIn(menu.pausePanel!, "Quit").rectTransform.screenRect.center);
        Frames(2);
        Assert.Equal("Quit", Focused(menu.pauseButtons));
        // Takes the pointer off Quit, so that the key alone moves the choice, one up from where
        // the pointer left it.
        Input.SetPointerPosition(Vector2.Zero);
        Press(KeyCode.UpArrow);
        Assert.Equal("Settings", Focused(menu.pauseButtons));
    }
}
