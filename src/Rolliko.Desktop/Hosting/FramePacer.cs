using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Rolliko.Desktop.Hosting;

/// <summary>
/// When each frame starts. The loop waits first, then reads input, steps and draws, so a press waits as little as
/// it can for the picture that answers it. Following the display (v-sync), the wait ends just in time: one refresh
/// after the last picture went up, less the most a frame has cost lately (the last 64) and a margin,
/// so the picture is ready for the next refresh and a slow frame still makes it. A refresh missed all the same widens
/// the margin (the display takes longer than it seems, or frames vary more than the last ones showed); a long run
/// without one narrows it back. At a set rate (a cap, or a display that does not make the swap wait) frames start on
/// an even beat.
/// </summary>
internal sealed partial class FramePacer
{
    /// <summary>The clock the pacer reads and sleeps on, and how it waits for the drawing (a display model in tests).</summary>
    internal interface IClock
    {
        long Now();
        void SleepUntil(long timestamp);
        void FinishDrawing();
    }

    private sealed class RealClock : IClock
    {
        public long Now() => Stopwatch.GetTimestamp();
        public void SleepUntil(long timestamp) => FramePacer.SleepUntil(timestamp);
        public void FinishDrawing() => Finish();
    }

    private readonly IClock _clock;

    public FramePacer() : this(new RealClock()) { }

    internal FramePacer(IClock clock) => _clock = clock;

    private const int Window = 64;
    private static readonly long Margin = Stopwatch.Frequency / 1000;

    private readonly long[] _costs = new long[Window];
    private int _costCount;
    private int _costNext;
    private long _woke;
    private long _lastStart;
    private long _nextStart;
    private long _shown;
    private long _period = Stopwatch.Frequency / 60;
    // The refresh the last picture went up at. A swap comes back some time after it (a wake-up, the picture's own
    // copy), by more on some frames than on others: the earliest returns place it, and the next frame is timed from
    // it rather than from the last return, which a late one would push late, and the frame after it with it.
    private long _refresh;
    private long _margin = Margin;
    private int _sinceMiss;
    // A missed refresh widens the margin by this, up to a quarter of a refresh; ten seconds without one narrow it by
    // a fifth of this, down to the least.
    private static readonly long Widen = Margin / 2;
    private const int CalmFrames = 600;

    /// <summary>Frames a second: the display's refresh under v-sync, else the cap.</summary>
    public int Rate
    {
        set
        {
            _period = Stopwatch.Frequency / Math.Max(1, value);
            _shownCount = 0;
            _refresh = 0;
        }
    }

    /// <summary>The swap waits for the display's refresh: start just in time before it rather than on a beat.</summary>
    public bool FollowDisplay
    {
        get => _follow;
        set
        {
            _follow = value;
            _swapWaits = true;
            _shownCount = 0;
            _refresh = 0;
        }
    }

    private bool _follow;
    // Some displays (a virtual one, a driver told otherwise) never make the swap wait: pictures then come faster
    // than the refresh, and the even beat takes over.
    private bool _swapWaits = true;
    private readonly long[] _shownIntervals = new long[32];
    private int _shownCount;

    private bool JustInTime => _follow && _swapWaits;

    /// <summary>
    /// The most the recent frames cost, input to picture, in ticks. Not a percentile: a slow frame one in forty (a
    /// collection, a busy moment) lies above any 95th, and each would miss its refresh by the difference.
    /// </summary>
    public long RecentCost
    {
        get
        {
            var most = 0L;
            for (var i = 0; i < _costCount; i++) most = Math.Max(most, _costs[i]);
            return most;
        }
    }

    /// <summary>What is kept free before the refresh beyond the frame's cost, in ticks.</summary>
    public long SafetyMargin => _margin;

    /// <summary>Sleeps until this frame should start.</summary>
    public void Wait()
    {
        if (_lastStart != 0)
        {
            var until = JustInTime && _refresh != 0
                ? _refresh + _period - RecentCost - _margin
                : _nextStart;
            _clock.SleepUntil(until);
        }
        _woke = _clock.Now();
    }

    /// <summary>Call right after reading input: seconds since the last frame started (0 for the first).</summary>
    public float Started()
    {
        var now = _clock.Now();
        var delta = _lastStart == 0 ? 0f : (float)((now - _lastStart) / (double)Stopwatch.Frequency);
        _lastStart = now;
        // An even beat; one frame late or more starts it afresh rather than rushing to catch up.
        _nextStart = _nextStart + _period >= now ? _nextStart + _period : now + _period;
        return delta;
    }

    /// <summary>
    /// Call just before the picture is handed to the display. Following it, the drawing is waited for first, so the
    /// cost measured is the whole frame's and the swap then waits for the refresh alone.
    /// </summary>
    public void Drawn()
    {
        if (JustInTime) _clock.FinishDrawing();
        // From the wake: reading input is part of what the frame costs.
        _costs[_costNext] = _clock.Now() - _woke;
        _costNext = (_costNext + 1) % Window;
        _costCount = Math.Min(_costCount + 1, Window);
    }

    /// <summary>Call once the picture is up (the swap returned).</summary>
    public void Shown()
    {
        var now = _clock.Now();
        if (_follow && _shown != 0 && _shownCount < _shownIntervals.Length)
        {
            _shownIntervals[_shownCount++] = now - _shown;
            if (_shownCount == _shownIntervals.Length)
            {
                Array.Sort(_shownIntervals);
                // A swap that waits puts pictures a refresh apart; one that never waits puts them the margin (or more)
                // early, since the wait ends that much before the refresh.
                if (_shownIntervals[_shownIntervals.Length / 2] < _period - Margin / 2) _swapWaits = false;
            }
        }
        _shown = now;
        if (JustInTime) FollowRefresh(now);
    }

    private void FollowRefresh(long now)
    {
        if (_refresh == 0)
        {
            _refresh = now;
            return;
        }
        // The refreshes since the last picture, and how far after the one it went up at this swap came back.
        var refreshes = (now - _refresh + _period / 2) / _period;
        var at = _refresh + refreshes * _period;
        var after = now - at;
        // Back earlier than the place says: the refresh is earlier. Later: it moves toward it slowly, following a
        // display whose real rate is a little off the one it reports.
        _refresh = after < 0 ? now : at + after / 8;
        // Whether the frame cost more than any of the last ones or the display took longer than it seemed, the margin
        // was short: on a machine whose frames vary (a software renderer), misses at the recent cost alone came one
        // every 3 to 5 seconds. A longer gap is a stall (a window moved or hidden), not a margin a little short.
        if (refreshes == 2)
        {
            _margin = Math.Min(_margin + Widen, _period / 4);
            _sinceMiss = 0;
        }
        else if (++_sinceMiss >= CalmFrames)
        {
            _margin = Math.Max(Margin, _margin - Widen / 5);
            _sinceMiss = 0;
        }
    }

    // The GL library the window library loaded (the same instance and context); where it has another name, no wait.
    private static bool _noFinish;

    private static void Finish()
    {
        if (_noFinish) return;
        try
        {
            if (OperatingSystem.IsLinux()) GlFinishLinux();
            else if (OperatingSystem.IsWindows()) GlFinishWindows();
            else _noFinish = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noFinish = true;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinishLinux();

    [LibraryImport("opengl32.dll", EntryPoint = "glFinish")]
    private static partial void GlFinishWindows();

    private static readonly bool MonotonicTicks = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000;

    private static void SleepUntil(long timestamp)
    {
        var left = timestamp - Stopwatch.GetTimestamp();
        if (left <= 0) return;
        if (MonotonicTicks)
        {
            // The stopwatch counts the monotonic clock in nanoseconds here: sleep to the very moment, no spinning.
            var ts = new TimeSpec { Seconds = timestamp / 1_000_000_000, Nanoseconds = timestamp % 1_000_000_000 };
            while (ClockNanosleep(ClockMonotonic, TimerAbstime, ref ts, 0) == Eintr) { }
            return;
        }
        // Elsewhere the sleep is good to about a millisecond: sleep short of it, then yield the rest.
        var ms = (int)(left * 1000 / Stopwatch.Frequency) - 1;
        if (ms > 0) Thread.Sleep(ms);
        while (Stopwatch.GetTimestamp() < timestamp) Thread.Yield();
    }

    private const int ClockMonotonic = 1;
    private const int TimerAbstime = 1;
    private const int Eintr = 4;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
    private static partial int ClockNanosleep(int clock, int flags, ref TimeSpec request, nint remain);
}
