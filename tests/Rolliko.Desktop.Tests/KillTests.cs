using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Rolliko.Desktop.Tests;

/// <summary>A player's progress survives the game being killed at any moment.</summary>
public class KillTests
{
    [Fact]
    public void Killing_the_game_mid_run_never_loses_or_corrupts_the_stored_level_and_best_score()
    {
        using var dir = new TempDir();
        var settings = dir.File("settings.json");
        var rng = new Random(11);
        int lastLevel = 1, lastBest = 0;
        for (var round = 0; round < 6; round++)
        {
            // The bot climbs and stores a new level and best score often; kill it somewhere in the middle.
            var dll = Path.Combine(AppContext.BaseDirectory, "Rolliko.Desktop.dll");
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { dll, "--headless", "--autoplay", "--fps", "60", "--seconds", "100000", "--seed", round.ToString(CultureInfo.InvariantCulture), "--data-dir", dir.Path })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            // Kill on the n-th level completion as the log reports it: the save of that level is under way.
            var target = rng.Next(1, 6);
            var seen = 0;
            while (p.StandardError.ReadLine() is { } line)
                if (line.Contains("prx_lvl") && ++seen == target) break;
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Equal(target, seen);

            Assert.True(File.Exists(settings), "no settings were written");
            using var doc = JsonDocument.Parse(File.ReadAllText(settings)); // never half a file
            var level = doc.RootElement.TryGetProperty("levels", out var l) ? l.GetInt32() : 1;
            var best = doc.RootElement.TryGetProperty("highscore", out var h) ? h.GetInt32() : 0;
            Assert.True(level >= lastLevel, $"round {round}: level went back from {lastLevel} to {level}");
            Assert.True(best >= lastBest, $"round {round}: best score went back from {lastBest} to {best}");
            (lastLevel, lastBest) = (level, best);
            Assert.Empty(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"));
        }
        Assert.True(lastLevel > 1 && lastBest > 0, "the runs stored nothing");
    }
}
