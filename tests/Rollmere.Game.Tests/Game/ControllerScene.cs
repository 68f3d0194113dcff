/*
 * Provides the base for tests of the game controller: a reporter that writes down each analytics
 * call as a line of text, and a small scene built in code around a real controller. The
 * constructor only registers the scene's build method, and Load then runs it through the scene
 * manager. A derived test therefore sets the protected fields, and calls PastTutorial if it wants
 * the garage, before it calls Load. Level contents are built later still, when the controller
 * instantiates a level's template. Game events reach the controller through listeners that are
 * wired before it exists.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Game;

/// <summary>What the controller told its analytics reporter, in order.</summary>
public sealed class RecordingAnalytics : IGameAnalytics
{
    /// <summary>
    /// Each call becomes one string, its name first and then the values separated by spaces, so a
    /// test can compare both order and arguments as plain text.
    /// </summary>
    public readonly List<string> calls = new();
    /// <summary>
    /// TrackCurrencySoftSpent is given only a reason and takes the amount from here, so this must
    /// be set before that call or the line shows an older amount.
    /// </summary>
    public int softSpent { get; set; }
    /// <summary>
    /// The tracking methods with a part or level parameter record the parameter, which hides the
    /// property of the same name. Setting these two does not alter any recorded line.
    /// </summary>
    public string part { get; set; } = "";
    public int level { get; set; }

    public void TrackLaunchFirstTime() => calls.Add("first_time");

    public void TrackLaunchSessionStarted(int number_day, int time_since_last) => calls.Add($"session_started {number_day} {time_since_last}");

    public void TrackLaunchSessionCompleted(int session_time, int number_day) => calls.Add($"session_completed {session_time} {number_day}");

    /// <summary>
    /// Duration and changed_hex are left out of the line. The six counts at the end are joined
    /// without spaces, so one spike and nothing else reads "100000". An empty loss_reason leaves
    /// two spaces in a row, which an expected string must have too.
    /// </summary>
    public void TrackGameLevelCompleted(string result, int duration, string loss_reason, int level, int health, int health_left,
        int spike, int laser, int bouncer, int grenade, int blower, int stun, bool changed_hex)
        => calls.Add($"level_completed {result} {loss_reason} {level} {health} {health_left} {spike}{laser}{bouncer}{grenade}{blower}{stun}");

    public void TrackGameLevelUnlocked(int level, int attempts) => calls.Add($"level_unlocked {level} {attempts}");

    public void TrackCurrencySoftGained(int val) => calls.Add($"soft_gained {val}");

    public void TrackCurrencySoftSpent(string reason) => calls.Add($"soft_spent {reason} {softSpent}");

    public void TrackHexPartUnlocked(string part) => calls.Add($"part_unlocked {part}");

    public void TrackHexPartUpgraded(string part, int level) => calls.Add($"part_upgraded {part} {level}");

    public void TrackHexBodyUpgraded(int level) => calls.Add($"body_upgraded {level}");
}

/// <summary>
/// A small scene around a real controller: flat ground, a finish line, zombies where a test puts
/// them, the real machine, plain screens, sliders and labels, the event listeners.
/// </summary>
public class ControllerScene : FreshApp
{
    /// <summary>
    /// Field initialisers run before the FreshApp constructor, so these objects are made before the
    /// class-wide state is reset. Nothing that depends on the reset state should be created here.
    /// </summary>
    protected readonly RecordingAnalytics analytics = new();
    /// <summary>
    /// levelCount and expectedSeconds are read while the scene is built, finishX and zombieAt each
    /// time a level is instantiated. Setting the first two after Load has no effect on that scene.
    /// </summary>
    protected float finishX = 40f;
    protected float expectedSeconds = 10f;
    protected int levelCount = 3;
    protected readonly List<Vector2> zombieAt = new();
    /// <summary>
    /// Holds the zero-based index of each level in the order the templates ran, so a level loaded
    /// twice appears twice.
    /// </summary>
    protected readonly List<int> spawnedLevels = new();
    protected readonly MachineVariable machine = new()
    {
        unlockAtLevel = 2,
        upgrades = new() { new() { count = 2, price = 200 }, new() { count = 3, price = 450 }, new() { count = 4 } },
    };

    /// <summary>
    /// These two are handed to the controller as variables where most other settings are constants,
    /// so a test can hold on to them while the scene runs.
    /// </summary>
    protected readonly FloatVariable fuel = new();
    protected readonly FloatVariable disableDistance = new() { Value = 25f };

    /// <summary>
    /// The body runs after the FreshApp constructor, so what it registers goes into the freshly
    /// reset state. Building the scene is left to Load, which gives a derived constructor or test
    /// time to change the fields.
    /// </summary>
    protected ControllerScene()
    {
        GameAnalytics.Use(analytics);
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        RollmereScene.RegisterTemplates();
        SceneManager.Register(RollmereScene.Name, Build);
    }

    /// <summary>
    /// The null-forgiving mark hides that there is no controller until Load has run, so use this
    /// only afterwards.
    /// </summary>
    protected static GameController Gc => GameController.instance!;

    /// <summary>Marks the tutorial done and stores a level, so the scene opens in the garage.</summary>
    protected static void PastTutorial(int level = 1)
    {
        // The values go into the settings store in the test's temporary folder. Call this before
        // Load, since the controller has to find them when it starts.
        SettingsStore.SetInt(GameController.TUTORIAL_ROLL_STATE, 1);
        SettingsStore.SetInt(GameController.LEVEL_NUMBER_KEY, level);
        SettingsStore.Save();
    }

    protected static GameController Load()
    {
        // The scene is built inside this call, which is why the instance can be returned on the
        // next line without stepping a frame.
        SceneManager.LoadScene(RollmereScene.Name);
        return GameController.instance!;
    }

    /// <summary>
    /// Builds the scene from the bottom up: camera, level templates, machine, screens, listeners,
    /// and the controller last, because its setup assigns objects made by the earlier steps.
    /// </summary>
    private void Build()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var rig = new GameObject("Camera Parent");
        rig.AddComponent<Animator>(a => a.AddState("Shake", 0.2f));
        var cam = new GameObject("Main Camera", rig.transform) { tag = "MainCamera" };
        cam.AddComponent<Camera>();

        var levels = new List<GameController.GameLevel>();
        for (int i = 0; i < levelCount; i++)
        {
            // A for loop has one i for all its rounds, and the template runs after the loop has
            // ended. Without this copy each level would record levelCount, 3 by default, instead
            // of its own index.
            int n = i;
            string path = "Test/Level" + i;
            // Registering stores the function under the path; the objects inside it are made only
            // when a level is instantiated.
            Templates.Register(path, root =>
            {
                spawnedLevels.Add(n);
                var ground = new GameObject("Hill", root.transform) { tag = "Hill" };
                // The box is 2 high and centred at -1, so its top lies at y = 0, the height of the
                // finish line. It is 400 wide around x = 0 and so reaches from -200 to 200, which
                // a test's finishX should stay within.
                ground.transform.position = new Vector3(0, -1f, 0);
                ground.AddComponent<BoxCollider2D>(b => b.size = new Vector2(400f, 2f));
                var finish = new GameObject("FinishLine", root.transform);
                finish.transform.position = new Vector3(finishX, 0, 0);
                var zr = new GameObject("ZombiesRoot", root.transform);
                foreach (var at in zombieAt) Templates.Instantiate("Zombies/Simple", new Vector3(at, 0), 0, zr.transform);
            });
            // The level is named by its template path and made on demand, but the skies are all
            // made now. They stand in the scene together, so each one is switched off on the next
            // line.
            levels.Add(new GameController.GameLevel { levelObj = path, levelSky = new GameObject("Sky " + i), particleFxName = "GroundImpact1", name = "Test " + i, expectedSeconds = expectedSeconds });
            levels[^1].levelSky!.SetActive(false);
        }

        var boulder = MachineBuilder.Build(new FloatVariable { Value = 100 });
        boulder.transform.position = new Vector3(0, 1.6f, 0);

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        // The local functions from here on keep the tree short: screens hang from the canvas, and
        // bars, labels and plain objects hang from the screen they are given.
        GameObject Screen(string name) => UiKit.Fill(name, canvas.transform).gameObject;
        var garage = Screen("Garage");
        var inGame = Screen("In Game");
        var result = Screen("Result");
        Slider Bar(string name, GameObject parent) => UiKit.Bar(name, parent.transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 20), Color.white, Color.black);
        Text Label(string name, GameObject parent) => UiKit.Label(UiKit.Fill(name, parent.transform), "", 20, Color.white);
        GameObject Obj(string name, GameObject parent) => UiKit.Fill(name, parent.transform).gameObject;

        var counterGo = Obj("Counter", inGame);
        counterGo.AddComponent<Text>();
        counterGo.AddComponent<Counter>();

        var events = new GameObject("Game Events");
        // The listeners capture this variable, not its value, so they can be wired while it is
        // still null and will find the controller once it is assigned. An event raised before that
        // does nothing because of the "?.".
        GameController? gcRef = null;
        // Makes one child object per event, with a listener tied to the event of that name and a
        // single action as its response.
        void Listen(string e, Action a)
        {
            var go = new GameObject(e, events.transform);
            go.AddComponent<GameEventListener>(l =>
            {
                l.Event = GameEvents.Get(e);
                l.Response.Add(a);
            });
        }
        Listen("playerDeadEvent", () => gcRef?.GameOver());
        Listen("playerWinEvent", () => gcRef?.PlayerWinEvent());
        Listen("levelUnlockedEvent", () => gcRef?.LevelUnlockedEvent());
        Listen("levelStartEvent", () => gcRef?.LevelStartEvent());
        Listen("machineUpgradeEvent", () => gcRef?.MachineUpgradeEvent());

        // Each weapon's index equals its place in the list. All six share the same two steps, 10
        // health for 100 and 20 for 300, so a test can pick any of them and expect the same sums.
        var weapons = new List<WeaponVariable>();
        for (int i = 0; i < 6; i++)
            weapons.Add(new WeaponVariable { index = i, itemName = "W" + i, upgrades = new() { new() { health = 10, price = 100 }, new() { health = 20, price = 300 } } });

        // The button's own click action is empty, and the button and its price label are made
        // ahead of the controller so that the setup below can assign them.
        var upgradeButton = UiKit.Button("Upgrade machine", garage.transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 40), Color.white, Color.black, "", 20, () => { });
        var upgradeText = Label("Upgrade Price", garage);
        // gcRef is assigned only when AddComponent has returned, so events raised while the setup
        // function runs do not reach the controller through the listeners.
        gcRef = new GameObject("GameController").AddComponent<GameController>(gc =>
        {
            gc.levels = levels;
            gc.boulder = boulder;
            gc.screenMainMenu = garage;
            gc.screenInGame = inGame;
            gc.screenResult = result;
            gc.levelStatus = Obj("Level Status", result);
            gc.outOfFuel = Obj("Out Of Fuel", inGame);
            gc.confettiFx = Obj("Confetti", inGame);
            gc.levelUp = Obj("LevelUp", garage);
            gc.grid = Obj("Grid", garage);
            gc.buttonGo = Obj("Go", garage);
            gc.tutorialPalm = Obj("Hand", garage);
            gc.tutorialRoll = Obj("Roll", inGame);
            gc.tutorialStartPos = UiKit.At("Hand Start", garage.transform, Vector2.Zero, new Vector2(100, 700), new Vector2(10, 10));
            gc.tutorialEndPos = UiKit.At("Hand End", garage.transform, Vector2.Zero, new Vector2(300, 300), new Vector2(10, 10));
            gc.tutorialPalm.GetComponent<RectTransform>()!.SetAnchor(Vector2.Zero);
            gc.fuelSlider = Bar("Fuel", inGame);
            gc.distanceSlider = Bar("Distance", inGame);
            gc.recordSlider = Bar("Record", inGame);
            gc.distanceResultSlider = Bar("Distance Result", result);
            gc.recordResultSlider = Bar("Record Result", result);
            gc.levelNumberLabel = Label("Level", garage);
            gc.levelNumberLabelResultScreen = Label("Level Result", result);
            // The list may hold empty places, and the null here makes the controller meet one
            // whenever it goes through the coin labels.
            gc.coinsLabels = new List<Text?> { Label("Coins", inGame), null };
            gc.totalCoinsLabel = Label("Total", garage);
            gc.machineCapacity = Label("Capacity", garage);
            gc.coinsMachineUpgradeText = upgradeText;
            gc.upgradeMachineButton = upgradeButton;
            gc.machineSettings = machine;
            gc.UseSharedAssets(weapons);
            // Fuel is given as the shared variable, so a test can follow it there, while the
            // starting amount of 50 and the consumption of 5 are constants for the whole scene.
            gc.fuel = new FloatReference(fuel);
            gc.fuelInitial = FloatReference.Constant(50f);
            gc.fuelConsumption = FloatReference.Constant(5f);
            gc.maxVelocity = FloatReference.Constant(16f);
            gc.A = FloatReference.Constant(100f);
            gc.B = FloatReference.Constant(3f);
            gc.C = FloatReference.Constant(50f);
            gc.gameOverDamage = FloatReference.Constant(1000f);
            gc.disableZombiesByDistance = new FloatReference(disableDistance);
            gc.zombieExplodeChildrenForce = FloatReference.Constant(1f);
            gc.zombieDamage = FloatReference.Constant(0f);
            gc.killZombieForce = FloatReference.Constant(1f);
        });
    }
}
