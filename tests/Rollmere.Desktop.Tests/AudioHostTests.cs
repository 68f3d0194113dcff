/*
 * Checks the game's sound output from outside and from within. Some tests start the game as a
 * child process and judge its console lines, exit code and the WAV file it writes; others call the
 * device check and the option parser directly in the test process. Child runs get data folders
 * under one temporary folder, which Dispose removes with the sound files.
 */
namespace Rollmere.Desktop.Tests;

public sealed class AudioHostTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-audio-").FullName;

    public AudioHostTests(DisplayFixture display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_window_run_without_a_sound_device_says_so_in_one_line_instead_of_the_sound_library_s_warnings()
    {
        // A machine with a real sound card would open it: nothing to see there.
        if (Directory.Exists("/dev/snd") && Directory.GetFiles("/dev/snd", "pcmC*p").Length > 0) return;
        // Both ways to a sound server lead into the test's own folder, where no socket exists, so
        // a server running for the logged-in user is not found. The display is still passed on,
        // because this is a window run.
        var r = GameProcess.Run(
            new[] { "--frames", "20", "--size", "320x480", "--data-dir", Path.Combine(_dir, "data") },
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = _display.Display,
                ["PULSE_SERVER"] = "unix:" + Path.Combine(_dir, "no-server"),
                ["XDG_RUNTIME_DIR"] = _dir,
            });
        Assert.True(r.exitCode == 0, r.stderr);
        var lines = (r.stdout + r.stderr).Split('\n');
        // Exactly one line may mention sound in any letter case, so a second message from the game
        // or a library warning containing the word fails here, even if it does not name ALSA.
        Assert.Single(lines, l => l.Contains("sound", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(lines, l => l.Contains("No sound device", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("ALSA", StringComparison.Ordinal));
    }

    /// <summary>
    /// A row passes with true when at least one route to a device is open. With "/tmp/gone.sock
    /// unix:/tmp/x/pulse.sock" the first socket is missing but the second exists, so a device may
    /// be opened. A tcp server has no path to look up and is accepted with an empty list. Among the
    /// nodes, pcmC0D0p ends in p for playback and counts, while pcmC0D0c captures and does not.
    /// </summary>
    public static TheoryData<string?, string?, string[], string[], bool> DeviceCases => new()
    {
        // PULSE_SERVER, XDG_RUNTIME_DIR, paths that exist, /dev/snd nodes, a device may be opened
        { null, null, Array.Empty<string>(), Array.Empty<string>(), false },
        { null, "/run/user/1000", new[] { "/run/user/1000/pulse/native" }, Array.Empty<string>(), true },
        { null, "/run/user/1000", Array.Empty<string>(), Array.Empty<string>(), false },
        { "unix:/tmp/x/pulse.sock", null, new[] { "/tmp/x/pulse.sock" }, Array.Empty<string>(), true },
        { "unix:/tmp/x/pulse.sock", null, Array.Empty<string>(), Array.Empty<string>(), false },
        { "/tmp/gone.sock unix:/tmp/x/pulse.sock", null, new[] { "/tmp/x/pulse.sock" }, Array.Empty<string>(), true },
        { "tcp:soundbox:4713", null, Array.Empty<string>(), Array.Empty<string>(), true },
        { null, null, Array.Empty<string>(), new[] { "/dev/snd/controlC0", "/dev/snd/pcmC0D0p", "/dev/snd/pcmC0D0c" }, true },
        // A capture device or the control node alone plays nothing.
        { null, null, Array.Empty<string>(), new[] { "/dev/snd/controlC0", "/dev/snd/pcmC0D0c", "/dev/snd/timer" }, false },
    };

    [Theory]
    [MemberData(nameof(DeviceCases))]
    public void A_sound_device_is_opened_only_when_a_sound_server_or_a_playback_card_is_there(string? server, string? runtime, string[] existing, string[] nodes, bool mayOpen)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The environment, the file lookup and the node list are all handed in, so the result does
        // not depend on the sound set-up of the machine running the test.
        string? Env(string name) => name switch { "PULSE_SERVER" => server, "XDG_RUNTIME_DIR" => runtime, _ => null };
        // Null means a device may be opened; otherwise the result is the reason why not.
        var missing = AudioHost.MissingDevice(Env, p => existing.Contains(p), nodes);
        if (mayOpen) Assert.Null(missing);
        else Assert.Equal("no sound server and no sound card found", missing);
    }

    [Fact]
    public void The_mix_goes_to_a_stereo_wav_headless_whose_sides_differ_and_the_run_is_the_same_as_without_it()
    {
        string wav = Path.Combine(_dir, "mix.wav");
        // Both runs share level, seed and frame count and differ in the data folder and the sound
        // file alone, so a different final hash would mean that writing sound changes the game.
        string[] Args(string data) => new[] { "--headless", "--autoplay", "--level", "2", "--seed", "7", "--frames", "900", "--data-dir", Path.Combine(_dir, data) };
        var with = GameProcess.Run(Args("a").Concat(new[] { "--audio-out", wav }));
        var without = GameProcess.Run(Args("b"));
        Assert.True(with.exitCode == 0, with.stderr);
        Assert.True(without.exitCode == 0, without.stderr);
        // Single throws unless exactly one line carries the hash, so two runs that both printed
        // none cannot pass as equal.
        static string Hash(string log) => log.Split('\n').Single(l => l.Contains("final state hash", StringComparison.Ordinal));
        Assert.Equal(Hash(without.stdout + without.stderr), Hash(with.stdout + with.stderr));

        // The header is read at fixed offsets: channels at 22, sample rate at 24, bits per sample
        // at 34. The data tag is expected at 50 and its length at 54, which puts the first sample
        // at 50 + 8 = 58.
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(2, BitConverter.ToUInt16(bytes, 22));
        Assert.Equal(48000, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(32, BitConverter.ToUInt16(bytes, 34));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 50, 4));
        int size = BitConverter.ToInt32(bytes, 54);
        // Nothing may follow the samples. One stereo step is two 4-byte floats, 8 bytes, so 15 s
        // at 48000 steps a second make 5,760,000 bytes.
        Assert.Equal(bytes.Length - 58, size);
        // 900 frames of 1/60 s: 15 s of sound, to the sample.
        Assert.Equal(15 * 48000 * 8, size);
        // The difference is measured against the total level, so a quiet mix is judged like a loud
        // one. A step with 0.5 left and 0.4 right adds 0.1 to diff and 0.9 to sum, a ratio of
        // about 0.11; identical sides give 0.
        double diff = 0, sum = 0;
        float peak = 0;
        for (int at = 58; at + 8 <= bytes.Length; at += 8)
        {
            float l = BitConverter.ToSingle(bytes, at), r = BitConverter.ToSingle(bytes, at + 4);
            diff += Math.Abs(l - r);
            sum += Math.Abs(l) + Math.Abs(r);
            peak = Math.Max(peak, Math.Max(Math.Abs(l), Math.Abs(r)));
        }
        // Checked before the division below, which would be 0 / 0 for a silent file.
        Assert.True(sum > 0, "the file is silent");
        Assert.True(diff / sum > 0.01, $"left and right differ by {diff / sum:P2} only");
        Assert.True(peak <= 0.9f, $"the mix peaks at {peak}");
    }

    [Fact]
    public void The_sound_file_is_asked_for_by_name_its_folder_is_made_and_one_that_cannot_be_made_stops_the_launch_in_one_line()
    {
        // A relative name comes back as a full path, resolved against the current directory.
        var (o, error) = HostOptions.Parse(new[] { "--audio-out", "mix.wav", "--headless" });
        Assert.Null(error);
        Assert.Equal(Path.GetFullPath("mix.wav"), o!.audioOut);
        // An option that follows directly is not swallowed as the file name.
        Assert.Equal("--audio-out needs a file name", HostOptions.Parse(new[] { "--audio-out", "--headless" }).error);
        Assert.Null(HostOptions.Parse(new[] { "--replay", "run.replay", "--audio-out", "mix.wav" }).error);

        // Despite its name, this folder is simply missing, and the run is expected to create it.
        var r = GameProcess.Run(new[] { "--headless", "--frames", "5", "--audio-out", Path.Combine(_dir, "not-a-folder", "mix.wav"), "--data-dir", Path.Combine(_dir, "data") });
        // A file where the folder should be.
        File.WriteAllText(Path.Combine(_dir, "not-a-folder-either"), "");
        // Here the parent path is an ordinary file, so no folder can be made. The launch must end
        // with exit code 1 and one message, without the "   at " lines of a .NET stack trace.
        var blocked = GameProcess.Run(new[] { "--headless", "--frames", "5", "--audio-out", Path.Combine(_dir, "not-a-folder-either", "mix.wav"), "--data-dir", Path.Combine(_dir, "data2") });
        Assert.Equal(0, r.exitCode);
        Assert.True(File.Exists(Path.Combine(_dir, "not-a-folder", "mix.wav")));
        Assert.Equal(1, blocked.exitCode);
        Assert.Single(blocked.stderr.Split('\n'), l => l.Contains("cannot write the sound file", StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", blocked.stderr, StringComparison.Ordinal);
    }
}
