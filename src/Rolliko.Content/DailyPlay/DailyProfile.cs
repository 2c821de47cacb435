using System.Collections.Concurrent;
using Rolliko.Engine;
using Vantrel.Rolliko.Daily;

namespace Vantrel.Rolliko.DailyPlay;

/// <summary>
/// What the Daily screen keeps of the player: the display name, read from and written to player.json on worker
/// threads (never the frame thread), and whether a leaderboard is set (only then can the day's top run be the ghost).
/// Without a data folder (a replay, a ghost) nothing is read or written.
/// </summary>
public sealed class DailyProfile
{
    private readonly string? _folder;
    private readonly ConcurrentQueue<string> _warnings = new();
    private Task<string>? _loading;
    private Task _saving = Task.CompletedTask;
    private readonly ConcurrentQueue<(string Name, string? Failed, string? Before)> _saved = new();
    private int _savesPending;

    public DailyProfile(string? dataFolder) => _folder = dataFolder;

    /// <summary>A leaderboard is set (the front end says so once it has checked the address).</summary>
    public bool HasLeaderboard { get; set; }

    /// <summary>The name as kept; null until it has been read.</summary>
    public string? Name { get; private set; }

    /// <summary>A save is on its way to the disk.</summary>
    public bool Saving => Volatile.Read(ref _savesPending) > 0;

    /// <summary>Why the last save failed; null once one has succeeded (or none failed).</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Counts the saves that reached the disk (the screen says "saved" when it moves).</summary>
    public int SavesDone { get; private set; }

    /// <summary>Starts reading the name; the first use of the leaderboard's identity makes it (id, token, a default name).</summary>
    public void Load()
    {
        if (_loading is not null || Name is not null) return;
        if (_folder is not { } folder)
        {
            Name = "";
            return;
        }
        _loading = Task.Run(() => PlayerIdentity.LoadOrCreate(folder, _warnings.Enqueue).Name);
    }

    /// <summary>
    /// Keeps <paramref name="name"/> if the leaderboard's rule allows it: at once here, on the disk soon after.
    /// Returns why not, or null when it is kept.
    /// </summary>
    public string? Save(string name)
    {
        if (PlayerNames.Problem(name) is { } problem) return problem;
        var before = Name;
        Name = name;
        _loading = null;
        if (_folder is not { } folder) return null;
        Interlocked.Increment(ref _savesPending);
        // One write after another, in the order they were asked for: the last name asked for is the one kept.
        _saving = _saving.ContinueWith(_ =>
        {
            string? failed = null;
            try { PlayerIdentity.Rename(folder, name, _warnings.Enqueue); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed = e.Message; }
            _saved.Enqueue((name, failed, before));
            Interlocked.Decrement(ref _savesPending);
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return null;
    }

    /// <summary>Waits for the name being read (tests).</summary>
    public bool WaitRead(TimeSpan within) => _loading is not { } t || t.WaitOut(within);

    /// <summary>Waits for the saves asked for so far (tests).</summary>
    public bool WaitSaved(TimeSpan within) => _saving.WaitOut(within);

    /// <summary>Frame thread: what the workers have finished; true when the name or a save's outcome is new.</summary>
    public bool Poll(Action<string> warn)
    {
        var changed = false;
        while (_warnings.TryDequeue(out var w)) warn(w);
        if (_loading is { IsCompleted: true } done)
        {
            _loading = null;
            if (done.TryResult(out var name)) Name ??= name;
            else
            {
                Name ??= "";
                warn($"The leaderboard name cannot be read: {done.Exception?.InnerException?.Message}");
            }
            changed = true;
        }
        while (_saved.TryDequeue(out var saved))
        {
            SaveProblem = saved.Failed;
            if (saved.Failed is null) SavesDone++;
            // Not on the disk, so not the name runs are posted under: the screen shows the one that is.
            else if (Name == saved.Name) Name = saved.Before;
            changed = true;
        }
        return changed;
    }
}
