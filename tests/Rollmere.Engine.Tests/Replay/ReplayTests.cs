/*
 * Runs made-up sessions through ReplayRecorder and plays the bytes back through ReplayPlayer,
 * comparing what the game saw both times. Session makes the host facts and input of each frame
 * from a seed, Record drives them through the game loop into a file, and Play runs that file with
 * a new Watcher. Watcher writes one line per update into a static list that Record and Play clear
 * and then copy out. Record also leaves its start-up clock reading in a static field, so it must
 * run before Play checks a whole file. The other tests damage files, count allocated bytes and
 * compare state hashes.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Rollmere.Engine.Tests.Core;

namespace Rollmere.Engine.Tests.Replay;

/// <summary>
/// A session recorded frame by frame and played back: every frame the engine sees the same input, the host facts
/// come back as they were, the game thread's clock readings are answered in order, and a file that is not a good
/// replay is refused in one line (or, cut short, plays its whole frames).
/// </summary>
public sealed class ReplayTests : EngineTest
{
    /// <summary>Writes what a frame saw of the input and the clock; how often it reads the clock depends on the input.</summary>
    private sealed class Watcher : Behaviour
    {
        /// <summary>
        /// Static so that the tests can reach it without the component. Tests of one class run one
        /// after another in xUnit, so they do not mix their lines.
        /// </summary>
        public static readonly List<string> Seen = new();

        /// <summary>
        /// A frame the host did not run adds no line, so this list can be shorter than the list of
        /// host facts.
        /// </summary>
        protected override void Update()
        {
            var b = new StringBuilder();
            var p = Input.mousePosition;
            b.Append(CultureInfo.InvariantCulture, $"{p.X},{p.Y} d{Time.deltaTime} s{Input.mouseScrollDelta} t{Input.touchCount}");
            // Three marks a button: held, pressed this frame, released this frame.
            for (int i = 0; i < 3; i++) b.Append(Input.GetMouseButton(i) ? 'H' : '-').Append(Input.GetMouseButtonDown(i) ? 'D' : '-').Append(Input.GetMouseButtonUp(i) ? 'U' : '-');
            foreach (var k in new[] { KeyCode.A, KeyCode.Space, KeyCode.Delete, KeyCode.LeftArrow })
                b.Append(Input.GetKey(k) ? 'k' : '.').Append(Input.GetKeyDown(k) ? 'v' : '.');
            b.Append(Input.GetPadButton(PadButton.Start) ? 'S' : '.').Append(Input.GetPadButton(PadButton.RightShoulder) ? 'R' : '.');
            // With A held, one touch and button 0 down this is 2 + 1 + 1 = 4 readings. A wrong
            // input on playback therefore also shifts the clock answers that follow.
            int reads = (Input.GetKey(KeyCode.A) ? 2 : 0) + Input.touchCount + (Input.GetMouseButton(0) ? 1 : 0);
            for (int i = 0; i < reads; i++) b.Append(CultureInfo.InvariantCulture, $" c{Clock.UtcNow.Ticks}");
            Seen.Add(b.ToString());
        }
    }

    /// <summary>
    /// The same four keys that Watcher looks at, so each key fed shows in its lines.
    /// </summary>
    private static readonly KeyCode[] Keys = { KeyCode.A, KeyCode.Space, KeyCode.Delete, KeyCode.LeftArrow };

    /// <summary>A seeded session: what the host feeds each frame, changing now and then as a player's would.</summary>
    private static List<(HostFrame host, Action feed)> Session(int seed, int frames)
    {
        // All draws happen while the list is built, in a fixed order, so a seed gives the same
        // session however the feeds are run later. Adding or moving a draw changes the frames
        // after it.
        var rng = new System.Random(seed);
        var list = new List<(HostFrame, Action)>();
        // Lives outside the loop: a changed size, pause or frame time lasts until a later draw
        // changes it again.
        var host = HostFrame.Headless(1f / 60f, 640, 960, 96f);
        var pointer = Vector2.Zero;
        for (int i = 0; i < frames; i++)
        {
            if (rng.Next(3) == 0) host.dt = (float)rng.NextDouble() * 0.25f;
            if (rng.Next(40) == 0) (host.screenWidth, host.screenHeight, host.dpi) = (rng.Next(200, 2000), rng.Next(200, 2000), 96f * (1 + rng.Next(3)));
            if (rng.Next(30) == 0) host.paused = !host.paused;
            if (rng.Next(30) == 0) host.ran = !host.ran;
            if (rng.Next(50) == 0) host.fullScreen = !host.fullScreen;
            // The back key twice in a row, too: a press of each frame, not a state.
            host.back = rng.Next(8) == 0;
            // Points may lie outside the window and carry fractions, so a recording that clamped
            // or rounded them would be caught.
            if (rng.Next(4) == 0) pointer = new Vector2(rng.Next(-50, 2000) + 0.25f, rng.Next(-50, 2000) * -0.5f);
            // The feeds run after the loop has ended. A lambda that captured pointer itself would
            // see its last value in all frames, so each frame takes its own copy.
            var at = pointer;
            bool[] buttons = { rng.Next(3) == 0, rng.Next(6) == 0, rng.Next(10) == 0 };
            bool tap = rng.Next(7) == 0;
            // ToArray makes the draws now. Left lazy, the filter would draw again at each
            // keys.Contains in the feed, giving other keys and disturbing the sequence.
            var keys = Keys.Where(_ => rng.Next(3) == 0).ToArray();
            bool pad = rng.Next(5) == 0;
            // The upper bound is exclusive, so the scroll runs from -3 to 3. A drawn 0 equals no
            // scroll and is not fed.
            var scroll = rng.Next(6) == 0 ? new Vector2(0, rng.Next(-3, 4)) : Vector2.Zero;
            var touches = rng.Next(10) == 0 ? new[] { new Touch(rng.Next(5), new Vector2(rng.Next(600), rng.Next(900)), TouchPhase.Moved) } : Array.Empty<Touch>();
            list.Add((host, () =>
            {
                Input.SetPointerPosition(at);
                // A press released before the frame still counts as one.
                if (tap)
                {
                    Input.SetButton(1, true);
                    Input.SetButton(1, false);
                }
                // On a tap frame button 1 is left as the tap left it, released, so a held state
                // drawn for it cannot hide the short press.
                for (int b = 0; b < 3; b++)
                    if (!(tap && b == 1)) Input.SetButton(b, buttons[b]);
                foreach (var k in Keys) Input.SetKey(k, keys.Contains(k));
                Input.SetPadButton(PadButton.Start, pad);
                // The opposite of Start, so in each frame one of the two pad buttons is down.
                Input.SetPadButton(PadButton.RightShoulder, !pad);
                if (scroll != Vector2.Zero) Input.AddScroll(scroll);
                Input.SetTouches(touches);
            }
            ));
        }
        return list;
    }

    /// <summary>
    /// Builds a new header at each call, so a test can compare the one read from a file with a
    /// fresh one.
    /// </summary>
    private static ReplayHeader Header() => new()
    {
        game = "test",
        seed = 5,
        args = new[] { "--autoplay", "--level", "3" },
        startTicks = new DateTime(2026, 12, 24, 22, 0, 0, DateTimeKind.Utc).Ticks,
        settings = "{\"ints\":{\"COINS\":5}}",
        report = true,
    };

    /// <summary>Records the session; returns the file, what the game saw and the host facts of each frame.</summary>
    private static long _bootReading;

    /// <summary>
    /// The recorder is installed before the start-up reading and EndBoot closes that part before
    /// the first frame. A frame with ran false is still recorded, but the game loop does not run
    /// for it. With finish false the recorder is only disposed, which leaves a file without an
    /// ending.
    /// </summary>
    private static (byte[] file, List<string> seen, List<HostFrame> hosts) Record(int seed, int frames, bool finish = true)
    {
        AppRuntime.Reset();
        Watcher.Seen.Clear();
        new GameObject("watcher").AddComponent<Watcher>();
        var stream = new MemoryStream();
        var rec = new ReplayRecorder(stream, Header(), "memory");
        rec.Install();
        // A reading while the first scene is built comes back before the first frame.
        _bootReading = Clock.UtcNow.Ticks;
        rec.EndBoot();
        var hosts = new List<HostFrame>();
        foreach (var (host, feed) in Session(seed, frames))
        {
            rec.BeginFrame(host);
            feed();
            if (host.ran) GameLoop.Frame(host.dt);
            rec.EndFrame();
            hosts.Add(host);
        }
        if (finish) rec.Finish(new ReplayEnding { hash = 42, endedBy = "quit", reportLines = new[] { "{\"level\":3}" } });
        else rec.Dispose();
        Assert.True(rec.ok);
        // Makes sure the session read the clock in some frame; otherwise comparing the readings
        // would prove nothing.
        Assert.Contains(Watcher.Seen, s => s.Contains(" c", StringComparison.Ordinal));
        // Seen is copied because Play clears the shared list. MemoryStream.ToArray works even
        // after the stream is closed.
        return (stream.ToArray(), new List<string>(Watcher.Seen), hosts);
    }

    /// <summary>Plays the file back with nothing fed but the replay; returns what the game saw and the host facts.</summary>
    private static (List<string> seen, List<HostFrame> hosts, ReplayPlayer player) Play(byte[] file, bool whole = true)
    {
        AppRuntime.Reset();
        Watcher.Seen.Clear();
        new GameObject("watcher").AddComponent<Watcher>();
        var player = ReplayPlayer.Parse(file, "test.replay");
        player.Install();
        // Takes the start-up reading that Record took. A cut or damaged file may no longer hold
        // it, so those callers pass whole as false.
        if (whole) Assert.Equal(_bootReading, Clock.UtcNow.Ticks);
        var hosts = new List<HostFrame>();
        while (player.Next(out var f))
        {
            // What the game itself writes into the input mid-frame (autoplay does) is replaced by the recorded state.
            Input.SetButton(0, true);
            if (f.ran) GameLoop.Frame(f.dt);
            hosts.Add(f);
        }
        player.Finish();
        player.Uninstall();
        return (new List<string>(Watcher.Seen), hosts, player);
    }

    [Theory]
    [InlineData(1, 400)]
    [InlineData(2, 400)]
    [InlineData(3, 61)]
    public void A_played_back_session_shows_the_game_every_frame_as_it_was_recorded(int seed, int frames)
    {
        var (file, seen, hosts) = Record(seed, frames);
        var (played, playedHosts, player) = Play(file);

        // Covers the frames that did not run as well, which the Watcher's lines cannot show.
        Assert.Equal(hosts, playedHosts);
        Assert.Equal(seen, played);
        // Zero means no mismatch, as frames are numbered from 1.
        Assert.Equal(0, player.clockMismatchFrame);
        var end = Assert.IsType<ReplayEnding>(player.ending);
        Assert.Equal((frames, 42UL, "quit"), (end.frames, end.hash, end.endedBy));
        Assert.Equal(new[] { "{\"level\":3}" }, end.reportLines);
        Assert.Equal(Header().args, player.header.args);
        Assert.Equal(Header().settings, player.header.settings);
    }

    [Fact]
    public void A_game_that_reads_the_clock_more_than_recorded_is_noticed_at_that_frame()
    {
        var (file, _, _) = Record(1, 200);
        AppRuntime.Reset();
        new GameObject("watcher").AddComponent<Watcher>();
        var player = ReplayPlayer.Parse(file, "test.replay");
        player.Install();
        // Uses up the one recorded start-up reading, so that the only reading too many is the one
        // made below.
        _ = Clock.UtcNow;
        // The count is tested before Next, so exactly 51 frames are taken and the 52nd is left for
        // the call below.
        for (int i = 0; i < 51 && player.Next(out var f); i++)
            if (f.ran) GameLoop.Frame(f.dt);
        Assert.Equal(0, player.clockMismatchFrame);
        _ = Clock.UtcNow;
        // The extra reading after frame 51 is noticed only when the next frame is asked for, and
        // is then put down to frame 51.
        player.Next(out _);
        Assert.Equal(51, player.clockMismatchFrame);
        player.Uninstall();
    }

    [Fact]
    public void A_recording_cut_anywhere_plays_its_whole_frames_and_says_it_has_no_ending()
    {
        var (file, seen, _) = Record(4, 120, finish: false);
        var whole = ReplayPlayer.Parse(file, "cut.replay");
        Assert.Null(whole.ending);
        Assert.Equal(120, whole.frameCount);
        Assert.Equal(seen, Play(file).seen);
        // Starts just past the header, since a cut header is refused outright. Steps of 7 bytes
        // let the cut fall at different places within the records.
        for (int cut = whole.recordsStart + 1; cut < file.Length; cut += 7)
        {
            var player = ReplayPlayer.Parse(file[..cut], "cut.replay");
            Assert.Null(player.ending);
            Assert.InRange(player.frameCount, 0, 120);
            var played = Play(file[..cut], whole: false).seen;
            // The lines played must be the first ones recorded, so a frame cut in half may not
            // show up as a changed frame.
            Assert.Equal(seen.Take(played.Count), played);
        }
    }

    /// <summary>
    /// Each entry holds a label, a function that spoils a good file and a part of the message
    /// expected. The byte right after the magic is the format number, and 'Z' is 90 in ASCII, which
    /// is the kind the message names.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "empty", _ => Array.Empty<byte>(), "is not a Rollmere replay" },
        { "another file", _ => Encoding.UTF8.GetBytes("{\"ints\":{}}"), "is not a Rollmere replay" },
        { "a later format", f => With(f, ReplayFormat.Magic.Length, 4), "is a replay of format 4; this Rollmere plays format 3 only" },
        { "a recording of the light machine", f => With(f, ReplayFormat.Magic.Length, 2), "is a replay of format 2; this Rollmere plays format 3 only" },
        { "a recording of the physics before", f => With(f, ReplayFormat.Magic.Length, 1), "is a replay of format 1; this Rollmere plays format 3 only" },
        { "header cut", f => f[..(ReplayFormat.Magic.Length + 6)], "its header is cut short" },
        { "header not JSON", f => With(f, ReplayFormat.Magic.Length + 3, (byte)'#'), "its header cannot be read" },
        { "a record of no kind", f => With(f, Records(f), (byte)'Z'), "a record of unknown kind 90" },
        { "bytes after the ending", f => f.Concat(new byte[] { 1, 2 }).ToArray(), "bytes after the ending" },
        { "a frame of unknown fields", f => With(With(f, FirstFrame(f) + 1, 0xFF), FirstFrame(f) + 2, 0x7F), "a frame with fields this version does not know" },
    };

    /// <summary>
    /// Parses the file to find the place, so it must be given the good file, before any damage.
    /// </summary>
    private static int Records(byte[] file) => ReplayPlayer.Parse(file, "good.replay").recordsStart;

    // The first frame follows the start-up readings: a tag, a count (one here) and the reading.
    private static int FirstFrame(byte[] file)
    {
        // The + 2 steps over the tag and the one-byte count. In the reading a byte of 0x80 or more
        // means another follows: for 0x85 0x92 0x03 the loop stops on 0x03 and the frame begins
        // one byte later. This holds only with a single start-up reading, as Record makes.
        int at = Records(file) + 2;
        while (file[at] >= 0x80) at++;
        return at + 1;
    }

    /// <summary>
    /// Works on a copy, so calls can be nested and the good file can still be searched for offsets.
    /// </summary>
    private static byte[] With(byte[] file, int at, byte value)
    {
        var copy = (byte[])file.Clone();
        copy[at] = value;
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_file_that_is_not_a_good_replay_is_refused_in_one_line_that_names_it(string what, Func<byte[], byte[]> spoil, string expected)
    {
        var (file, _, _) = Record(5, 30);
        var e = Assert.Throws<ReplayFileException>(() => ReplayPlayer.Parse(spoil(file), "/tmp/x.replay"));
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {e.Message}");
        // The message starts with the path it was given and a space, so the user can tell which
        // file was refused.
        Assert.StartsWith("/tmp/x.replay ", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Mutated_replays_are_played_or_refused_with_their_line_never_anything_else()
    {
        var (file, _, _) = Record(6, 90);
        // A fixed seed, so a failing round comes back on the next run.
        var rng = new System.Random(20261225);
        for (int i = 0; i < 400; i++)
        {
            var bad = (byte[])file.Clone();
            int flips = 1 + rng.Next(4);
            for (int k = 0; k < flips; k++) bad[rng.Next(bad.Length)] = (byte)rng.Next(256);
            // About one round in four is also cut, at times down to no bytes at all.
            if (rng.Next(4) == 0) bad = bad[..rng.Next(bad.Length)];
            try
            {
                Play(bad, whole: false);
            }
            catch (ReplayFileException e)
            {
                // Only ReplayFileException is caught; any other exception leaves the loop and
                // fails the test.
                Assert.DoesNotContain('\n', e.Message);
            }
        }
    }

    [Fact]
    public void Recording_a_frame_allocates_nothing_so_it_can_always_be_on()
    {
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("b" + i);
            go.AddComponent<Rigidbody2D>();
            go.AddComponent<CircleCollider2D>();
        }
        GameLoop.Frame(1f / 60f);
        // Stream.Null drops what is written, so no growing stream adds to the count.
        var rec = new ReplayRecorder(Stream.Null, Header(), "null");
        rec.Install();
        rec.EndBoot();
        var f = HostFrame.Headless(1f / 60f, 640, 960, 96f);
        // Both touch arrays are made once out here, so feeding them allocates nothing inside the
        // measured loop.
        var touch = new[] { new Touch(1, Vector2.One, TouchPhase.Moved) };
        var none = Array.Empty<Touch>();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Frame time, keys, touches and the number of clock readings (0 to 3) change on
                // different cycles, so the frames are not all alike.
                f.dt = 0.01f + i % 7 * 0.001f;
                Input.SetPointerPosition(new Vector2(i, -i));
                Input.SetKey(KeyCode.A, i % 3 == 0);
                Input.SetTouches(i % 5 == 0 ? touch : none);
                rec.BeginFrame(f);
                // The game loop is not run here, which keeps its own allocations out of the count,
                // so the hook is called directly. It must be set by this point.
                Input.beginFrameTap!();
                for (int k = 0; k < i % 4; k++) _ = Clock.UtcNow;
                rec.EndFrame();
            }
        }
        // The buffers grow to their size first.
        Frames(300);
        // This counter only grows and covers this thread alone, so a garbage collection or another
        // thread's work does not change the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(3000);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        rec.Dispose();
        // One object of 24 bytes a frame would come to 72000, so the limit leaves room for a stray
        // allocation but not for one per frame.
        Assert.True(spent < 1024, $"{spent} bytes allocated over 3000 recorded frames");
    }

    [Fact]
    public void The_state_hash_follows_every_body_and_repeats_for_the_same_world()
    {
        // Starts from a reset runtime each time, so two runs with the same nudge build and step
        // the same world.
        ulong Run(float nudge)
        {
            AppRuntime.Reset();
            for (int i = 0; i < 3; i++)
            {
                var go = new GameObject("b" + i);
                go.transform.position = new Vector3(i * 2f, 5f, 0);
                go.AddComponent<Rigidbody2D>();
                go.AddComponent<CircleCollider2D>();
            }
            GameLoop.Frames(20);
            if (nudge != 0)
            {
                // Only the middle body is changed, and no frame runs after it. The hash can differ
                // only if it takes in that body's velocity and not just positions.
                var b = GameObject.Find("b1")!.GetComponent<Rigidbody2D>()!;
                b.velocity += new Vector2(nudge, 0);
            }
            return StateHash.Compute();
        }
        Assert.Equal(Run(0), Run(0));
        Assert.NotEqual(Run(0), Run(1e-4f));
    }
}
