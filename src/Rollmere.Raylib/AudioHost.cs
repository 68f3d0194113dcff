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
/// effect can overlap itself), music as a stream per play that this device feeds every frame. Feeding
/// the samples itself lets music loop sample-exact and fade in, out and between volumes smoothly, sample
/// by sample; a volume jump on a playing track would click.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private const int VoicesPerClip = 6;

    /// <summary>
    /// Frames per half of a stream's double buffer: about 93 ms at 44.1 kHz, so a slow frame (a scene
    /// load) does not starve the music into a gap. A stopped track's queued buffers still play before
    /// its fade, so this is also how late a stop is heard at most, twice over.
    /// </summary>
    private const int Chunk = 4096;

    private const float FadeInSeconds = 0.01f;
    private const float FadeOutSeconds = 0.08f;
    private const float VolumeGlideSeconds = 0.03f;

    private sealed class Voices
    {
        public Sound main;
        public readonly List<Sound> aliases = new();
        public int next;
    }

    /// <summary>One play of a track: its raylib stream and where the feeding has got to.</summary>
    private sealed class Track
    {
        public AudioStream stream;
        public AudioClip clip = null!;
        public bool loop;
        public int position;
        public float gain;
        public float target;
        public float step;
        public bool stopping;
        public bool ended;
        /// <summary>Buffers fed after the end, so what was queued has played before the stream goes.</summary>
        public int drained;
    }

    private readonly Dictionary<int, Voices> _sounds = new();
    private readonly Dictionary<int, Track> _playing = new();
    private readonly List<Track> _tracks = new();
    private readonly float* _chunk = (float*)Raylib.MemAlloc(Chunk * sizeof(float));

    public RaylibAudioDevice() => Raylib.SetAudioStreamBufferSizeDefault(Chunk);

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
        // What the channel played fades out under the new start.
        Stop(channel);
        if (clip.samples.Length == 0) return;
        var stream = Raylib.LoadAudioStream((uint)clip.frequency, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Warning($"The music '{clip.name}' could not be opened; it stays silent");
            return;
        }
        var t = new Track { stream = stream, clip = clip, loop = loop, target = volume, step = volume / (FadeInSeconds * clip.frequency) };
        Raylib.SetAudioStreamPitch(stream, MathF.Max(0.01f, pitch));
        Feed(t);
        Feed(t);
        Raylib.PlayAudioStream(stream);
        _tracks.Add(t);
        _playing[channel] = t;
    }

    public void Stop(int channel)
    {
        if (!_playing.Remove(channel, out var t)) return;
        t.stopping = true;
        t.target = 0f;
        t.step = MathF.Max(t.gain, 1e-3f) / (FadeOutSeconds * t.clip.frequency);
    }

    public void SetChannel(int channel, float volume, float pitch)
    {
        if (!_playing.TryGetValue(channel, out var t)) return;
        if (volume != t.target)
        {
            t.target = volume;
            t.step = MathF.Max(MathF.Abs(volume - t.gain), 1e-3f) / (VolumeGlideSeconds * t.clip.frequency);
        }
        Raylib.SetAudioStreamPitch(t.stream, MathF.Max(0.01f, pitch));
    }

    public bool IsPlaying(int channel) => _playing.TryGetValue(channel, out var t) && !t.ended;

    /// <summary>Feeds every track that has room; tracks that have ended or faded out are let go.</summary>
    public void Update()
    {
        for (int i = _tracks.Count - 1; i >= 0; i--)
        {
            var t = _tracks[i];
            while (Raylib.IsAudioStreamProcessed(t.stream) && t.drained < 2) Feed(t);
            if (t.drained < 2) continue;
            Raylib.StopAudioStream(t.stream);
            Raylib.UnloadAudioStream(t.stream);
            _tracks.RemoveAt(i);
            foreach (var (channel, playing) in _playing)
                if (playing == t)
                {
                    _playing.Remove(channel);
                    break;
                }
        }
    }

    /// <summary>One buffer of the track: its samples from where it got to, the gain gliding sample by sample.</summary>
    private void Feed(Track t)
    {
        var samples = t.clip.samples;
        int n = samples.Length;
        float gain = t.gain;
        for (int i = 0; i < Chunk; i++)
        {
            if (gain != t.target) gain = gain < t.target ? MathF.Min(t.target, gain + t.step) : MathF.Max(t.target, gain - t.step);
            float s = 0f;
            if (!t.ended && !(t.stopping && gain <= 0f))
            {
                if (t.position >= n)
                {
                    if (t.loop) t.position = 0;
                    else t.ended = true;
                }
                if (!t.ended) s = samples[t.position++] * gain;
            }
            _chunk[i] = s;
        }
        t.gain = gain;
        if (t.stopping && gain <= 0f) t.ended = true;
        if (t.ended) t.drained++;
        Raylib.UpdateAudioStream(t.stream, _chunk, Chunk);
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

    public void Dispose()
    {
        foreach (var t in _tracks)
        {
            Raylib.StopAudioStream(t.stream);
            Raylib.UnloadAudioStream(t.stream);
        }
        _tracks.Clear();
        _playing.Clear();
        foreach (var v in _sounds.Values)
        {
            foreach (var a in v.aliases) Raylib.UnloadSoundAlias(a);
            if (Raylib.IsSoundValid(v.main)) Raylib.UnloadSound(v.main);
        }
        _sounds.Clear();
        Raylib.MemFree(_chunk);
    }
}
