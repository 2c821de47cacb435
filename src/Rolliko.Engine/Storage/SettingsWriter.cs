using System.Diagnostics;
using System.Globalization;

namespace Rolliko.Engine;

/// <summary>
/// The settings' background writer: gathers changes for a moment, then writes the newest snapshot as a whole new
/// file (an exclusively created temp file in the same folder, flushed, renamed over the old one). A failure is kept
/// for the frame thread to report and retried with back-off. Shares the store's lock, under which it takes snapshots.
/// </summary>
internal sealed class SettingsWriter
{
    public static readonly TimeSpan WriteDelay = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(30);
    /// <summary>How long quitting waits for the last write.</summary>
    private static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(5);

    private readonly object _gate;
    private readonly string _path;
    private readonly ISettingsDisk _disk;
    private readonly Action<MemoryStream> _serialize;
    private readonly bool _disabled;
    private readonly bool _held;
    private readonly string _tempPrefix;
    private readonly Thread _thread;

    // Under _gate.
    private long _version, _written;
    // The newest version a save was asked for (SaveNow, quit).
    private long _asked;
    private long _dueAt = long.MaxValue;
    private bool _stopping;
    private TimeSpan _backoff = FirstRetry;
    private long _attempts;
    private string? _failure;
    private int _tempCounter;

    // Changed under _gate; read without it to see whether there is news.
    private volatile int _outages;

    /// <param name="serialize">Writes the store's snapshot; called under <paramref name="gate"/>.</param>
    /// <param name="disabled">Saving is off for this session (a file that must not be written over).</param>
    /// <param name="held">Tests: a change waits for a save the game asks for, never for the delay alone.</param>
    public SettingsWriter(object gate, string path, ISettingsDisk disk, Action<MemoryStream> serialize, bool disabled, bool held = false)
    {
        _held = held;
        _gate = gate;
        _path = path;
        _disk = disk;
        _serialize = serialize;
        _disabled = disabled;
        _tempPrefix = SettingsFile.TempPrefix(path);
        _thread = new Thread(Loop) { IsBackground = true, Name = "settings writer" };
    }

    public int Outages => _outages;

    public void Start() => _thread.Start();

    /// <summary>Before <see cref="Start"/>: saving is known not to work from the outset.</summary>
    public void StartWithProblem(string problem)
    {
        lock (_gate)
        {
            _failure = problem;
            _outages++;
        }
    }

    /// <summary>The outage count and the current failure, read together (the writer changes them as a pair).</summary>
    public (int Outages, string? Failure) State()
    {
        lock (_gate) return (_outages, _failure);
    }

    /// <summary>Under the store's lock: a value changed.</summary>
    public void Changed()
    {
        _version++;
        if (_held) return;
        var due = Stopwatch.GetTimestamp() + Ticks(WriteDelay);
        if (due < _dueAt)
        {
            _dueAt = due;
            Monitor.PulseAll(_gate);
        }
    }

    public void SaveNow()
    {
        lock (_gate)
        {
            if (_version == _written) return;
            _asked = _version;
            _dueAt = Stopwatch.GetTimestamp();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Tests: waits until every save asked for so far is on the disk, or an attempt at it has failed. Changes nobody
    /// asked to save are left waiting for their delay, so the file shows what the game saved and nothing else.
    /// </summary>
    public bool Drain(TimeSpan timeout)
    {
        var end = Stopwatch.GetTimestamp() + Ticks(timeout);
        lock (_gate)
        {
            if (_disabled) return _asked <= _written;
            var seenAttempts = _attempts;
            while (_written < _asked && (_attempts == seenAttempts || _failure is null))
            {
                var left = end - Stopwatch.GetTimestamp();
                if (left <= 0) return false;
                Monitor.Wait(_gate, Span(left));
            }
            return _written >= _asked;
        }
    }

    public bool WaitSaved(TimeSpan timeout)
    {
        var end = Stopwatch.GetTimestamp() + Ticks(timeout);
        lock (_gate)
        {
            if (_disabled) return false;
            _dueAt = Math.Min(_dueAt, Stopwatch.GetTimestamp());
            Monitor.PulseAll(_gate);
            // Done when the newest values are written, or when an attempt made since this call failed (an
            // outage already under way counts: the retry is pulled forward above, not waited out).
            var seenAttempts = _attempts;
            while (_version != _written && (_attempts == seenAttempts || _failure is null))
            {
                var left = end - Stopwatch.GetTimestamp();
                if (left <= 0) return false;
                Monitor.Wait(_gate, Span(left));
            }
            return _version == _written;
        }
    }

    /// <summary>Quit: one last write at once, waited for a moment.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _stopping = true;
            _dueAt = Stopwatch.GetTimestamp();
            Monitor.PulseAll(_gate);
        }
        _thread.Join(QuitWait);
    }

    private static long Ticks(TimeSpan t) => (long)(t.TotalSeconds * Stopwatch.Frequency);

    // At least one tick: Monitor.Wait throws on a negative span.
    private static TimeSpan Span(long stopwatchTicks) => TimeSpan.FromTicks(Math.Max(1, stopwatchTicks * TimeSpan.TicksPerSecond / Stopwatch.Frequency));

    private void Loop()
    {
        var buffer = new MemoryStream();
        while (true)
        {
            long version = 0;
            var last = false;
            lock (_gate)
            {
                while (true)
                {
                    if (_stopping && (_version == _written || _disabled)) return;
                    var now = Stopwatch.GetTimestamp();
                    if (_stopping || _dueAt <= now) break;
                    if (_dueAt == long.MaxValue) Monitor.Wait(_gate);
                    else Monitor.Wait(_gate, Span(_dueAt - now));
                }
                last = _stopping;
                _dueAt = long.MaxValue;
                version = _version;
                if (version == _written || _disabled) continue;
                buffer.SetLength(0);
                _serialize(buffer);
            }

            var failure = TryWrite(buffer);
            lock (_gate)
            {
                _attempts++;
                if (failure is null)
                {
                    _written = Math.Max(_written, version);
                    _backoff = FirstRetry;
                    if (_failure is not null) { _failure = null; _outages++; }
                }
                else
                {
                    if (_failure is null) { _failure = failure; _outages++; }
                    _dueAt = Math.Min(_dueAt, Stopwatch.GetTimestamp() + Ticks(_backoff));
                    _backoff = _backoff * 2 > LastRetry ? LastRetry : _backoff * 2;
                }
                Monitor.PulseAll(_gate);
                if (last && (failure is not null || _version == _written)) return;
            }
        }
    }

    /// <summary>Returns null when written, else why not in words a player can read.</summary>
    private string? TryWrite(MemoryStream content)
    {
        string? temp = null;
        try
        {
            Stream? file = null;
            // Created exclusively: a file or a link planted at the name is never written through.
            for (var attempt = 0; file is null; attempt++)
            {
                var name = _tempPrefix + Interlocked.Increment(ref _tempCounter).ToString(CultureInfo.InvariantCulture);
                try { file = _disk.CreateNew(name); temp = name; }
                catch (IOException) when (attempt < 8 && SettingsFile.EntryExists(name)) { }
            }
            using (file)
            {
                content.Position = 0;
                content.CopyTo(file);
                if (file is FileStream fs) fs.Flush(flushToDisk: true);
                else file.Flush();
            }
            _disk.Replace(temp!, _path);
            temp = null;
            return null;
        }
        catch (Exception e)
        {
            return Describe(e, _path);
        }
        finally
        {
            if (temp is not null)
            {
                try { _disk.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    public static string Describe(Exception e, string settingsPath)
    {
        if (Directory.Exists(settingsPath)) return $"'{PersistentSettings.FileName}' is a folder";
        // On Unix the runtime keeps errno as the HResult of a plain IOException.
        return e.HResult switch
        {
            28 => "the disk is full",
            30 => "the data folder is read-only",
            _ when e is UnauthorizedAccessException => "the data folder is not writable",
            _ => e.Message,
        };
    }
}
