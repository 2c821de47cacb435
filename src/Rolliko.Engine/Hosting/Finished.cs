using System.Diagnostics.CodeAnalysis;

namespace Rolliko.Engine;

/// <summary>
/// The two ways the shipped code takes a task's result without awaiting it (a blocking wait is banned elsewhere):
/// a look at one that may be done, and the join of a thread with work it handed off and needs before it goes on.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "The one place that reads a task's result without an await.")]
public static class Finished
{
    /// <summary>The result of a task that has run to its end; false, without waiting, while it runs or when it failed.</summary>
    public static bool TryResult<T>(this Task<T> task, [MaybeNullWhen(false)] out T result)
    {
        if (task.IsCompletedSuccessfully)
        {
            result = task.Result;
            return true;
        }
        result = default;
        return false;
    }

    /// <summary>
    /// Waits for work this thread handed off at start-up or shut-down, or a worker thread of its own, and rethrows its
    /// own exception. Never on the frame thread once frames run, on a pool thread, or in async code.
    /// </summary>
    public static T Join<T>(this Task<T> task) => task.GetAwaiter().GetResult();

    /// <summary>Waits, as <see cref="Join{T}"/> may, for the task to end however it ends; its failure is its owner's to read.</summary>
    public static void WaitOut(this Task task) => task.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing).GetAwaiter().GetResult();

    /// <summary>As <see cref="WaitOut(Task)"/>, for at most <paramref name="within"/>: false when it still runs.</summary>
    public static bool WaitOut(this Task task, TimeSpan within) => ((IAsyncResult)task).AsyncWaitHandle.WaitOne(within);
}
