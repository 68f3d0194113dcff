using System.Text;
using System.Text.Json;

namespace Pellmark;

/// <summary>
/// Appends one JSON line per ended run to a file, for scripts and balance work. It watches the
/// controller and its events; the gameplay code counts nothing for it.
/// </summary>
public sealed class RunReport : Behaviour
{
    public string path = "";
    public int seed;

    private GameController? _gc;
    private bool _running;
    private bool _written;
    private float _seconds;
    private float _hpStart;
    private int _startFrame;
    private int _frames;
    private int _nearGroundFrames;
    private bool _lossHeard;
    private bool _winHeard;
    private readonly HashSet<Zombie> _counted = new();
    private readonly SortedDictionary<string, int> _killsByKind = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _killsByWeapon = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _actionsByWeapon = new(StringComparer.Ordinal);
    private readonly Dictionary<Zombie, string> _killedBy = new();
    private readonly HashSet<Zombie> _clinging = new();
    private Action<Zombie, string>? _onKilled;
    private Action<string>? _onActed;

    /// <summary>The weapons' report keys, in the order they are written.</summary>
    public static readonly string[] WeaponKeys = { "spikes", "laser", "bouncer", "grenade", "stun", "blower" };

    /// <summary>Every key a kill can have: the weapons, the level's own weapons, and the kills no weapon made.</summary>
    public static readonly string[] KillKeys = { "spikes", "laser", "bouncer", "grenade", "stun", "blower", "rocket", "blast", "friend", "cling", "wreck" };
    private GameEventListener? _onWin;
    private GameEventListener? _onDead;

    /// <summary>Lines written so far in this app run.</summary>
    public int linesWritten { get; private set; }

    public static RunReport Open(string path, int seed)
    {
        var go = new GameObject("Run Report");
        DontDestroyOnLoad(go);
        return go.AddComponent<RunReport>(r =>
        {
            r.path = path;
            r.seed = seed;
        });
    }

    protected override void Awake()
    {
        // The report hears the same events as the game; it writes at the end of the frame, once
        // the controller has saved the run's coins.
        _onWin = Listener("playerWinEvent", () => _winHeard = true);
        _onDead = Listener("playerDeadEvent", () => _lossHeard = true);
        // The weapons say which of them dealt a hit and when they act; see WeaponContext.
        _onKilled = (z, weapon) => _killedBy[z] = weapon;
        _onActed = weapon =>
        {
            if (_running) _actionsByWeapon[weapon] = _actionsByWeapon.TryGetValue(weapon, out int n) ? n + 1 : 1;
        };
        WeaponContext.killed += _onKilled;
        WeaponContext.acted += _onActed;
    }

    private GameEventListener Listener(string name, Action response)
    {
        var go = new GameObject("Report " + name, transform);
        return go.AddComponent<GameEventListener>(l =>
        {
            l.Event = GameEvents.Get(name);
            l.Response.Add(response);
        });
    }

    protected override void Update()
    {
        var gc = GameController.instance;
        if (gc != _gc)
        {
            _gc = gc;
            _running = false;
            _written = false;
            _lossHeard = false;
            _winHeard = false;
            _counted.Clear();
            _killsByKind.Clear();
            _killsByWeapon.Clear();
            _actionsByWeapon.Clear();
            _killedBy.Clear();
            _clinging.Clear();
        }
        if (gc is null) return;
        if (gc.gameState == GameController.State.GameRunning && !_running && !_written)
        {
            _running = true;
            _seconds = 0f;
            _hpStart = -1f;
            _startFrame = Time.frameCount;
            _frames = 0;
            _nearGroundFrames = 0;
        }
        if (_running) _seconds += Time.deltaTime;
    }

    protected override void LateUpdate()
    {
        var gc = _gc;
        // A try-out is no run of a level.
        if (gc is null || !Exists(gc) || !_running || _written || gc.tryOut) return;
        // Taken after the run's first whole frame, once a new scene's machine has counted its weapons.
        if (_hpStart < 0 && Time.frameCount > _startFrame) _hpStart = Hp(gc);
        CountKills(gc);
        CountGround(gc);
        if (_winHeard) Write(gc, "won", "finish");
        else if (_lossHeard) Write(gc, "lost", Autoplay.timedOut ? "timeout" : Hp(gc) <= 0 ? "destroyed" : "stalled");
        // The tutorial's run ends quietly in the garage when the machine stalls.
        else if (gc.gameState == GameController.State.MainMenu) Write(gc, "lost", Autoplay.timedOut ? "timeout" : "stalled");
    }

    private void CountKills(GameController gc)
    {
        var zombies = gc.zombies;
        for (int i = 0; i < zombies.Length; i++)
        {
            var z = zombies[i];
            if (!Exists(z)) continue;
            if (!z.isDead())
            {
                if (z.isConnected()) _clinging.Add(z);
                else _clinging.Remove(z);
                continue;
            }
            if (!_counted.Add(z)) continue;
            string kind = z.zombieType.ToString();
            _killsByKind[kind] = _killsByKind.TryGetValue(kind, out int n) ? n + 1 : 1;
            string by = KilledBy(gc, z);
            _killsByWeapon[by] = _killsByWeapon.TryGetValue(by, out int k) ? k + 1 : 1;
        }
    }

    /// <summary>
    /// How far the machine's lowest point may be from the ground and still count as on it: one
    /// body-height (the hexagon corner to corner).
    /// </summary>
    public const float NearGroundGap = 2f * MachineBuilder.Radius;

    private void CountGround(GameController gc)
    {
        if (gc.boulder is null || !Exists(gc.boulder) || !gc.boulder.activeInHierarchy) return;
        var levels = GameData.Current.Levels;
        if (gc.levelIndex < 0 || gc.levelIndex >= levels.Count) return;
        var outline = levels[gc.levelIndex].groundOutline;
        var pos = gc.boulder.transform.position;
        var p = new Vector2(pos.X, pos.Y);
        _frames++;
        if (GroundClearance(outline, p) <= NearGroundGap) _nearGroundFrames++;
    }

    /// <summary>
    /// The gap between a machine centred at <paramref name="centre"/> and the ground's surface: its
    /// centre's distance to the nearest point of the outline less its radius (slopes count as they lie).
    /// </summary>
    public static float GroundClearance(IReadOnlyList<Vector2> outline, Vector2 centre)
    {
        if (outline.Count == 0) return 0f;
        float best = float.PositiveInfinity;
        if (outline.Count == 1) best = Vector2.Distance(outline[0], centre);
        for (int i = 1; i < outline.Count; i++)
        {
            Vector2 a = outline[i - 1], b = outline[i];
            Vector2 ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(centre - a, ab) / len2, 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(a + ab * t, centre));
        }
        // Off either end of the outline the game adds flat ground at the end's height.
        if (centre.X < outline[0].X) best = MathF.Min(best, MathF.Abs(centre.Y - outline[0].Y));
        if (centre.X > outline[^1].X) best = MathF.Min(best, MathF.Abs(centre.Y - outline[^1].Y));
        return MathF.Max(best - MachineBuilder.Radius, 0f);
    }

    // No weapon claimed the kill: the wrecked machine's blast, a zombie worn out while clinging,
    // or else a friendly zombie's blast, the only other thing that hurts zombies.
    private string KilledBy(GameController gc, Zombie z)
    {
        if (_killedBy.TryGetValue(z, out var weapon)) return weapon;
        if (gc.boulder.GetComponent<Boulder>() is { } b && b.dead.Value) return "wreck";
        return _clinging.Contains(z) ? "cling" : "friend";
    }

    // Two decimals, and never a negative zero.
    private static double R(double v, int digits) => Math.Round(v, digits) + 0.0;

    private static float Hp(GameController gc) => gc.boulder.GetComponent<Boulder>() is { } b ? b.hp.Value : 0f;

    private void Write(GameController gc, string outcome, string reason)
    {
        _written = true;
        _running = false;
        var counter = Counter.instance;
        var terms = gc.lastCoinTerms;
        // A run that ended without the coins being saved (the tutorial's stall) earned none of the formula.
        bool saved = outcome == "won" || _lossHeard;
        var level = gc.levels[gc.levelIndex];
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("level", gc.levelNumber);
            w.WriteString("levelName", level.name);
            w.WriteString("outcome", outcome);
            w.WriteString("reason", reason);
            w.WriteNumber("seconds", R(_seconds, 2));
            w.WriteNumber("distance", R(counter?.distance ?? 0f, 2));
            w.WriteNumber("levelDistance", R(counter?.totalDistance ?? 0f, 2));
            w.WriteNumber("nearGround", R(_frames > 0 ? (double)_nearGroundFrames / _frames : 0.0, 3));
            w.WriteNumber("hp", R(Hp(gc), 2));
            w.WriteNumber("hpStart", R(MathF.Max(_hpStart, 0f), 2));
            w.WriteNumber("fuelLeft", R(gc.fuel.Value, 2));
            w.WriteNumber("kills", gc.killedZombies);
            w.WriteStartObject("killsByKind");
            foreach (var (kind, n) in _killsByKind) w.WriteNumber(kind, n);
            w.WriteEndObject();
            w.WriteStartObject("killsByWeapon");
            foreach (var key in KillKeys) w.WriteNumber(key, _killsByWeapon.TryGetValue(key, out int kw) ? kw : 0);
            w.WriteEndObject();
            w.WriteStartObject("actionsByWeapon");
            foreach (var key in WeaponKeys) w.WriteNumber(key, _actionsByWeapon.TryGetValue(key, out int aw) ? aw : 0);
            w.WriteEndObject();
            w.WriteStartObject("coins");
            w.WriteNumber("distance", saved ? terms.distance : 0f);
            w.WriteNumber("kills", saved ? terms.kills : 0f);
            w.WriteNumber("finish", saved ? terms.finish : 0f);
            w.WriteNumber("formula", saved ? terms.formula : 0);
            w.WriteNumber("pickups", saved ? terms.pickups : gc.coins);
            w.WriteEndObject();
            w.WriteNumber("coinsTotal", SettingsStore.GetInt(GameController.PLAYER_COINS_KEY, 0));
            w.WriteStartArray("fitting");
            for (int i = 0; i < gc.weaponsItemsSlots.Count; i++)
            {
                int s = gc.weaponsItemsSlots[i];
                w.WriteStringValue(s >= 0 && s < PlaySetup.Parts.Length ? PlaySetup.Parts[s] : "-");
            }
            w.WriteEndArray();
            w.WriteNumber("seed", seed);
            w.WriteEndObject();
        }
        string line = Encoding.UTF8.GetString(buffer.ToArray());
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.AppendAllText(path, line + "\n");
            linesWritten++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not append the run report to {path}: {e.Message}");
        }
        Log.Info($"run report: level {gc.levelNumber} {outcome} ({reason}) after {_seconds:F1} s, {gc.killedZombies} kills, {terms.formula} coins from the formula");
    }

    protected override void OnDestroy()
    {
        if (_onKilled is not null) WeaponContext.killed -= _onKilled;
        if (_onActed is not null) WeaponContext.acted -= _onActed;
        _ = _onWin;
        _ = _onDead;
    }
}
