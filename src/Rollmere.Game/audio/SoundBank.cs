namespace Pellmark;

/// <summary>
/// Every named sound of the game, synthesised once per process and shared by every sound manager.
/// The music takes longest, so <see cref="Warm"/> starts it on worker threads as early as the host
/// likes; <see cref="Items"/> waits for whatever is not done yet.
/// </summary>
public static class SoundBank
{
    /// <summary>A name, how to make it, and its volume in the mix.</summary>
    private readonly record struct Entry(string name, float volume, Func<AudioClip> make);

    private static readonly Entry[] Entries =
    {
        new("menu_music", 0.55f, static () => SynthPresets.MusicLoop("menu_music", 0)),
        new("game_music1", 0.5f, static () => SynthPresets.MusicLoop("game_music1", 1)),
        new("game_music2", 0.5f, static () => SynthPresets.MusicLoop("game_music2", 2)),
        new("victory", 0.8f, static () => SynthPresets.Fanfare("victory")),
        new("explosion_hex", 0.9f, static () => SynthPresets.Explosion("explosion_hex")),
        new("weapon_install", 0.7f, static () => SynthPresets.Install("weapon_install")),
        new("smash1", 0.6f, static () => SynthPresets.Smash("smash1", 0)),
        new("smash2", 0.6f, static () => SynthPresets.Smash("smash2", 1)),
        new("smash3", 0.6f, static () => SynthPresets.Smash("smash3", 2)),
        new("smash4", 0.6f, static () => SynthPresets.Smash("smash4", 3)),
        new("smash5", 0.6f, static () => SynthPresets.Smash("smash5", 4)),
        new("lazer1", 0.5f, static () => SynthPresets.Zap("lazer1", 0)),
        new("lazer2", 0.5f, static () => SynthPresets.Zap("lazer2", 1)),
    };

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
            for (int i = 0; i < Entries.Length; i++)
            {
                var make = Entries[i].make;
                clips[i] = Task.Run(make);
            }
            _clips = clips;
        }
    }

    /// <summary>A fresh list of every named item (the clips are shared), waiting for any still being made.</summary>
    public static List<SoundManager.AudioItem> Items()
    {
        Warm();
        var clips = _clips!;
        var items = new List<SoundManager.AudioItem>(Entries.Length);
        for (int i = 0; i < Entries.Length; i++)
            items.Add(new SoundManager.AudioItem { name = Entries[i].name, audioClip = clips[i].Result, volume = Entries[i].volume });
        return items;
    }
}
