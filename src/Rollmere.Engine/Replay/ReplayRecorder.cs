using static Rollmere.Engine.ReplayFormat;

namespace Rollmere.Engine;

/// <summary>
/// Records a session as it is played: after the header, each frame's host facts, the raw input the frame began with
/// and every clock reading the game thread made (other threads, the analytics sender's, read the real clock
/// unrecorded), with the state hash every <see cref="CheckpointFrames"/> frames. Frames are encoded into one reused
/// buffer and written about once a second, so recording costs no allocation a frame and can always be on. A write that
/// fails costs one warning and the recording; never the game.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    public const int CheckpointFrames = 60;
    public const int FlushFrames = 60;
    private const int FlushBytes = 48 * 1024;

    private readonly Stream _stream;
    private readonly ByteSink _sink = new();
    private readonly FrameCodec _codec;
    private readonly RawInput _input = new();
    private long[] _readings = new long[16];
    private int _readingCount;
    private HostFrame _frame;
    private bool _inFrame;
    private bool _booted;
    private int _mainThread = -1;
    private bool _failed;
    private bool _closed;

    /// <summary>The file recorded to (for messages).</summary>
    public string path { get; }

    /// <summary>Frames recorded so far.</summary>
    public int frames { get; private set; }

    /// <summary>A frame has begun and not yet ended (the one a crash came in).</summary>
    public bool inFrame => _inFrame;

    /// <summary>Bytes handed to the file so far.</summary>
    public long bytesWritten { get; private set; }

    /// <summary>False once a write failed; the session goes on unrecorded.</summary>
    public bool ok => !_failed;

    public ReplayRecorder(Stream stream, ReplayHeader header, string path)
    {
        if (Input.keyCount > 64 || Input.padCount > 32) throw new InvalidOperationException("the replay's key and pad bits no longer fit");
        _stream = stream;
        this.path = path;
        _codec = new FrameCodec(header);
        _sink.Bytes(Magic);
        _sink.Byte(FormatVersion);
        var json = header.ToJson();
        _sink.Var((ulong)json.Length);
        _sink.Bytes(json);
        Flush();
    }

    /// <summary>A fresh file at <paramref name="path"/> (one there is replaced); throws IOException or UnauthorizedAccessException.</summary>
    public static ReplayRecorder Create(string path, ReplayHeader header)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var stream = new FileStream(path, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read, BufferSize = 0 });
        try
        {
            return new ReplayRecorder(stream, header, path);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Starts taking the input and the clock of the calling (game) thread.</summary>
    public void Install()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        Input.beginFrameTap = Capture;
        Clock.Set(Now);
    }

    private void Capture() => Input.CaptureRaw(_input);

    private DateTime Now()
    {
        var now = Clock.system;
        if (!_closed && Environment.CurrentManagedThreadId == _mainThread)
        {
            if (_readingCount == _readings.Length) Array.Resize(ref _readings, _readings.Length * 2);
            _readings[_readingCount++] = now.Ticks;
        }
        return now;
    }

    /// <summary>The readings made while the first scene was built, before the first frame.</summary>
    public void EndBoot()
    {
        if (_closed || _booted) return;
        _booted = true;
        _sink.Byte(Boot);
        _codec.EncodeReadings(_sink, _readings.AsSpan(0, _readingCount));
        _readingCount = 0;
    }

    /// <summary>The host's facts for the turn of its loop that begins now.</summary>
    public void BeginFrame(in HostFrame frame)
    {
        if (_closed) return;
        EndBoot();
        _frame = frame;
        _inFrame = true;
    }

    /// <summary>The turn ended: its record is encoded, a checkpoint added now and then, the buffer written about once a second.</summary>
    public void EndFrame()
    {
        if (_closed || !_inFrame) return;
        Encode();
        if (frames % CheckpointFrames == 0)
        {
            _sink.Byte(Checkpoint);
            _sink.Var((ulong)frames);
            _sink.U64(StateHash.Compute());
        }
        if (frames % FlushFrames == 0 || _sink.length > FlushBytes) Flush();
    }

    private void Encode()
    {
        _codec.Encode(_sink, _frame, _input, _readings.AsSpan(0, _readingCount));
        _readingCount = 0;
        // What a frame takes once (the wheel, a press between frames) is not there for the next unless written again.
        _input.scroll = default;
        _input.buttons &= 0b111;
        _inFrame = false;
        frames++;
    }

    /// <summary>
    /// Ends the file with how the session ended; a frame that had begun (the one that crashed) is written as far as
    /// it got. <see cref="ReplayEnding.frames"/> is filled in here.
    /// </summary>
    public void Finish(ReplayEnding ending)
    {
        if (_closed) return;
        EndBoot();
        if (_inFrame) Encode();
        ending.frames = frames;
        var json = ending.ToJson();
        _sink.Byte(End);
        _sink.Var((ulong)json.Length);
        _sink.Bytes(json);
        Flush();
        Dispose();
    }

    private void Flush()
    {
        if (_failed || _sink.length == 0)
        {
            _sink.length = 0;
            return;
        }
        try
        {
            _stream.Write(_sink.buffer, 0, _sink.length);
            _stream.Flush();
            bytesWritten += _sink.length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            _failed = true;
            Log.Warning($"The replay {path} can no longer be written ({e.Message}); the session goes on without it");
        }
        _sink.length = 0;
    }

    /// <summary>Stops recording and closes the file as it stands (without an ending: a replay of it says it was cut short).</summary>
    public void Dispose()
    {
        if (_closed) return;
        Flush();
        _closed = true;
        if (Input.beginFrameTap == Capture) Input.beginFrameTap = null;
        Clock.Set(null);
        try
        {
            _stream.Dispose();
        }
        catch (IOException)
        {
            // Whatever was written is there; a close that fails loses nothing more.
        }
    }
}
