namespace Pellmark;

/// <summary>
/// Plays without a person: in the garage it does what the first-run hand asks (a second spikes on
/// the machine) and presses Go; in a run it holds the drive; on the result screen it restarts. A
/// run it has not finished after three times the level's expected length (at most five minutes of
/// game time) is ended as lost. Its thumb lifts off the drive now and then for a moment, at times
/// drawn from the seeded random: the physics repeats exactly, so without it every seed would play
/// the same run.
/// </summary>
public sealed class Autoplay : Behaviour
{
    public const float MaxRunSeconds = 300f;

    /// <summary>A bot that never drives gives up sooner: a machine left alone at the start goes nowhere.</summary>
    public const float CoastRunSeconds = 40f;
    private const float Pause = 2.5f;

    /// <summary>Mean seconds between the thumb's lifts in a run, and how long a lift lasts.</summary>
    public const float LiftEvery = 5f;
    public const float LiftShortest = 0.1f, LiftLongest = 0.35f;

    /// <summary>Whether the driver keeps the pointer held (the host feeds it with the real input).</summary>
    public static bool holding;

    /// <summary>False for a bot that never touches the drive in a run (it still presses the garage's buttons).</summary>
    public static bool drives = true;

    /// <summary>Set when the driver itself ended the run, so the report names the cause.</summary>
    public static bool timedOut;

    static Autoplay() => AppRuntime.RegisterReset(static () =>
    {
        holding = false;
        timedOut = false;
        drives = true;
    });

    private GameController? _gc;
    private float _stateTime;
    private GameController.State _lastState = (GameController.State)(-1);
    private float _runTime;
    private float _untilLift, _liftLeft;

    /// <summary>Starts the driver for the rest of the app run.</summary>
    public static Autoplay Begin()
    {
        var go = new GameObject("Autoplay");
        DontDestroyOnLoad(go);
        return go.AddComponent<Autoplay>();
    }

    /// <summary>The game-time limit of a bot's run on a level expected to take <paramref name="expectedSeconds"/>.</summary>
    public static float RunLimit(float expectedSeconds) => expectedSeconds > 0 ? MathF.Min(3f * expectedSeconds, MaxRunSeconds) : MaxRunSeconds;

    protected override void Update()
    {
        var gc = GameController.instance;
        if (gc != _gc)
        {
            _gc = gc;
            _lastState = (GameController.State)(-1);
            _runTime = 0f;
            timedOut = false;
            // A person's first press comes a moment after the run opens, never twice alike.
            _liftLeft = Random.Range(0f, LiftLongest);
            _untilLift = Random.Range(0.5f * LiftEvery, 1.5f * LiftEvery);
        }
        if (gc is null)
        {
            holding = false;
            Input.SetButton(0, false);
            return;
        }
        if (gc.gameState != _lastState)
        {
            Log.Info($"autoplay: level {gc.levelNumber} now {gc.gameState}");
            _lastState = gc.gameState;
            _stateTime = 0f;
        }
        _stateTime += Time.deltaTime;

        bool drive = drives && gc.gameState is GameController.State.GameRunning or GameController.State.GameIntro;
        if (drive && gc.gameState == GameController.State.GameRunning) drive = Thumb(Time.deltaTime);
        holding = drive;
        Input.SetButton(0, drive);

        switch (gc.gameState)
        {
            case GameController.State.GameRunning:
                _runTime += Time.deltaTime;
                var level = gc.levels[gc.levelIndex];
                float limit = drives ? RunLimit(level.expectedSeconds) : MathF.Min(RunLimit(level.expectedSeconds), CoastRunSeconds);
                if (_runTime >= limit && !timedOut && !gc.tryOut)
                {
                    timedOut = true;
                    Log.Info($"autoplay: the run on level {gc.levelNumber} ran out of time after {_runTime:F0} s");
                    if (gc.IsTutorialActive())
                    {
                        gc.SetGameState(GameController.State.MainMenu);
                    }
                    else
                    {
                        gc.SetGameState(GameController.State.GameOver);
                        gc.playerDeadEvent.Raise();
                    }
                }
                break;
            case GameController.State.MainMenu:
                if (_stateTime < Pause) break;
                if (gc.IsTutorialActive())
                {
                    FitWhatTheHandAsks(gc);
                    break;
                }
                if (gc.buttonGo is not null && gc.buttonGo.activeInHierarchy)
                {
                    Press(gc.buttonGo);
                    _stateTime = -10f;
                }
                break;
            case GameController.State.GameOver:
            case GameController.State.GameCompleted:
                if (gc.screenResult.activeInHierarchy && _stateTime >= Pause + (gc.gameState == GameController.State.GameCompleted ? 3f : 0f))
                {
                    var restart = FindButton(gc.screenResult, "Restart");
                    if (restart is not null) Press(restart.gameObject);
                    else gc.Restart();
                    _stateTime = -10f;
                }
                break;
        }
    }

    /// <summary>Whether the thumb is on the drive this frame: off for a short lift every few seconds.</summary>
    private bool Thumb(float dt)
    {
        if (_liftLeft > 0f)
        {
            _liftLeft -= dt;
            return false;
        }
        _untilLift -= dt;
        if (_untilLift > 0f) return true;
        _untilLift = Random.Range(0.5f * LiftEvery, 1.5f * LiftEvery);
        _liftLeft = Random.Range(LiftShortest, LiftLongest);
        return false;
    }

    /// <summary>The first-run hand asks for a second spikes on the machine: drop the spikes card on the first free mount.</summary>
    private void FitWhatTheHandAsks(GameController gc)
    {
        ItemWeapon? spikes = null;
        foreach (var card in gc.screenMainMenu.GetComponentsInChildren<ItemWeapon>())
            if (card.weapon.index == 0) spikes = card;
        if (spikes is null) return;
        foreach (var slot in gc.screenMainMenu.GetComponentsInChildren<ItemSlot>())
        {
            if (gc.weaponsItemsSlots[slot.index] >= 0) continue;
            slot.Drop(spikes, slot.itemWeapon is not null);
            _stateTime = 0f;
            return;
        }
    }

    private static Button? FindButton(GameObject root, string name)
    {
        foreach (var b in root.GetComponentsInChildren<Button>())
            if (b.gameObject.name == name) return b;
        return null;
    }

    private static void Press(GameObject button)
    {
        var b = button.GetComponent<Button>();
        if (b is not null && b.IsInteractable()) b.onClick.Invoke();
    }
}
