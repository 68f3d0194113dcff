/*
 * Draws the window icon at each size needed, encodes it as PNG without an imaging library and
 * packs the results into the icon containers. Main checks the folder, then passes the sizes
 * through a small cache to Encode, which reads its pixels from WindowIcon and frames them with
 * Chunk and Crc32. Ico and Icns never touch pixels: they take finished PNG bytes and add headers,
 * lengths and offsets around them.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Rollmere.Desktop;

namespace Rollmere.IconMaker;

/// <summary>
/// Writes the packages' icons from the window icon's picture: hicolor PNGs for Linux, an .ico for
/// Windows, an .icns for macOS. The files are committed; a test checks they still match the picture.
/// Usage: Rollmere.IconMaker [repository folder]
/// </summary>
public static class Program
{
    public const string AppId = "com.pellmark.Rollmere";
    public static readonly int[] LinuxSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };
    /// <summary>
    /// Stops at 256, the largest size an .ico directory entry can state in its one-byte width and
    /// height.
    /// </summary>
    private static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };

    // The PNG-carrying icns entries, by pixel size.
    private static readonly (string type, int size)[] IcnsEntries =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
    };

    /// <summary>
    /// Returns 0 once all icons are written and 2 when the folder is refused; a failed write is not
    /// caught and ends the run with its exception.
    /// </summary>
    public static int Main(string[] args)
    {
        string repo = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
        // Checked before anything is created, so a run from the wrong folder leaves no stray
        // packaging tree behind.
        if (!File.Exists(Path.Combine(repo, "Rollmere.sln")))
        {
            Console.Error.WriteLine($"Rollmere.IconMaker: {repo} is not the repository's folder (no Rollmere.sln)");
            return 2;
        }
        var pngs = new Dictionary<int, byte[]>();
        // Keeps each encoded size, since the three formats overlap: 22 images are asked for but
        // only 9 different sizes are drawn.
        byte[] Png(int size) => pngs.TryGetValue(size, out var b) ? b : pngs[size] = Encode(size);

        foreach (int size in LinuxSizes)
        {
            string dir = Path.Combine(repo, "packaging", "linux", "icons", "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, AppId + ".png"), Png(size));
        }
        // Only the Linux folders are created above; packaging/windows and packaging/macos must
        // already exist.
        File.WriteAllBytes(Path.Combine(repo, "packaging", "windows", "Rollmere.ico"), Ico(IcoSizes.Select(s => (s, Png(s)))));
        File.WriteAllBytes(Path.Combine(repo, "packaging", "macos", "Rollmere.icns"), Icns(IcnsEntries.Select(e => (e.type, Png(e.size)))));
        Console.WriteLine($"icons written under {Path.Combine(repo, "packaging")}");
        return 0;
    }

    /// <summary>The picture at one size as an 8-bit RGBA PNG.</summary>
    public static byte[] Encode(int size)
    {
        // Each row is one filter byte followed by four bytes per pixel, so size 16 takes 16 * 65 =
        // 1040 bytes.
        var raw = new byte[size * (size * 4 + 1)];
        int i = 0;
        for (int y = 0; y < size; y++)
        {
            raw[i++] = 0; // no filter
            for (int x = 0; x < size; x++)
            {
                var c = WindowIcon.Pixel(x, y, size);
                raw[i++] = c.R;
                raw[i++] = c.G;
                raw[i++] = c.B;
                raw[i++] = c.A;
            }
        }
        using var idat = new MemoryStream();
        // The stream must be disposed before idat is read, because closing it writes the last
        // compressed data and the checksum.
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // The last three bytes stay 0: deflate compression, the standard filter method and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, size);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), size);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data but not the
    /// length. The type must be four ASCII characters to fill its half of the header.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(head.AsSpan(4), data));
        s.Write(crc);
    }

    /// <summary>
    /// Bitwise CRC-32 in its reflected form, run over a and then b as if they were joined. The type
    /// "IEND" with no data gives 0xAE426082.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        uint c = 0xFFFFFFFF;
        foreach (var part in new[] { a.ToArray(), b.ToArray() })
            foreach (byte x in part)
            {
                c ^= x;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }

    /// <summary>An .ico whose images are PNGs (read by Windows Vista and later).</summary>
    public static byte[] Ico(IEnumerable<(int size, byte[] png)> images)
    {
        // Turned into a list because the count is needed first and the images are walked twice,
        // once for the directory and once for the bytes.
        var list = images.ToList();
        using var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)list.Count);
        // Image data begins after the 6-byte header and 16 bytes per directory entry: with 7
        // images the first starts at 6 + 112 = 118.
        int offset = 6 + 16 * list.Count;
        foreach (var (size, png) in list)
        {
            // Width, then height, in one byte each; 256 does not fit, and the format reads 0 as
            // 256.
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        // Must keep the directory's order, as the offsets were added up in it.
        foreach (var (_, png) in list) w.Write(png);
        return s.ToArray();
    }

    /// <summary>An Apple icon file: big-endian type and length for the whole and for each PNG entry.</summary>
    public static byte[] Icns(IEnumerable<(string type, byte[] png)> entries)
    {
        var list = entries.ToList();
        using var s = new MemoryStream();
        var head = new byte[8];
        System.Text.Encoding.ASCII.GetBytes("icns", head);
        // The total includes this 8-byte header and each entry's own: PNGs of 100 and 200 bytes
        // give 8 + 108 + 208 = 324.
        BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), 8 + list.Sum(e => 8 + e.png.Length));
        s.Write(head);
        foreach (var (type, png) in list)
        {
            // The header buffer is reused, so a four-character type is needed to overwrite the
            // previous one completely.
            System.Text.Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), 8 + png.Length);
            s.Write(head);
            s.Write(png);
        }
        return s.ToArray();
    }
}
