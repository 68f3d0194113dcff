/*
 * Packs each host frame and its input into a delta record and unpacks it again. Encode marks the
 * fields that differ from the remembered frame in a flag word and writes just those; Decode starts
 * from the remembered frame and overwrites the flagged ones, reading in the same order. Both end
 * by storing the frame as the next baseline, so records must be decoded in the order written, none
 * skipped, from an equal header. Clock readings run as their own chain of differences through one
 * shared value.
 */
using System.Numerics;
using static Rollmere.Engine.ReplayFormat;

namespace Rollmere.Engine;

/// <summary>
/// Writes and reads frame records against the frame before, so a frame that changes nothing costs two bytes.
/// The recorder and the player each keep one; both start from the header.
/// </summary>
internal sealed class FrameCodec
{
    /// <summary>
    /// Baseline for the next record, held with back cleared; before the first frame it is the
    /// header's screen and DefaultDt.
    /// </summary>
    private HostFrame _host;
    private readonly RawInput _input = new();
    /// <summary>
    /// Last clock reading written or read, in DateTime ticks; the next one is stored as its
    /// distance from this.
    /// </summary>
    private long _clock;

    public FrameCodec(ReplayHeader header)
    {
        _host = HostFrame.Headless(DefaultDt, header.screenWidth, header.screenHeight, header.dpi);
        _clock = header.startTicks;
    }

    /// <summary>
    /// Compares bits, not values: a steady NaN counts as unchanged, and a zero that changes sign
    /// counts as changed.
    /// </summary>
    private static bool Same(float a, float b) => BitConverter.SingleToUInt32Bits(a) == BitConverter.SingleToUInt32Bits(b);

    private static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);

    /// <summary>
    /// Writes a count, then signed steps: with the clock at 1000, readings 1005 and 1003 become 2,
    /// 5, -2.
    /// </summary>
    public void EncodeReadings(ByteSink s, ReadOnlySpan<long> readings)
    {
        s.Var((ulong)readings.Length);
        foreach (long t in readings)
        {
            s.Signed(t - _clock);
            _clock = t;
        }
    }

    public void Encode(ByteSink s, in HostFrame f, RawInput input, ReadOnlySpan<long> readings)
    {
        int flags = 0;
        if (!Same(f.dt, _host.dt)) flags |= HasDt;
        if (!Same(input.pointer, _input.pointer)) flags |= HasPointer;
        if (input.buttons != _input.buttons) flags |= HasButtons;
        if (input.keys != _input.keys) flags |= HasKeys;
        if (input.pads != _input.pads) flags |= HasPads;
        // Scroll is tested against zero, not the last frame, because Decode resets it to zero when
        // the flag is absent.
        if (input.scroll != Vector2.Zero) flags |= HasScroll;
        if (!input.SameTouches(_input)) flags |= HasTouches;
        if (f.screenWidth != _host.screenWidth || f.screenHeight != _host.screenHeight || !Same(f.dpi, _host.dpi)) flags |= HasScreen;
        if (f.Flags() != _host.Flags()) flags |= HasHost;
        if (readings.Length > 0) flags |= HasClock;

        s.Byte(Frame);
        s.Var((ulong)flags);
        if ((flags & HasDt) != 0) s.Float(f.dt);
        if ((flags & HasPointer) != 0)
        {
            s.Float(input.pointer.X);
            s.Float(input.pointer.Y);
        }
        if ((flags & HasButtons) != 0) s.Byte(input.buttons);
        if ((flags & HasKeys) != 0) s.Var(input.keys);
        if ((flags & HasPads) != 0) s.Var(input.pads);
        if ((flags & HasScroll) != 0)
        {
            s.Float(input.scroll.X);
            s.Float(input.scroll.Y);
        }
        if ((flags & HasTouches) != 0)
        {
            // Capped because Decode rejects a longer list; touches past the 64th are left out.
            int n = Math.Min(input.touches.Count, MaxTouches);
            s.Var((ulong)n);
            for (int i = 0; i < n; i++)
            {
                var t = input.touches[i];
                s.Signed(t.fingerId);
                s.Float(t.position.X);
                s.Float(t.position.Y);
                s.Byte((byte)t.phase);
            }
        }
        if ((flags & HasScreen) != 0)
        {
            // A negative size cast to ulong would become a huge number that Decode refuses, so it
            // is written as 0.
            s.Var((ulong)Math.Max(0, f.screenWidth));
            s.Var((ulong)Math.Max(0, f.screenHeight));
            s.Float(f.dpi);
        }
        if ((flags & HasHost) != 0) s.Byte(f.Flags());
        if ((flags & HasClock) != 0) EncodeReadings(s, readings);
        // The back key is a press of this frame only; the next frame starts without it.
        _host = f;
        _host.back = false;
        _input.CopyFrom(input);
    }

    /// <summary>
    /// Returns how many entries of the array are filled; it grows but is never shrunk, so entries
    /// past that count are stale.
    /// </summary>
    public int DecodeReadings(ByteSource src, ref long[] into)
    {
        int n = src.Int(1 << 20);
        if (into.Length < n) Array.Resize(ref into, Math.Max(n, into.Length * 2));
        for (int i = 0; i < n; i++)
        {
            _clock += src.Signed();
            if (_clock < 0 || _clock > DateTime.MaxValue.Ticks) throw new InvalidDataException("a clock reading out of the calendar");
            into[i] = _clock;
        }
        return n;
    }

    /// <summary>Reads one frame record (its tag already taken); returns the count of clock readings put in <paramref name="readings"/>.</summary>
    public int Decode(ByteSource src, out HostFrame f, RawInput input, ref long[] readings)
    {
        ulong flags = src.Var();
        // An unknown bit means bytes of unknown length follow, so reading on would misplace the
        // later fields.
        if ((flags & ~(ulong)KnownFields) != 0) throw new InvalidDataException($"a frame with fields this version does not know ({flags:X})");
        f = _host;
        f.back = false;
        input.CopyFrom(_input);
        input.scroll = Vector2.Zero;
        if ((flags & HasDt) != 0) f.dt = src.Float();
        if ((flags & HasPointer) != 0) input.pointer = new Vector2(src.Float(), src.Float());
        if ((flags & HasButtons) != 0) input.buttons = src.Byte();
        if ((flags & HasKeys) != 0) input.keys = src.Var();
        if ((flags & HasPads) != 0) input.pads = (uint)src.Var();
        if ((flags & HasScroll) != 0) input.scroll = new Vector2(src.Float(), src.Float());
        if ((flags & HasTouches) != 0)
        {
            int n = src.Int(MaxTouches);
            input.touches.Clear();
            for (int i = 0; i < n; i++)
            {
                int id = (int)src.Signed();
                var at = new Vector2(src.Float(), src.Float());
                byte phase = src.Byte();
                if (phase > (byte)TouchPhase.Canceled) throw new InvalidDataException($"a touch phase {phase}");
                input.touches.Add(new Touch(id, at, (TouchPhase)phase));
            }
        }
        if ((flags & HasScreen) != 0)
        {
            f.screenWidth = src.Int(1 << 16);
            f.screenHeight = src.Int(1 << 16);
            f.dpi = src.Float();
        }
        if ((flags & HasHost) != 0) f.SetFlags(src.Byte());
        // NaN would pass both comparisons, hence the separate finite test.
        if (!float.IsFinite(f.dt) || f.dt < 0 || f.dt > 1f) throw new InvalidDataException($"a frame length of {f.dt} s");
        int readingsCount = (flags & HasClock) != 0 ? DecodeReadings(src, ref readings) : 0;
        // Reached only once the record has decoded whole, so a throw above leaves this baseline
        // unchanged, though input and _clock may already have moved.
        _host = f;
        _host.back = false;
        _input.CopyFrom(input);
        return readingsCount;
    }
}
