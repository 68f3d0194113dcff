/*
 * Turns the command line into one immutable record of settings and supplies the help text, both
 * from the same static table of options. Parse starts from a record of defaults and lets
 * OptionTable.Parse pass it through the read function of each argument's table entry, which
 * returns either a changed copy or a one-line error. Once the whole line is read, Parse checks the
 * rules that span several options and stores the raw arguments. The name lists for replays and
 * recordings are filtered from the table when the type is initialised, so they have to stay below
 * it.
 */
using System.Globalization;

namespace Rollmere.Desktop;

/// <summary>The command line of the game.</summary>
public sealed record HostOptions
{
    public bool headless { get; init; }
    /// <summary>
    /// Null when not given, which differs from 0: the table accepts 0 as a real frame count.
    /// </summary>
    public int? frames { get; init; }
    /// <summary>
    /// Takes the whole int range. A negative seed such as "--seed -5" works because only a
    /// following argument that starts with "--" is refused as a value.
    /// </summary>
    public int? seed { get; init; }
    /// <summary>
    /// Made a full path while parsing, so a later change of the working directory does not move it.
    /// Parse insists on it when screenWalk is set.
    /// </summary>
    public string? dataDir { get; init; }
    public string? screenshot { get; init; }
    /// <summary>
    /// Null when not given, otherwise at least one time, in strictly rising order as ParseTimes
    /// checks.
    /// </summary>
    public float[]? screenshotAt { get; init; }
    /// <summary>
    /// Set by three options: --autoplay itself, --autoplay-random and --soak. Code that needs to
    /// know which one was given has to look at randomPlay and soak as well.
    /// </summary>
    public bool autoplay { get; init; }
    public int? level { get; init; }
    /// <summary>
    /// A page name or "list", kept as typed and not resolved to a path as the file options are.
    /// </summary>
    public string? gallery { get; init; }
    /// <summary>
    /// Set together with height by --size, so after parsing either both are null or both are at
    /// least 200.
    /// </summary>
    public int? width { get; init; }
    public int? height { get; init; }
    /// <summary>
    /// Main looks at this before version and checkLevel, but only after the whole line has parsed:
    /// "--help --levle" prints the error for the unknown name, not the help.
    /// </summary>
    public bool help { get; init; }
    public bool version { get; init; }
    /// <summary>The whole log on the console too, not only in log.txt.</summary>
    public bool verbose { get; init; }
    public bool timing { get; init; }
    public bool gcReport { get; init; }
    public string? levelsDir { get; init; }
    public int[]? fit { get; init; }
    public int? coins { get; init; }
    public string? report { get; init; }
    public string? uiDump { get; init; }
    /// <summary>The screen walk's report; null when no walk was asked for.</summary>
    public string? screenWalk { get; init; }
    public string? screenWalkShots { get; init; }
    public int[]? upgrades { get; init; }
    public bool coast { get; init; }
    /// <summary>
    /// From 0 to 20 when given. The upper bound is tested in the table entry, since TryInt only
    /// knows a lower one.
    /// </summary>
    public int? machine { get; init; }
    public int? runs { get; init; }
    public bool balance { get; init; }
    /// <summary>
    /// From 1 to 50 when given; null leaves the default to the code that runs the balance table.
    /// </summary>
    public int? seeds { get; init; }
    public string? balanceOut { get; init; }
    public bool randomPlay { get; init; }
    /// <summary>
    /// The number of runs, 1 or more. Setting it through --soak also turns on autoplay and
    /// randomPlay, so neither has to be given beside it.
    /// </summary>
    public int? soak { get; init; }
    /// <summary>The crowd benchmark's zombie count; null when not asked for.</summary>
    public int? benchCrowd { get; init; }
    /// <summary>The drawing quality for this launch, over the stored setting; null keeps the setting.</summary>
    public Pellmark.DrawQuality? quality { get; init; }
    public string? record { get; init; }
    /// <summary>Where the mix goes as a 48 kHz stereo WAV (--audio-out), the same blocks the sound card gets.</summary>
    public string? audioOut { get; init; }
    /// <summary>A level file to check and quit (--check-level).</summary>
    public string? checkLevel { get; init; }
    /// <summary>Open the level editor at the start: "" for My levels, else the level file to edit.</summary>
    public string? editor { get; init; }
    /// <summary>
    /// A full path when given. It also restricts the rest of the line: Parse then refuses each "--"
    /// option that is missing from ReplayOptions.
    /// </summary>
    public string? replay { get; init; }

    /// <summary>The arguments as given (a recording keeps those that shape play).</summary>
    public string[] args { get; init; } = Array.Empty<string>();

    /// <summary>
    /// Built from the table on each read, so a new entry shows up in the help without further work.
    /// </summary>
    public static string Usage => OptionTable.Usage(Table);

    /// <summary>Parses the arguments; an error text for anything unknown or malformed.</summary>
    public static (HostOptions? options, string? error) Parse(IReadOnlyList<string> args)
    {
        // Stops at the first bad argument, and the settings read up to then are dropped with it. A
        // repeated option overwrites the earlier one: "--coins 5 --coins 9" leaves 9.
        var (o, error) = OptionTable.Parse(Table, new HostOptions(), args);
        // The checks below need the finished record, so that the order of the arguments does not
        // matter: --data-dir may come before or after --screen-walk.
        if (o is null) return (null, error);
        // The walk buys, sells and fits as it goes: never on the player's own progress.
        if (o.screenWalk is not null && o.dataDir is null)
            return (null, "--screen-walk changes the progress it plays on; give it a --data-dir of its own");
        // Tests the arguments as typed, since the record no longer tells which option set a field.
        // Values cannot be mistaken for options, as the parser takes none that starts with "--".
        // "--replay a.replay --headless" passes, while "--replay a.replay --seed 4" fails and
        // names --seed.
        if (o.replay is not null)
        {
            // The recording says how the session was played; anything more would make it another session.
            foreach (var a in args)
                if (a.StartsWith("--", StringComparison.Ordinal) && Array.IndexOf(ReplayOptions, a) < 0)
                    return (null, $"--replay plays the options of its recording; {a} cannot go with it");
        }
        // Copies the list, so the record does not change if the caller alters its own afterwards.
        return (o with { args = args.ToArray() }, null);
    }

    // A flag, an option with a value, or one whose value may be left out; the usage text comes from the help texts.
    private static OptionEntry<HostOptions> Flag(string name, string help, OptionGroup group, Func<HostOptions, HostOptions> set)
        => new(name, OptionValue.None, null, help, group, (o, _) => (set(o), null));

    /// <summary>
    /// Required does not mean the parser rejects a missing value: set is then called with null and
    /// has to return the error itself. With "--coins --headless", set gets null, TryInt returns
    /// false and the message for --coins comes out.
    /// </summary>
    private static OptionEntry<HostOptions> Valued(string name, string valueName, string help, OptionGroup group, Func<HostOptions, string?, (HostOptions?, string?)> set)
        => new(name, OptionValue.Required, valueName, help, group, set);

    /// <summary>
    /// A null record is what makes OptionTable.Parse stop. The text must not be null, because Main
    /// reads its last character to decide on the closing full stop.
    /// </summary>
    private static (HostOptions?, string?) Fail(string error) => (null, error);

    /// <summary>
    /// Every option, once: its name, value, help text, group, how it sits with recordings, and how it is read.
    /// An option is added here and nowhere else.
    /// </summary>
    internal static readonly OptionEntry<HostOptions>[] Table =
    {
        // Playing.
        Valued("--data-dir", "DIR", "keep saves, logs and analytics in DIR", OptionGroup.Playing,
            (o, v) => string.IsNullOrWhiteSpace(v) ? Fail("--data-dir needs a folder") : (o with { dataDir = Path.GetFullPath(v) }, null)) with { hostOnly = true, withReplay = true },
        Valued("--size", "WxH", "window size in pixels for this launch (else the last size and full screen)", OptionGroup.Playing, (o, v) =>
        {
            // A missing value stays null here and fails the pattern below. "1280x720" gives two
            // parts, "1280" one and "1x2x3" three; only two parts pass.
            var sz = v?.Split('x', 'X');
            // The length is matched first, so the indexing cannot run past the array. The bound is
            // inclusive: "200x200" passes and "199x600" fails.
            if (sz is not { Length: 2 } || !TryInt(sz[0], 200, out var w) || !TryInt(sz[1], 200, out var h))
                return Fail("--size needs WIDTHxHEIGHT, each at least 200");
            return (o with { width = w, height = h }, null);
        }) with { hostOnly = true },
        Valued("--quality", "Q", "drawing quality for this launch: auto, high or low (not remembered)", OptionGroup.Playing, (o, v) =>
            v is null || !Enum.TryParse<Pellmark.DrawQuality>(v, ignoreCase: true, out var dq) || !Enum.IsDefined(dq) || int.TryParse(v, out _)
                ? Fail("--quality needs auto, high or low")
                : (o with { quality = dq }, null)) with { hostOnly = true, withReplay = true },
        Valued("--levels", "DIR", "play the level files of DIR (its index.json and levels)", OptionGroup.Playing,
            (o, v) => string.IsNullOrWhiteSpace(v) ? Fail("--levels needs a folder") : (o with { levelsDir = Path.GetFullPath(v) }, null)),
        Valued("--record", "FILE", "record the session (seed, store, each frame's input, length and clock\nreadings) to FILE; without it the session goes to session.replay", OptionGroup.Playing,
            (o, v) => string.IsNullOrWhiteSpace(v) ? Fail("--record needs a file name") : (o with { record = Path.GetFullPath(v) }, null)) with { hostOnly = true },
        Valued("--replay", "FILE", "play a recording back and check it ends in the same state; only\n{replay} go with it", OptionGroup.Playing,
            (o, v) => string.IsNullOrWhiteSpace(v) ? Fail("--replay needs a replay file") : (o with { replay = Path.GetFullPath(v) }, null)) with { withReplay = true },
        new("--editor", OptionValue.Optional, "[FILE]", "open the level editor (on FILE, a level file, when given)", OptionGroup.Playing,
            (o, v) => (o with { editor = v is null ? "" : Path.GetFullPath(v) }, null)),
        Valued("--check-level", "FILE", "check a level file with the game's rules, print the verdict in one\nline and quit (exit 0 good, 2 broken or unreadable)", OptionGroup.Playing,
            (o, v) => string.IsNullOrWhiteSpace(v) ? Fail("--check-level needs a level file") : (o with { checkLevel = v }, null)),
        Flag("--verbose", "show the whole log on the console (it is always in log.txt)", OptionGroup.Playing, o => o with { verbose = true }) with { hostOnly = true, withReplay = true },
        Flag("--version", "print the game's version", OptionGroup.Playing, o => o with { version = true }),
        Flag("--help", "show this text", OptionGroup.Playing, o => o with { help = true }) with { alias = "-h" },

        // Testing.
        Flag("--headless", "run without a window (fixed 1/60 s frames)", OptionGroup.Testing, o => o with { headless = true }) with { hostOnly = true, withReplay = true },
        Valued("--frames", "N", "stop after N frames", OptionGroup.Testing,
            (o, v) => TryInt(v, 0, out var f) ? (o with { frames = f }, null) : Fail("--frames needs a whole number of frames (0 or more)")) with { hostOnly = true },
        Valued("--audio-out", "FILE", "write the mix to FILE, a 48 kHz stereo WAV (also headless or without\na sound card)", OptionGroup.Testing,
            (o, v) => string.IsNullOrWhiteSpace(v) ? Fail("--audio-out needs a file name") : (o with { audioOut = Path.GetFullPath(v) }, null)) with { hostOnly = true, withReplay = true },
        Valued("--seed", "N", "seed the game's random draws", OptionGroup.Testing,
            (o, v) => TryInt(v, int.MinValue, out var s) ? (o with { seed = s }, null) : Fail("--seed needs a whole number")),
        Valued("--screenshot", "FILE", "write a PNG of the window after the last frame", OptionGroup.Testing,
            (o, v) => string.IsNullOrWhiteSpace(v) ? Fail("--screenshot needs a file name") : (o with { screenshot = Path.GetFullPath(v) }, null)) with { hostOnly = true, withReplay = true },
        Valued("--screenshot-at", "S", "with --screenshot: take it once S seconds of game time have passed, then quit;\nseveral times (S,S,...) write FILE-S.png for each", OptionGroup.Testing,
            (o, v) => ParseTimes(v) is { } times ? (o with { screenshotAt = times }, null) : Fail("--screenshot-at needs seconds of game time (0 or more), as 5 or 5,12.5,30")) with { hostOnly = true, withReplay = true },
        Flag("--autoplay", "play without a person: garage, runs and results, run after run", OptionGroup.Testing, o => o with { autoplay = true }),
        Valued("--level", "N", "store level N as reached (the tutorial counts as done)", OptionGroup.Testing,
            (o, v) => TryInt(v, 1, out var l) ? (o with { level = l }, null) : Fail("--level needs a level number (1 or more)")),
        Valued("--fit", "PART,...", "store this fitting, its weapons bought (spikes, laser, bouncer,\ngrenade, stun, blower; - for an empty mount; six at most)", OptionGroup.Testing, (o, v) =>
        {
            // Catches a missing or blank value here, so ParseFitting is given some text to work
            // on.
            if (string.IsNullOrWhiteSpace(v)) return Fail("--fit needs part names, as spikes,laser,-");
            var (fitting, error) = Pellmark.PlaySetup.ParseFitting(v);
            // A null fitting marks the failure, and its text is passed on as this option's error.
            // The table entry relies on ParseFitting giving a text whenever it gives no fitting.
            return fitting is null ? Fail(error!) : (o with { fit = fitting }, null);
        }),
        Valued("--coins", "N", "store N coins", OptionGroup.Testing,
            (o, v) => TryInt(v, 0, out var c) ? (o with { coins = c }, null) : Fail("--coins needs a whole number of coins (0 or more)")),
        Valued("--upgrades", "S,...", "store each weapon's upgrade step by index (- for not bought)", OptionGroup.Testing, (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return Fail("--upgrades needs steps, as 2,1,-");
            // Same contract as ParseFitting: either the steps or an error text.
            var (steps, error) = Pellmark.PlaySetup.ParseSteps(v);
            return steps is null ? Fail(error!) : (o with { upgrades = steps }, null);
        }),
        Valued("--machine", "STEP", "store the machine's capacity step (0 is the first)", OptionGroup.Testing,
            (o, v) => TryInt(v, 0, out var ms) && ms <= 20 ? (o with { machine = ms }, null) : Fail("--machine needs a machine step (0 to 20)")),
        Flag("--coast", "with --autoplay: never touch the drive in a run", OptionGroup.Testing, o => o with { coast = true }),
        Valued("--runs", "N", "stop after N ended runs (with --report)", OptionGroup.Testing,
            (o, v) => TryInt(v, 1, out var rn) ? (o with { runs = rn }, null) : Fail("--runs needs a number of runs (1 or more)")) with { hostOnly = true },
        Flag("--balance", "play every level with the fitting a player would own by then,\nin parallel copies of the game, and print the table", OptionGroup.Testing, o => o with { balance = true }),
        Valued("--seeds", "K", "with --balance: seeds per level and setup (default 3)", OptionGroup.Testing,
            (o, v) => TryInt(v, 1, out var sk) && sk <= 50 ? (o with { seeds = sk }, null) : Fail("--seeds needs a number of seeds (1 to 50)")),
        Valued("--balance-out", "FILE", "with --balance: write the table as JSON to FILE", OptionGroup.Testing,
            (o, v) => string.IsNullOrWhiteSpace(v) ? Fail("--balance-out needs a file name") : (o with { balanceOut = Path.GetFullPath(v) }, null)),
        Valued("--report", "FILE", "append one JSON line per ended run to FILE", OptionGroup.Testing,
            (o, v) => string.IsNullOrWhiteSpace(v) ? Fail("--report needs a file name") : (o with { report = Path.GetFullPath(v) }, null)) with { hostOnly = true, withReplay = true },
        Valued("--ui-dump", "FILE", "after the last frame, write the screen's controls as JSON to FILE", OptionGroup.Testing,
            (o, v) => string.IsNullOrWhiteSpace(v) ? Fail("--ui-dump needs a file name") : (o with { uiDump = Path.GetFullPath(v) }, null)) with { hostOnly = true, withReplay = true },
        Valued("--screen-walk", "FILE", "walk every screen at each window and text size, check that no text spills\nits box or lies on another, write the report to FILE; exit 1 on a fault", OptionGroup.Testing,
            (o, v) => string.IsNullOrWhiteSpace(v) ? Fail("--screen-walk needs a report file name") : (o with { screenWalk = Path.GetFullPath(v) }, null)) with { hostOnly = true },
        Valued("--screen-walk-shots", "DIR", "with --screen-walk: a PNG of each screen, size and text size in DIR", OptionGroup.Testing,
            (o, v) => string.IsNullOrWhiteSpace(v) ? Fail("--screen-walk-shots needs a folder") : (o with { screenWalkShots = Path.GetFullPath(v) }, null)) with { hostOnly = true },
        Flag("--autoplay-random", "autoplay with random garage actions, drive and levels", OptionGroup.Testing, o => o with { autoplay = true, randomPlay = true }),
        Valued("--soak", "N", "--autoplay-random for N runs, logging the engine's counters, then quit", OptionGroup.Testing,
            (o, v) => TryInt(v, 1, out var runs) ? (o with { autoplay = true, randomPlay = true, soak = runs }, null) : Fail("--soak needs a number of runs (1 or more)")),
        Valued("--gallery", "NAME", "show one engine facility (\"--gallery list\" names them; the gallery is its own\nexecutable: dotnet run --project src/Rollmere.Gallery -- NAME)", OptionGroup.Testing,
            (o, v) => string.IsNullOrWhiteSpace(v) ? Fail("--gallery needs a page name (or list)") : (o with { gallery = v }, null)),
        Flag("--timing", "measure the frames (whole frame, engine, physics, drawing) and print\nmean, p95, p99 and max of each at the end", OptionGroup.Testing, o => o with { timing = true }) with { hostOnly = true, withReplay = true },
        new("--bench-crowd", OptionValue.Optional, "[N]", "the crowd benchmark: the last level, six weapons firing, N zombies\n(default 300) kept around the machine; a fresh data folder unless\n--data-dir is given; headless it stops after 1200 frames unless --frames", OptionGroup.Testing, (o, v) =>
        {
            // Has to be set before the test below: with no value, the && there stops early, TryInt
            // does not run and this default stays.
            int crowd = Pellmark.CrowdBench.DefaultCrowd;
            // TryInt overwrites the default with the number given, or with 0 when the text is no
            // number, but that case returns the error at once. 0 and 2000 are both accepted.
            if (v is not null && (!TryInt(v, 0, out crowd) || crowd > 2000)) return Fail("--bench-crowd takes a number of zombies (0 to 2000)");
            // A non-null count is what marks the benchmark as asked for, so 0 zombies still counts
            // as a request.
            return (o with { benchCrowd = crowd }, null);
        }),
        Flag("--gc-report", "with --headless: log the garbage collections of the run at its end", OptionGroup.Testing, o => o with { gcReport = true }) with { hostOnly = true, withReplay = true },
    };

    /// <summary>What a replay may be given besides its file: how to show it and where its outputs go, nothing that changes play.</summary>
    internal static readonly string[] ReplayOptions = OptionTable.Names(Table, o => o.withReplay);

    /// <summary>Options of the host alone: a recording leaves them out, as they do not change what is played.</summary>
    internal static readonly string[] HostOnlyWithValue = OptionTable.Names(Table, o => o.hostOnly && o.value != OptionValue.None);

    /// <summary>
    /// Kept apart from the options with a value because a flag takes up one argument and those can
    /// take up two: --headless belongs here, --frames there. Static fields are initialised in
    /// textual order, so above the table this would filter a null array and the type would fail to
    /// load.
    /// </summary>
    internal static readonly string[] HostOnlyFlags = OptionTable.Names(Table, o => o.hostOnly && o.value == OptionValue.None);

    /// <summary>Rising, finite, non-negative seconds, comma separated; null for anything else.</summary>
    private static float[]? ParseTimes(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        // An empty part is kept and then fails to parse, so "5,,30" and "5," are refused as a
        // whole.
        var parts = text.Split(',');
        var times = new float[parts.Length];
        for (int k = 0; k < parts.Length; k++)
        {
            // The invariant culture reads "12.5" alike under each regional setting, where a
            // decimal comma would clash with the separator. Writing !(t >= 0f) instead of t < 0f
            // also rejects NaN, for which both comparisons are false. Infinity needs its own test,
            // as a number too large for a float, such as 1e50, parses to it.
            if (!float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !(t >= 0f) || float.IsInfinity(t)) return null;
            // Equal times are refused too, also when written differently, as in "5,5.0". The k > 0
            // test keeps the first time from looking before the array.
            if (k > 0 && t <= times[k - 1]) return null;
            times[k] = t;
        }
        // Holds at least one time here, as splitting a text that is not blank gives at least one
        // part: "5,12.5,30" becomes 5, 12.5 and 30.
        return times;
    }

    /// <summary>
    /// The minimum is inclusive, and callers with an upper limit test it themselves after this.
    /// Null, text that is no whole number and values beyond int, such as 3000000000, give false.
    /// When the number is merely below min, value still holds it, so use value only after true.
    /// </summary>
    private static bool TryInt(string? s, int min, out int value)
        => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min;
}
