/*
 * Wires the whole game scene together by code. Register hands Build to the scene manager as a
 * callback, and each run of Build makes a fresh set of objects. Inside Build the order carries the
 * dependencies: settings and sound first, then camera, levels and machine, then the screens, which
 * fill one SceneRefs, then the listeners and the controller that receives those references, and
 * last the pause, settings and key handling that call the controller. Closures join the parts made
 * at different times: level templates reach a machine built after them, and listeners reach a
 * controller added after them.
 */
namespace Pellmark;

/// <summary>What the screen builders hand to the controller.</summary>
internal sealed class SceneRefs
{
    public GameObject mainMenuScreen = null!;
    /// <summary>
    /// The nullable fields stay null until a screen builder sets them. Build copies them into the
    /// controller once, so a builder that fills a field after the controller is added does not
    /// reach it.
    /// </summary>
    public Text? totalCoinsLabel;
    public Text? levelNumberLabel;
    public Text? levelNumberLabelResultScreen;
    public Text? hudLevelLabel;
    public Text? hudCoinsLabel;
    public Button? pauseButton;
    public Text? resultCoinsLabel;
    public RewardCard? rewardCard;
    public Button? soundButton;
    public Image? soundFace;
    public SecretControl? secret;
    public GameObject? grid;
    public RectTransform[] slotRects = Array.Empty<RectTransform>();
    public Text? machineCapacity;
    public Animator? machineAlertAnimator;
    public Button? upgradeMachineButton;
    public Text? coinsMachineUpgradeText;
    public Text? weaponInfoLabel;
    public ItemWeapon[] cards = Array.Empty<ItemWeapon>();
    public GameObject? levelUp;
    public GameObject? buttonGo;
    public RectTransform? tutorialStartPos;
    public RectTransform? tutorialEndPos;
    public GameObject? tutorialPalm;
    public Slider? distanceSlider;
    public Slider? recordSlider;
    public Slider? fuelSlider;
    public GameObject? outOfFuel;
    public GameObject? tutorialRoll;
    public Text? damageNumberText;
    public Animator? damageAnimator;
    public GameObject? levelStatus;
    public Slider? distanceResultSlider;
    public Slider? recordResultSlider;
}

/// <summary>
/// Builds the scene "Rollmere" from the loaded game data: the camera rig, the level list with its
/// skies, the machine, the three screens, the event listeners and the game controller.
/// </summary>
public static class RollmereScene
{
    public const string Name = "Rollmere";

    /// <summary>Registers the scene and every template the game spawns with the engine.</summary>
    public static void Register()
    {
        // The run's code compiles while the garage waits, not in the first run's first frames.
        CodeWarmup.Start(typeof(RollmereScene));
        // The level templates are not among these. Build registers them itself, because each one
        // closes over the machine of the scene being built.
        RegisterTemplates();
        SceneManager.Register(Name, Build);
        EditorScene.Register();
    }

    /// <summary>
    /// Every template, each by the part that owns it; two owners of one path stop the start with both
    /// named, so the order here does not matter.
    /// </summary>
    public static void RegisterTemplates()
    {
        ZombieBuilder.RegisterAll();
        RunWorld.RegisterEffects();
        WeaponBuilder.RegisterTemplates();
        CoinBuilder.Register();
        Effects.RegisterAll();
    }

    /// <summary>Hooks that run after the scene is built (the desktop's pause overlay, the autoplay driver).</summary>
    public static event Action<GameController>? built;

    public static void Build()
    {
        var data = GameData.Current;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        GameSettings.Load();
        // The reporter first: it starts analytics, and the controller reports the launch from its own creation.
        if (!OwnLevel.active) new GameObject("AnalyticsController").AddComponent<AnalyticsController>();

        // The sound manager outlives a scene change, so a second Build finds the existing one and
        // does not make another.
        if (!EngineObject.Exists(SoundManager.Instance))
        {
            var sound = SoundManager.Build();
            EngineObject.DontDestroyOnLoad(sound);
        }
        // The controller is looked up at each call and not captured, so the answer follows
        // whichever controller is current after the scene is built again.
        SoundManager.isMainMenu = static () => GameController.instance is { } gc && gc.gameState == GameController.State.MainMenu;

        // The camera rig: the rig shakes, the camera inside it follows the machine.
        var rig = new GameObject("Camera Parent");
        // The shake is two tracks over the same 0.35 s, one for each axis, and each passes null
        // for the axis it leaves alone. At 0.05 s, for instance, the keys give x 0.35 and y -0.25
        // before scaling. Both tracks end at 0, which brings the rig back to rest before the state
        // changes to Still; a last key other than 0 would leave the view shifted, as Still has no
        // track to reset it.
        rig.AddComponent<Animator>(a =>
        {
            a.AddState("Still", 0.1f, loop: true);
            // The offsets are scaled by the player's screen-shake setting as they play.
            a.AddState("Shake", 0.35f)
                .Custom("", static (go, x) => ShakeTo(go, x, null), (0f, 0f), (0.05f, 0.35f), (0.1f, -0.3f), (0.17f, 0.25f), (0.25f, -0.15f), (0.35f, 0f))
                .Custom("", static (go, y) => ShakeTo(go, null, y), (0f, 0f), (0.05f, -0.25f), (0.1f, 0.3f), (0.17f, 0.15f), (0.25f, -0.1f), (0.35f, 0f))
                .Then("Still");
            a.defaultState = "Still";
        });
        var camGo = new GameObject("Main Camera", rig.transform) { tag = "MainCamera" };
        camGo.transform.localPosition = new Vector3(0, 0, -10);
        camGo.AddComponent<Camera>(c =>
        {
            // Reading Value here copies the number once. The controller's tuning further down is
            // handed over as FloatReference objects instead.
            c.orthographicSize = Tune(data, "cameraViewSize", 9.4f).Value;
            c.backgroundColor = Palette.Sky;
        });

        // Levels: each a template the controller spawns, each with its sky.
        var levels = new List<GameController.GameLevel>();
        // Declared before the loop because the level templates capture the variable itself, not
        // its present value. It is assigned after the loop, and a template spawned later sees the
        // finished machine.
        GameObject? machine = null;
        var skies = new GameObject("Skies");
        for (int i = 0; i < data.Levels.Count; i++)
        {
            // Declared inside the loop so that each template's closure keeps its own level. Using
            // data.Levels[i] inside the closure would read i after the loop has ended, which is
            // out of range.
            var level = data.Levels[i];
            // Paths count from 1, so index 0 becomes "Levels/1". The same string registers the
            // template and goes into levelObj, and the two must stay equal for the level to be
            // found.
            string path = "Levels/" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Templates.Register(path, root =>
            {
                // The far zombies come over the next frames, so the run's first frame stays short.
                LevelBuilder.Build(level, root.transform, spread: true);
                if (machine is not null) PlaceMachine(machine, level.machineStart);
            });
            // Skies are built now for all levels and kept hidden, while a level's own objects are
            // only built when its template is spawned.
            var sky = LevelBuilder.BuildSky(level, skies.transform);
            sky.SetActive(false);
            levels.Add(new GameController.GameLevel
            {
                levelObj = path,
                levelSky = sky,
                particleFxName = level.particleFxName,
                name = level.name,
                expectedSeconds = level.expectedSeconds,
            });
        }

        // A try-out plays the try-out track alone.
        if (TryOut.active) levels = new List<GameController.GameLevel> { TryOutTrack.Level(skies.transform, at => PlaceMachine(machine!, at)) };

        // One variable shared by the machine and the health display. Both must get this same
        // instance, or the display would not follow the machine's health.
        var hpVariable = new FloatVariable { Value = Boulder.BaseHp };
        machine = MachineBuilder.Build(hpVariable);
        camGo.AddComponent<CameraFollow>(f =>
        {
            f.follow = machine;
            f.xOffset = 5f;
            f.leadShare = Tune(data, "cameraLeadShare", 0.34f).Value;
            f.leadSeconds = Tune(data, "cameraLeadSeconds", 2.5f).Value;
            f.leadSpeed = Tune(data, "maxVelocity", 16f).Value;
            f.backMargin = Tune(data, "cameraBackMargin", 3f).Value;
            // The tuning value is a distance downwards, so it is negated: a cameraDrop of 4 gives
            // a yOffset of -4.
            f.yOffset = -Tune(data, "cameraDrop", 4f).Value;
            f.maxMoveSpeed = 1.2f;
            f.moveAcceleration = 0.02f;
        });
        RunWorld.BuildCameras(rig, camGo.GetComponent<Camera>()!, machine);

        var confetti = Confetti(camGo.transform);
        new GameObject("Hit Feedback").AddComponent<HitFeedback>();

        // Passed through the HUD, garage and result builders in turn. All three must have run
        // before the controller is set up from it.
        var refs = new SceneRefs();
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var canvas = canvasGo.transform;
        var inGame = HudScreen.Build(canvas, refs);
        RunWorld.BuildHealth(inGame.transform, hpVariable);
        var garage = GarageScreen.Build(canvas, refs, data);
        var result = ResultScreen.Build(canvas, refs);
        // The HUD and the result screen start hidden, which leaves the garage as the screen
        // showing when the scene opens.
        inGame.SetActive(false);
        result.SetActive(false);

        // Listeners come before the controller so the events it raises at start are heard.
        var events = new GameObject("Game Events");
        // The listeners capture this variable and read it when an event arrives. Until
        // AddComponent has returned and the assignment is done it is null, and the ?. makes a
        // response do nothing.
        GameController? gcRef = null;
        Listen(events, "playerDeadEvent", () => gcRef?.GameOver());
        Listen(events, "playerWinEvent", () => gcRef?.PlayerWinEvent());
        Listen(events, "levelUnlockedEvent", () => gcRef?.LevelUnlockedEvent());
        Listen(events, "levelStartEvent", () => gcRef?.LevelStartEvent());
        Listen(events, "quitEvent", () => gcRef?.QuitEvent());
        Listen(events, "machineUpgradeEvent", () => gcRef?.MachineUpgradeEvent());
        Listen(events, "weaponBoughtEvent", () => gcRef?.WeaponBoughtEvent());
        Listen(events, "weaponUpgradeEvent", () => gcRef?.WeaponUpgradeEvent());

        var controllerGo = new GameObject("GameController");
        var weapons = data.Weapons;
        gcRef = controllerGo.AddComponent<GameController>(gc =>
        {
            gc.levels = levels;
            gc.tryOut = TryOut.active;
            gc.boulder = machine;
            gc.screenMainMenu = garage;
            gc.screenInGame = inGame;
            gc.screenResult = result;
            gc.levelStatus = refs.levelStatus;
            gc.outOfFuel = refs.outOfFuel;
            gc.confettiFx = confetti;
            gc.levelUp = refs.levelUp;
            gc.grid = refs.grid;
            gc.buttonGo = refs.buttonGo;
            gc.tutorialPalm = refs.tutorialPalm;
            gc.tutorialRoll = refs.tutorialRoll;
            gc.tutorialStartPos = refs.tutorialStartPos;
            gc.tutorialEndPos = refs.tutorialEndPos;
            gc.fuelSlider = refs.fuelSlider;
            gc.distanceSlider = refs.distanceSlider;
            gc.recordSlider = refs.recordSlider;
            gc.distanceResultSlider = refs.distanceResultSlider;
            gc.recordResultSlider = refs.recordResultSlider;
            gc.levelNumberLabel = refs.levelNumberLabel;
            gc.levelNumberLabelResultScreen = refs.levelNumberLabelResultScreen;
            // Entries may be null when a screen made no such label, so code that walks this list
            // has to check each one.
            gc.coinsLabels = new List<Text?> { refs.hudCoinsLabel, refs.resultCoinsLabel };
            gc.totalCoinsLabel = refs.totalCoinsLabel;
            gc.machineCapacity = refs.machineCapacity;
            gc.coinsMachineUpgradeText = refs.coinsMachineUpgradeText;
            gc.weaponInfoLabel = refs.weaponInfoLabel;
            gc.damageNumberText = refs.damageNumberText;
            gc.upgradeMachineButton = refs.upgradeMachineButton;
            gc.machineSettings = data.Machine;
            gc.damageAnimator = refs.damageAnimator;
            gc.machineAlertAnimator = refs.machineAlertAnimator;
            gc.UseSharedAssets(weapons);
            // The current fuel and its initial amount are looked up under separate names, so
            // changing one in the data leaves the other as it was.
            gc.fuel = Tune(data, "fuel", 100f);
            gc.fuelInitial = Tune(data, "fuelInitial", 100f);
            gc.fuelConsumption = Tune(data, "fuelConsumption", 5f);
            gc.maxVelocity = Tune(data, "maxVelocity", 20f);
            gc.A = Tune(data, "A", 100f);
            gc.B = Tune(data, "B", 3f);
            gc.C = Tune(data, "C", 50f);
            gc.gameOverDamage = Tune(data, "gameOverDamage", 100f);
            gc.disableZombiesByDistance = Tune(data, "disableZombiesByDistance", 40f);
            gc.zombieExplodeChildrenForce = Tune(data, "zombieExplodeChildrenForce", 3f);
            gc.zombieExplosionForce = Tune(data, "zombieExplosionForce", 10f);
            gc.zombieFarExplosionForce = Tune(data, "zombieFarExplosionForce", 5f);
            gc.zombieDamage = Tune(data, "zombieDamage", 0.2f);
            gc.zombieConnectedDamage = Tune(data, "zombieConnectedDamage", 0.1f);
            gc.zombieDisconnectByDistance = Tune(data, "zombieDisconnectByDistance", 3f);
            gc.killZombieForce = Tune(data, "killZombieForce", 4f);
            gc.explosionForce = Tune(data, "explosionForce", 10f);
            gc.limitGrenadeShellForce = Tune(data, "limitGrenadeShellForce", 10f);
        });
        // A non-null local that is not assigned again, so the callbacks below can use the
        // controller without the null checks the listeners need.
        var gcLive = gcRef;
        // The three modes exclude each other, and a try-out wins if an own level is active too. A
        // try-out gets no ghost recorder, an own level gets one only when a ghost place is set,
        // and normal play gets one without setting keptAt.
        if (TryOut.active)
        {
            TryOutTrack.BuildHud(inGame.transform, TryOut.weapon);
            controllerGo.AddComponent<TryOutTrackRun>();
        }
        else if (OwnLevel.active)
        {
            controllerGo.AddComponent<OwnLevelRun>();
            if (OwnLevel.ghost is { } own) controllerGo.AddComponent<GhostRecorder>(g => (g.machine, g.keptAt) = (machine, own));
        }
        else
        {
            controllerGo.AddComponent<GhostRecorder>(g => g.machine = machine);
        }
        // The HUD shows the same level number the controller writes into the garage's label.
        if (refs.hudLevelLabel is not null && refs.levelNumberLabel is not null)
        {
            var source = refs.levelNumberLabel;
            refs.hudLevelLabel.gameObject.AddComponent<MirrorText>(m =>
            {
                m.source = source;
                m.target = refs.hudLevelLabel;
            });
        }

        // Controls bound to the controller's operations.
        refs.soundButton?.onClick.AddListener(() => gcLive.EnableSoundsAction());
        var push = machine.GetComponent<Pusher>()!;
        push.pusherFreezeDelta = Tune(data, "pusherFreezeDelta", 0.5f);
        push.freezeTimeInitial = Tune(data, "freezeTimeInitial", 2f);

        // The conditions are passed as functions because the overlay outlives any one state; each
        // call reads the controller's state at that moment. The first is true in the intro and the
        // run, the same two states in which RunKeys lets the Pause key act.
        var pause = PauseOverlay.Build(
            () => gcLive.gameState is GameController.State.GameRunning or GameController.State.GameIntro,
            () => gcLive.gameState == GameController.State.MainMenu,
            () => gcLive.MainMenu(false),
            Application.Quit);
        refs.pauseButton?.onClick.AddListener(pause.Pause);

        // The settings, from the garage's gear and the pause overlay; the keys that act on a run.
        var settings = SettingsScreen.Build();
        // The settings screen keeps the back handler it finds on opening and restores it on
        // closing, so Esc returns to the pause overlay when opened from there.
        pause.openSettings = settings.Open;
        SettingsScreen.AddGarageButton(garage, settings);
        // RunKeys compares this navigator with the one on top: Restart works when no navigator is
        // up or when this one is, and any other menu blocks it.
        var resultNav = ResultScreen.AddNavigator(result);
        controllerGo.AddComponent<RunKeys>(k =>
        {
            k.pause = pause;
            k.result = resultNav;
        });
        // Prompts that name a key show the one the player bound.
        foreach (var t in canvasGo.GetComponentsInChildren<Text>(includeInactive: true))
            if (t.gameObject.name == "Lines" || t.transform.parent?.parent?.gameObject.name == "Tutorial Roll") t.gameObject.AddComponent<KeyPrompt>();

        if (OwnLevel.active) OwnLevel.Dress(pause.gameObject, result);
        // Done after all the camera's values are set, so the first view is already on the machine.
        camGo.GetComponent<CameraFollow>()!.Snap();
        // Raised last, so handlers receive a controller whose screens, pause overlay and keys are
        // in place.
        built?.Invoke(gcLive);
    }

    /// <summary>One axis of the camera rig's shake, times the player's shake setting.</summary>
    private static void ShakeTo(GameObject rig, float? x, float? y)
    {
        // An axis given as null keeps its present value, which lets the two tracks run together
        // without undoing each other. With a shakeScale of 0.5, an x of 0.35 puts the rig at 0.175
        // and leaves y and z alone.
        var p = rig.transform.localPosition;
        rig.transform.localPosition = new Vector3(x is { } vx ? vx * GameSettings.shakeScale : p.X, y is { } vy ? vy * GameSettings.shakeScale : p.Y, p.Z);
    }

    /// <summary>
    /// Puts the machine upright at a level's start, and is called as the level's template is built.
    /// The camera is snapped after the move, since snapping first would use the old position. It is
    /// found by name, so the name must match the one Build gives it; if none is found, only the
    /// machine moves.
    /// </summary>
    private static void PlaceMachine(GameObject machine, Vector2 at)
    {
        machine.transform.position = new Vector3(at, 0);
        machine.transform.rotation = 0f;
        var rig = GameObject.Find("Main Camera")?.GetComponent<CameraFollow>();
        rig?.Snap();
    }

    /// <summary>
    /// Adds a child object with one listener. The event name is both the lookup key and part of the
    /// child's name, so a misspelt name ties the response to a different event from the one raised.
    /// </summary>
    private static void Listen(GameObject host, string eventName, Action response)
    {
        var go = new GameObject(eventName + " Listener", host.transform);
        go.AddComponent<GameEventListener>(l =>
        {
            l.Event = GameEvents.Get(eventName);
            l.Response.Add(response);
        });
    }

    /// <summary>A tuning value from the data, or the given constant when the data has none by that name.</summary>
    private static FloatReference Tune(GameData data, string name, float fallback)
    {
        // The names are checked first so that TuningReference is only asked for a value the data
        // lists. The match is exact, including case.
        foreach (var n in data.TuningNames)
            if (n == name) return data.TuningReference(name);
        // Each miss makes a new variable, so two lookups of the same missing name do not share a
        // value and may use different fallbacks.
        return new FloatReference(new FloatVariable { Value = fallback });
    }

    /// <summary>
    /// Makes one looping emitter for each colour under a common parent, so switching the parent on
    /// or off controls them all.
    /// </summary>
    private static GameObject Confetti(Transform camera)
    {
        var go = new GameObject("Confetti", camera);
        // The depth of 10 cancels the camera's own -10, placing the confetti at the rig's depth,
        // 12 units above the camera's centre. As a child of the camera it travels with the view.
        go.transform.localPosition = new Vector3(0, 12f, 10f);
        go.transform.localRotation = 180f;
        var colours = new[] { Palette.Red, Palette.Gold, Palette.Go, Palette.Blue, Palette.Purple };
        for (int i = 0; i < colours.Length; i++)
        {
            var c = colours[i];
            var part = new GameObject("Confetti " + i, go.transform);
            // Spreads the emitters at -8, -4, 0, 4 and 8. The 2 is the middle index of five
            // colours, so adding or removing a colour needs a new offset to keep the row centred.
            part.transform.localPosition = new Vector3((i - 2) * 4f, 0, 0);
            part.AddComponent<ParticleEmitter>(p =>
            {
                p.loop = true;
                p.duration = 1f;
                p.rateOverTime = 30f;
                // Leaves headroom: 30 particles a second living at most 3.5 s gives about 105
                // alive at once. Raising the rate or lifetime past a product of 200 would meet
                // this cap.
                p.maxParticles = 200;
                p.radius = 3f;
                p.spread = 70f;
                p.speedMin = 2f;
                p.speedMax = 6f;
                p.sizeMin = 0.2f;
                p.sizeMax = 0.4f;
                p.lifetimeMin = 2f;
                p.lifetimeMax = 3.5f;
                p.gravity = new Vector2(0, -4f);
                p.drag = 0.5f;
                p.spin = 360f;
                p.startColor = c;
                // Equal start and end colours keep each piece the same colour for its whole life.
                p.endColor = c;
                p.particleShape = ParticleShape.Square;
                p.sortingOrder = 40;
            });
        }
        // Starts switched off. Since the emitters loop, the confetti goes on until the object is
        // switched off again.
        go.SetActive(false);
        return go;
    }
}
