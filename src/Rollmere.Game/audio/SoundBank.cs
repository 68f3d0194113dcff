namespace Pellmark;

/// <summary>
/// Every named sound of the game, synthesised once per process and shared by every sound manager.
/// Everything is made on worker threads from <see cref="Warm"/> on; the effects take a few milliseconds,
/// the music a few hundred, which start-up does not wait for (see <see cref="Items"/>).
/// </summary>
public static class SoundBank
{
    /// <summary>A name, how to make it, and its volume in the mix.</summary>
    private readonly record struct Entry(string name, float volume, Func<AudioClip> make, bool music = false);

    // Volumes mix the set: music under the effects, the boom and the fanfare on top, the frequent
    // kill sounds a little back so a crowd of them does not tire the ear.
    private static readonly Entry[] Entries =
    {
        new("menu_music", 0.36f, static () => GameMusic.Menu().Render(), music: true),
        new("game_music1", 0.21f, static () => GameMusic.Game1().Render(), music: true),
        new("game_music2", 0.21f, static () => GameMusic.Game2().Render(), music: true),
        new("victory", 0.9f, static () => SynthPresets.Fanfare("victory")),
        new("explosion_hex", 0.95f, static () => SynthPresets.Explosion("explosion_hex")),
        new("weapon_install", 0.8f, static () => SynthPresets.Install("weapon_install")),
        new("smash1", 0.8f, static () => SynthPresets.Smash("smash1", 0)),
        new("smash2", 0.8f, static () => SynthPresets.Smash("smash2", 1)),
        new("smash3", 0.8f, static () => SynthPresets.Smash("smash3", 2)),
        new("smash4", 0.8f, static () => SynthPresets.Smash("smash4", 3)),
        new("smash5", 0.8f, static () => SynthPresets.Smash("smash5", 4)),
        new("lazer1", 0.55f, static () => SynthPresets.Zap("lazer1", 0)),
        // The second zap is 3 dB quieter as made; lifted to sit with the first.
        new("lazer2", 0.75f, static () => SynthPresets.Zap("lazer2", 1)),
        // Blows, by weight (ImpactSounds picks one and scales it by the blow's strength).
        new("impact_light", 0.7f, static () => SynthPresets.Impact("impact_light", 0)),
        new("impact_solid", 0.8f, static () => SynthPresets.Impact("impact_solid", 1)),
        new("impact_heavy", 0.9f, static () => SynthPresets.Impact("impact_heavy", 2)),
        new("impact_blast", 0.95f, static () => SynthPresets.Impact("impact_blast", 3)),
    };

    /// <summary>
    /// The mixer's bus gains: the effects are lifted well over the music and held under a limiter of their own,
    /// so a run's hits cut through; the volumes above are set against these.
    /// </summary>
    public const float EffectsBusGain = 5f, MusicBusGain = 1f;

    private static readonly object Gate = new();
    private static Task<AudioClip>[]? _clips;

    /// <summary>The names every sound manager holds, in order.</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            foreach (var e in Entries) yield return e.name;
        }
    }

    /// <summary>Starts making every sound in the background (once per process); cheap to call again.</summary>
    public static void Warm()
    {
        lock (Gate)
        {
            if (_clips is not null) return;
            var clips = new Task<AudioClip>[Entries.Length];
            Task? first = null;
            for (int i = 0; i < Entries.Length; i++)
            {
                var make = Entries[i].make;
                if (!Entries[i].music) clips[i] = Task.Run(make);
                // Music takes a while: its own threads, so the pool stays free for the game. The garage's
                // track comes first, the play tracks after it, so the first one heard is ready soonest.
                else if (first is null) first = clips[i] = Task.Factory.StartNew(make, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
                else clips[i] = first.ContinueWith(_ => make(), CancellationToken.None, TaskContinuationOptions.LongRunning, TaskScheduler.Default);
            }
            _clips = clips;
        }
    }

    /// <summary>True once every sound, the music too, has been made.</summary>
    public static bool isReady
    {
        get
        {
            var clips = _clips;
            if (clips is null) return false;
            foreach (var c in clips)
                if (!c.IsCompleted) return false;
            return true;
        }
    }

    /// <summary>Waits until every sound is made (tests, and tools that need the music at once).</summary>
    public static void WaitAll()
    {
        Warm();
        Task.WaitAll(_clips!);
    }

    /// <summary>
    /// A fresh list of every named item (the clips are shared). The effects are waited for, being quick to
    /// make; a music track still being made comes with no clip yet and a pending one that the sound manager
    /// takes over on the main thread once it is done.
    /// </summary>
    public static List<SoundManager.AudioItem> Items()
    {
        Warm();
        var clips = _clips!;
        var items = new List<SoundManager.AudioItem>(Entries.Length);
        for (int i = 0; i < Entries.Length; i++)
        {
            var item = new SoundManager.AudioItem { name = Entries[i].name, volume = Entries[i].volume };
            if (clips[i].IsCompleted || !Entries[i].music) item.audioClip = Finished(clips[i]);
            else item.pending = clips[i];
            items.Add(item);
        }
        return items;
    }

    /// <summary>The clip a finished task made; a sound that could not be made stays silent, said once in the log.</summary>
    internal static AudioClip? Finished(Task<AudioClip> task)
    {
        try
        {
            task.Wait();
        }
        catch (AggregateException)
        {
            // Said below, once.
        }
        if (task.IsCompletedSuccessfully) return task.Result;
        var why = task.Exception?.InnerException?.Message ?? "cancelled";
        lock (Gate)
            if (Failed.Add(task)) Log.Error($"A sound could not be made and stays silent: {why}");
        return null;
    }

    private static readonly HashSet<Task> Failed = new();
}
