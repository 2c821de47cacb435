/*
 * Draws a synthetic scene with raylib until the window closes or a limit is reached, then writes
 * frame times, CPU use and peak memory as JSON to the chosen file. Run does it all in order on one
 * thread: window, textures and font, frame loop, unloading, statistics. Frames are drawn in
 * 1080x1920 coordinates in both modes, and each interval runs from the end of one frame to the end
 * of the next. PeakRssKb reads the proc file system, so the report needs Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;

/// <summary>
/// The bare loop, the floor of the window library on this machine: N textured sprites from a mipmapped atlas and
/// optional outlined labels into a 1080x1920 render texture, letterboxed into a resizable 540x960 window; with
/// <c>native</c>, straight into the window at its own size. With <c>latency</c> the sprites hold still and a white
/// square at the centre jumps 200 px up on each press, for the press probe.
/// </summary>
internal static class Bare
{
    /// <summary>
    /// When Frames is set it decides the length of the run and Seconds is ignored. A Font path that
    /// does not exist falls back to the library's built-in font.
    /// </summary>
    public sealed record Options(int Sprites, double Seconds, int? Frames, int Fps, string OutFile, int Texts = 0, bool Native = false, bool Latency = false,
        bool VSync = false, string? Font = null);

    public static int Run(Options o)
    {
        var sprites = o.Sprites;
        var texts = o.Texts;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags such as these take effect at window creation, so they must be set before
        // InitWindow; textures can be loaded only after it.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (o.VSync ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(540, 960, "bare");
        Raylib.SetTargetFPS(o.Fps);
        const int W = 1080, H = 1920;
        var target = Raylib.LoadRenderTexture(W, H);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        var atlas = Raylib.LoadRenderTexture(4096, 512);
        Raylib.BeginTextureMode(atlas);
        Raylib.ClearBackground(Color.Blank);
        // Sixteen columns 250 px apart: the last starts at 8 + 15 * 250 = 3758 and ends at 3998,
        // inside the 4096 px width.
        for (var k = 0; k < 16; k++)
        {
            Raylib.DrawRectangleRounded(new Rectangle(8 + k * 250, 8, 240, 120), 0.3f, 0, new Color(200 - k * 8, 120 + k * 6, 80, 255));
            Raylib.DrawCircle(128 + k * 250, 300, 100, new Color(80, 200 - k * 8, 120 + k * 6, 255));
        }
        Raylib.EndTextureMode();
        var tex = atlas.Texture;
        // Must follow the drawing, because the smaller levels are computed from the current
        // contents. The call updates the mipmap count in tex, a copy of atlas.Texture, so the
        // trilinear filter and the draws use tex.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        var f = Raylib.GetFontDefault();
        if (o.Font is { } font && File.Exists(font))
        {
            // Printable ASCII (32 to 126) and Latin-1 (160 to 255), 191 glyphs in all.
            var cps = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();
            f = Raylib.LoadFontEx(font, 128, cps, cps.Length);
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        }
        var size = new Vector2(384, 84);
        // A fixed seed keeps the sprite layout the same from run to run.
        var rng = new Random(3);
        var pos = Enumerable.Range(0, sprites).Select(_ => new Vector2(rng.Next(100, W - 100), rng.Next(100, H - 100))).ToArray();
        var labels = Enumerable.Range(0, texts).Select(i => $"Level {i}").ToArray();
        var jumped = false;
        var sw = Stopwatch.StartNew();
        var intervals = new List<float>(8192);
        double first = -1;
        long last = 0, count = 0;
        // CPU after the first second, as the game reports it.
        TimeSpan? cpuAt = null;
        var wallAt = 0.0;
        while (!Raylib.WindowShouldClose())
        {
            var t = (float)Raylib.GetTime();
            // The smaller ratio fits the whole scene. An 800x960 window gives min(0.74, 0.5) =
            // 0.5, so the scene is 540 px wide with a 130 px bar on each side.
            var sc = MathF.Min(Raylib.GetScreenWidth() / (float)W, Raylib.GetScreenHeight() / (float)H);
            if (o.Native)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                // Applies the letterbox scale and offset through the camera, so the drawing code
                // below is the same in both modes.
                Raylib.BeginMode2D(new Camera2D(new Vector2((Raylib.GetScreenWidth() - W * sc) / 2, (Raylib.GetScreenHeight() - H * sc) / 2), Vector2.Zero, 0, sc));
                Raylib.DrawRectangle(0, 0, W, H, new Color(120, 190, 230, 255));
            }
            else
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(new Color(120, 190, 230, 255));
            }
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            for (var i = 0; i < sprites; i++)
            {
                var src = new Rectangle(8 + (i % 16) * 250, 8, 240, -120);
                var p = pos[i] + new Vector2(o.Latency ? 0 : MathF.Sin(t + i) * 40, 0);
                Raylib.DrawTexturePro(tex, src, new Rectangle(p.X, p.Y, size.X, size.Y), size / 2, 0f, Color.White);
            }
            Raylib.EndBlendMode();
            if (o.Latency)
            {
                // Each press flips the flag, so the square's top goes from 900 to 700 on one press
                // and back on the next.
                if (Raylib.IsMouseButtonPressed(MouseButton.Left)) jumped = !jumped;
                Raylib.DrawRectangle(W / 2 - 60, H / 2 - 60 - (jumped ? 200 : 0), 120, 120, Color.White);
            }
            for (var i = 0; i < texts; i++)
            {
                var at = new Vector2(80, 100 + i * 160);
                var s = labels[i];
                // Eight copies shifted by 4 px form the outline and the white one goes on top, so
                // a label costs nine text draws. Labels from index 12 on start below the 1920 px
                // scene.
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                        if (dx != 0 || dy != 0) Raylib.DrawTextEx(f, s, at + new Vector2(dx * 4, dy * 4), 64, 1.6f, new Color(20, 20, 32, 255));
                Raylib.DrawTextEx(f, s, at, 64, 1.6f, Color.White);
            }
            if (o.Native)
            {
                Raylib.EndMode2D();
                Raylib.EndDrawing();
            }
            else
            {
                Raylib.EndTextureMode();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                // Render textures are stored bottom-up, so the negative height turns the picture
                // upright.
                Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, W, -H),
                    new Rectangle((Raylib.GetScreenWidth() - W * sc) / 2, (Raylib.GetScreenHeight() - H * sc) / 2, W * sc, H * sc), Vector2.Zero, 0, Color.White);
                Raylib.EndDrawing();
            }
            // Read after EndDrawing, which presents the frame and waits for the target rate, so
            // the intervals include that wait.
            var now = sw.ElapsedTicks;
            // The first frame is measured from process start and adds no interval, so 600 frames
            // give 599 intervals.
            if (first < 0) first = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            else intervals.Add((float)((now - last) * 1000.0 / Stopwatch.Frequency));
            last = now;
            count++;
            if (cpuAt is null && sw.Elapsed.TotalSeconds >= 1) { cpuAt = Process.GetCurrentProcess().TotalProcessorTime; wallAt = sw.Elapsed.TotalSeconds; }
            if (o.Frames is { } n ? count >= n : sw.Elapsed.TotalSeconds >= o.Seconds) break;
        }
        // Processor time is summed over all threads, so the result can exceed 1. It is 0 when the
        // run ends before the one-second mark.
        var cpuPerSecond = cpuAt is { } c0 ? (Process.GetCurrentProcess().TotalProcessorTime - c0).TotalSeconds / (sw.Elapsed.TotalSeconds - wallAt) : 0;
        Raylib.UnloadRenderTexture(atlas);
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();

        // Sorts a copy, because the figure after the first second needs the intervals in the order
        // they happened.
        var sorted = intervals.OrderBy(x => x).ToArray();
        using var fs = File.Create(o.OutFile);
        // Disposed in reverse order, so the writer flushes its JSON before the file closes.
        using var jw = new Utf8JsonWriter(fs);
        jw.WriteStartObject();
        jw.WriteNumber("firstFrameMs", Math.Round(first, 1));
        jw.WriteNumber("intervals", sorted.Length);
        jw.WriteNumber("medianMs", sorted.Length > 0 ? sorted[sorted.Length / 2] : 0);
        jw.WriteNumber("meanMs", sorted.Length > 0 ? sorted.Average() : 0);
        // With 600 intervals this takes index 594, leaving five larger ones.
        jw.WriteNumber("p99Ms", sorted.Length > 0 ? sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))] : 0);
        jw.WriteNumber("worstMs", sorted.Length > 0 ? sorted[^1] : 0);
        // Skips 60 intervals rather than a measured second, which is one second only at 60 frames
        // per second.
        jw.WriteNumber("worstAfterFirstSecondMs", intervals.Count > 60 ? intervals.Skip(60).Max() : 0);
        jw.WriteNumber("peakRssMb", Math.Round(PeakRssKb() / 1024.0, 1));
        jw.WriteNumber("cpuPerSecond", Math.Round(cpuPerSecond, 3));
        jw.WriteEndObject();
        return 0;
    }

    /// <summary>
    /// Takes the kernel's high-water mark of resident memory, so a peak between frames counts too.
    /// A line such as "VmHWM:   123456 kB" gives 123456; without that line the result is 0.
    /// </summary>
    private static long PeakRssKb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        return 0;
    }
}
