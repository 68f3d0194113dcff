using Pellmark;
using Raylib_cs;

namespace Rollmere.Desktop;

/// <summary>Brings up the sound device; without a sound card the game runs silently.</summary>
internal static class AudioHost
{
    private static RaylibAudioDevice? _device;

    public static void Start()
    {
        if (_device is not null) return;
        // The sounds are made on worker threads while the rest of start-up goes on.
        SoundBank.Warm();
        // Opening a device that is not there makes the sound library print dozens of lines; look first.
        var missing = MissingDevice(Environment.GetEnvironmentVariable, Path.Exists, SoundCardNodes());
        if (missing is not null)
        {
            Log.Info($"No sound device ({missing}); the game runs silently");
            return;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("No sound device could be opened; the game runs silently");
            return;
        }
        _device = new RaylibAudioDevice();
        AudioDevice.Install(_device);
        MixLimiter.Attach();
    }

    public static void Update() => _device?.Update();

    public static void Stop()
    {
        if (_device is null) return;
        AudioDevice.Reset();
        MixLimiter.Detach();
        _device.Dispose();
        _device = null;
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// Why no sound device can be opened, or null when one may be: on Linux a PulseAudio (or PipeWire)
    /// server's socket or an ALSA playback device must be there. Elsewhere the system always has one.
    /// </summary>
    internal static string? MissingDevice(Func<string, string?> env, Func<string, bool> exists, IEnumerable<string> soundNodes)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var server = env("PULSE_SERVER");
        if (!string.IsNullOrWhiteSpace(server))
        {
            // A list of servers; a local socket can be checked, a network one is trusted.
            foreach (var entry in server.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var path = entry.StartsWith("unix:", StringComparison.Ordinal) ? entry[5..] : entry;
                if (!path.StartsWith('/') || exists(path)) return null;
            }
        }
        var runtime = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && exists(Path.Combine(runtime, "pulse", "native"))) return null;
        foreach (var node in soundNodes)
        {
            // ALSA playback devices are /dev/snd/pcmC<card>D<device>p.
            var name = Path.GetFileName(node);
            if (name.StartsWith("pcmC", StringComparison.Ordinal) && name.EndsWith('p')) return null;
        }
        return "no sound server and no sound card found";
    }

    private static IEnumerable<string> SoundCardNodes()
    {
        try
        {
            return Directory.Exists("/dev/snd") ? Directory.GetFiles("/dev/snd") : Array.Empty<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }
}

/// <summary>
/// Keeps the final mix under -1 dBFS whatever plays at once: the gain drops at once to hold a peak at the
/// ceiling and comes back over a fifth of a second. It runs on the sound library's mixing thread.
/// </summary>
internal static unsafe class MixLimiter
{
    internal const float Ceiling = 0.87f;
    private static float _gain = 1f;
    private static float _release = MathF.Exp(-1f / (0.2f * 48000f));
    private static bool _attached;

    public static void Attach()
    {
        if (_attached) return;
        _gain = 1f;
        Raylib.AttachAudioMixedProcessor(&Process);
        _attached = true;
    }

    public static void Detach()
    {
        if (!_attached) return;
        Raylib.DetachAudioMixedProcessor(&Process);
        _attached = false;
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Process(void* buffer, uint frames) => Apply(new Span<float>(buffer, (int)frames * 2), 2);

    /// <summary>Limits interleaved samples of <paramref name="channels"/> channels in place.</summary>
    internal static void Apply(Span<float> samples, int channels)
    {
        float gain = _gain, release = _release;
        for (int i = 0; i + channels <= samples.Length; i += channels)
        {
            float peak = 0;
            for (int c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[i + c]));
            if (peak * gain > Ceiling) gain = Ceiling / peak;
            for (int c = 0; c < channels; c++) samples[i + c] *= gain;
            gain = 1f - (1f - gain) * release;
        }
        _gain = gain;
    }
}

/// <summary>
/// Plays the engine's clips through raylib: one-shots as sounds (a few aliases per clip so the same
/// effect can overlap itself), music as a stream per source channel, fed every frame.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private const int VoicesPerClip = 6;

    private sealed class Voices
    {
        public Sound main;
        public readonly List<Sound> aliases = new();
        public int next;
    }

    private sealed class Stream
    {
        public Music music;
        public byte* wav;
        public AudioClip clip = null!;
        public float volume;
        /// <summary>Volume left while fading out after a stop; below 0 when not fading.</summary>
        public float fade = -1f;
    }

    /// <summary>Music that stops fades out over this long instead of being cut, which would click.</summary>
    private const float FadeSeconds = 0.08f;

    private readonly Dictionary<int, Voices> _sounds = new();
    private readonly Dictionary<(int channel, int clip), Stream> _streams = new();
    private readonly Dictionary<int, Stream> _playing = new();
    private readonly List<int> _finished = new();
    private readonly List<Stream> _fading = new();

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (clip.samples.Length == 0) return;
        if (!_sounds.TryGetValue(clip.id, out var v))
        {
            v = new Voices { main = LoadSound(clip) };
            _sounds[clip.id] = v;
        }
        if (!Raylib.IsSoundValid(v.main)) return;
        var s = FreeVoice(v);
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, MathF.Max(0.01f, pitch));
        Raylib.PlaySound(s);
    }

    /// <summary>A voice of the clip that is not playing, a new alias while there are few, else the oldest.</summary>
    private static Sound FreeVoice(Voices v)
    {
        if (!Raylib.IsSoundPlaying(v.main)) return v.main;
        foreach (var a in v.aliases)
            if (!Raylib.IsSoundPlaying(a)) return a;
        if (v.aliases.Count < VoicesPerClip - 1)
        {
            var alias = Raylib.LoadSoundAlias(v.main);
            v.aliases.Add(alias);
            return alias;
        }
        v.next = (v.next + 1) % v.aliases.Count;
        return v.aliases[v.next];
    }

    public void Play(int channel, AudioClip clip, bool loop, float volume, float pitch)
    {
        Stop(channel);
        if (clip.samples.Length == 0) return;
        if (!_streams.TryGetValue((channel, clip.id), out var s))
        {
            s = LoadStream(clip);
            if (s is null) return;
            _streams[(channel, clip.id)] = s;
        }
        if (_fading.Remove(s)) Raylib.StopMusicStream(s.music);
        s.fade = -1f;
        s.volume = volume;
        s.music.Looping = loop;
        Raylib.SetMusicVolume(s.music, volume);
        Raylib.SetMusicPitch(s.music, MathF.Max(0.01f, pitch));
        Raylib.PlayMusicStream(s.music);
        _playing[channel] = s;
    }

    public void Stop(int channel)
    {
        if (!_playing.Remove(channel, out var s)) return;
        s.fade = s.volume;
        _fading.Add(s);
    }

    public void SetChannel(int channel, float volume, float pitch)
    {
        if (!_playing.TryGetValue(channel, out var s)) return;
        s.volume = volume;
        Raylib.SetMusicVolume(s.music, volume);
        Raylib.SetMusicPitch(s.music, MathF.Max(0.01f, pitch));
    }

    public bool IsPlaying(int channel) => _playing.TryGetValue(channel, out var s) && Raylib.IsMusicStreamPlaying(s.music);

    /// <summary>Feeds the music streams; a stream that ran out (not looping) stops counting as playing.</summary>
    public void Update()
    {
        _finished.Clear();
        foreach (var (channel, s) in _playing)
        {
            Raylib.UpdateMusicStream(s.music);
            if (!Raylib.IsMusicStreamPlaying(s.music)) _finished.Add(channel);
        }
        foreach (var c in _finished) _playing.Remove(c);
        float dt = MathF.Min(Raylib.GetFrameTime(), 0.05f);
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            var f = _fading[i];
            f.fade -= f.volume * dt / FadeSeconds;
            if (f.fade <= 0f)
            {
                Raylib.StopMusicStream(f.music);
                f.fade = -1f;
                _fading.RemoveAt(i);
                continue;
            }
            Raylib.SetMusicVolume(f.music, f.fade);
            Raylib.UpdateMusicStream(f.music);
        }
    }

    private static Sound LoadSound(AudioClip clip)
    {
        int n = clip.samples.Length;
        var data = (float*)Raylib.MemAlloc((uint)(n * sizeof(float)));
        clip.samples.AsSpan().CopyTo(new Span<float>(data, n));
        var wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)clip.frequency, SampleSize = 32, Channels = 1, Data = data };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound)) Log.Warning($"The sound '{clip.name}' could not be loaded; it stays silent");
        return sound;
    }

    private static Stream? LoadStream(AudioClip clip)
    {
        // raylib reads the stream from this memory while it plays, so it stays ours until unloaded.
        var bytes = WavBytes(clip);
        var mem = (byte*)Raylib.MemAlloc((uint)bytes.Length);
        bytes.AsSpan().CopyTo(new Span<byte>(mem, bytes.Length));
        var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        var music = Raylib.LoadMusicStreamFromMemory(ext, mem, bytes.Length);
        if (!Raylib.IsMusicValid(music))
        {
            Raylib.MemFree(mem);
            Log.Warning($"The music '{clip.name}' could not be opened; it stays silent");
            return null;
        }
        return new Stream { music = music, wav = mem, clip = clip };
    }

    /// <summary>A 16-bit mono RIFF WAV of the clip.</summary>
    internal static byte[] WavBytes(AudioClip clip)
    {
        int n = clip.samples.Length;
        var b = new byte[44 + n * 2];
        var w = new BinaryWriter(new MemoryStream(b));
        w.Write("RIFF"u8);
        w.Write(36 + n * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(clip.frequency);
        w.Write(clip.frequency * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(n * 2);
        foreach (var s in clip.samples) w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        return b;
    }

    public void Dispose()
    {
        foreach (var s in _streams.Values)
        {
            Raylib.StopMusicStream(s.music);
            Raylib.UnloadMusicStream(s.music);
            Raylib.MemFree(s.wav);
        }
        _streams.Clear();
        _playing.Clear();
        _fading.Clear();
        foreach (var v in _sounds.Values)
        {
            foreach (var a in v.aliases) Raylib.UnloadSoundAlias(a);
            if (Raylib.IsSoundValid(v.main)) Raylib.UnloadSound(v.main);
        }
        _sounds.Clear();
    }
}
