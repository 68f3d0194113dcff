namespace Pellmark;

/// <summary>
/// The try-out's ground: a short, gently falling track with a small crowd every few metres, so a
/// weapon tried from the garage always has zombies coming at it; its end starts the track over.
/// </summary>
public static class TryOutTrack
{
    public const string TemplatePath = "Levels/TryOut";

    /// <summary>From the machine's start to the track's end, world units.</summary>
    public const float Length = 220f;

    /// <summary>Units between the crowds.</summary>
    public const float CrowdSpacing = 12f;

    /// <summary>Where the surface is at <paramref name="x"/>: a slight fall with low bumps.</summary>
    public static float GroundAt(float x) => -0.07f * x + 0.3f * MathF.Sin(x * 0.19f);

    public static LevelData Data()
    {
        var outline = new List<Vector2>();
        for (float x = -30f; x <= Length + 20f; x += 2f) outline.Add(new Vector2(x, GroundAt(x)));
        var objects = new List<LevelObject>();
        int n = 0;
        for (float x = 14f; x < Length - 10f; x += CrowdSpacing, n++)
        {
            // Mostly plain zombies, now and then a soft or a big one, so every weapon shows its work.
            string kind = n % 5 == 4 ? "Big" : n % 3 == 2 ? "Soft" : "Simple";
            int count = kind == "Big" ? 1 : 2 + n % 3;
            var positions = new List<Vector2>(count);
            for (int k = 0; k < count; k++) positions.Add(new Vector2(x + 1.6f * k, GroundAt(x + 1.6f * k)));
            objects.Add(new LevelObject
            {
                kind = LevelObject.Zombie,
                zombieKind = kind,
                position = positions[0],
                count = count,
                spacing = 1.6f,
                positions = positions,
            });
        }
        return new LevelData
        {
            name = "Test track",
            file = "",
            sky = "day",
            particleFxName = "GroundGrass",
            groundOutline = outline,
            machineStart = new Vector2(0f, GroundAt(0f) + 2.2f),
            finishX = Length,
            objects = objects,
        };
    }

    /// <summary>Registers the track's template and returns the one level of a try-out's scene, its sky under <paramref name="skies"/>.</summary>
    public static GameController.GameLevel Level(Transform skies, Action<Vector2> placeMachine)
    {
        var data = Data();
        Templates.Register(TemplatePath, root =>
        {
            LevelBuilder.Build(data, root.transform);
            placeMachine(data.machineStart);
            // The post at the end is where the track starts over, not a finish.
            var label = GameObject.Find("FinishLine")?.transform.Find("Banner")?.Find("Label")?.GetComponent<WorldText>();
            if (label is not null) label.text = "AGAIN";
        });
        var sky = LevelBuilder.BuildSky(data, skies);
        sky.SetActive(false);
        return new GameController.GameLevel
        {
            levelObj = TemplatePath,
            levelSky = sky,
            particleFxName = data.particleFxName,
            name = data.name,
        };
    }

    /// <summary>The try-out's HUD: what is tried, and the way back, over the run's own HUD.</summary>
    public static Button BuildHud(Transform inGameScreen, int weapon)
    {
        var banner = UiKit.At("Try-out", inGameScreen, new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(380, 52));
        UiKit.Panel(banner, Palette.Purple, 26f, 4f);
        string name = GameData.IsLoaded && weapon < GameData.Current.Weapons.Count && GameData.Current.Weapons[weapon].itemName.Length > 0
            ? GameData.Current.Weapons[weapon].itemName
            : WeaponArt.Names[Math.Clamp(weapon, 0, 5)];
        UiKit.Headline(banner, "TRYING: " + name.ToUpperInvariant(), 26, Color.white, TextAnchor.MiddleCenter, 3f);
        return UiKit.Button("Back to garage", inGameScreen, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(340, 66), Palette.Blue, Palette.BlueDark, "BACK TO GARAGE", 28, TryOut.Back);
    }
}

/// <summary>
/// Keeps a try-out going for as long as the player likes: fuel and hit points are topped up, the track
/// starts over at its end, and Esc (or a pad's B) goes back to the garage unless a menu is up.
/// </summary>
public sealed class TryOutTrackRun : Behaviour
{
    /// <summary>Below this share of its starting hit points the machine is mended.</summary>
    public float mendBelow = 0.35f;

    private float _startHp = -1f;
    private Func<bool>? _previous;
    private Func<bool>? _handler;

    protected override void Start()
    {
        _previous = Application.backHandler;
        _handler = HandleBack;
        Application.backHandler = _handler;
    }

    protected override void OnDestroy()
    {
        if (_handler is not null && Application.backHandler == _handler) Application.backHandler = _previous;
    }

    private bool HandleBack()
    {
        var pause = FindObjectsOfType<PauseMenu>() is { Length: > 0 } menus ? menus[0] : null;
        if (FocusNavigator.top is not null || (pause is not null && (pause.isPausedByMenu || pause.isAskingToQuit)))
            return _previous?.Invoke() ?? false;
        TryOut.Back();
        return true;
    }

    protected override void Update()
    {
        var gc = GameController.instance;
        if (gc is null || gc.gameState != GameController.State.GameRunning) return;
        if (Input.GetPadButtonDown(PadButton.B) && FocusNavigator.top is null)
        {
            TryOut.Back();
            return;
        }
        if (gc.fuel.Variable is { } fuel) fuel.Value = gc.initFuel;
        var boulder = gc.boulder.GetComponent<Boulder>();
        if (boulder is not null && gc.boulder.activeInHierarchy)
        {
            // Read once the machine has counted its weapons' health.
            if (_startHp < 0f && Time.timeSinceLevelLoad > 0f) _startHp = boulder.hp.Value;
            if (_startHp > 0f && boulder.hp.Value > 0f && boulder.hp.Value < _startHp * mendBelow) boulder.hp.Value = _startHp;
        }
        var counter = Counter.instance;
        if (counter is not null && counter.totalDistance > 0 && counter.distance >= counter.totalDistance) TryOut.Again();
    }
}
