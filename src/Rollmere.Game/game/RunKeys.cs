namespace Pellmark;

/// <summary>
/// The bound keys that act on a run: Restart (R unless rebound) during a run or on the result
/// screen restarts the level as the result screen's restart does; Pause, when bound to a key other
/// than Esc (which the host already sends as the back key), pauses and resumes. Neither acts while
/// a menu or question is up over the run.
/// </summary>
public sealed class RunKeys : Behaviour
{
    /// <summary>The pause overlay (the Pause key goes through it).</summary>
    public PauseMenu? pause;

    /// <summary>The result screen's navigator: the one menu a quick retry may come from.</summary>
    public FocusNavigator? result;

    protected override void Update()
    {
        var gc = GameController.instance;
        if (gc is null) return;
        bool inRun = gc.gameState is GameController.State.GameRunning or GameController.State.GameIntro;
        bool afterRun = gc.gameState is GameController.State.GameCompleted or GameController.State.GameOver;
        if (!inRun && !afterRun) return;
        var top = FocusNavigator.top;
        var pauseKey = GameSettings.Key(GameAction.Pause);
        // The overlay's own navigator is on while paused: the Pause key then resumes.
        if (pause is not null && pauseKey != KeyCode.Escape && Input.GetKeyDown(pauseKey) && inRun
            && (top is null || (pause.isPausedByMenu && top.gameObject == pause.pausePanel)))
        {
            pause.HandleBack();
            return;
        }
        if (top is not null && top != result) return;
        if (Input.GetKeyDown(GameSettings.Key(GameAction.Restart))) QuickRetry(gc);
    }

    /// <summary>The result screen's restart: the level again (the next one after a win), straight into the run.</summary>
    public static void QuickRetry(GameController gc) => gc.Restart();
}
