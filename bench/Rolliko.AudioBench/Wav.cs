/*
 * Loads a whole WAV into two float arrays, which the comparison and the peak tool then read by
 * sample or as interleaved pairs. The file has to be stereo, with its format chunk first.
 */
using System.Buffers.Binary;

namespace Rolliko.AudioBench;

/// <summary>A stereo 48 kHz WAV as two float channels: 16-bit PCM or 32-bit float.</summary>
internal sealed class Wav
{
    public required float[] L { get; init; }
    public required float[] R { get; init; }
    public int Length => L.Length;

    public static Wav Read(string path)
    {
        var b = File.ReadAllBytes(path);
        // These fixed offsets hold only when the format chunk directly follows the 12-byte RIFF
        // header.
        var format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(20));
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(34));
        // The chunks after the format: skip to the samples.
        var at0 = 12;
        while (System.Text.Encoding.ASCII.GetString(b, at0, 4) != "data") at0 += 8 + BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at0 + 4));
        var data = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at0 + 4));
        var bytes = bits / 8;
        // Counts sample pairs: 4 bytes each at 16 bits, 8 at 32.
        var n = data / (2 * bytes);
        var l = new float[n];
        var r = new float[n];
        for (var i = 0; i < n; i++)
        {
            var at = at0 + 8 + i * 2 * bytes;
            // Format 3 is IEEE float; other formats are read as 16-bit integers, where -32768
            // becomes -1.
            if (format == 3)
            {
                l[i] = BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(at));
                r[i] = BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(at + 4));
            }
            else
            {
                l[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at)) / 32768f;
                r[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at + 2)) / 32768f;
            }
        }
        return new Wav { L = l, R = r };
    }

    /// <summary>
    /// Takes pair numbers with the end excluded; a negative end means the whole track.
    /// Interleaved(2, 4) gives L2, R2, L3, R3.
    /// </summary>
    public float[] Interleaved(int from = 0, int to = -1)
    {
        if (to < 0) to = Length;
        var x = new float[(to - from) * 2];
        for (var i = from; i < to; i++)
        {
            x[(i - from) * 2] = L[i];
            x[(i - from) * 2 + 1] = R[i];
        }
        return x;
    }
}
