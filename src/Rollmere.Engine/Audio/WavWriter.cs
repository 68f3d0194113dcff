using System.Buffers.Binary;

namespace Rollmere.Engine;

/// <summary>
/// Writes interleaved float blocks to a WAV file (32-bit float samples). The header's sizes are brought up to
/// date every second of sound and at the end, so a file cut short by a crash still opens.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderBytes = 58;
    private readonly FileStream _file;
    private readonly int _sampleRate;
    private readonly int _channels;
    private readonly byte[] _bytes = new byte[16384];
    private long _samples;
    private long _sinceHeader;

    public WavWriter(string path, int sampleRate, int channels)
    {
        _sampleRate = sampleRate;
        _channels = channels;
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        WriteHeader();
    }

    public string path => _file.Name;

    /// <summary>Frames written so far.</summary>
    public long frames => _samples / _channels;

    /// <summary>Appends the first <paramref name="count"/> samples of <paramref name="block"/>.</summary>
    public void Write(float[] block, int count)
    {
        for (int at = 0; at < count;)
        {
            int n = Math.Min(count - at, _bytes.Length / 4);
            for (int i = 0; i < n; i++) BinaryPrimitives.WriteSingleLittleEndian(_bytes.AsSpan(i * 4), block[at + i]);
            _file.Write(_bytes, 0, n * 4);
            at += n;
        }
        _samples += count;
        _sinceHeader += count;
        if (_sinceHeader < (long)_sampleRate * _channels) return;
        _sinceHeader = 0;
        WriteHeader();
    }

    private void WriteHeader()
    {
        long end = _file.Position;
        long data = _samples * 4;
        // Past 4 GiB the sizes no longer fit; players read such a file to its end anyway.
        uint dataSize = (uint)Math.Min(data, uint.MaxValue - HeaderBytes);
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], dataSize + HeaderBytes - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 18);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 3); // IEEE float
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)_channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)_sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(_sampleRate * _channels * 4));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(_channels * 4));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 32);
        BinaryPrimitives.WriteUInt16LittleEndian(h[36..], 0);
        // A float file names its length in frames too.
        "fact"u8.CopyTo(h[38..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[42..], 4);
        BinaryPrimitives.WriteUInt32LittleEndian(h[46..], (uint)Math.Min(_samples / _channels, uint.MaxValue));
        "data"u8.CopyTo(h[50..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[54..], dataSize);
        _file.Position = 0;
        _file.Write(h);
        _file.Position = Math.Max(end, HeaderBytes);
    }

    public void Dispose()
    {
        WriteHeader();
        _file.Dispose();
    }
}
