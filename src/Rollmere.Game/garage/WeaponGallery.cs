using System.Globalization;

namespace Pellmark;

/// <summary>
/// A look at every weapon at work: the real run with all six fitted, the machine turning on a pin
/// just over the ground of level 1 so each weapon comes round to the crowd, zombies that keep
/// coming, a timed blast and a rocket launcher close by. It plays on a store of its own.
/// </summary>
public static class WeaponGallery
{
    /// <summary>Builds the page's scene; call it from a scene builder.</summary>
    public static void Build()
    {
        // Never the player's progress: the page fits and plays on a throwaway store.
        SettingsStore.Open(Directory.CreateTempSubdirectory("rollmere-weapons-page-").FullName);
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        if (!GameData.IsLoaded) GameData.Load();
        PlaySetup.Apply(1, new[] { 0, 1, 2, 3, 4, 5 }, 0);
        SettingsStore.SetInt("WAS_RESTART_KEY", 1);
        SettingsStore.Save();
        RollmereScene.Register();
        RollmereScene.Build();
        new GameObject("Weapon Stage").AddComponent<WeaponStage>();
    }
}

/// <summary>Pins the machine turning over the ground and keeps a crowd coming at it.</summary>
public sealed class WeaponStage : Behaviour
{
    /// <summary>Degrees per second the machine turns (clockwise: rolling forward).</summary>
    public float spin = 70f;

    /// <summary>How many zombies the stage keeps alive around the machine.</summary>
    public int crowd = 7;

    /// <summary>Seconds between new zombies.</summary>
    public float every = 0.9f;

    /// <summary>The pin's height over the ground at the top of its bob: the weapons turn free.</summary>
    public const float High = 1.95f;

    /// <summary>At the bottom of the bob the lowest weapons strike the ground.</summary>
    public const float Low = 1.3f;

    /// <summary>Seconds of one bob down and up.</summary>
    public const float Bob = 2.6f;

    private Boulder? _boulder;
    private Rigidbody2D? _pin;
    private float _ground;
    private float _start;
    private Vector2 _centre;
    private float _next;
    private int _spawned;

    private static readonly string[] Kinds = { "Simple", "Soft", "Simple", "Strong", "Simple", "Friend", "Simple", "Big" };

    protected override void Start()
    {
        var gc = GameController.instance;
        if (gc is null) return;
        var data = GameData.Current.Levels[gc.levelIndex];
        // The level's far zombies too, which it would otherwise go on building.
        foreach (var spread in FindObjectsOfType<SpreadZombies>()) spread.BuildAll();
        foreach (var z in gc.zombies)
            if (Exists(z)) Destroy(z.gameObject);
        gc.zombies = Array.Empty<Zombie>();

        float x = data.machineStart.X + 12f;
        _ground = data.GroundHeightAt(x);
        _centre = new Vector2(x, _ground + High);
        _start = Time.time;
        var machine = gc.boulder;
        machine.transform.position = new Vector3(_centre, 0);
        var body = machine.GetComponent<Rigidbody2D>()!;
        body.velocity = Vector2.Zero;
        var pin = new GameObject("Stage Pin");
        pin.transform.position = new Vector3(_centre, 0);
        _pin = pin.AddComponent<Rigidbody2D>(b => b.bodyType = RigidbodyType2D.Kinematic);
        var pinBody = _pin;
        machine.AddComponent<HingeJoint2D>(h =>
        {
            h.connectedBody = pinBody;
            h.useMotor = true;
            h.motor = new JointMotor2D(-spin, 1e5f);
        });
        _boulder = machine.GetComponent<Boulder>();
        // Close in on the machine, centred, so the weapons read.
        if (GameObject.Find("Main Camera")?.GetComponent<CameraFollow>() is { } follow)
        {
            follow.camViewSizeInit = 6.5f;
            follow.leadShare = 0f;
            follow.xOffset = 0.5f;
            follow.yOffset = 0.5f;
            follow.Snap();
        }

        var parent = gc.zombiesRoot?.transform;
        Templates.Instantiate("Weapons/Supercharge", new Vector3(x + 5f, data.GroundHeightAt(x + 5f) + 0.6f, 0), 0f, parent);
        Templates.Instantiate("Weapons/RocketLauncher", new Vector3(x - 5f, data.GroundHeightAt(x - 5f) + 0.6f, 0), 0f, parent);
        _next = 0f;
    }

    // The pin bobs, so the machine turns free and then strikes the ground with whatever is lowest.
    protected override void FixedUpdate()
    {
        if (_pin is null) return;
        float t = Time.time + Time.fixedDeltaTime - _start;
        float lift = Low + (High - Low) * (0.5f + 0.5f * MathF.Cos(MathF.Tau * t / Bob));
        float want = _ground + lift;
        _pin.velocity = new Vector2(0f, (want - _pin.position.Y) / Time.fixedDeltaTime);
    }

    protected override void Update()
    {
        var gc = GameController.instance;
        if (gc is null || _boulder is null) return;
        // The stage is for looking at the weapons, not for losing.
        if (_boulder.hp.Value < 60f) _boulder.hp.Value = 150f;
        gc.fuel.Value = gc.initFuel;
        if (Time.time < _next) return;
        _next = Time.time + every;
        int alive = 0;
        foreach (var z in gc.zombies)
            if (Exists(z) && !z.isDead()) alive++;
        if (alive >= crowd) return;
        var data = GameData.Current.Levels[gc.levelIndex];
        // Alternately ahead of and behind the machine, at a few distances, so every reach shows;
        // every third one drops onto the machine, for the spikes.
        float side = _spawned % 2 == 0 ? 1f : -1f;
        bool drop = _spawned % 3 == 2;
        float x = _centre.X + (drop ? side * 0.6f : side * (2.2f + (_spawned % 4) * 1.2f));
        float y = drop ? _centre.Y + 3.5f : data.GroundHeightAt(x) + 1.2f;
        var kind = Kinds[_spawned % Kinds.Length];
        _spawned++;
        Templates.Instantiate("Zombies/" + kind, new Vector3(x, y, 0), 0f, gc.zombiesRoot?.transform);
        gc.zombies = FindObjectsOfType<Zombie>();
        Log.Info("weapons gallery: zombie " + _spawned.ToString(CultureInfo.InvariantCulture) + " (" + kind + ")");
    }
}
