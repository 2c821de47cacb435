/*
 * Chooses the application's data folder by trying candidates in order and returning the first
 * usable one; it builds a path without creating anything.
 */
namespace Rolliko.Desktop.Cli;

internal static class DataFolders
{
    public const string AppFolder = "rolliko";

    /// <summary>
    /// Feeds the real environment and platform to the overload below, which depends on its
    /// arguments until the last fallback.
    /// </summary>
    public static string Default() => Default(
        Environment.GetEnvironmentVariable,
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    /// <summary>$XDG_DATA_HOME/rolliko, else ~/.local/share/rolliko on Unix desktops, else local application data.</summary>
    public static string Default(Func<string, string?> env, bool unixDesktop, string localAppData)
    {
        // A relative XDG_DATA_HOME is invalid and must be ignored.
        if (env("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppFolder);
        if (unixDesktop && env("HOME") is { Length: > 0 } home)
            return Path.Combine(home, ".local", "share", AppFolder);
        // An empty string means the platform reported no such folder, leaving the temporary
        // directory as the last resort.
        if (localAppData.Length > 0)
            return Path.Combine(localAppData, AppFolder);
        return Path.Combine(Path.GetTempPath(), AppFolder);
    }
}
