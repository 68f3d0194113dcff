using Pellmark;
using Raylib_cs;

namespace Rollmere.Desktop;

/// <summary>
/// Brings up the sound: the game's <see cref="Mixer"/> makes the mix, and the sound card plays its blocks through
/// one raylib audio stream that pulls them on the sound library's thread. Without a sound card the game runs
/// silently, unless the mix goes to a file (<c>--audio-out</c>): then the mixer runs all the same, paced by the
/// frames, and the file gets the very blocks a sound card would.
/// </summary>
internal static unsafe class AudioHost
{
    private static Mixer? _mixer;
    private static WavWriter? _file;
    private static AudioStream _stream;
    private static bool _streaming;
    private static volatile bool _failed;
    private static double _owed;
    private static float[] _block = new float[2048 * Mixer.Channels];

    /// <summary>Frames per half of the stream's double buffer: about 21 ms, so an effect is heard with a frame's delay.</summary>
    private const int Chunk = 1024;

    /// <summary>What the sound library's pan law (0.5 · p · (3 − p²) at p = 0.5) leaves of a centred stream.</summary>
    private const float CentredPanLevel = 0.6875f;

    /// <summary>The mixer playing now (null when the game runs silently).</summary>
    internal static Mixer? mixer => _mixer;

    /// <summary>Starts the sound; <paramref name="audioOut"/> also writes the mix to that WAV file. False when that file cannot be made.</summary>
    public static bool Start(string? audioOut, bool headless = false)
    {
        if (_mixer is not null) return true;
        // The sounds are made on worker threads while the rest of start-up goes on.
        SoundBank.Warm();
        if (audioOut is not null && !OpenFile(audioOut)) return false;
        bool device = !headless && OpenDevice();
        if (!device && _file is null) return true;
        _mixer = new Mixer { effectsGain = SoundBank.EffectsBusGain, musicGain = SoundBank.MusicBusGain };
        if (_file is { } file) _mixer.tap = file.Write;
        AudioDevice.Install(_mixer);
        if (device) StartStream();
        return true;
    }

    private static bool OpenFile(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new WavWriter(path, Mixer.SampleRate, Mixer.Channels);
            Log.Info($"The mix goes to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Rollmere cannot write the sound file {path}: {e.Message}");
            return false;
        }
    }

    private static bool OpenDevice()
    {
        // Opening a device that is not there makes the sound library print dozens of lines; look first.
        var missing = MissingDevice(Environment.GetEnvironmentVariable, Path.Exists, SoundCardNodes());
        if (missing is not null)
        {
            Log.Info($"No sound device ({missing}); the game runs silently");
            return false;
        }
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return true;
        Log.Info("No sound device could be opened; the game runs silently");
        return false;
    }

    private static void StartStream()
    {
        Raylib.SetAudioStreamBufferSizeDefault(Chunk);
        _stream = Raylib.LoadAudioStream(Mixer.SampleRate, 32, Mixer.Channels);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            Log.Warning("The sound stream could not be opened; the game runs silently");
            Raylib.CloseAudioDevice();
            return;
        }
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        // The sound library pans every stream, and its pan law leaves a centred one at 0.6875 of its level on
        // each side; the blocks are already panned and limited, so they are let through as they are.
        Raylib.SetAudioStreamVolume(_stream, 1f / CentredPanLevel);
        Raylib.PlayAudioStream(_stream);
        _streaming = true;
    }

    /// <summary>
    /// After each frame: with no sound card pulling, the mix is made here for the <paramref name="seconds"/> the frame
    /// lasted (the file then holds the run in game time).
    /// </summary>
    public static void Update(float seconds)
    {
        if (_mixer is null || _streaming || !(seconds > 0f)) return;
        _owed += seconds * Mixer.SampleRate;
        int frames = (int)_owed;
        _owed -= frames;
        while (frames > 0)
        {
            int n = Math.Min(frames, _block.Length / Mixer.Channels);
            _mixer.Render(_block, n);
            frames -= n;
        }
    }

    public static void Stop()
    {
        if (_mixer is null && _file is null) return;
        AudioDevice.Reset();
        if (_streaming)
        {
            // The sound library's thread stops pulling before the file closes.
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
            _streaming = false;
        }
        if (_mixer is not null) _mixer.tap = null;
        _mixer = null;
        _owed = 0;
        try
        {
            _file?.Dispose();
        }
        catch (IOException e)
        {
            Log.Error($"The sound file could not be finished: {e.Message}");
        }
        _file = null;
    }

    /// <summary>The sound library asks for the next frames, on its own thread.</summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var into = new Span<float>(buffer, (int)frames * Mixer.Channels);
        try
        {
            var mixer = _mixer;
            if (mixer is null)
            {
                into.Clear();
                return;
            }
            if (_block.Length < into.Length) _block = new float[into.Length];
            mixer.Render(_block, (int)frames);
            _block.AsSpan(0, into.Length).CopyTo(into);
        }
        catch (Exception e)
        {
            // Nothing may leave the sound thread: a fault there is silence and one line in the log.
            into.Clear();
            if (!_failed) Log.Error($"The mix failed and the sound stops: {e.Message}");
            _failed = true;
        }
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
