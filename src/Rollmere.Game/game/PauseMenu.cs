namespace Pellmark;

/// <summary>
/// What Esc (the back key) does on the desktop: during a run it pauses behind the overlay (Resume,
/// Garage, Settings, Quit) and Esc again resumes; anywhere else it asks before quitting. Each panel's
/// <see cref="FocusNavigator"/> moves through its buttons. The run stands still
/// through <see cref="Time.timeScale"/> = 0, and the scale the game had is given back on resume.
/// Minimising the window during a run opens the overlay too, so the player comes back to a paused
/// run; so does losing the focus, unless the player turned that off in the settings. The game says what is going on through the callbacks, so this knows nothing of the controller.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    /// <summary>True while a run is in progress (Esc pauses it).</summary>
    public Func<bool>? isRunning;

    /// <summary>True in the garage (Esc asks before quitting).</summary>
    public Func<bool>? isGarage;

    /// <summary>The overlay's Garage button: leave the run for the garage.</summary>
    public Action? toGarage;

    /// <summary>Quit confirmed (from the overlay or the garage's question).</summary>
    public Action? quit;

    /// <summary>The dimmed pause panel with Resume, Garage and Quit.</summary>
    public GameObject? pausePanel;

    /// <summary>The question "Quit?" with Quit and Cancel.</summary>
    public GameObject? confirmPanel;

    /// <summary>The pause panel's buttons in keyboard order (Up and Down move between them, Enter presses).</summary>
    public readonly List<Button> pauseButtons = new();

    /// <summary>The question's buttons in keyboard order (Left and Right, or Up and Down).</summary>
    public readonly List<Button> confirmButtons = new();

    /// <summary>Which of the question's buttons is chosen when it opens.</summary>
    public int confirmDefault;

    /// <summary>The child of a button that shows it is the keyboard's choice.</summary>
    public const string FocusName = FocusNavigator.FocusName;

    /// <summary>The overlay's Settings button: show the settings over the paused run.</summary>
    public Action? openSettings;

    /// <summary>The chosen button of the panel on show.</summary>
    public int selected => (Navigator(confirmPanel) ?? Navigator(pausePanel))?.selected ?? 0;

    private float _savedTimeScale = 1f;
    private bool _holdingTime;
    private Func<bool>? _handler;
    private Action<bool>? _onMinimised;

    public bool isPausedByMenu => pausePanel is not null && pausePanel.activeSelf;

    public bool isAskingToQuit => confirmPanel is not null && confirmPanel.activeSelf;

    protected override void OnEnable()
    {
        _handler ??= HandleBack;
        _onMinimised ??= OnMinimised;
        Application.backHandler = _handler;
        Application.minimisedChanged += _onMinimised;
    }

    protected override void OnDisable()
    {
        // A newer menu (a reloaded scene) may have taken the key already.
        if (Application.backHandler == _handler) Application.backHandler = null;
        Application.minimisedChanged -= _onMinimised;
        ReleaseTime();
    }

    protected override void Update()
    {
        // The run ended or left behind our back (the game moved on): the overlay has no business staying.
        if (isPausedByMenu && !isAskingToQuit && !(isRunning?.Invoke() ?? false)) Resume();
    }

    private FocusNavigator? Navigator(GameObject? panel) => panel is not null && panel.activeSelf ? panel.GetComponent<FocusNavigator>() : null;

    private void Choose(GameObject? panel, int index) => Navigator(panel)?.Choose(index);

    /// <summary>A window that lost the focus in a run pauses it, unless the player turned that off.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused && GameSettings.pauseOnFocusLoss && !isPausedByMenu && !isAskingToQuit && (isRunning?.Invoke() ?? false)) Pause();
    }

    // Heard even when the focus went first and the pause notice came before the window was minimised.
    private void OnMinimised(bool minimised)
    {
        if (minimised && GameSettings.pauseOnFocusLoss && !isPausedByMenu && !isAskingToQuit && (isRunning?.Invoke() ?? false)) Pause();
    }

    /// <summary>The back key: true when handled (always; a quit only ever follows a confirmation).</summary>
    public bool HandleBack()
    {
        if (isAskingToQuit) CancelQuit();
        else if (isPausedByMenu) Resume();
        else if (isRunning?.Invoke() ?? false) Pause();
        else AskToQuit();
        return true;
    }

    /// <summary>Stops the run and shows the pause overlay.</summary>
    public void Pause()
    {
        HoldTime();
        confirmPanel?.SetActive(false);
        pausePanel?.SetActive(true);
        Choose(pausePanel, 0);
    }

    public void Resume()
    {
        pausePanel?.SetActive(false);
        confirmPanel?.SetActive(false);
        ReleaseTime();
    }

    /// <summary>The overlay's Settings: the run stays paused under them.</summary>
    public void OpenSettings() => openSettings?.Invoke();

    /// <summary>The overlay's Garage: time runs again before the game changes screens.</summary>
    public void GoToGarage()
    {
        Resume();
        toGarage?.Invoke();
    }

    /// <summary>Shows the question; the garage (or the result screen) keeps running behind it.</summary>
    public void AskToQuit()
    {
        pausePanel?.SetActive(false);
        confirmPanel?.SetActive(true);
        Choose(confirmPanel, confirmDefault);
    }

    public void CancelQuit()
    {
        confirmPanel?.SetActive(false);
        // Asked from the garage, nothing was held; asked from a paused run, the run stays paused.
        if (!isPausedByMenu) ReleaseTime();
    }

    /// <summary>Quit confirmed: the overlay's Quit or the question's Quit.</summary>
    public void ConfirmQuit()
    {
        pausePanel?.SetActive(false);
        confirmPanel?.SetActive(false);
        ReleaseTime();
        if (quit is not null) quit();
        else Application.Quit();
    }

    private void HoldTime()
    {
        if (_holdingTime) return;
        _holdingTime = true;
        _savedTimeScale = Time.timeScale;
        Time.timeScale = 0f;
    }

    private void ReleaseTime()
    {
        if (!_holdingTime) return;
        _holdingTime = false;
        // Only give the old scale back if nothing else changed it meanwhile.
        if (Time.timeScale == 0f) Time.timeScale = _savedTimeScale;
    }
}
