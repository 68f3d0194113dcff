namespace Pellmark;

/// <summary>
/// Every authored game data file, read once per app run into plain records and the shared assets
/// (tuning variables, weapon and machine data) that keep their values across scene loads.
/// Either all of it loads or <see cref="GameDataException"/> names the first fault.
/// </summary>
public sealed class GameData
{
    private static GameData? s_current;

    static GameData() => AppRuntime.RegisterReset(() => s_current = null);

    private readonly Dictionary<string, FloatVariable> _tuning;

    internal GameData(Dictionary<string, FloatVariable> tuning, MachineVariable machine, IReadOnlyList<WeaponVariable> weapons,
        PlacedWeapon timedBlast, PlacedWeapon rocketLauncher, PlacedWeapon rocket, IReadOnlyList<LevelData> levels,
        ZombieBuilder.Kinds zombies, SkyPainter.Themes skies, IReadOnlyDictionary<string, BurstDefinition> bursts,
        IReadOnlyDictionary<string, BurstDefinition> groundBursts)
    {
        Zombies = zombies;
        Skies = skies;
        Bursts = bursts;
        GroundBursts = groundBursts;
        _tuning = tuning;
        Machine = machine;
        Weapons = weapons;
        TimedBlast = timedBlast;
        RocketLauncher = rocketLauncher;
        Rocket = rocket;
        Levels = levels;
    }

    /// <summary>The set loaded last in this app run; loads the shipped data on first use.</summary>
    public static GameData Current
    {
        get => s_current ??= Load();
        set => s_current = value;
    }

    /// <summary>True once a set has been loaded in this app run.</summary>
    public static bool IsLoaded => s_current is not null;

    /// <summary>The machine's capacity table.</summary>
    public MachineVariable Machine { get; }

    /// <summary>The six garage weapons; position = index (0 spikes ... 5 blower).</summary>
    public IReadOnlyList<WeaponVariable> Weapons { get; }

    public PlacedWeapon TimedBlast { get; }

    public PlacedWeapon RocketLauncher { get; }

    public PlacedWeapon Rocket { get; }

    /// <summary>The levels in play order.</summary>
    public IReadOnlyList<LevelData> Levels { get; }

    /// <summary>The zombie kinds' looks and ragdoll physics.</summary>
    internal ZombieBuilder.Kinds Zombies { get; }

    /// <summary>The sky themes, each with its ground's colours.</summary>
    internal SkyPainter.Themes Skies { get; }

    private static ZombieBuilder.Kinds? s_shippedZombies;
    private static SkyPainter.Themes? s_shippedSkies;

    private static string ShippedDir => Path.Combine(AppContext.BaseDirectory, "data");

    // A scene built without loading the game data (a test, a gallery page) still looks like the game's:
    // it reads the shipped looks alone, without making a loaded set whose tuning would then apply.
    /// <summary>The loaded set's zombie looks, or the shipped file's when none is loaded.</summary>
    internal static ZombieBuilder.Kinds ZombieLooks => s_current?.Zombies ?? (s_shippedZombies ??= GameDataLoader.ReadZombies(ShippedDir));

    /// <summary>The loaded set's skies, or the shipped file's when none is loaded.</summary>
    internal static SkyPainter.Themes SkyLooks => s_current?.Skies ?? (s_shippedSkies ??= GameDataLoader.ReadSkies(ShippedDir));

    /// <summary>The particle bursts of effects.json by name.</summary>
    public IReadOnlyDictionary<string, BurstDefinition> Bursts { get; }

    /// <summary>The ground marks of effects.json by the name a level gives (every one of <see cref="GroundEffects.Names"/>).</summary>
    public IReadOnlyDictionary<string, BurstDefinition> GroundBursts { get; }

    /// <summary>A burst of effects.json; the loader has checked that every one the game spawns is there.</summary>
    public BurstDefinition Burst(string name)
        => Bursts.TryGetValue(name, out var b) ? b : throw new KeyNotFoundException($"effects.json has no burst named \"{name}\"");

    /// <summary>The same data playing other levels (an own level's run); the shared assets stay the same objects.</summary>
    internal GameData WithLevels(IReadOnlyList<LevelData> levels)
        => new(_tuning, Machine, Weapons, TimedBlast, RocketLauncher, Rocket, levels, Zombies, Skies, Bursts, GroundBursts);

    /// <summary>The names of every tuning value, in file order.</summary>
    public IEnumerable<string> TuningNames => _tuning.Keys;

    /// <summary>The shared variable of a tuning value; the same object for the whole app run.</summary>
    public FloatVariable Tuning(string name)
        => _tuning.TryGetValue(name, out var v) ? v : throw new KeyNotFoundException($"tuning.json has no value named \"{name}\"");

    /// <summary>A reference in variable mode to a tuning value, for a component's field.</summary>
    public FloatReference TuningReference(string name) => new(Tuning(name));

    /// <summary>
    /// Reads the shipped data (the output folder's data/), with the levels of <paramref name="levelsDir"/>
    /// when given, and makes it <see cref="Current"/>.
    /// </summary>
    public static GameData Load(string? levelsDir = null)
    {
        var data = LoadFrom(Path.Combine(AppContext.BaseDirectory, "data"), levelsDir);
        s_current = data;
        return data;
    }

    /// <summary>Reads a data folder (and a levels folder, by default its levels/) without touching <see cref="Current"/>.</summary>
    public static GameData LoadFrom(string dataDir, string? levelsDir = null) => GameDataLoader.Load(dataDir, levelsDir);
}
