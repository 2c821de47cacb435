namespace Rolliko.Lab;

public static class LabStore
{
    public static int Work(string connection, int workers, double idleSeconds, TextWriter stderr) => throw new LabUsageException("--store is not built yet");

    public static LabTally RunThrough(string connection, LabSettings settings, int workers, Action<int> progress, TextWriter stderr) => throw new LabUsageException("--store is not built yet");
}
