/*
 * Drives the scene as a state machine. Awake restores the stored progress, spawns the level,
 * collects its zombies and picks the first state; Update then runs the handler for gameState,
 * which sets body type, screens and culling afresh each frame. A win is found inside
 * UpdateGameRunning, while a loss arrives through GameOver and, for a wrecked machine, reaches the
 * result screen by way of DeadAnim. Leaving goes through MainMenu or Restart, the latter passing a
 * stored flag to the next Awake. The asset and event fields must be filled before Awake, which
 * already reads the machine settings and may raise the start event.
 */
using System.Collections;
using System.Globalization;

namespace Pellmark;

/// <summary>
/// The flow of the one game scene: at start it restores progress, places the level and opens the
/// scene in the garage, straight into a run (after a restart) or into the first-run tutorial; then
/// it keeps the run state, switches the three screens, spots the win, turns a loss into the loss
/// sequence, culls far zombies, moves the tutorial hand and runs the hidden debug mode.
/// Coins, records, capacity and the stored keys are in the partial file beside it.
/// </summary>
public sealed partial class GameController : Behaviour
{
    /// <summary>
    /// Scene controls pass these as plain numbers through SetGameState(int), so the values must not
    /// shift. That overload casts without a check, and a number outside the list matches no case in
    /// Update.
    /// </summary>
    public enum State
    {
        MainMenu = 0,
        GameRunning = 1,
        GameCompleted = 2,
        GameOver = 3,
        GameIntro = 4,
    }

    /// <summary>
    /// Release enforces the price and the level lock of the machine upgrade; Debug lifts both.
    /// </summary>
    public enum BuildType
    {
        Debug = 0,
        Release = 1,
    }

    /// <summary>One entry of the level list.</summary>
    [Serializable]
    public sealed class GameLevel
    {
        /// <summary>Template path of the level's content; a copy is spawned at scene start.</summary>
        public string levelObj = "";

        /// <summary>The level's background, activated when its level is chosen.</summary>
        public GameObject? levelSky;

        /// <summary>Effect template under "FX/" spawned where the machine and the spikes hit the ground.</summary>
        public string particleFxName = "";

        /// <summary>Name shown to the player and written to run reports.</summary>
        public string name = "";

        /// <summary>How long a run of this level is expected to take, in seconds (0: unknown).</summary>
        public float expectedSeconds;
    }

    // ---- class-wide ----
    public static GameController? instance;

    /// <summary>True once the first scene of this app process has started.</summary>
    public static bool wasLaunch;

    /// <summary>
    /// 0 or missing means the tutorial is still to be played; EndTutorial writes 1.
    /// </summary>
    public const string TUTORIAL_ROLL_STATE = "TutorialRollKey";
    public const string PLAYER_RECORD_KEY = "PLAYER_RECORD";
    public const string PLAYER_COINS_KEY = "PLAYER_COINS";
    public const string LEVEL_NUMBER_KEY = "LEVEL_NUMBER";
    /// <summary>
    /// A prefix: "WEAPON_INDEX_" plus a mount number stores the weapon on that mount. The next two
    /// prefixes take a weapon index instead. Several readers spell the full key out as text, so a
    /// change here must be made there too.
    /// </summary>
    public const string WEAPON_INDEX_KEY = "WEAPON_INDEX";
    public const string WEAPON_UPGRADE_INDEX_KEY = "WEAPON_UPGRADE_INDEX";
    public const string WEAPON_WAS_BOUGHT_KEY = "WEAPON_WAS_BOUGHT";
    public const string MACHINE_SETTINGS_CURRENT_UPGRADE_INDEX = "MACHINE_SETTINGS_CURRENT_UPGRADE_INDEX";

    /// <summary>
    /// These statics outlive the scene. Putting wasLaunch back to false makes the next Awake count
    /// a new session.
    /// </summary>
    static GameController() => AppRuntime.RegisterReset(static () =>
    {
        instance = null;
        wasLaunch = false;
    });

    // ---- level and progress ----
    public List<GameLevel> levels = new();
    /// <summary>
    /// Counts from 1 and goes on rising past the end of the list; levelIndex is the wrapped
    /// position in levels.
    /// </summary>
    public int levelNumber;
    public int levelIndex;
    public BuildType buildType = BuildType.Release;

    /// <summary>A try-out on the test track (<see cref="TryOut"/>): nothing of the run is stored or reported.</summary>
    public bool tryOut;

    // ---- run state ----
    public State gameState;
    /// <summary>
    /// The run's pickups until SaveCoins, then pickups plus the formula's share. The stored balance
    /// is kept apart in SettingsStore.
    /// </summary>
    public int coins;
    public int killedZombies;
    /// <summary>
    /// Filled in Awake and replaced by a longer array in Adopt, so read the field afresh rather
    /// than keeping the array. Entries may have been destroyed since; check Exists before using
    /// one.
    /// </summary>
    public Zombie[] zombies = Array.Empty<Zombie>();
    public ZombieFriend[] zombiesFriends = Array.Empty<ZombieFriend>();
    public GameObject? zombiesRoot;
    public GameObject? finishLine;
    /// <summary>
    /// One entry per mount, six in all: a weapon index from 0 to 5, or -1 for an empty mount.
    /// </summary>
    public List<int> weaponsItemsSlots = new();
    /// <summary>
    /// The full tank at scene start, which the fuel gauge divides by.
    /// </summary>
    public float initFuel;

    // ---- scene objects and UI ----
    public GameObject boulder = null!;
    public GameObject screenMainMenu = null!;
    public GameObject screenInGame = null!;
    public GameObject screenResult = null!;
    public GameObject? levelStatus;
    public GameObject? outOfFuel;
    public GameObject? confettiFx;
    public GameObject? levelUp;
    public GameObject? grid;
    public GameObject? buttonGo;
    public GameObject? tutorialPalm;
    public GameObject? tutorialRoll;
    public RectTransform? tutorialStartPos;
    public RectTransform? tutorialEndPos;
    public Slider? fuelSlider;
    public Slider? distanceSlider;
    public Slider? recordSlider;
    public Slider? distanceResultSlider;
    public Slider? recordResultSlider;
    public Text? levelNumberLabel;
    public Text? levelNumberLabelResultScreen;
    public List<Text?> coinsLabels = new();
    public Text? totalCoinsLabel;
    public Text? machineCapacity;
    public Text? coinsMachineUpgradeText;
    public Text? weaponInfoLabel;
    public Text? damageNumberText;
    public Button? upgradeMachineButton;
    public MachineVariable machineSettings = null!;
    public Animator? damageAnimator;
    public Animator? machineAlertAnimator;
    public WeaponVariable spikesWeapon = null!;
    public WeaponVariable laserWeapon = null!;
    public WeaponVariable bouncerWeapon = null!;
    public WeaponVariable grenadeWeapon = null!;
    public WeaponVariable blowerWeapon = null!;
    public WeaponVariable stunGunWeapon = null!;

    // ---- game events ----
    public GameEvent playerWinEvent = null!;
    public GameEvent levelUnlockedEvent = null!;
    public GameEvent levelStartEvent = null!;
    public GameEvent playerDeadEvent = null!;
    public GameEvent quitEvent = null!;
    public GameEvent machineUpgradeEvent = null!;
    public GameEvent weaponBoughtEvent = null!;
    public GameEvent weaponUpgradeEvent = null!;

    // ---- tuning ----
    public FloatReference fuel = new();
    public FloatReference fuelInitial = new();
    public FloatReference fuelConsumption = new();
    public FloatReference maxVelocity = new();
    /// <summary>
    /// The weights SaveCoins uses: A multiplies the distance share, B the number of kills, and C is
    /// added for a finished level.
    /// </summary>
    public FloatReference A = new();
    public FloatReference B = new();
    public FloatReference C = new();
    public FloatReference gameOverDamage = new();
    public FloatReference disableZombiesByDistance = new();
    public FloatReference zombieExplodeChildrenForce = new();
    public FloatReference zombieExplosionForce = new();
    public FloatReference zombieFarExplosionForce = new();
    public FloatReference zombieDamage = new();
    public FloatReference zombieConnectedDamage = new();
    public FloatReference zombieDisconnectByDistance = new();
    public FloatReference killZombieForce = new();
    public FloatReference explosionForce = new();
    public FloatReference limitGrenadeShellForce = new();

    // ---- tutorial and debug ----
    public float tutorialPalmSpeed = 350f;
    public float tutorialPalmDelta = 0.01f;

    /// <summary>
    /// Added to the hand's end position. The designers wrote (-35, 55) with y up; the UI here is
    /// y down, so the same place is (-35, -55).
    /// </summary>
    public Vector3 tutorialPalmOffset = new(-35f, -55f, 0f);

    public float timeDuration = 15f;
    /// <summary>
    /// Seconds the hidden control has been held. It grows in UpdateMainMenu, so time spent in
    /// another state does not count.
    /// </summary>
    public float tmpTime;
    public bool wasSecretStarted;

    /// <summary>
    /// Null when the scene has no tutorial hand, and FixedUpdate then does nothing.
    /// </summary>
    private RectTransform? _palm;
    private Rigidbody2D? _boulderBody;

    // ---- start-up ----

    protected override void Awake()
    {
        Application.targetFrameRate = 60;

        // Awake runs again whenever the scene is reloaded, as Restart does; wasLaunch keeps the
        // session figures to one count per process.
        if (!wasLaunch && !tryOut)
        {
            wasLaunch = true;
            // Read before the key is overwritten below, since the gap between launches is also
            // reported.
            int previous = SettingsStore.GetInt("LAUNCH_DATE_TIME", 0);
            int now = GetSecondsEpoch();
            // 86400 seconds is one day. After a longer gap the session number is set to 0 here and
            // raised to 1 below, so numbering starts again. A first launch has 0 as its previous
            // time and takes this branch too.
            if (now - previous > 86400)
            {
                SettingsStore.SetInt("NUMBER_SESSION", 0);
                SettingsStore.AddInt("AGP_ACTIVE_DAYS_IN_GAME", 1, 1);
            }
            SettingsStore.SetInt("LAUNCH_DATE_TIME", now);
            SettingsStore.SetInt("LAUNCH_START_TIME", GetSecondsEpoch());
            SettingsStore.AddInt("NUMBER_SESSION", 1);
            SettingsStore.AddInt("AGP_SESSIONS", 1, 1);
            SettingsStore.Save();
            GameAnalytics.reporter.TrackLaunchSessionStarted(SettingsStore.GetInt("NUMBER_SESSION", 1), now - previous);
        }

        // A missing key reads as -1, which marks a first start; the 1 stored here closes the
        // branch.
        if (!tryOut && SettingsStore.GetInt("WAS_LEVEL_FIRST_TIME", -1) == -1)
        {
            SettingsStore.SetInt("WAS_LEVEL_FIRST_TIME", 1);
            SettingsStore.Save();
            GameAnalytics.reporter.TrackLaunchFirstTime();
        }

        _palm = tutorialPalm is not null ? tutorialPalm.GetComponent<RectTransform>() : null;

        if (!tryOut && IsTutorialActive())
        {
            // An unfinished tutorial begins from an empty store, so what the scene needs is
            // written after this line. Weapon 0 goes on mount 0, and the garage ends the tutorial
            // once there are two of that weapon.
            SettingsStore.DeleteAll();
            SettingsStore.SetInt("WEAPON_INDEX_0", 0);
            SettingsStore.Save();
            buttonGo?.SetActive(false);
            tutorialPalm?.SetActive(true);
        }
        else
        {
            buttonGo?.SetActive(true);
            tutorialPalm?.SetActive(false);
        }

        // Runs after the wipe above and before SetupMachineUpgradeButton, which compares the
        // balance with a price.
        ReadStoredCoins();
        levelNumber = SettingsStore.GetInt(LEVEL_NUMBER_KEY, 1);
        if (levelNumber < 1)
        {
            // Only a damaged save can hold this; a negative index would stop the game.
            Log.Warning($"The stored level number {levelNumber} is not a level; playing level 1");
            levelNumber = 1;
        }
        string number = levelNumber.ToString(CultureInfo.InvariantCulture);
        if (levelNumberLabel is not null) levelNumberLabel.text = number;
        if (levelNumberLabelResultScreen is not null) levelNumberLabelResultScreen.text = number;

        // Levels repeat once the list is used up: with 5 entries, level 7 gives (7 - 1) % 5 = 1,
        // the second entry. The list must not be empty, or the remainder would throw.
        levelIndex = (levelNumber - 1) % levels.Count;
        var level = levels[levelIndex];
        // Spawned before the searches below, which find the level's zombies, their root and the
        // finish line.
        Templates.Instantiate(level.levelObj, Vector3.Zero);
        level.levelSky?.SetActive(true);

        machineSettings.currUpgradeIndex = SettingsStore.GetInt(MACHINE_SETTINGS_CURRENT_UPGRADE_INDEX, 0);
        if (machineSettings.currUpgradeIndex < 0 || machineSettings.currUpgradeIndex >= machineSettings.upgrades.Count)
        {
            // MachineCapacity indexes the table with this value, so it must be in range from here
            // on. A stored 9 with 4 steps becomes 3. The correction is made in memory; the stored
            // number stays.
            int kept = Math.Clamp(machineSettings.currUpgradeIndex, 0, machineSettings.upgrades.Count - 1);
            Log.Warning($"The stored machine step {machineSettings.currUpgradeIndex} is not a step of the machine; using step {kept}");
            machineSettings.currUpgradeIndex = kept;
        }
        SetupMachineUpgradeButton();

        zombies = FindObjectsOfType<Zombie>();
        zombiesFriends = FindObjectsOfType<ZombieFriend>();
        zombiesRoot = GameObject.Find("ZombiesRoot");
        finishLine = GameObject.Find("FinishLine");

        // Every mount gets an entry even when empty, so a position in the list is a mount number.
        weaponsItemsSlots.Clear();
        for (int i = 0; i < 6; i++)
        {
            int w = SettingsStore.GetInt("WEAPON_INDEX_" + i.ToString(CultureInfo.InvariantCulture), -1);
            if (w < -1 || w > 5)
            {
                Log.Warning($"The stored weapon {w} on mount {i} is not a weapon; the mount is left empty");
                w = -1;
            }
            weaponsItemsSlots.Add(w);
        }
        // Needs the filled list, and must change it before SetMachineCapacity counts the weapons
        // for its label.
        if (tryOut) TryOut.Fit(weaponsItemsSlots, MachineCapacity, TryOut.weapon);

        SetMachineCapacity();
        levelUp?.SetActive(false);

        // The order of these branches decides the opening: a try-out wins over a restart, a
        // restart over the tutorial, and the garage is what remains.
        if (tryOut)
        {
            SetGameState(State.GameRunning);
        }
        else if (SettingsStore.GetInt("WAS_RESTART_KEY", 0) == 1)
        {
            // Cleared as soon as it is read, so the next scene start opens the garage unless
            // Restart asks again.
            SettingsStore.SetInt("WAS_RESTART_KEY", 0);
            SettingsStore.Save();
            SetGameState(State.GameRunning);
            // LevelStartEvent stores the start time from which the win and loss reports take their
            // duration.
            levelStartEvent.Raise();
        }
        else if (IsTutorialActive())
        {
            SetGameState(State.GameRunning);
            tutorialRoll?.SetActive(true);
            levelStartEvent.Raise();
            SoundManager.wasMenu = true;
        }
        else
        {
            gameState = State.MainMenu;
            SetBodyType(RigidbodyType2D.Static);
        }

        coins = 0;
        killedZombies = 0;

        // A second controller removes itself and returns here, before it can take over instance or
        // refill the fuel the first one is using.
        if (instance is not null && instance != this && Exists(instance))
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        initFuel = fuelInitial.Value;
        // Written to the shared variable, so its other holders see the full tank. The fuel
        // reference must therefore have a variable.
        fuel.Variable!.Value = initFuel;
    }

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must not clear the reference to the controller that stays.
        if (instance == this) instance = null;
    }

    protected override void OnApplicationQuit() => quitEvent.Raise();

    // ---- per frame ----

    protected override void Update()
    {
        // The handlers state their whole setup every frame instead of on entry, so a direct change
        // of gameState is enough to switch. EnableGameObj and SetBodyType skip values already in
        // place, which keeps the repetition cheap. It also means a screen switched by hand is set
        // back on the next frame.
        switch (gameState)
        {
            case State.MainMenu:
                UpdateMainMenu();
                break;
            case State.GameRunning:
                UpdateGameRunning();
                break;
            case State.GameCompleted:
                StartCoroutine(UpdateGameCompleted());
                break;
            case State.GameOver:
                UpdateGameOver();
                break;
            case State.GameIntro:
                // The intro shows the level and the in-game screen with the machine held still.
                SetBodyType(RigidbodyType2D.Static);
                if (zombiesRoot is not null) EnableGameObj(zombiesRoot, true);
                ShowScreens(false, true, false);
                break;
        }
    }

    private void UpdateMainMenu()
    {
        if (wasSecretStarted) tmpTime += Time.deltaTime;
        SetBodyType(RigidbodyType2D.Static);
        // The machine is switched off in the garage, which is why SetGameState switches it on
        // again for a run.
        EnableGameObj(boulder, false);
        if (zombiesRoot is not null) EnableGameObj(zombiesRoot, false);
        ShowScreens(true, false, false);
        UpdateCoinsLabel(false);
        // Weapon 0 counts as bought from the beginning. The key test limits the write to the first
        // garage frame with a fresh store.
        if (!SettingsStore.HasKey(WEAPON_WAS_BOUGHT_KEY + "_0"))
        {
            SettingsStore.SetInt(WEAPON_WAS_BOUGHT_KEY + "_0", 1);
            SettingsStore.Save();
        }
        // The first copy is mounted by Awake, so a second one shows that the player has fitted a
        // weapon.
        if (GetWeaponCounterByIndex(0) >= 2) EndTutorial();
    }

    private void UpdateGameRunning()
    {
        SetBodyType(RigidbodyType2D.Dynamic);
        if (zombiesRoot is not null) EnableGameObj(zombiesRoot, true);
        OptimizeZombies();
        OptimizeZombiesFriends();
        ShowScreens(false, true, false);
        // A level without fuel shows an empty gauge rather than a broken one.
        if (fuelSlider is not null) fuelSlider.value = initFuel > 0 ? fuel.Value / initFuel : 0f;

        var counter = Counter.instance;
        if (counter is null) return;
        // A level length of 0 would make the division meaningless, so the slider then keeps its
        // last value. This runs before the win test because SaveCoins reads the slider.
        if (counter.totalDistance > 0 && distanceSlider is not null)
            distanceSlider.value = Math.Clamp(counter.distance / counter.totalDistance, 0f, 1f);
        // The test track has no finish and no record.
        if (tryOut) return;

        // Strictly past the line: reaching it exactly is not a win.
        if (counter.distance > counter.totalDistance)
        {
            SoundManager.PlaySound("victory", true);
            // The state changes first: the next frame goes to another handler, so this block runs
            // once per win, and AddCoins takes no more pickups.
            gameState = State.GameCompleted;
            // Comes before the win event, whose response reports coins as the run's full earnings.
            SaveCoins(true);
            playerWinEvent.Raise();
            confettiFx?.SetActive(true);
            // The last level number there is stays the last: a wrap would lose the player's progress.
            SettingsStore.SetInt(LEVEL_NUMBER_KEY, SettingsStore.SaturatingAdd(levelNumber, 1));
            SettingsStore.Save();
            // levelNumber keeps the beaten level although the stored number has moved on.
            // LevelUnlockedEvent adds the one itself, and SaveRecord below still writes under the
            // beaten level's key.
            levelUnlockedEvent.Raise();
        }

        SaveRecord();
        // The record as a share of the level: 150 of 200 sets the slider to 0.75.
        if (counter.totalDistance > 0 && recordSlider is not null)
            recordSlider.value = SettingsStore.GetFloat(RecordKey(), 0f) / counter.totalDistance;
    }

    private void UpdateGameOver()
    {
        UpdateLevelUp();
        // True asks for the run's coins, which include the formula's share once SaveCoins has run.
        UpdateCoinsLabel(true);
        levelStatus?.SetActive(false);
        SetBodyType(RigidbodyType2D.Static);
        if (zombiesRoot is not null) EnableGameObj(zombiesRoot, false);
        ShowScreens(false, false, true);
        CopyResultSliders();
    }

    /// <summary>
    /// Started anew every frame of <see cref="State.GameCompleted"/>: the routines overlap, so from
    /// three seconds after the win their second halves run every frame.
    /// </summary>
    private IEnumerator UpdateGameCompleted()
    {
        UpdateLevelUp();
        UpdateCoinsLabel(true);
        yield return new WaitForSeconds(3f);
        // A win during the tutorial goes back to the garage without a result screen. The flag is
        // false because the coins were saved at the win.
        if (IsTutorialActive())
        {
            MainMenu(false);
            yield break;
        }
        levelStatus?.SetActive(true);
        if (zombiesRoot is not null) EnableGameObj(zombiesRoot, false);
        ShowScreens(false, false, true);
        CopyResultSliders();
    }

    /// <summary>
    /// The run's sliders are no longer updated once the state has left GameRunning, so copying them
    /// again each frame gives the same result.
    /// </summary>
    private void CopyResultSliders()
    {
        if (distanceResultSlider is not null && distanceSlider is not null) distanceResultSlider.value = distanceSlider.value;
        if (recordResultSlider is not null && recordSlider is not null) recordResultSlider.value = recordSlider.value;
    }

    private void ShowScreens(bool mainMenu, bool inGame, bool result)
    {
        EnableGameObj(screenMainMenu, mainMenu);
        EnableGameObj(screenInGame, inGame);
        EnableGameObj(screenResult, result);
    }

    protected override void FixedUpdate()
    {
        // The hand is a garage hint and needs both end points to travel between.
        if (gameState != State.MainMenu || _palm is null || tutorialStartPos is null || tutorialEndPos is null) return;
        var target = tutorialEndPos.canvasPosition + new Vector2(tutorialPalmOffset.X, tutorialPalmOffset.Y);
        var now = _palm.canvasPosition;
        var toTarget = target - now;
        // The largest move in one physics step: at speed 350 and a step of 0.02 seconds, 7 units.
        float step = tutorialPalmSpeed * Time.fixedDeltaTime;
        float left = toTarget.Length();
        // Landing on the target when it is within one step prevents overshooting, and also avoids
        // dividing by zero when the hand is already there.
        _palm.canvasPosition = left <= step ? target : now + toTarget / left * step;
        // On arrival the hand jumps back to the start, so the motion loops for as long as the
        // garage is open.
        if (Vector2.Distance(_palm.canvasPosition, target) <= tutorialPalmDelta) _palm.canvasPosition = tutorialStartPos.canvasPosition;
    }

    // ---- operations ----

    /// <summary>Points the controller at the six weapon assets (position = weapon index) and the eight game events.</summary>
    public void UseSharedAssets(IReadOnlyList<WeaponVariable> weapons)
    {
        spikesWeapon = weapons[0];
        laserWeapon = weapons[1];
        bouncerWeapon = weapons[2];
        grenadeWeapon = weapons[3];
        // Position 4 is the stun gun and 5 the blower, as in PartToString; the fields above list
        // them the other way round. A list shorter than six throws.
        stunGunWeapon = weapons[4];
        blowerWeapon = weapons[5];
        playerWinEvent = GameEvents.Get("playerWinEvent");
        levelUnlockedEvent = GameEvents.Get("levelUnlockedEvent");
        levelStartEvent = GameEvents.Get("levelStartEvent");
        playerDeadEvent = GameEvents.Get("playerDeadEvent");
        quitEvent = GameEvents.Get("quitEvent");
        machineUpgradeEvent = GameEvents.Get("machineUpgradeEvent");
        weaponBoughtEvent = GameEvents.Get("weaponBoughtEvent");
        weaponUpgradeEvent = GameEvents.Get("weaponUpgradeEvent");
    }

    /// <summary>
    /// Use this rather than setting the field when a run begins: the garage and DeadAnim both
    /// switch the machine off, and this brings it back.
    /// </summary>
    public void SetGameState(State state)
    {
        if (state == State.GameRunning) boulder.SetActive(true);
        gameState = state;
    }

    /// <summary>For scene controls that pass the state as its number.</summary>
    public void SetGameState(int state) => SetGameState((State)state);

    public bool IsTutorialActive() => SettingsStore.GetInt(TUTORIAL_ROLL_STATE, 0) == 0;

    public void EndTutorial()
    {
        // Done before the early return, so a garage with the tutorial behind it still shows the go
        // button and hides the hand.
        buttonGo?.SetActive(true);
        tutorialPalm?.SetActive(false);
        // The garage asks every frame; only the first answer is news to save.
        if (!IsTutorialActive()) return;
        SettingsStore.SetInt(TUTORIAL_ROLL_STATE, 1);
        SettingsStore.Save();
    }

    /// <summary>The answer to the player-dead event: the loss bookkeeping, and the explosion for a wrecked machine.</summary>
    public void GameOver()
    {
        // A try-out stores and reports nothing. A wrecked machine still bursts, after which
        // DeadAnim starts the track again.
        if (tryOut)
        {
            if (BoulderHp() <= 0) StartCoroutine(DeadAnim());
            return;
        }
        SettingsStore.AddInt("AGP_TOTAL_TIMES_PLAYED", 1);
        SettingsStore.SetInt("AGP_WINS_IN_A_ROW", 0);
        SettingsStore.AddInt("AGP_LOSSES_IN_A_ROW", 1);
        SettingsStore.AddInt("LEVEL_ATTEMPTS", 1);
        SettingsStore.Save();

        // Any fuel left means the machine was destroyed; an empty tank is reported as the cause
        // otherwise.
        string reason = fuel.Value > 0 ? "explosion" : "fuel_lack";
        int now = GetSecondsEpoch();
        float hp = BoulderHp();
        GameAnalytics.reporter.TrackGameLevelCompleted("loss", now - SettingsStore.GetInt("LEVEL_START_TIME", now), reason, levelNumber,
            (int)hp, (int)(100f - hp), GetWeaponCounterByIndex(0), GetWeaponCounterByIndex(1), GetWeaponCounterByIndex(2),
            GetWeaponCounterByIndex(3), GetWeaponCounterByIndex(5), GetWeaponCounterByIndex(4), true);

        // Comes before the currency report so that the amount sent includes the formula's share.
        SaveCoins(false);
        GameAnalytics.reporter.TrackCurrencySoftGained(coins);

        // With health left this method does not touch gameState; DeadAnim is what moves a wrecked
        // run on.
        if (hp <= 0) StartCoroutine(DeadAnim());
    }

    /// <summary>
    /// A machine without a Boulder component reads as 0 health, which GameOver treats as wrecked.
    /// </summary>
    private float BoulderHp()
    {
        var b = boulder.GetComponent<Boulder>();
        return b is not null ? b.hp.Value : 0f;
    }

    /// <summary>The machine bursts, takes the zombies near it along, and the run ends 1.9 seconds later.</summary>
    private IEnumerator DeadAnim()
    {
        using (SoundPlace.At(boulder.transform.position)) SoundManager.PlaySound("explosion_hex", true);
        boulder.SetActive(false);
        var at = boulder.transform.position;
        Templates.TryInstantiate("FX/ParticlesBoulderKill", at);
        // Destroyed zombies and those without a body are passed over. The rest take damage and
        // burst when closer than 10 units, measured in all three axes from where the machine
        // stood.
        for (int i = 0; i < zombies.Length; i++)
        {
            var z = zombies[i];
            if (!Exists(z) || z.GetComponent<Rigidbody2D>() is null) continue;
            if (Vector3.Distance(z.transform.position, at) < 10f)
            {
                z.GetDamage(gameOverDamage.Value);
                Zombie.ExplodeChildren(z.gameObject, z.transform.position);
            }
        }
        // gameState is not changed during this wait, so Update goes on with the run's handler
        // while the burst plays.
        yield return new WaitForSeconds(1.9f);
        if (tryOut)
        {
            TryOut.Again();
            yield break;
        }
        // A loss in the tutorial leads back to the garage for another try; a normal one opens the
        // result screen.
        SetGameState(IsTutorialActive() ? State.MainMenu : State.GameOver);
    }

    public void MainMenu(bool saveCoinsFlag)
    {
        // An own level and a try-out have their own ways back, checked first so that neither
        // reaches the coin saving below.
        if (OwnLevel.active)
        {
            OwnLevel.Back();
            return;
        }
        if (tryOut)
        {
            TryOut.Back();
            return;
        }
        // Pass true when leaving a run whose coins are not banked yet. A win or a loss has already
        // saved them, and a second save would pay twice.
        if (saveCoinsFlag) SaveCoins(false);
        // The balance may have changed since the button was last set up, so its price check is
        // made again.
        SetupMachineUpgradeButton();
        gameState = State.MainMenu;
        // Ends the waiting routines of the win and the burst, which would otherwise wake in the
        // garage and open the result screen.
        StopAllCoroutines();
    }

    public void Restart()
    {
        if (tryOut)
        {
            TryOut.Again();
            return;
        }
        // Awake of the reloaded scene reads this flag and goes straight into a run, so it has to
        // be stored before the scene loads.
        SettingsStore.SetInt("WAS_RESTART_KEY", 1);
        SettingsStore.Save();
        SoundManager.wasMenu = true;
        SceneManager.LoadScene("Rollmere");
    }

    public static int GetSecondsEpoch() => (int)Clock.SecondsEpoch;

    /// <summary>
    /// Accepts null and destroyed objects and acts on a real change alone, so the handlers can call
    /// it every frame.
    /// </summary>
    public static void EnableGameObj(GameObject? obj, bool enable)
    {
        if (obj is not null && Exists(obj) && obj.activeSelf != enable) obj.SetActive(enable);
    }

    public void OptimizeZombies()
    {
        float limit = disableZombiesByDistance.Value;
        var at = boulder.transform.position;
        for (int i = 0; i < zombies.Length; i++)
        {
            var z = zombies[i];
            // Blocks and dead zombies are left as they are, so culling neither hides them nor
            // switches them back on.
            if (!Exists(z) || z.zombieType == Zombie.ZombieType.Block || z.isDead()) continue;
            // The limit itself still counts as near: with a limit of 30 and the machine at x 100
            // on the same height, a zombie at 130 stays on and one at 131 goes off.
            EnableGameObj(z.gameObject, PlaneDistance(z.transform.position, at) <= limit);
        }
    }

    public void OptimizeZombiesFriends()
    {
        float limit = disableZombiesByDistance.Value;
        var at = boulder.transform.position;
        for (int i = 0; i < zombiesFriends.Length; i++)
        {
            var z = zombiesFriends[i];
            if (!Exists(z)) continue;
            EnableGameObj(z.gameObject, PlaneDistance(z.transform.position, at) <= limit);
        }
    }

    /// <summary>
    /// A zombie the level built after the controller's start (<see cref="SpreadZombies"/>): it joins the
    /// lists the weapons and the culling read, and is culled at once if the run has the machine far from it.
    /// </summary>
    public void Adopt(GameObject made)
    {
        // Inactive children are included, since a zombie that starts switched off must still be in
        // the list for culling to bring it back.
        foreach (var z in made.GetComponentsInChildren<Zombie>(includeInactive: true))
        {
            Array.Resize(ref zombies, zombies.Length + 1);
            zombies[^1] = z;
        }
        foreach (var f in made.GetComponentsInChildren<ZombieFriend>(includeInactive: true))
        {
            Array.Resize(ref zombiesFriends, zombiesFriends.Length + 1);
            zombiesFriends[^1] = f;
        }
        // Outside a run nothing is switched here; UpdateGameRunning culls the listed zombies once
        // a run is on.
        if (gameState == State.GameRunning)
            EnableGameObj(made, PlaneDistance(made.transform.position, boulder.transform.position) <= disableZombiesByDistance.Value);
    }

    /// <summary>
    /// Depth is ignored: two objects at the same x and y are 0 apart whatever their z.
    /// </summary>
    private static float PlaneDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    /// <summary>The hidden garage control: held for <see cref="timeDuration"/> seconds, its release toggles the build type.</summary>
    public void WasSecretPressed(bool flag)
    {
        // A press starts the timer from 0 and the release checks it: with the default 15 seconds,
        // holding for 16 toggles and holding for 14 does nothing. A release without a press before
        // it has no effect.
        if (!flag && wasSecretStarted && tmpTime >= timeDuration) ToggleBuildType();
        wasSecretStarted = flag;
        tmpTime = 0f;
    }

    /// <summary>
    /// Toggles at once, without the holding time WasSecretPressed asks for.
    /// </summary>
    public void SecretDebugMode() => ToggleBuildType();

    private void ToggleBuildType()
    {
        // The upgrade action obeys the new type on its next call; the machine button keeps its
        // look until SetupMachineUpgradeButton runs again.
        buildType = buildType == BuildType.Release ? BuildType.Debug : BuildType.Release;
        Log.Info($"Build type is now {buildType}");
    }

    public void EnableSoundsAction() => SoundManager.Instance?.EnableSounds();

    public void SetCurrentWeapon(ItemWeapon item) => item.SetInfoPanel();

    private void SetBodyType(RigidbodyType2D type)
    {
        // The body is looked up on first use and again if the one held has been destroyed;
        // otherwise the per-frame calls reuse it.
        if (!Exists(_boulderBody)) _boulderBody = boulder.GetComponent<Rigidbody2D>();
        if (_boulderBody is not null && _boulderBody.bodyType != type) _boulderBody.bodyType = type;
    }
}
