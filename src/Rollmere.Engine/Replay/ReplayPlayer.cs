using static Rollmere.Engine.ReplayFormat;

namespace Rollmere.Engine;

/// <summary>
/// Plays a recorded session back: the host asks for each frame's facts with <see cref="Next"/>, the engine's input
/// is replaced by the recorded raw input as each frame begins, and the game thread's clock readings are answered, in
/// order, with the recorded ones. The whole file is checked when it is loaded, so a damaged one is refused before
/// anything is played.
/// </summary>
public sealed class ReplayPlayer
{
    public const long MaxFileBytes = 1L << 30;

    private readonly byte[] _data;
    private readonly int _recordsStart;
    private ByteSource _src;
    private FrameCodec _codec;
    private readonly RawInput _input = new();
    private long[] _readings = new long[16];
    private int _readingCount, _readingNext;
    private long _lastServed;
    private int _mainThread = -1;
    private ulong? _checkpoint;

    public ReplayHeader header { get; }

    /// <summary>Where the records begin, after the header (tests spoil files there).</summary>
    internal int recordsStart => _recordsStart;

    /// <summary>How the session ended, or null when the file stops without it (the session was killed).</summary>
    public ReplayEnding? ending { get; }

    /// <summary>Whole frames in the file.</summary>
    public int frameCount { get; }

    /// <summary>Frames handed out so far.</summary>
    public int frame { get; private set; }

    /// <summary>The first frame whose clock readings were not the ones the game asked for (0: none so far).</summary>
    public int clockMismatchFrame { get; private set; }

    // False when the file was cut inside its start-up readings.
    private readonly bool _bootWhole;

    private ReplayPlayer(byte[] data, int recordsStart, ReplayHeader header, ReplayEnding? ending, int frames, bool bootWhole)
    {
        _bootWhole = bootWhole;
        _data = data;
        _recordsStart = recordsStart;
        this.header = header;
        this.ending = ending;
        frameCount = frames;
        _src = new ByteSource(data, recordsStart);
        _codec = new FrameCodec(header);
        _lastServed = header.startTicks;
    }

    /// <summary>Reads and checks the whole file; throws <see cref="ReplayFileException"/> with one line saying what is wrong.</summary>
    public static ReplayPlayer Load(string path)
    {
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) throw new ReplayFileException($"{path} is a folder, not a replay");
            if (!info.Exists) throw new ReplayFileException($"{path}: no such replay file");
            if (info.Length > MaxFileBytes) throw new ReplayFileException($"{path} is {info.Length} bytes, more than a replay can be");
            // A pipe or device at the name is refused rather than waited on.
            data = AtomicFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"{path} could not be read ({e.Message})", e);
        }
        return Parse(data, path);
    }

    internal static ReplayPlayer Parse(byte[] data, string path)
    {
        if (data.Length < Magic.Length + 1 || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayFileException($"{path} is not a Rollmere replay");
        byte version = data[Magic.Length];
        if (version != FormatVersion)
            throw new ReplayFileException($"{path} is a replay of format {version}; this Rollmere plays format {FormatVersion} only");
        var src = new ByteSource(data, Magic.Length + 1);
        ReplayHeader header;
        try
        {
            int length = src.Int(MaxJson);
            header = ReplayHeader.FromJson(src.Bytes(length));
        }
        catch (Exception e) when (e is CutShortException or InvalidDataException or System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            throw new ReplayFileException($"{path} is a damaged replay: its header {(e is CutShortException ? "is cut short" : "cannot be read (" + Log.OneLine(e.Message, 120) + ")")}");
        }
        int recordsStart = src.position;
        var (ending, frames, bootWhole) = Check(data, recordsStart, header, path);
        return new ReplayPlayer(data, recordsStart, header, ending, frames, bootWhole);
    }

    // Walks every record as playing would, so a fault is found before the first frame.
    private static (ReplayEnding?, int, bool) Check(byte[] data, int start, ReplayHeader header, string path)
    {
        var src = new ByteSource(data, start);
        var codec = new FrameCodec(header);
        var input = new RawInput();
        var readings = new long[16];
        int frames = 0;
        int recordStart = start;
        bool bootWhole = false;
        try
        {
            while (!src.atEnd)
            {
                recordStart = src.position;
                byte tag = src.Byte();
                switch (tag)
                {
                    case Boot:
                        if (recordStart != start) throw new InvalidDataException("the start-up readings are not first");
                        codec.DecodeReadings(src, ref readings);
                        bootWhole = true;
                        break;
                    case ReplayFormat.Frame:
                        codec.Decode(src, out _, input, ref readings);
                        frames++;
                        break;
                    case Checkpoint:
                        if (src.Int(int.MaxValue) != frames) throw new InvalidDataException("a checkpoint out of its place");
                        src.U64();
                        break;
                    case End:
                        int length = src.Int(MaxJson);
                        var ending = ReplayEnding.FromJson(src.Bytes(length));
                        if (!src.atEnd) throw new InvalidDataException("bytes after the ending");
                        if (ending.frames != frames) throw new InvalidDataException($"the ending counts {ending.frames} frames, the file holds {frames}");
                        return (ending, frames, bootWhole);
                    default:
                        throw new InvalidDataException($"a record of unknown kind {tag}");
                }
            }
        }
        catch (CutShortException)
        {
            // The session was killed part-way through a write: the whole frames before it still play.
            return (null, frames, bootWhole);
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            throw new ReplayFileException($"{path} is a damaged replay: at byte {recordStart}, {Log.OneLine(e.Message, 120)}");
        }
        return (null, frames, bootWhole);
    }

    /// <summary>Takes over the engine's input and the game thread's clock.</summary>
    public void Install()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        Input.beginFrameTap = Restore;
        Clock.Set(Now);
        // The start-up readings are answered before the first frame.
        _src = new ByteSource(_data, _recordsStart);
        _codec = new FrameCodec(header);
        if (_bootWhole && PeekTag() == Boot)
        {
            _src.Byte();
            _readingCount = _codec.DecodeReadings(_src, ref _readings);
            _readingNext = 0;
        }
    }

    public void Uninstall()
    {
        if (Input.beginFrameTap == Restore) Input.beginFrameTap = null;
        Clock.Set(null);
    }

    private byte PeekTag() => _data[_src.position];

    private void Restore() => Input.RestoreRaw(_input);

    private DateTime Now()
    {
        if (Environment.CurrentManagedThreadId != _mainThread) return Clock.system;
        if (_readingNext < _readingCount) _lastServed = _readings[_readingNext++];
        else if (clockMismatchFrame == 0) clockMismatchFrame = Math.Max(1, frame);
        return new DateTime(_lastServed, DateTimeKind.Utc);
    }

    /// <summary>The next frame's host facts, its input made ready for the engine; false after the last one.</summary>
    public bool Next(out HostFrame f)
    {
        NoteUnusedReadings();
        _checkpoint = null;
        while (frame < frameCount)
        {
            byte tag = _src.Byte();
            if (tag == Checkpoint)
            {
                _src.Var();
                _src.U64();
                continue;
            }
            _readingCount = _codec.Decode(_src, out f, _input, ref _readings);
            _readingNext = 0;
            frame++;
            if (!_src.atEnd && PeekTag() == Checkpoint)
            {
                try
                {
                    _src.Byte();
                    _src.Var();
                    _checkpoint = _src.U64();
                }
                catch (CutShortException)
                {
                    // The file stops inside it: nothing to compare with, and no frame follows.
                }
            }
            return true;
        }
        f = default;
        return false;
    }

    /// <summary>The state hash recorded after the frame just handed out, if the recording took one there.</summary>
    public ulong? checkpoint => _checkpoint;

    /// <summary>Call when the replay is over: readings the game never asked for also mean it went another way.</summary>
    public void Finish() => NoteUnusedReadings();

    private void NoteUnusedReadings()
    {
        if (_readingNext < _readingCount && clockMismatchFrame == 0) clockMismatchFrame = Math.Max(1, frame);
        _readingCount = _readingNext = 0;
    }
}
