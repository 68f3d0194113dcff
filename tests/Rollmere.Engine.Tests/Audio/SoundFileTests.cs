/*
 * Writes float stereo blocks through WavWriter into a temporary folder, then checks header fields
 * and the first samples at fixed byte offsets. The file is read twice: through a second handle
 * while the writer is open, and again after disposal, when the sizes must be exact. The test
 * instance owns its folder and deletes it in Dispose.
 */
using System.Buffers.Binary;
using Rollmere.Engine;

namespace Rollmere.Engine.Tests.Audio;

public sealed class SoundFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-wav-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_wav_holds_the_blocks_as_float_stereo_with_its_sizes_right_also_before_it_is_closed()
    {
        string path = Path.Combine(_dir, "mix.wav");
        // Four floats are two stereo frames, or 16 bytes. 24001 writes give 48002 frames, just
        // over one second at 48000 Hz.
        var block = new float[] { 0.5f, -0.25f, 1f, 0f };
        using (var w = new WavWriter(path, 48000, 2))
        {
            // More than a second: the header is brought up to date while it is still open.
            for (int i = 0; i < 24001; i++) w.Write(block, 4);
            byte[] open;
            // FileShare.ReadWrite is needed because the writer still holds the file open for
            // writing.
            using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) open = ReadAll(f);
            // One second is 48000 frames of 8 bytes, so the size field must already read at least
            // 384000.
            Assert.True(BinaryPrimitives.ReadUInt32LittleEndian(open.AsSpan(54)) >= 48000 * 8);
        }
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal((uint)bytes.Length - 8, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(3, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(48000u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 50, 4));
        Assert.Equal(24001u * 16, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(54)));
        Assert.Equal(0.5f, BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(58)));
        Assert.Equal(-0.25f, BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(62)));
    }

    private static byte[] ReadAll(Stream s)
    {
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
