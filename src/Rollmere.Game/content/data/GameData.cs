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
        PlacedWeapon timedBlast, PlacedWeapon rocketLauncher, PlacedWeapon rocket, IReadOnlyList<LevelData> levels)
    {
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

    /// <summary>The same data playing other levels (an own level's run); the shared assets stay the same objects.</summary>
    internal GameData WithLevels(IReadOnlyList<LevelData> levels) => new(_tuning, Machine, Weapons, TimedBlast, RocketLauncher, Rocket, levels);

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
