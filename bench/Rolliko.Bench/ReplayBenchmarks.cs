using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rolliko.Engine;

namespace Rolliko.Bench;

/// <summary>
/// What recording adds to a frame: encoding the frame's delta and input into the buffer (the writer thread compresses
/// and writes off the frame). Against the same input sampling without a recorder; a tap every half second, window-like deltas.
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmarks
{
    private const int Frames = 1000;

    private readonly PointerState _pointer = new();
    private readonly float[] _deltas = new float[Frames];
    private ReplayWriter _writer = null!;
    private string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(1);
        for (var i = 0; i < Frames; i++) _deltas[i] = ReplayFormat.QuantizeDelta((float)(1 / 300.0 * (0.8 + 0.4 * rng.NextDouble())));
        _path = Path.Combine(Path.GetTempPath(), "rolliko-bench-" + Guid.NewGuid().ToString("N") + ReplayFormat.FileExtension);
        _writer = ReplayWriter.Create(_path, new ReplayHeader { GameVersion = "bench", Seed = 1 });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _writer.Dispose();
        File.Delete(_path);
    }

    private void Input(int i)
    {
        if (i % 150 == 0) { _pointer.MoveTo(new Vector2(540 + i % 7, 1300)); _pointer.Press(); }
        else if (i % 150 == 8) _pointer.Release();
        _pointer.Sample();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void SampleOnly()
    {
        for (var i = 0; i < Frames; i++) Input(i);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void SampleAndRecord()
    {
        for (var i = 0; i < Frames; i++)
        {
            Input(i);
            _writer.Record(_deltas[i], _pointer);
        }
    }
}
