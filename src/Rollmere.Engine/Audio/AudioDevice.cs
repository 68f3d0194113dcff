namespace Rollmere.Engine;

/// <summary>
/// Where sound goes. The host installs a real device when the sound card opens; otherwise (and in headless
/// runs and tests) the <see cref="SilentAudioDevice"/> takes every request and records it.
/// </summary>
public interface IAudioDevice
{
    /// <summary>
    /// Plays a clip once, mixed over whatever plays. <paramref name="volume"/> 0..1, <paramref name="pitch"/> 1 = as
    /// recorded, <paramref name="pan"/> -1 (left) .. 1 (right).
    /// </summary>
    void PlayOneShot(AudioClip clip, float volume, float pitch, float pan);

    /// <summary>Starts a clip from its beginning on a source's own channel, replacing what that channel played.</summary>
    void Play(int channel, AudioClip clip, bool loop, float volume, float pitch);

    void Stop(int channel);

    /// <summary>Volume and pitch of a channel that is playing.</summary>
    void SetChannel(int channel, float volume, float pitch);

    bool IsPlaying(int channel);
}

public enum AudioRequestKind
{
    OneShot,
    Play,
    Stop,
}

/// <summary>One request the silent device received.</summary>
public readonly record struct AudioRequest(AudioRequestKind kind, AudioClip? clip, float volume, float pitch, bool loop, int channel, float time, float pan = 0f);

/// <summary>Plays nothing and records what would have played; a channel counts as playing for its clip's length.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public readonly List<AudioRequest> requests = new();
    private readonly Dictionary<int, (AudioClip clip, bool loop, float start, float pitch)> _channels = new();

    /// <summary>Recording stops growing past this many requests (a long headless run plays a lot).</summary>
    public int maxRecorded = 10000;

    public void PlayOneShot(AudioClip clip, float volume, float pitch, float pan)
        => Record(new AudioRequest(AudioRequestKind.OneShot, clip, volume, pitch, false, 0, Time.time, pan));

    public void Play(int channel, AudioClip clip, bool loop, float volume, float pitch)
    {
        _channels[channel] = (clip, loop, Time.time, pitch);
        Record(new AudioRequest(AudioRequestKind.Play, clip, volume, pitch, loop, channel, Time.time));
    }

    public void Stop(int channel)
    {
        if (_channels.Remove(channel)) Record(new AudioRequest(AudioRequestKind.Stop, null, 0, 0, false, channel, Time.time));
    }

    public void SetChannel(int channel, float volume, float pitch)
    {
        if (_channels.TryGetValue(channel, out var c)) _channels[channel] = c with { pitch = pitch };
    }

    public bool IsPlaying(int channel)
    {
        if (!_channels.TryGetValue(channel, out var c)) return false;
        if (c.loop) return true;
        float p = MathF.Max(0.01f, MathF.Abs(c.pitch));
        return Time.time - c.start < c.clip.length / p;
    }

    /// <summary>The one-shots recorded, in order.</summary>
    public IEnumerable<AudioRequest> oneShots
    {
        get
        {
            foreach (var r in requests)
                if (r.kind == AudioRequestKind.OneShot) yield return r;
        }
    }

    public void ClearRecord() => requests.Clear();

    private void Record(in AudioRequest r)
    {
        if (requests.Count < maxRecorded) requests.Add(r);
    }
}

/// <summary>The current audio device (silent until the host installs a real one).</summary>
public static class AudioDevice
{
    private static IAudioDevice _current = new SilentAudioDevice();

    public static IAudioDevice current => _current;

    /// <summary>The device if it is the silent one (headless runs, tests, no sound card), else null.</summary>
    public static SilentAudioDevice? silent => _current as SilentAudioDevice;

    public static bool isSilent => _current is SilentAudioDevice;

    public static void Install(IAudioDevice device) => _current = device;

    /// <summary>Back to a fresh silent device (a new app run).</summary>
    public static void Reset() => _current = new SilentAudioDevice();
}
