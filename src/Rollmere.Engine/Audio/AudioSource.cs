namespace Rollmere.Engine;

/// <summary>
/// Plays sounds from its object. Effects: <see cref="PlayOneShot"/> mixes a clip over whatever plays, at
/// this source's <see cref="volume"/> times the scale given and at its <see cref="pitch"/>. Music: set
/// <see cref="clip"/> and <see cref="loop"/>, then <see cref="Play"/> starts it from the beginning and
/// <see cref="Stop"/> ends it. A source that is disabled or destroyed stops its music.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private static int _nextChannel;

    private readonly int _channel = Interlocked.Increment(ref _nextChannel);
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? clip;
    public bool loop;
    public bool mute;
    public bool playOnAwake;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Mathf.Clamp01(value);
            Push();
        }
    }

    /// <summary>Playback speed and pitch; 1 plays as recorded.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            Push();
        }
    }

    public bool isPlaying => AudioDevice.current.IsPlaying(_channel);

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !isActiveAndEnabled) return;
        AudioDevice.current.PlayOneShot(oneShot, mute ? 0f : Mathf.Clamp01(_volume * volumeScale), _pitch, SoundPlace.pan);
    }

    /// <summary>Starts <see cref="clip"/> from its beginning (nothing without a clip).</summary>
    public void Play()
    {
        if (clip is null || !isActiveAndEnabled) return;
        AudioDevice.current.Play(_channel, clip, loop, mute ? 0f : _volume, _pitch);
    }

    public void Stop() => AudioDevice.current.Stop(_channel);

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void Push()
    {
        if (AudioDevice.current.IsPlaying(_channel)) AudioDevice.current.SetChannel(_channel, mute ? 0f : _volume, _pitch);
    }
}
