using System.Globalization;
using System.Text;

namespace Pellmark;

/// <summary>
/// One recorded run of a level: the machine's pose (x, y, rotation in degrees) at the start of every
/// physics step from the run's first step, and how it ended. The best of a level's runs is kept as a
/// small binary file in the data folder, apart from the settings store, so the tutorial's erasure
/// leaves it alone.
/// </summary>
public sealed class GhostRun
{
    /// <summary>Five minutes of steps, the longest a bot lets a run go: longer runs keep their first five minutes.</summary>
    public const int MaxSteps = 5 * 60 * 50;

    private const int Magic = 0x4F484752; // "RGHO"
    private const int Version = 1;

    public int level;

    /// <summary>The level's name when recorded: a ghost of another level set's level of that number is not shown.</summary>
    public string levelName = "";

    public bool won;

    /// <summary>The furthest the machine got along x from its start, world units.</summary>
    public float distance;

    /// <summary>Poses recorded, one per physics step.</summary>
    public int count;

    /// <summary>x, y, rotation for each step, <see cref="count"/> of them.</summary>
    public float[] poses = Array.Empty<float>();

    public Vector2 PositionAt(int step) => new(poses[step * 3], poses[step * 3 + 1]);

    public float RotationAt(int step) => poses[step * 3 + 2];

    /// <summary>
    /// Which run a level keeps: a win over any loss, of two wins the shorter, of two losses the one that
    /// got further. A tie keeps the one already kept.
    /// </summary>
    public static bool IsBetter(GhostRun candidate, GhostRun? kept)
    {
        if (kept is null) return candidate.count > 0;
        if (candidate.won != kept.won) return candidate.won;
        return candidate.won ? candidate.count < kept.count : candidate.distance > kept.distance;
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream(64 + count * 12);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(level);
            w.Write(levelName);
            w.Write(won);
            w.Write(distance);
            w.Write(count);
            for (int i = 0; i < count * 3; i++) w.Write(poses[i]);
        }
        return ms.ToArray();
    }

    /// <summary>The run in <paramref name="bytes"/>, or null and what is wrong with them.</summary>
    public static (GhostRun? run, string? error) FromBytes(byte[] bytes)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
            if (r.ReadInt32() != Magic) return (null, "not a ghost file");
            int version = r.ReadInt32();
            if (version != Version) return (null, $"version {version} is not one this game reads");
            var run = new GhostRun { level = r.ReadInt32(), levelName = r.ReadString(), won = r.ReadBoolean(), distance = r.ReadSingle(), count = r.ReadInt32() };
            if (run.count is <= 0 or > MaxSteps) return (null, $"{run.count} steps is not a run");
            if (r.BaseStream.Length - r.BaseStream.Position != run.count * 12L) return (null, "its length does not match its steps");
            if (!float.IsFinite(run.distance)) return (null, "its distance is not a number");
            run.poses = new float[run.count * 3];
            for (int i = 0; i < run.poses.Length; i++)
            {
                float v = r.ReadSingle();
                if (!float.IsFinite(v) || MathF.Abs(v) > 1e6f) return (null, $"step {i / 3} holds {v.ToString(CultureInfo.InvariantCulture)}");
                run.poses[i] = v;
            }
            return (run, null);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or DecoderFallbackException)
        {
            return (null, "it ends too soon");
        }
    }

    // Files found broken in this app run: said once, then left alone until a run replaces them.
    private static readonly HashSet<string> s_broken = new(StringComparer.Ordinal);

    static GhostRun() => AppRuntime.RegisterReset(static () => s_broken.Clear());

    /// <summary>Where level <paramref name="level"/>'s ghost is kept.</summary>
    public static string PathFor(int level) => Path.Combine(AppPaths.dataDir, "ghosts", "level" + level.ToString(CultureInfo.InvariantCulture) + ".ghost");

    /// <summary>The kept ghost of a level, or null: none yet, another level's, or a broken file (said in one line).</summary>
    public static GhostRun? Load(int level, string levelName) => Load(PathFor(level), level, levelName, "level " + level.ToString(CultureInfo.InvariantCulture));

    /// <summary>The run kept in <paramref name="path"/> when it is of this level, else null; <paramref name="shown"/> names it in the log.</summary>
    public static GhostRun? Load(string path, int level, string levelName, string shown)
    {
        if (!File.Exists(path) || s_broken.Contains(path)) return null;
        (GhostRun? run, string? error) read;
        try
        {
            read = FromBytes(AtomicFile.ReadAllBytes(path, 1L << 20));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            read = (null, e.Message);
        }
        if (read.run is null)
        {
            s_broken.Add(path);
            Log.Warning($"The ghost of {shown} ({path}) is ignored: {read.error}");
            return null;
        }
        return read.run.level == level && read.run.levelName == levelName ? read.run : null;
    }

    /// <summary>Keeps this run as its level's ghost; a disk that refuses it costs the ghost only.</summary>
    public bool Save() => Save(PathFor(level), "level " + level.ToString(CultureInfo.InvariantCulture));

    /// <summary>Keeps this run in <paramref name="path"/>; <paramref name="shown"/> names its level in the log.</summary>
    public bool Save(string path, string shown)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, ToBytes());
            s_broken.Remove(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The ghost of {shown} could not be kept: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// Records the machine's pose every physics step of a run into a buffer made once, keeps the run as the
/// level's ghost when it beats the kept one, and replays the kept one as a translucent machine with no
/// body beside the player's (when the "Ghost" setting is on). Try-outs are neither recorded nor haunted.
/// </summary>
public sealed class GhostRecorder : Behaviour
{
    /// <summary>The ghost's tint: the machine's own colours, faded and cooled.</summary>
    public static readonly Color Tint = new(0.8f, 0.92f, 1f, 0.42f);

    // One buffer for every run of the process: a run allocates nothing as it records.
    private static float[]? s_buffer;

    public GameObject machine = null!;

    /// <summary>
    /// Where the kept run lives and what it must match instead of the game's level (an own level's ghost
    /// beside its file, matched by the level's content); null for the game's levels.
    /// </summary>
    public (string path, string key, string shown)? keptAt;

    /// <summary>The kept run being replayed, or null.</summary>
    public GhostRun? kept { get; private set; }

    /// <summary>The drawn ghost, or null when there is nothing to replay.</summary>
    public GameObject? ghost { get; private set; }

    /// <summary>Steps recorded in this run so far.</summary>
    public int recorded { get; private set; }

    /// <summary>The kept run's step the ghost shows now, or -1.</summary>
    public int shownStep { get; private set; } = -1;

    /// <summary>The run this scene recorded, once it ended (kept or not).</summary>
    public GhostRun? finished { get; private set; }

    private Rigidbody2D? _body;
    private float _startX;
    private float _furthest;
    private bool _done;

    protected override void Start()
    {
        var gc = GameController.instance;
        if (gc is null || gc.tryOut)
        {
            enabled = false;
            return;
        }
        s_buffer ??= new float[GhostRun.MaxSteps * 3];
        _body = machine.GetComponent<Rigidbody2D>();
    }

    /// <summary>The kept run is read as the run starts: a scene that stays in the garage reads nothing.</summary>
    private void BeginRun(GameController gc)
    {
        kept = keptAt is { } own ? GhostRun.Load(own.path, 0, own.key, own.shown) : GhostRun.Load(gc.levelNumber, gc.levels[gc.levelIndex].name);
        if (kept is not null) ghost = GhostLook.Build();
    }

    protected override void FixedUpdate()
    {
        var gc = GameController.instance;
        if (gc is null || _done || _body is null) return;
        if (gc.gameState != GameController.State.GameRunning || !machine.activeInHierarchy)
        {
            if (gc.gameState != GameController.State.GameRunning) Show(-1);
            return;
        }
        var p = _body.position;
        if (recorded == 0)
        {
            _startX = p.X;
            BeginRun(gc);
        }
        if (recorded < GhostRun.MaxSteps)
        {
            int at = recorded * 3;
            s_buffer![at] = p.X;
            s_buffer[at + 1] = p.Y;
            s_buffer[at + 2] = _body.rotation;
        }
        _furthest = MathF.Max(_furthest, p.X - _startX);
        Show(recorded);
        recorded++;
    }

    protected override void Update()
    {
        var gc = GameController.instance;
        if (gc is null || _done || recorded == 0) return;
        if (ghost is not null && ghost.activeSelf && !GameSettings.ghost) ghost.SetActive(false);
        if (gc.gameState is GameController.State.GameCompleted or GameController.State.GameOver) Finish(gc, gc.gameState == GameController.State.GameCompleted);
    }

    /// <summary>Shows the kept run's pose at <paramref name="step"/>; -1, or past its end, hides the ghost.</summary>
    private void Show(int step)
    {
        if (ghost is null) return;
        bool on = kept is not null && step >= 0 && step < kept.count && GameSettings.ghost;
        shownStep = on ? step : -1;
        if (ghost.activeSelf != on) ghost.SetActive(on);
        if (!on) return;
        var t = ghost.transform;
        t.position = new Vector3(kept!.PositionAt(step), 0f);
        t.rotation = kept.RotationAt(step);
        // Its first pose is a jump from wherever it was: it must not glide there.
        if (step == 0) t.ResetInterpolation();
    }

    private void Finish(GameController gc, bool won)
    {
        _done = true;
        Show(-1);
        int count = Math.Min(recorded, GhostRun.MaxSteps);
        var run = new GhostRun
        {
            level = keptAt is null ? gc.levelNumber : 0,
            levelName = keptAt?.key ?? gc.levels[gc.levelIndex].name,
            won = won,
            distance = _furthest,
            count = count,
        };
        finished = run;
        if (!GhostRun.IsBetter(run, kept)) return;
        run.poses = new float[count * 3];
        Array.Copy(s_buffer!, run.poses, run.poses.Length);
        if (keptAt is { } at ? run.Save(at.path, at.shown) : run.Save()) kept = run;
    }
}

/// <summary>The ghost's look: the machine's painted body, faded, with no body, collider or weapon.</summary>
internal static class GhostLook
{
    /// <summary>Drawn just under the machine's own layers, so the player's machine stays in front.</summary>
    public const int SortingShift = -8;

    public static GameObject Build()
    {
        var ghost = new GameObject("Ghost");
        MachineBuilder.Paint(ghost, MachineBuilder.Hexagon(MachineBuilder.Radius));
        foreach (var r in ghost.GetComponentsInChildren<SpriteRenderer>(true))
        {
            r.color = GhostRecorder.Tint;
            r.sortingOrder += SortingShift;
        }
        ghost.AddComponent<InterpolatedTransform>();
        ghost.SetActive(false);
        return ghost;
    }
}
