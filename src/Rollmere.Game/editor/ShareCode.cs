/*
 * Turns an editor level into a short pasteable text and back, and imports a level from such a text
 * or from a file. Encode writes the fields to a binary buffer, deflates it behind a version byte,
 * appends a CRC-32 and spells the result in base64 after the prefix. Decode undoes those steps in
 * reverse and hands the inflated bytes to Read, which must take the fields in exactly the order
 * Encode wrote them. Import picks between code and file, then puts either result through
 * LevelCheck. Failures come back as null with a one-line problem.
 */
using System.Collections.Immutable;
using System.IO.Compression;
using System.Text;

namespace Pellmark;

/// <summary>
/// A level as a short text to paste: a compact binary form (numbers in hundredths, the ground as steps
/// from point to point, each object in a few bytes), deflated, with a checksum, in URL-safe base64
/// after a "RM" and the form's version. Reading checks every byte, so a damaged code is refused whole.
/// </summary>
public static class ShareCode
{
    /// <summary>
    /// Written twice, ahead of the deflated data and as the first byte inside it, and checked at
    /// both places. The digit in Prefix is a separate literal, so a new form has to change both.
    /// </summary>
    public const byte Version = 1;

    private const string Prefix = "RM1-";

    /// <summary>The longest code the game writes or reads; a bigger level is shared as its file.</summary>
    public const int MaxLength = 200_000;

    /// <summary>
    /// Numbers travel as whole hundredths, so 12.5 is stored as 1250 and anything finer than 0.01
    /// is rounded away.
    /// </summary>
    private const int Hundredths = 100;

    // Which optional fields an object carries, one bit each.
    private static readonly string[] Optional = { "y", "above", "count", "spacing", "damage", "focusDistance", "speed", "rotateSpeed", "radius", "duration" };
    /// <summary>
    /// The first bit past the ten Optional entries, which take bits 0 to 9. The order of Optional
    /// is part of the form: an entry moved or inserted changes what existing codes mean, and an
    /// eleventh would collide with this bit.
    /// </summary>
    private const int TargetTagBit = 1 << 10;

    /// <summary>The code for <paramref name="level"/>, or null with a one-line <paramref name="problem"/> when it is too large.</summary>
    public static string? Encode(EditorLevel level, out string? problem)
    {
        var raw = new MemoryStream();
        var w = new BinaryWriter(raw);
        w.Write(Version);
        // Tells Read whether a verified mark follows the objects.
        w.Write((byte)(level.verified is null ? 0 : 1));
        Text(w, level.name);
        Text(w, level.sky);
        Text(w, level.particleFxName);
        Signed(w, Fixed(level.expectedSeconds));
        Signed(w, Fixed(level.machineStart.X));
        Signed(w, Fixed(level.machineStart.Y));
        Signed(w, Fixed(level.finishX));
        Unsigned(w, (uint)level.ground.Length);
        long px = 0, py = 0;
        foreach (var p in level.ground)
        {
            // Steps are taken between already rounded values, so rounding errors do not add up
            // along the outline. Points at x 0, 1.5 and 3 are stored as 0, 150 and 150, which are
            // short and deflate well.
            long x = Fixed(p.X), y = Fixed(p.Y);
            Signed(w, x - px);
            Signed(w, y - py);
            px = x;
            py = y;
        }
        Unsigned(w, (uint)level.objects.Length);
        long ox = 0;
        foreach (var o in level.objects)
        {
            int kind = KindCode(o);
            w.Write((byte)kind);
            // The mask goes before the values so the reader knows which ones follow. An object
            // with only y and count set gets bits 0 and 2, a mask of 5, and then two numbers.
            int mask = 0;
            for (int i = 0; i < Optional.Length; i++)
                if (o.Get(Optional[i]) is not null) mask |= 1 << i;
            if (o.targetTag is not null) mask |= TargetTagBit;
            Unsigned(w, (uint)mask);
            long x = Fixed(o.x);
            // Only the step from the previous object is stored; it may be negative, so the objects
            // need not be sorted by x.
            Signed(w, x - ox);
            ox = x;
            for (int i = 0; i < Optional.Length; i++)
                if (o.Get(Optional[i]) is { } v) Signed(w, Fixed(v));
            if (o.targetTag is { } tag) Text(w, tag);
        }
        if (level.verified is { } mark)
        {
            Signed(w, Fixed(mark.seconds));
            Unsigned(w, (uint)mark.fitting.Count);
            foreach (var f in mark.fitting) Signed(w, f);
        }
        w.Flush();

        var packed = new MemoryStream();
        packed.WriteByte(Version);
        // The deflater must be disposed before ToArray, since its last block is written only then;
        // leaveOpen keeps the buffer open past that.
        using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(z);
        var body = packed.ToArray();
        // The checksum covers the version byte and the deflated data, but not the text prefix.
        uint crc = Crc32(body);
        var all = new byte[body.Length + 4];
        body.CopyTo(all, 0);
        BitConverter.TryWriteBytes(all.AsSpan(body.Length), crc);
        // The checksum is stored low byte first on any machine, so codes can move between them.
        if (!BitConverter.IsLittleEndian) all.AsSpan(body.Length).Reverse();
        string code = Prefix + Base64Url(all);
        if (code.Length > MaxLength)
        {
            problem = $"This level is too large for a share code ({code.Length} characters, at most {MaxLength}); share its file instead.";
            return null;
        }
        problem = null;
        return code;
    }

    /// <summary>The level a code holds, or null with one line saying why it cannot be read. The loader's rules are checked apart.</summary>
    public static EditorLevel? Decode(string code, out string? problem)
    {
        // Whitespace goes first, inside the code too, so one wrapped over several lines by a chat
        // or mail still reads and the length limit counts only real characters.
        code = new string(code.Where(c => !char.IsWhiteSpace(c)).ToArray());
        if (code.Length > MaxLength)
        {
            problem = $"That share code is longer than any the game makes ({MaxLength} characters at most).";
            return null;
        }
        // A bare "RM" or "RM1" stops here as no code, while "RM2-" and more passes on to the
        // newer-form message below.
        if (!code.StartsWith("RM", StringComparison.Ordinal) || code.Length < Prefix.Length)
        {
            problem = "That is not a level share code: a code starts with \"RM1-\".";
            return null;
        }
        if (!code.StartsWith(Prefix, StringComparison.Ordinal))
        {
            problem = "That share code is of a newer form than this game reads; update the game to open it.";
            return null;
        }
        byte[]? all = FromBase64Url(code[Prefix.Length..]);
        // Six bytes is the least that can hold the version, one byte of deflated data and the four
        // of the checksum.
        if (all is null || all.Length < 6)
        {
            problem = "That share code is damaged: it holds characters a code never has, or is cut short.";
            return null;
        }
        var body = all.AsSpan(0, all.Length - 4).ToArray();
        uint stored = BitConverter.ToUInt32(all, all.Length - 4);
        if (!BitConverter.IsLittleEndian) stored = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(stored);
        if (Crc32(body) != stored)
        {
            problem = "That share code is damaged: its check does not match (a character changed or missing).";
            return null;
        }
        // Compared only after the checksum matched, so a different number here means another form
        // and not a mistyped character.
        if (body[0] != Version)
        {
            problem = "That share code is of a newer form than this game reads; update the game to open it.";
            return null;
        }
        try
        {
            var raw = new MemoryStream();
            // Starts at offset 1 to skip the version byte, which was not deflated.
            using (var z = new DeflateStream(new MemoryStream(body, 1, body.Length - 1), CompressionMode.Decompress))
            {
                var buffer = new byte[8192];
                int n;
                while ((n = z.Read(buffer)) > 0)
                {
                    raw.Write(buffer, 0, n);
                    // Far beyond any level that fits the rules: a crafted code cannot blow up the memory.
                    if (raw.Length > 4 << 20) throw new FormatException("too large");
                }
            }
            // Writing left the position at the end; Read starts from the front and compares the
            // position with the length when it is done.
            raw.Position = 0;
            problem = null;
            return Read(new BinaryReader(raw));
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or FormatException or OverflowException or ArgumentException)
        {
            problem = "That share code is damaged: what it holds is not a level.";
            return null;
        }
    }

    private static EditorLevel Read(BinaryReader r)
    {
        if (r.ReadByte() != Version) throw new FormatException("version");
        bool verified = r.ReadByte() == 1;
        string name = ReadText(r), sky = ReadText(r), fx = ReadText(r);
        float expected = Float(ReadSigned(r));
        var start = new Vector2(Float(ReadSigned(r)), Float(ReadSigned(r)));
        float finish = Float(ReadSigned(r));
        uint points = ReadUnsigned(r);
        // Counts are checked before the builder reserves room for them, so a huge number in a
        // short code allocates nothing.
        if (points > LevelReader.MaxOutlinePoints) throw new FormatException("points");
        var ground = ImmutableArray.CreateBuilder<Vector2>((int)points);
        long px = 0, py = 0;
        for (int i = 0; i < points; i++)
        {
            // The running sum stays in whole hundredths and is turned into a float only per point,
            // so no float error builds up.
            px += ReadSigned(r);
            py += ReadSigned(r);
            ground.Add(new Vector2(Float(px), Float(py)));
        }
        uint count = ReadUnsigned(r);
        if (count > LevelReader.MaxPlaced) throw new FormatException("objects");
        var objects = ImmutableArray.CreateBuilder<EditorObject>((int)count);
        long ox = 0;
        for (int i = 0; i < count; i++)
        {
            var (kind, zombie) = KindOf(r.ReadByte());
            uint mask = ReadUnsigned(r);
            ox += ReadSigned(r);
            var o = new EditorObject { kind = kind, zombieKind = zombie, x = Float(ox) };
            for (int b = 0; b < Optional.Length; b++)
            {
                if ((mask & (1u << b)) == 0) continue;
                float v = Float(ReadSigned(r));
                // The three named fields are set directly, count going back to a whole number: 3
                // was stored as 300, reads as 3.0 and is cast to 3.
                o = Optional[b] switch
                {
                    "y" => o with { y = v },
                    "above" => o with { above = v },
                    "count" => o with { count = (int)v },
                    _ => o.With(Optional[b], v),
                };
            }
            if ((mask & TargetTagBit) != 0) o = o with { targetTag = ReadText(r) };
            objects.Add(o);
        }
        LevelVerified? mark = null;
        if (verified)
        {
            float seconds = Float(ReadSigned(r));
            uint mounts = ReadUnsigned(r);
            // Six is also the number of mounts OwnLevel.Fit fills.
            if (mounts > 6) throw new FormatException("mounts");
            var fitting = new int[mounts];
            // Weapon indices are stored as they are, not in hundredths, and signed because a
            // negative one means an empty mount.
            for (int i = 0; i < mounts; i++) fitting[i] = (int)ReadSigned(r);
            mark = new LevelVerified(seconds, fitting);
        }
        // Bytes left over mean the content does not follow this layout, so the code is refused.
        if (r.BaseStream.Position != r.BaseStream.Length) throw new FormatException("trailing");
        return new EditorLevel
        {
            name = name,
            sky = sky,
            particleFxName = fx,
            expectedSeconds = expected,
            machineStart = start,
            finishX = finish,
            ground = ground.ToImmutable(),
            objects = objects.ToImmutable(),
            verified = mark,
        };
    }

    // Kinds in one byte: the zombie kinds first, then the other objects.
    private static int KindCode(EditorObject o)
    {
        // The byte is a position in LevelObject's lists, zombie kinds from 0 and the others from
        // 100, so reordering either list changes what existing codes mean, and more than 100
        // zombie kinds would run into the second range. 255 marks a kind found in neither.
        if (o.kind == LevelObject.Zombie)
        {
            int z = LevelObject.ZombieKinds.ToList().IndexOf(o.zombieKind);
            return z < 0 ? 255 : z;
        }
        int k = LevelObject.Kinds.ToList().IndexOf(o.kind);
        return k < 0 ? 255 : 100 + k;
    }

    private static (string kind, string zombie) KindOf(byte b)
    {
        if (b < LevelObject.ZombieKinds.Count) return (LevelObject.Zombie, LevelObject.ZombieKinds[b]);
        // The plain zombie entry of Kinds is refused here, as it would give a zombie without its
        // zombie kind.
        if (b >= 100 && b - 100 < LevelObject.Kinds.Count && LevelObject.Kinds[b - 100] != LevelObject.Zombie) return (LevelObject.Kinds[b - 100], "");
        throw new FormatException("kind");
    }

    /// <summary>
    /// Halves round away from zero, the same on both sides: 0.125 becomes 13 and -0.125 becomes
    /// -13.
    /// </summary>
    private static long Fixed(float v) => (long)Math.Round((double)v * Hundredths, MidpointRounding.AwayFromZero);

    private static float Float(long v) => (float)((double)v / Hundredths);

    private static void Unsigned(BinaryWriter w, uint v) => w.Write7BitEncodedInt((int)v);

    private static uint ReadUnsigned(BinaryReader r) => (uint)r.Read7BitEncodedInt();

    /// <summary>
    /// Zigzag form: the sign moves to the lowest bit, so small negatives stay short. 1 becomes 2,
    /// -1 becomes 1 and -2 becomes 3; without it a negative would take the full ten bytes.
    /// </summary>
    private static void Signed(BinaryWriter w, long v) => w.Write7BitEncodedInt64((v << 1) ^ (v >> 63));

    private static long ReadSigned(BinaryReader r)
    {
        long z = r.Read7BitEncodedInt64();
        // Undoes the zigzag: 3 gives 1 from the shift, and xor with -1 turns that into -2.
        return (long)((ulong)z >> 1) ^ -(z & 1);
    }

    private static void Text(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        // The length counts UTF-8 bytes, not characters, since ReadText needs to know how many
        // bytes to take.
        Unsigned(w, (uint)bytes.Length);
        w.Write(bytes);
    }

    private static string ReadText(BinaryReader r)
    {
        uint n = ReadUnsigned(r);
        if (n > 4096) throw new FormatException("text");
        var bytes = r.ReadBytes((int)n);
        // ReadBytes returns fewer bytes at the end of the stream instead of throwing, so a short
        // text has to be caught here.
        if (bytes.Length != n) throw new EndOfStreamException();
        // Invalid UTF-8 throws an ArgumentException, which Decode reports as damage, instead of
        // putting replacement characters in a name.
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
    }

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string s)
    {
        foreach (char c in s)
            if (!(c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_')) return null;
        // One character left over carries six bits, too few for a byte, so no encoder gives that
        // length.
        if (s.Length % 4 == 1) return null;
        // Puts back the padding Base64Url dropped: 6 characters get two signs, 7 get one, and the
        // outer remainder keeps 8 from getting four.
        string b = s.Replace('-', '+').Replace('_', '/') + new string('=', (4 - s.Length % 4) % 4);
        try
        {
            var bytes = Convert.FromBase64String(b);
            // Only the one spelling of these bytes: a changed last character that decodes the same is still a change.
            return Base64Url(bytes) == s ? bytes : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // One entry is the effect of a whole byte on the checksum, worked out bit by bit,
            // lowest first, with the reflected CRC-32 polynomial.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc32(byte[] data)
    {
        // Starting from all ones makes leading zero bytes count; the final inversion is part of
        // the usual CRC-32, and empty data gives 0.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// A level from a pasted code or a file's path, checked with the loader's rules: the level, or null with
    /// one line saying why nothing was taken.
    /// </summary>
    public static EditorLevel? Import(string codeOrPath, out string? problem)
    {
        string s = codeOrPath.Trim();
        EditorLevel? level;
        // A file that exists wins over the code reading, so a level file whose name starts with
        // "RM" can still be opened.
        if (s.StartsWith("RM", StringComparison.Ordinal) && !File.Exists(s))
        {
            level = Decode(s, out problem);
            if (level is null) return null;
        }
        else
        {
            try
            {
                string text = AtomicFile.ReadAllText(s);
                // The file itself meets the loader first: a field the editor would drop is still a fault of the file.
                LevelReader.ReadText(text, Log.OneLine(Path.GetFileName(s), 80), GameData.Current.Rocket.rocket ?? new RocketSettings(), SkyPainter.Names);
                // Reached only when the loader accepted the text; the level returned is the
                // editor's own form, parsed from the same text.
                level = EditorLevel.FromJson(text);
            }
            catch (GameDataException e)
            {
                problem = e.Message;
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
            {
                problem = $"{Log.OneLine(Path.GetFileName(s), 80)}: {Log.OneLine(e.Message, 200)}";
                return null;
            }
        }
        // Decode checks only the form, so this is where a pasted level meets the loader's rules.
        // The loaded result serves only as the test; the editor level is what goes back.
        if (LevelCheck.Load(level, "the shared level", out problem) is null) return null;
        problem = null;
        return level;
    }
}
