using Raylib_cs;
using Rolliko.Desktop.Hosting;

namespace Rolliko.Desktop.Tests;

/// <summary>The window's own look as the player's options set it, read from a screenshot of the start screen.</summary>
[Collection("windows")]
public class LookWindowTests
{
    /// <summary>The high-contrast look's plain light ground.</summary>
    private static readonly (byte R, byte G, byte B) Ground = (242, 238, 228);

    [WindowTheory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void High_contrast_draws_the_world_on_a_plain_light_ground(int highContrast, bool plain)
    {
        WindowFactAttribute.EnsureDisplay();
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("data"));
        File.WriteAllText(dir.File("data/settings.json"), $$"""{"highContrast":{{highContrast}}}""");
        var shot = dir.File("shot.png");
        var r = GameProcess.Run(["--seconds", "2", "--start", "--mute", "--screenshot", shot, "--data-dir", dir.File("data")]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var img = Raylib.LoadImage(shot);
        try
        {
            int ground = 0, all = 0;
            for (var y = 0; y < img.Height; y += 8)
                for (var x = 0; x < img.Width; x += 8)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    all++;
                    if ((c.R, c.G, c.B) == Ground) ground++;
                }
            // In play, the ground shows wherever the world draws nothing.
            Assert.True(plain ? ground > all / 10 : ground == 0, $"{ground} of {all} pixels are the contrast ground");
        }
        finally { Raylib.UnloadImage(img); }
    }
}

/// <summary>A table of window tests: skipped without a display, unless a display is required (CI).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Environment.GetEnvironmentVariable(WindowFactAttribute.RequireVariable) != "1" && !Display.IsAvailable(out var why))
            Skip = $"needs a display ({why}); run under xvfb-run -a";
    }
}
