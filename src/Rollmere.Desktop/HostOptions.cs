using System.Globalization;

namespace Rollmere.Desktop;

/// <summary>The command line of the game.</summary>
public sealed record HostOptions
{
    public bool headless { get; init; }
    public int? frames { get; init; }
    public int? seed { get; init; }
    public string? dataDir { get; init; }
    public string? screenshot { get; init; }
    public float[]? screenshotAt { get; init; }
    public bool autoplay { get; init; }
    public int? level { get; init; }
    public string? gallery { get; init; }
    public int? width { get; init; }
    public int? height { get; init; }
    public bool help { get; init; }
    public bool timing { get; init; }
    public bool gcReport { get; init; }
    public string? levelsDir { get; init; }
    public int[]? fit { get; init; }
    public int? coins { get; init; }
    public string? report { get; init; }
    public string? uiDump { get; init; }
    public int[]? upgrades { get; init; }
    public bool coast { get; init; }
    public int? machine { get; init; }
    public int? runs { get; init; }
    public bool balance { get; init; }
    public int? seeds { get; init; }
    public string? balanceOut { get; init; }
    public bool randomPlay { get; init; }
    public int? soak { get; init; }
    /// <summary>The crowd benchmark's zombie count; null when not asked for.</summary>
    public int? benchCrowd { get; init; }
    /// <summary>The drawing quality for this launch, over the stored setting; null keeps the setting.</summary>
    public Pellmark.DrawQuality? quality { get; init; }
    public string? record { get; init; }
    public string? replay { get; init; }
    /// <summary>A WAV file the mix is written to, as the sound card would get it; null when not asked for.</summary>
    public string? audioOut { get; init; }

    /// <summary>The arguments as given (a recording keeps those that shape play).</summary>
    public string[] args { get; init; } = Array.Empty<string>();

    /// <summary>What a replay may be given besides its file: how to show it and where its outputs go, nothing that changes play.</summary>
    internal static readonly string[] ReplayOptions = { "--replay", "--headless", "--report", "--screenshot", "--ui-dump", "--data-dir", "--timing", "--gc-report", "--quality", "--screenshot-at", "--audio-out" };

    /// <summary>Options of the host alone: a recording leaves them out, as they do not change what is played.</summary>
    internal static readonly string[] HostOnlyWithValue = { "--record", "--data-dir", "--screenshot", "--ui-dump", "--size", "--report", "--frames", "--runs", "--quality", "--screenshot-at", "--audio-out" };

    internal static readonly string[] HostOnlyFlags = { "--headless", "--timing", "--gc-report" };

    public const string Usage = """
        Usage: Rollmere [options]
          --headless          run without a window (fixed 1/60 s frames)
          --frames N          stop after N frames
          --seed N            seed the game's random draws
          --data-dir DIR      keep saves, logs and analytics in DIR
          --screenshot FILE   write a PNG of the window after the last frame
          --screenshot-at S   with --screenshot: take it once S seconds of game time have passed, then quit;
                              several times (S,S,...) write FILE-S.png for each
          --autoplay          play without a person: garage, runs and results, run after run
          --level N           store level N as reached (the tutorial counts as done)
          --fit PART,...      store this fitting, its weapons bought (spikes, laser, bouncer,
                              grenade, stun, blower; - for an empty mount; six at most)
          --coins N           store N coins
          --upgrades S,...    store each weapon's upgrade step by index (- for not bought)
          --machine STEP      store the machine's capacity step (0 is the first)
          --coast             with --autoplay: never touch the drive in a run
          --runs N            stop after N ended runs (with --report)
          --balance           play every level with the fitting a player would own by then,
                              in parallel copies of the game, and print the table
          --seeds K           with --balance: seeds per level and setup (default 3)
          --balance-out FILE  with --balance: write the table as JSON to FILE
          --levels DIR        play the level files of DIR (its index.json and levels)
          --report FILE       append one JSON line per ended run to FILE
          --ui-dump FILE      after the last frame, write the screen's controls as JSON to FILE
          --autoplay-random   (testing) autoplay with random garage actions, drive and levels
          --soak N            (testing) --autoplay-random for N runs, logging the engine's counters, then quit
          --gallery NAME      show one engine facility ("--gallery list" names them)
          --size WxH          window size in pixels for this launch (else the last size and full screen)
          --timing            measure the frames (whole frame, engine, physics, drawing) and print
                              mean, p95, p99 and max of each at the end
          --bench-crowd [N]   the crowd benchmark: the last level, six weapons firing, N zombies
                              (default 300) kept around the machine; a fresh data folder unless
                              --data-dir is given; headless it stops after 1200 frames unless --frames
          --quality Q         drawing quality for this launch: auto, high or low (not remembered)
          --gc-report         with --headless: log the garbage collections of the run at its end
          --record FILE       record the session (seed, store, each frame's input, length and clock
                              readings) to FILE; without it the session goes to session.replay
          --replay FILE       play a recording back and check it ends in the same state; only
                              --headless, --report, --screenshot, --ui-dump, --data-dir, --timing,
                              --gc-report, --quality, --audio-out go with it
          --audio-out FILE    write the mix to FILE (48 kHz stereo WAV), the same sound the sound card
                              gets; also headless or without a sound card
          --help              show this text
        """;

    /// <summary>Parses the arguments; an error text for anything unknown or malformed.</summary>
    public static (HostOptions? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // A value never starts with "--": "--data-dir --headless" is a missing folder, not one named so.
            string? Next()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o = o with { headless = true }; break;
                case "--autoplay": o = o with { autoplay = true }; break;
                case "--autoplay-random": o = o with { autoplay = true, randomPlay = true }; break;
                case "--soak":
                    if (!TryInt(Next(), 1, out var soakRuns)) return (null, "--soak needs a number of runs (1 or more)");
                    o = o with { autoplay = true, randomPlay = true, soak = soakRuns };
                    break;
                case "--timing": o = o with { timing = true }; break;
                case "--gc-report": o = o with { gcReport = true }; break;
                case "--bench-crowd":
                    int crowd = Pellmark.CrowdBench.DefaultCrowd;
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                        && (!TryInt(args[++i], 0, out crowd) || crowd > 2000))
                        return (null, "--bench-crowd takes a number of zombies (0 to 2000)");
                    o = o with { benchCrowd = crowd };
                    break;
                case "--quality":
                    var q = Next();
                    if (q is null || !Enum.TryParse<Pellmark.DrawQuality>(q, ignoreCase: true, out var dq) || !Enum.IsDefined(dq) || int.TryParse(q, out _))
                        return (null, "--quality needs auto, high or low");
                    o = o with { quality = dq };
                    break;
                case "--coast": o = o with { coast = true }; break;
                case "--balance": o = o with { balance = true }; break;
                case "--runs":
                    if (!TryInt(Next(), 1, out var rn)) return (null, "--runs needs a number of runs (1 or more)");
                    o = o with { runs = rn };
                    break;
                case "--machine":
                    if (!TryInt(Next(), 0, out var ms) || ms > 20) return (null, "--machine needs a machine step (0 to 20)");
                    o = o with { machine = ms };
                    break;
                case "--seeds":
                    if (!TryInt(Next(), 1, out var sk) || sk > 50) return (null, "--seeds needs a number of seeds (1 to 50)");
                    o = o with { seeds = sk };
                    break;
                case "--balance-out":
                    var bo = Next();
                    if (string.IsNullOrWhiteSpace(bo)) return (null, "--balance-out needs a file name");
                    o = o with { balanceOut = Path.GetFullPath(bo) };
                    break;
                case "--upgrades":
                    var up = Next();
                    if (string.IsNullOrWhiteSpace(up)) return (null, "--upgrades needs steps, as 2,1,-");
                    var (steps, stepsError) = Pellmark.PlaySetup.ParseSteps(up);
                    if (steps is null) return (null, stepsError);
                    o = o with { upgrades = steps };
                    break;
                case "--help" or "-h": o = o with { help = true }; break;
                case "--frames":
                    if (!TryInt(Next(), 0, out var f)) return (null, "--frames needs a whole number of frames (0 or more)");
                    o = o with { frames = f };
                    break;
                case "--seed":
                    if (!TryInt(Next(), int.MinValue, out var s)) return (null, "--seed needs a whole number");
                    o = o with { seed = s };
                    break;
                case "--level":
                    if (!TryInt(Next(), 1, out var l)) return (null, "--level needs a level number (1 or more)");
                    o = o with { level = l };
                    break;
                case "--coins":
                    if (!TryInt(Next(), 0, out var c)) return (null, "--coins needs a whole number of coins (0 or more)");
                    o = o with { coins = c };
                    break;
                case "--fit":
                    var parts = Next();
                    if (string.IsNullOrWhiteSpace(parts)) return (null, "--fit needs part names, as spikes,laser,-");
                    var (fitting, fitError) = Pellmark.PlaySetup.ParseFitting(parts);
                    if (fitting is null) return (null, fitError);
                    o = o with { fit = fitting };
                    break;
                case "--levels":
                    var ld = Next();
                    if (string.IsNullOrWhiteSpace(ld)) return (null, "--levels needs a folder");
                    o = o with { levelsDir = Path.GetFullPath(ld) };
                    break;
                case "--report":
                    var rp = Next();
                    if (string.IsNullOrWhiteSpace(rp)) return (null, "--report needs a file name");
                    o = o with { report = Path.GetFullPath(rp) };
                    break;
                case "--ui-dump":
                    var ud = Next();
                    if (string.IsNullOrWhiteSpace(ud)) return (null, "--ui-dump needs a file name");
                    o = o with { uiDump = Path.GetFullPath(ud) };
                    break;
                case "--data-dir":
                    var d = Next();
                    if (string.IsNullOrWhiteSpace(d)) return (null, "--data-dir needs a folder");
                    o = o with { dataDir = Path.GetFullPath(d) };
                    break;
                case "--screenshot":
                    var p = Next();
                    if (string.IsNullOrWhiteSpace(p)) return (null, "--screenshot needs a file name");
                    o = o with { screenshot = Path.GetFullPath(p) };
                    break;
                case "--screenshot-at":
                    var times = ParseTimes(Next());
                    if (times is null) return (null, "--screenshot-at needs seconds of game time (0 or more), as 5 or 5,12.5,30");
                    o = o with { screenshotAt = times };
                    break;
                case "--gallery":
                    var g = Next();
                    if (string.IsNullOrWhiteSpace(g)) return (null, "--gallery needs a page name (or list)");
                    o = o with { gallery = g };
                    break;
                case "--record":
                    var rec = Next();
                    if (string.IsNullOrWhiteSpace(rec)) return (null, "--record needs a file name");
                    o = o with { record = Path.GetFullPath(rec) };
                    break;
                case "--replay":
                    var rep = Next();
                    if (string.IsNullOrWhiteSpace(rep)) return (null, "--replay needs a replay file");
                    o = o with { replay = Path.GetFullPath(rep) };
                    break;
                case "--audio-out":
                    var ao = Next();
                    if (string.IsNullOrWhiteSpace(ao)) return (null, "--audio-out needs a file name");
                    o = o with { audioOut = Path.GetFullPath(ao) };
                    break;
                case "--size":
                    var sz = Next()?.Split('x', 'X');
                    if (sz is not { Length: 2 } || !TryInt(sz[0], 200, out var w) || !TryInt(sz[1], 200, out var h))
                        return (null, "--size needs WIDTHxHEIGHT, each at least 200");
                    o = o with { width = w, height = h };
                    break;
                default:
                    return (null, $"unknown option '{a}'");
            }
        }
        if (o.replay is not null)
        {
            // The recording says how the session was played; anything more would make it another session.
            foreach (var a in args)
                if (a.StartsWith("--", StringComparison.Ordinal) && Array.IndexOf(ReplayOptions, a) < 0)
                    return (null, $"--replay plays the options of its recording; {a} cannot go with it");
        }
        return (o with { args = args.ToArray() }, null);
    }

    /// <summary>Rising, finite, non-negative seconds, comma separated; null for anything else.</summary>
    private static float[]? ParseTimes(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(',');
        var times = new float[parts.Length];
        for (int k = 0; k < parts.Length; k++)
        {
            if (!float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !(t >= 0f) || float.IsInfinity(t)) return null;
            if (k > 0 && t <= times[k - 1]) return null;
            times[k] = t;
        }
        return times;
    }

    private static bool TryInt(string? s, int min, out int value)
        => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min;
}
