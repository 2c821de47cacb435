using System.Diagnostics;
using System.Text.Json;

namespace Rolliko.Desktop.Hosting;

/// <summary>
/// Frame intervals of a window run, for the report: start to the first shown frame, then the median and the
/// worst interval after it, peak memory and the sprites drawn. Recording is a store into a growing array.
/// </summary>
internal sealed class FrameStats
{
    private const int SettleFrames = 300;
    private const int LoadFrames = 60;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private float[] _intervals = new float[8192];
    private int _count;
    private long _last;
    private double _firstFrameMs = -1;
    private double _firstArtMs = -1;
    private int _held;
    private long _allocAt = -1;
    private long _allocFrames;
    private int _gen0At;
    private long _spriteSum;
    private int _spriteMax;
    private long _labelSum;
    private TimeSpan _cpuAt = TimeSpan.MinValue;
    private long _cpuAtTicks;

    /// <summary>Frames counted so far.</summary>
    public int Frames => _count;

    /// <summary>A picture with a scene's sprites has been shown.</summary>
    public bool ShownArt => _firstArtMs >= 0;

    /// <summary>Call once a frame has been shown; <paramref name="held"/>: it showed the last picture again while art was readied.</summary>
    public void Presented(int sprites, bool held = false, int labels = 0)
    {
        var now = _clock.ElapsedTicks;
        if (held) _held++;
        // The first picture with a scene's sprites in it: the start screen as a player first sees it.
        if (_firstFrameMs < 0)
        {
            _firstFrameMs = SinceProcessStart();
            if (sprites > 0 && !held) _firstArtMs = _firstFrameMs;
        }
        else
        {
            if (_firstArtMs < 0 && sprites > 0 && !held) _firstArtMs = SinceProcessStart();
            if (_count == _intervals.Length) Array.Resize(ref _intervals, _count * 2);
            _intervals[_count++] = (float)((now - _last) * 1000.0 / Stopwatch.Frequency);
        }
        _last = now;
        // Allocation on the frame thread once the game has settled (the first seconds load things).
        if (_count == SettleFrames) { _allocAt = GC.GetAllocatedBytesForCurrentThread(); _gen0At = GC.CollectionCount(0); }
        else if (_count > SettleFrames) _allocFrames++;
        _spriteSum += sprites;
        _spriteMax = Math.Max(_spriteMax, sprites);
        _labelSum += labels;
        // CPU over every thread from the first second on (the window library's rasteriser runs on all cores).
        if (_count == LoadFrames) { _cpuAt = CpuTime(); _cpuAtTicks = now; }
    }

    /// <summary>The sprite atlas at the end: whole builds, sprites added alone, texture size.</summary>
    public (int Builds, int Appends, int Width, int Height) Atlas { get; set; }

    /// <param name="more">Further fields of the window's object (its pauses).</param>
    public void Write(Utf8JsonWriter w, Action<Utf8JsonWriter>? more = null)
    {
        w.WriteStartObject("window");
        w.WriteNumber("atlasBuilds", Atlas.Builds);
        w.WriteNumber("atlasAppends", Atlas.Appends);
        w.WriteString("atlasSize", $"{Atlas.Width}x{Atlas.Height}");
        w.WriteNumber("firstFrameMs", Math.Round(_firstFrameMs, 1));
        w.WriteNumber("firstArtMs", Math.Round(_firstArtMs, 1));
        w.WriteNumber("heldFrames", _held);
        w.WriteNumber("intervals", _count);
        if (_count > 0)
        {
            // After the first second: what play feels like once the scenes are built.
            var later = 0f;
            for (var i = LoadFrames; i < _count; i++) later = Math.Max(later, _intervals[i]);
            var sorted = _intervals[.._count];
            Array.Sort(sorted);
            var worstAt = Array.IndexOf(_intervals, sorted[^1], 0, _count);
            w.WriteNumber("medianMs", Math.Round(sorted[_count / 2], 2));
            w.WriteNumber("p99Ms", Math.Round(sorted[Math.Min(_count - 1, (int)(_count * 0.99))], 2));
            w.WriteNumber("worstMs", Math.Round(sorted[^1], 2));
            // Which interval: 0 is the one after the first frame.
            w.WriteNumber("worstAt", worstAt);
            if (_count > LoadFrames) w.WriteNumber("worstAfterFirstSecondMs", Math.Round(later, 2));
        }
        if (_allocFrames > 0)
        {
            w.WriteNumber("allocBytesPerFrame", Math.Round((GC.GetAllocatedBytesForCurrentThread() - _allocAt) / (double)_allocFrames, 1));
            w.WriteNumber("gen0Collections", GC.CollectionCount(0) - _gen0At);
        }
        w.WriteNumber("spritesMean", _count + 1 > 0 ? Math.Round(_spriteSum / (double)(_count + 1), 1) : 0);
        w.WriteNumber("spritesMax", _spriteMax);
        w.WriteNumber("labelsMean", _count + 1 > 0 ? Math.Round(_labelSum / (double)(_count + 1), 1) : 0);
        if (_cpuAt != TimeSpan.MinValue && _last > _cpuAtTicks)
            w.WriteNumber("cpuPerSecond", Math.Round((CpuTime() - _cpuAt).TotalSeconds / ((_last - _cpuAtTicks) / (double)Stopwatch.Frequency), 3));
        w.WriteNumber("peakRssMb", Math.Round(PeakRssKb() / 1024.0, 1));
        more?.Invoke(w);
        w.WriteEndObject();
    }

    private static TimeSpan CpuTime()
    {
        try { return Process.GetCurrentProcess().TotalProcessorTime; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { return TimeSpan.Zero; }
    }

    private static double SinceProcessStart()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return 0; }
    }

    // Linux keeps the high-water mark of resident memory; elsewhere the process's peak working set.
    private static long PeakRssKb()
    {
        try
        {
            if (File.Exists("/proc/self/status"))
                foreach (var line in File.ReadLines("/proc/self/status"))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture);
            return Process.GetCurrentProcess().PeakWorkingSet64 / 1024;
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { return 0; }
    }
}
