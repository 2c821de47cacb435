using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Rolliko.Desktop.Audio;

/// <summary>
/// A WAV file written block by block, 16-bit PCM or 32-bit float (for stems, which may go past full scale before the
/// limiter); the sizes in its header are filled in when it is closed.
/// </summary>
internal sealed class WavFile : IDisposable
{
    // A float file's format chunk is two bytes longer and a "fact" chunk (its length in samples) follows it.
    private int HeaderBytes => _floats ? 58 : 44;
    // The header's sizes are 32-bit: past this the file stops growing (about six hours of stereo).
    private const long MaxDataBytes = uint.MaxValue - 64;

    private readonly FileStream _file;
    private readonly int _channels;
    private readonly int _rate;
    private readonly bool _floats;
    private long _dataBytes;

    public WavFile(string path, int rate, int channels, bool floats = false)
    {
        _rate = rate;
        _channels = channels;
        _floats = floats;
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        WriteHeader();
    }

    private int SampleBytes => _floats ? 4 : 2;

    public long Frames => _dataBytes / (SampleBytes * _channels);
    public bool Full => _dataBytes >= MaxDataBytes - 16384;

    public void Write(ReadOnlySpan<short> samples)
    {
        if (Full) return;
        if (BitConverter.IsLittleEndian) _file.Write(MemoryMarshal.AsBytes(samples));
        else
        {
            Span<byte> two = stackalloc byte[2];
            foreach (var s in samples)
            {
                BinaryPrimitives.WriteInt16LittleEndian(two, s);
                _file.Write(two);
            }
        }
        _dataBytes += samples.Length * 2L;
    }

    public void Write(ReadOnlySpan<float> samples)
    {
        if (Full) return;
        if (BitConverter.IsLittleEndian) _file.Write(MemoryMarshal.AsBytes(samples));
        else
        {
            Span<byte> four = stackalloc byte[4];
            foreach (var s in samples)
            {
                BinaryPrimitives.WriteSingleLittleEndian(four, s);
                _file.Write(four);
            }
        }
        _dataBytes += samples.Length * 4L;
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(HeaderBytes - 8 + _dataBytes));
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], (uint)(_floats ? 18 : 16));
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], (ushort)(_floats ? 3 : 1)); // float or PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)_channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)_rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(_rate * _channels * SampleBytes));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(_channels * SampleBytes));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], (ushort)(8 * SampleBytes));
        var at = 36;
        if (_floats)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(h[36..], 0); // no extension
            "fact"u8.CopyTo(h[38..]);
            BinaryPrimitives.WriteUInt32LittleEndian(h[42..], 4);
            BinaryPrimitives.WriteUInt32LittleEndian(h[46..], (uint)Frames);
            at = 50;
        }
        "data"u8.CopyTo(h[at..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[(at + 4)..], (uint)_dataBytes);
        _file.Write(h);
    }

    public void Dispose()
    {
        _file.Position = 0;
        WriteHeader();
        _file.Dispose();
    }
}
