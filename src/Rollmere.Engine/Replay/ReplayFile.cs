using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json;

namespace Rollmere.Engine;

/// <summary>A replay that cannot be played: not one, another format version, or damaged. The message is one line.</summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(string message) : base(message) { }

    public ReplayFileException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// How a session began: the build and data it ran, the seed, the play options, the screen, the clock, and the
/// store, preferences and device id as they stood before the first scene.
/// </summary>
public sealed class ReplayHeader
{
    public string game = "";
    public string data = "";
    public int seed;
    public string[] args = Array.Empty<string>();
    public bool windowed;
    public int screenWidth = 640;
    public int screenHeight = 960;
    public float dpi = 96f;
    /// <summary>
    /// DateTime ticks; the first clock reading is stored as its distance from this.
    /// </summary>
    public long startTicks;
    public string settings = "";
    public string preferences = "";
    public string deviceId = "";
    public bool report;

    /// <summary>
    /// FromJson requires every member written here, so a member added or renamed must change in
    /// both.
    /// </summary>
    internal byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it into buffer; taking the array inside this block could
        // miss bytes.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("game", game);
            w.WriteString("data", data);
            w.WriteNumber("seed", seed);
            w.WriteStartArray("args");
            foreach (var a in args) w.WriteStringValue(a);
            w.WriteEndArray();
            w.WriteBoolean("windowed", windowed);
            w.WriteNumber("screenWidth", screenWidth);
            w.WriteNumber("screenHeight", screenHeight);
            w.WriteNumber("dpi", dpi);
            w.WriteNumber("startTicks", startTicks);
            w.WriteString("settings", settings);
            w.WriteString("preferences", preferences);
            w.WriteString("deviceId", deviceId);
            w.WriteBoolean("report", report);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Malformed JSON throws JsonException, a missing or mistyped member InvalidDataException, and
    /// a seed or startTicks out of its integer range FormatException.
    /// </summary>
    internal static ReplayHeader FromJson(ReadOnlySpan<byte> json)
    {
        // JsonDocument reads from memory it can hold on to, which a span cannot give, hence the
        // copy.
        using var doc = JsonDocument.Parse(json.ToArray());
        var r = doc.RootElement;
        var args = new List<string>();
        foreach (var a in Json.Get(r, "args", JsonValueKind.Array).EnumerateArray())
            args.Add(a.ValueKind == JsonValueKind.String ? a.GetString()! : throw new InvalidDataException("\"args\" holds a value that is not a text"));
        return new ReplayHeader
        {
            game = Json.Text(r, "game"),
            data = Json.Text(r, "data"),
            seed = Json.Get(r, "seed", JsonValueKind.Number).GetInt32(),
            args = args.ToArray(),
            windowed = Json.Bool(r, "windowed"),
            screenWidth = Json.Int(r, "screenWidth", 1, 1 << 16),
            screenHeight = Json.Int(r, "screenHeight", 1, 1 << 16),
            dpi = Json.Get(r, "dpi", JsonValueKind.Number).GetSingle(),
            startTicks = Json.Get(r, "startTicks", JsonValueKind.Number).GetInt64(),
            settings = Json.Text(r, "settings"),
            preferences = Json.Text(r, "preferences"),
            deviceId = Json.Text(r, "deviceId"),
            report = Json.Bool(r, "report"),
        };
    }
}

/// <summary>How a session ended: its frames, the final state hash, the run report lines, and the crash if there was one.</summary>
public sealed class ReplayEnding
{
    public int frames;
    public ulong hash;
    public string endedBy = "";
    public string[] reportLines = Array.Empty<string>();
    /// <summary>The frame the crash came in (0: while the first scene was built).</summary>
    public int crashFrame;
    /// <summary>
    /// Doubles as the crash marker: while it is empty, ToJson leaves out all three crash members.
    /// </summary>
    public string crashType = "";
    public string crashMessage = "";

    public bool crashed => crashType.Length > 0;

    internal byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", frames);
            w.WriteString("hash", StateHash.Format(hash));
            w.WriteString("endedBy", endedBy);
            w.WriteStartArray("reportLines");
            foreach (var l in reportLines) w.WriteStringValue(l);
            w.WriteEndArray();
            if (crashed)
            {
                w.WriteNumber("crashFrame", crashFrame);
                w.WriteString("crashType", crashType);
                w.WriteString("crashMessage", crashMessage);
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    internal static ReplayEnding FromJson(ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var r = doc.RootElement;
        var lines = new List<string>();
        foreach (var l in Json.Get(r, "reportLines", JsonValueKind.Array).EnumerateArray())
            lines.Add(l.ValueKind == JsonValueKind.String ? l.GetString()! : throw new InvalidDataException("\"reportLines\" holds a value that is not a text"));
        // Base 16 without a 0x prefix: "00000000000000ff" gives 255, and a value past 64 bits
        // fails.
        if (!ulong.TryParse(Json.Text(r, "hash"), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong hash))
            throw new InvalidDataException("\"hash\" is not sixteen hex digits");
        var e = new ReplayEnding
        {
            frames = Json.Int(r, "frames", 0, int.MaxValue),
            hash = hash,
            endedBy = Json.Text(r, "endedBy"),
            reportLines = lines.ToArray(),
        };
        // The presence of crashFrame decides, not its value, as 0 is a real crash frame.
        if (r.TryGetProperty("crashFrame", out _))
        {
            e.crashFrame = Json.Int(r, "crashFrame", 0, int.MaxValue);
            e.crashType = Json.Text(r, "crashType");
            // An empty type would leave crashed false beside a crash frame and message.
            if (e.crashType.Length == 0) throw new InvalidDataException("\"crashType\" is empty");
            e.crashMessage = Json.Text(r, "crashMessage");
        }
        return e;
    }
}

internal static class Json
{
    /// <summary>
    /// Checks in turn for an object, the member and its kind, so callers can read the value without
    /// testing it again.
    /// </summary>
    public static JsonElement Get(JsonElement o, string name, JsonValueKind kind)
    {
        if (o.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
        if (!o.TryGetProperty(name, out var v)) throw new InvalidDataException($"\"{name}\" is missing");
        // JSON has separate kinds for true and false; asking for True accepts either.
        if (v.ValueKind != kind && !(kind == JsonValueKind.True && v.ValueKind == JsonValueKind.False))
            throw new InvalidDataException($"\"{name}\" is not {kind.ToString().ToLowerInvariant()}");
        return v;
    }

    public static string Text(JsonElement o, string name) => Get(o, name, JsonValueKind.String).GetString()!;

    public static bool Bool(JsonElement o, string name) => Get(o, name, JsonValueKind.True).GetBoolean();

    /// <summary>
    /// Both ends of the range are allowed. A fraction or a number beyond 32 bits fails TryGetInt32
    /// and lands in the same error as one out of range.
    /// </summary>
    public static int Int(JsonElement o, string name, int min, int max)
    {
        var v = Get(o, name, JsonValueKind.Number);
        if (!v.TryGetInt32(out int i) || i < min || i > max) throw new InvalidDataException($"\"{name}\" is not a whole number from {min} to {max}");
        return i;
    }
}

/// <summary>
/// The replay file: "RMREPLAY", a format version byte, the header (a length and its JSON), then records, each a tag
/// byte: 'B' the clock readings of start-up, 'F' a frame, 'C' a checkpoint (frame number and state hash), 'E' the
/// ending (a length and its JSON), last. A frame stores only what changed since the frame before.
/// </summary>
internal static class ReplayFormat
{
    public static ReadOnlySpan<byte> Magic => "RMREPLAY"u8;

    /// <summary>Raised whenever the simulation changes (2: a zombie's own parts stopped colliding, the solver's
    /// settings and the motors' dead band changed, a clinging zombie's pinned hinges let go of their limits;
    /// 3: the machine made heavy with its mass in the hub, the crowds and coins retuned for it), so
    /// older recordings are refused instead of failing late.</summary>
    public const byte FormatVersion = 3;

    public const byte Boot = (byte)'B';
    public const byte Frame = (byte)'F';
    public const byte Checkpoint = (byte)'C';
    public const byte End = (byte)'E';

    // The frame's fields present, in this order.
    public const int HasDt = 1;
    public const int HasPointer = 2;
    public const int HasButtons = 4;
    public const int HasKeys = 8;
    public const int HasPads = 16;
    public const int HasScroll = 32;
    public const int HasTouches = 64;
    public const int HasScreen = 128;
    public const int HasHost = 256;
    public const int HasClock = 512;
    /// <summary>
    /// All ten bits above, 1 + 2 + 4 and so on up to 512. A new field takes 1024 and raises this to
    /// 2047, or Decode rejects its frames.
    /// </summary>
    public const int KnownFields = 1023;

    public const int MaxTouches = 64;
    public const int MaxJson = 64 * 1024 * 1024;

    /// <summary>
    /// The dt assumed before the first frame. Changing it would alter how existing files play,
    /// since a first frame of exactly this length is stored without one.
    /// </summary>
    public const float DefaultDt = 1f / 60f;
}

/// <summary>A growing byte buffer the recorder encodes into; reused, so a frame allocates nothing.</summary>
internal sealed class ByteSink
{
    /// <summary>
    /// Only the first length bytes are valid, and growing swaps in a new array, so don't keep a
    /// reference across writes.
    /// </summary>
    public byte[] buffer = new byte[64 * 1024];
    public int length;

    /// <summary>
    /// Must run before each write. It at least doubles the array: 10 bytes at length 65530 take it
    /// from 65536 to 131072, while a larger need gets exactly its size.
    /// </summary>
    private void Room(int n)
    {
        if (length + n <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
    }

    public void Byte(byte b)
    {
        Room(1);
        buffer[length++] = b;
    }

    /// <summary>
    /// Seven bits a byte, lowest first, with the high bit set while more follow: 300 becomes AC 02.
    /// </summary>
    public void Var(ulong v)
    {
        Room(10);
        while (v >= 0x80)
        {
            buffer[length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[length++] = (byte)v;
    }

    /// <summary>
    /// Interleaves the signs so that small steps either way stay short: 0, -1, 1, -2 become 0, 1,
    /// 2, 3.
    /// </summary>
    public void Signed(long v) => Var((ulong)((v << 1) ^ (v >> 63)));

    /// <summary>
    /// Stores the raw bits, so NaN and -0 survive, little-endian on any machine.
    /// </summary>
    public void Float(float f)
    {
        Room(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(length), BitConverter.SingleToUInt32Bits(f));
        length += 4;
    }

    public void U64(ulong v)
    {
        Room(8);
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(length), v);
        length += 8;
    }

    /// <summary>
    /// No length is stored; the reader has to know it, so write it beforehand.
    /// </summary>
    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Room(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(length));
        length += bytes.Length;
    }
}

/// <summary>The file ended inside a record: a session cut short (killed), not a damaged file.</summary>
internal sealed class CutShortException : Exception
{
}

/// <summary>Reads what <see cref="ByteSink"/> wrote; running past the end throws <see cref="CutShortException"/>.</summary>
internal sealed class ByteSource
{
    private readonly byte[] _data;
    public int position;

    public ByteSource(byte[] data, int start)
    {
        _data = data;
        position = start;
    }

    /// <summary>
    /// Test this before taking a tag: at the end, Byte throws as if a record had been cut.
    /// </summary>
    public bool atEnd => position >= _data.Length;

    public byte Byte()
    {
        if (position >= _data.Length) throw new CutShortException();
        return _data[position++];
    }

    /// <summary>
    /// Rebuilds the groups from the low end: AC 02 gives 44 + (2 &lt;&lt; 7) = 300. A tenth byte
    /// that still announces more is damage.
    /// </summary>
    public ulong Var()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new InvalidDataException("a number runs on past 64 bits");
    }

    /// <summary>
    /// Undoes the interleaving: 3 gives 1 ^ -1 = -2.
    /// </summary>
    public long Signed()
    {
        ulong v = Var();
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    /// <summary>
    /// Compared as ulong before the cast, since 2^32 + 1 would otherwise wrap to 1 and pass. The
    /// limit itself is allowed and must not be negative.
    /// </summary>
    public int Int(int max)
    {
        ulong v = Var();
        if (v > (ulong)max) throw new InvalidDataException($"a count of {v} where at most {max} fits");
        return (int)v;
    }

    /// <summary>
    /// The length test comes before the read, so a throw leaves position where it was.
    /// </summary>
    public float Float()
    {
        if (position + 4 > _data.Length) throw new CutShortException();
        float f = BitConverter.UInt32BitsToSingle(BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(position)));
        position += 4;
        return f;
    }

    public ulong U64()
    {
        if (position + 8 > _data.Length) throw new CutShortException();
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(_data.AsSpan(position));
        position += 8;
        return v;
    }

    /// <summary>
    /// Returns a view into the loaded data, not a copy. The count must not be negative.
    /// </summary>
    public ReadOnlySpan<byte> Bytes(int n)
    {
        if (position + n > _data.Length) throw new CutShortException();
        var s = _data.AsSpan(position, n);
        position += n;
        return s;
    }
}
