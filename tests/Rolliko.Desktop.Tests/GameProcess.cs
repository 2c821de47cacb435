using System.Diagnostics;
using Rolliko.Desktop.Hosting;

namespace Rolliko.Desktop.Tests;

/// <summary>Runs the built game as its own process, the way a player or a script would.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>An environment with no display at all, as on a server.</summary>
    public static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>Started and left running, stderr redirected; the caller ends it.</summary>
    public static Process Start(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var psi = Info(args, env);
        psi.RedirectStandardOutput = false;
        return Process.Start(psi)!;
    }

    private static ProcessStartInfo Info(IEnumerable<string> args, IDictionary<string, string?>? env)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Rolliko.Desktop.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        return psi;
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 120_000, Action<Process>? whileRunning = null)
    {
        using var p = Process.Start(Info(args, env))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(p);
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutMs / 1000} s");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>
/// A test that needs a window: skipped, saying why, where there is no display, unless
/// ROLLIKO_REQUIRE_WINDOW=1 (CI), where a missing display must fail rather than pass quietly.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string RequireVariable = "ROLLIKO_REQUIRE_WINDOW";

    /// <param name="test">The test's name, filled in by the compiler.</param>
    public WindowFactAttribute([System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        if (Environment.GetEnvironmentVariable(RequireVariable) != "1" && !Display.IsAvailable(out var why))
        {
            Skip = $"needs a display ({why}); run under xvfb-run -a";
            // The runner prints a skip's reason only above the default verbosity; its name it always prints.
            DisplayName = $"{test} (skipped: {Skip})";
        }
    }

    /// <summary>First line of a window test: opening a window without a display would kill the test process.</summary>
    public static void EnsureDisplay() => Assert.True(Display.IsAvailable(out var why), $"no display: {why}");
}

internal sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rolliko-desktop-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
