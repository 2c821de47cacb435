namespace Rolliko.Engine.Tests;

/// <summary>
/// Run as <c>dotnet exec Rolliko.Engine.Tests.dll write-settings DIR</c>: writes settings in a tight loop
/// and prints each value once it is on disk, until it is killed.
/// </summary>
public static class Program
{
    public const string Command = "write-settings";

    public static int Main(string[] args)
    {
        if (args is not [Command, var folder]) return 2;
        var settings = new PersistentSettings(folder, new DebugLog(new GameClock()));
        settings.SetInt("fixed", 42);
        settings.WaitSaved(TimeSpan.FromSeconds(10));
        for (var n = settings.GetInt("n"); ;)
        {
            n++;
            settings.SetInt("n", n);
            if (!settings.WaitSaved(TimeSpan.FromSeconds(10))) return 1;
            Console.WriteLine(n);
        }
    }
}
