namespace Rollmere.Engine;

/// <summary>Which group of the mix a voice plays in: one-shots are effects, a source's own channel is music.</summary>
public enum AudioBus
{
    Effects,
    Music,
}

/// <summary>
/// The game's mix, in our own code: every voice (with its pitch and pan) summed into stereo blocks at
/// <see cref="SampleRate"/>: the effects bus lifted by <see cref="effectsGain"/> and held under
/// <see cref="EffectsCeiling"/>, the music bus ducked under loud effects, the sum limited under
/// <see cref="Limiter.Ceiling"/>. A host pulls blocks with <see cref="Render"/> for the sound card, a file or
/// both; each block rendered also goes to <see cref="tap"/>. Requests come from the main thread and blocks may
/// be pulled on the sound card's thread: both take one lock, held for a request or a block.
/// </summary>
public sealed class Mixer : IAudioDevice
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    /// <summary>Effects that may sound at once; a new one past this takes the place of the oldest (faded out).</summary>
    public const int MaxEffectVoices = 32;

    /// <summary>Voices of one clip at once: a crowd of the same hit is heard as a few, not as a roar.</summary>
    public const int MaxVoicesPerClip = 4;

    /// <summary>How far the music drops under a loud effect, in dB.</summary>
    public const float DuckDb = -6f;

    /// <summary>An effect is loud (and ducks the music) when its peak as played reaches this.</summary>
    public const float LoudLevel = 0.7f;

    /// <summary>The duck is reached over this, in seconds.</summary>
    public const float DuckAttack = 0.04f;

    /// <summary>After the last loud effect ends, the music is back to full within this, in seconds.</summary>
    public const float DuckRelease = 0.35f;

    /// <summary>Where the effects bus is held before the music joins it.</summary>
    public const float EffectsCeiling = 0.8f;

    /// <summary>The effects bus's gain before its limiter: the effects' volumes are set against it.</summary>
    public float effectsGain = 1f;

    /// <summary>The music bus's gain (the duck comes on top): the tracks' volumes are set against it.</summary>
    public float musicGain = 1f;

    // A started or stopped music channel ramps, so it never steps; a stolen voice fades just as fast.
    private const float FadeInSeconds = 0.01f;
    private const float FadeOutSeconds = 0.08f;
    private const float StealSeconds = 0.006f;
    private const float VolumeGlideSeconds = 0.03f;

    private sealed class Voice
    {
        public AudioClip clip = null!;
        public AudioBus bus;
        public int channel;
        public bool loop;
        public double position;
        public double step;
        public float pan;
        public float volume;
        /// <summary>The glide towards <see cref="volume"/> (and to zero when stopping).</summary>
        public float gain;
        public float gainStep;
        public bool stopping;
        public bool loud;
        public long started;
        public bool done;
    }

    private readonly object _gate = new();
    private readonly List<Voice> _voices = new();
    private readonly Dictionary<int, Voice> _channels = new();
    private readonly Limiter _limiter = new(Limiter.Ceiling);
    private readonly Limiter _effectsLimiter = new(EffectsCeiling);
    private float _duckDb;
    private long _frames;
    private float[] _music = Array.Empty<float>();

    /// <summary>Receives every block rendered, interleaved stereo, on the thread that rendered it.</summary>
    public Action<float[], int>? tap;

    /// <summary>Frames rendered so far.</summary>
    public long frames
    {
        get
        {
            lock (_gate) return _frames;
        }
    }

    /// <summary>The music bus's gain now, in dB (0, or down to <see cref="DuckDb"/> under a loud effect).</summary>
    public float duckDb
    {
        get
        {
            lock (_gate) return _duckDb;
        }
    }

    /// <summary>Voices sounding now, music included.</summary>
    public int voiceCount
    {
        get
        {
            lock (_gate) return _voices.Count;
        }
    }

    public void PlayOneShot(AudioClip clip, float volume, float pitch, float pan)
    {
        if (clip.samples.Length == 0 || !(volume > 0f) || !float.IsFinite(volume)) return;
        lock (_gate)
        {
            MakeRoom(clip);
            float peak = PeakOf(clip);
            _voices.Add(new Voice
            {
                clip = clip,
                bus = AudioBus.Effects,
                step = Step(clip, pitch),
                pan = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f,
                volume = volume,
                gain = volume,
                loud = volume * peak >= LoudLevel,
                started = _frames,
            });
        }
    }

    public void Play(int channel, AudioClip clip, bool loop, float volume, float pitch)
    {
        lock (_gate)
        {
            StopLocked(channel);
            if (clip.samples.Length == 0) return;
            var v = new Voice
            {
                clip = clip,
                bus = AudioBus.Music,
                channel = channel,
                loop = loop,
                step = Step(clip, pitch),
                volume = volume,
                gain = 0f,
                gainStep = MathF.Max(volume, 1e-3f) / (FadeInSeconds * SampleRate),
                started = _frames,
            };
            _voices.Add(v);
            _channels[channel] = v;
        }
    }

    public void Stop(int channel)
    {
        lock (_gate) StopLocked(channel);
    }

    public void SetChannel(int channel, float volume, float pitch)
    {
        lock (_gate)
        {
            if (!_channels.TryGetValue(channel, out var v)) return;
            if (volume != v.volume)
            {
                v.gainStep = MathF.Max(MathF.Abs(volume - v.gain), 1e-3f) / (VolumeGlideSeconds * SampleRate);
                v.volume = volume;
            }
            v.step = Step(v.clip, pitch);
        }
    }

    public bool IsPlaying(int channel)
    {
        lock (_gate) return _channels.ContainsKey(channel);
    }

    /// <summary>Mixes the next <paramref name="frameCount"/> frames into <paramref name="block"/> (interleaved stereo).</summary>
    public void Render(float[] block, int frameCount)
    {
        lock (_gate)
        {
            int n = frameCount * Channels;
            Array.Clear(block, 0, n);
            if (_music.Length < n) _music = new float[n];
            Array.Clear(_music, 0, n);
            bool loud = false;
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                loud |= v.loud && !v.stopping;
                MixVoice(v, v.bus == AudioBus.Music ? _music : block, frameCount);
                if (!v.done) continue;
                _voices.RemoveAt(i);
                if (v.bus == AudioBus.Music && _channels.TryGetValue(v.channel, out var playing) && playing == v) _channels.Remove(v.channel);
            }
            // The duck moves in dB, down quickly and back up steadily, sample by sample so it never steps.
            float target = loud ? DuckDb : 0f;
            float down = -DuckDb / (DuckAttack * SampleRate), up = -DuckDb / (DuckRelease * SampleRate);
            float gain = effectsGain, musicGain = this.musicGain;
            for (int f = 0; f < frameCount; f++)
            {
                if (_duckDb > target) _duckDb = MathF.Max(target, _duckDb - down);
                else if (_duckDb < target) _duckDb = MathF.Min(target, _duckDb + up);
                float music = _duckDb == 0f ? 1f : MathF.Pow(10f, _duckDb / 20f);
                int k = f * Channels;
                block[k] *= gain;
                block[k + 1] *= gain;
                _music[k] *= music * musicGain;
                _music[k + 1] *= music * musicGain;
            }
            // The effects are held under their own ceiling first, so a crowd of hits does not pump the music;
            // the sum is then kept under the mix's.
            _effectsLimiter.Process(block.AsSpan(0, n));
            for (int i = 0; i < n; i++) block[i] += _music[i];
            _limiter.Process(block.AsSpan(0, n));
            _frames += frameCount;
            tap?.Invoke(block, n);
        }
    }

    private static void MixVoice(Voice v, float[] into, int frameCount)
    {
        var s = v.clip.samples;
        int count = s.Length;
        // Equal power: a sound in the middle is as loud as one at a side.
        float angle = (v.pan + 1f) * MathF.PI / 4f;
        float left = MathF.Cos(angle), right = MathF.Sin(angle);
        // Music is recorded in mono and sits in the middle at full level on both sides.
        if (v.bus == AudioBus.Music) left = right = 1f;
        double pos = v.position, step = v.step;
        float gain = v.gain;
        for (int f = 0; f < frameCount; f++)
        {
            float target = v.stopping ? 0f : v.volume;
            if (gain != target) gain = gain < target ? MathF.Min(target, gain + v.gainStep) : MathF.Max(target, gain - v.gainStep);
            if (v.stopping && gain <= 0f)
            {
                v.done = true;
                break;
            }
            if (pos >= count)
            {
                if (!v.loop)
                {
                    v.done = true;
                    break;
                }
                // A tiny loop played fast may pass its end more than once in a frame.
                pos %= count;
            }
            int i = (int)pos;
            float t = (float)(pos - i);
            // The sample after the last is the first again for a loop, silence for a one-shot.
            float b = i + 1 < count ? s[i + 1] : v.loop ? s[0] : 0f;
            float x = (s[i] + (b - s[i]) * t) * gain;
            into[f * Channels] += x * left;
            into[f * Channels + 1] += x * right;
            pos += step;
        }
        v.position = pos;
        v.gain = gain;
    }

    /// <summary>Samples of the clip per frame of the mix; a pitch that is not a number plays as recorded.</summary>
    private static double Step(AudioClip clip, float pitch) => (float.IsFinite(pitch) ? Math.Max(0.01f, pitch) : 1f) * clip.frequency / (double)SampleRate;

    private void StopLocked(int channel)
    {
        if (!_channels.Remove(channel, out var v)) return;
        v.stopping = true;
        v.gainStep = MathF.Max(v.gain, 1e-3f) / (FadeOutSeconds * SampleRate);
    }

    /// <summary>Fades out the oldest voice of the clip past its limit, and the oldest effect when the mix is full.</summary>
    private void MakeRoom(AudioClip clip)
    {
        int same = 0, effects = 0;
        Voice? oldestSame = null, oldest = null;
        foreach (var v in _voices)
        {
            if (v.bus != AudioBus.Effects || v.stopping) continue;
            effects++;
            if (oldest is null || v.started < oldest.started) oldest = v;
            if (v.clip != clip) continue;
            same++;
            if (oldestSame is null || v.started < oldestSame.started) oldestSame = v;
        }
        var steal = same >= MaxVoicesPerClip ? oldestSame : effects >= MaxEffectVoices ? oldest : null;
        if (steal is null) return;
        steal.stopping = true;
        steal.gainStep = MathF.Max(steal.gain, 1e-3f) / (StealSeconds * SampleRate);
    }

    private readonly Dictionary<int, float> _peaks = new();

    private float PeakOf(AudioClip clip)
    {
        if (_peaks.TryGetValue(clip.id, out var p)) return p;
        float peak = 0f;
        foreach (var x in clip.samples) peak = MathF.Max(peak, MathF.Abs(x));
        _peaks[clip.id] = peak;
        return peak;
    }
}

/// <summary>
/// Keeps peaks under its ceiling (the mix's is <see cref="Ceiling"/>) whatever plays at once: it looks a little ahead, so the gain
/// is already down, smoothly, when a peak arrives (no clipped edge), and comes back over a fifth of a second.
/// The output is <see cref="Lookahead"/> frames late.
/// </summary>
public sealed class Limiter
{
    /// <summary>About -1.6 dBFS: room for the peaks between samples, so the true peak stays under -1 dBTP.</summary>
    public const float Ceiling = 0.83f;

    public const int Lookahead = 48;

    // A frame's gain is the average of the window minima of the last Lookahead frames; each of those windows
    // holds the frame Lookahead - 1 back, so that is how late the sound comes out.
    private const int Delay = Lookahead - 1;
    private readonly float[] _delay = new float[Delay * Mixer.Channels];
    private readonly float[] _needed = new float[Lookahead];
    private readonly float[] _smooth = new float[Lookahead];
    private int _at, _delayAt;
    private float _held = 1f;
    private float _sum = Lookahead;
    private readonly float _release = MathF.Exp(-1f / (0.2f * Mixer.SampleRate));

    private readonly float _ceiling;

    public Limiter(float ceiling = Ceiling)
    {
        _ceiling = ceiling;
        Array.Fill(_needed, 1f);
        Array.Fill(_smooth, 1f);
    }

    /// <summary>Limits interleaved stereo samples in place.</summary>
    public void Process(Span<float> samples)
    {
        for (int i = 0; i + 1 < samples.Length; i += 2)
        {
            float l = samples[i], r = samples[i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float need = peak > _ceiling ? _ceiling / peak : 1f;
            _needed[_at] = need;
            // The lowest gain any frame still ahead needs, let back up slowly once it has passed ...
            float low = need;
            foreach (var g in _needed) low = MathF.Min(low, g);
            _held = low < _held ? low : 1f - (1f - _held) * _release;
            if (_held < low) low = _held;
            // ... and averaged over the look-ahead, so the gain glides down before the peak and never steps.
            _sum += low - _smooth[_at];
            _smooth[_at] = low;
            float gain = MathF.Min(1f, _sum / Lookahead);
            float dl = _delay[_delayAt * 2], dr = _delay[_delayAt * 2 + 1];
            _delay[_delayAt * 2] = l;
            _delay[_delayAt * 2 + 1] = r;
            samples[i] = dl * gain;
            samples[i + 1] = dr * gain;
            _delayAt = (_delayAt + 1) % Delay;
            if (++_at < Lookahead) continue;
            _at = 0;
            // The running sum is summed afresh now and then, so rounding cannot creep.
            _sum = 0f;
            foreach (var g in _smooth) _sum += g;
        }
    }
}
