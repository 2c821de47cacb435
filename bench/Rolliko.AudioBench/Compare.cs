/*
 * Measures this build's game audio against an older build's and prints the two side by side. Run
 * plays three scenarios as child processes through Game, which leaves a mix, a JSON report and,
 * for this build, stems in a folder per run. Figures.Of then reduces a build's WAVs and report to
 * numbers, with FirstRepeat, HighPass and Onset doing the heavier signal work. This build has to
 * play before the old one's figures are taken, because its report says which cues lie at the left
 * for both. The exit code is 0 when this build meets the limits, 1 when it does not and 2 for bad
 * arguments.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rolliko.Desktop.Audio;

namespace Rolliko.AudioBench;

/// <summary>
/// This build's mix against the old one's (main before the stems, the stereo and the sections), from the same
/// autoplays: from level 1 and from level 40. The old build has no stems: its music and its effects are taken from
/// two more runs of the same frames, one with the effects at 0 and one with the music at 0.
/// </summary>
internal static class Compare
{
    /// <summary>
    /// Held as an int, so that expressions such as Rate / 10 (100 ms) and Rate / 25 (40 ms) are
    /// whole sample counts.
    /// </summary>
    private const int Rate = Mixer.SampleRate;
    /// <summary>
    /// Cue names taken as the player acting. Figures.Of reports the cues listed ahead of the first
    /// of these as early.
    /// </summary>
    private static readonly string[] Actions = ["jump", "button", "charge"];

    public static int Run(string[] args)
    {
        string? old = null, keep = null;
        var seconds = 180;
        var seed = 1;
        // Options come as name and value, so the index moves by two and the loop's bound keeps
        // args[i + 1] in range.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--old": old = args[i + 1]; break;
                case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--keep": keep = args[i + 1]; break;
                default: Console.Error.WriteLine($"unknown {args[i]}"); return 2;
            }
        }
        if (old is null || !File.Exists(old))
        {
            Console.Error.WriteLine("compare needs --old with the old build's Rolliko.Desktop.dll");
            return 2;
        }
        var mine = typeof(Mixer).Assembly.Location;
        // The process id keeps two benches running at once out of each other's temporary folder. A
        // folder given with --keep is left in place at the end, so its WAVs can be listened to.
        var work = keep ?? Path.Combine(Path.GetTempPath(), "rolliko-audio-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(work);
        var ok = true;
        // Two autoplays, and a run left to itself from Start until it is knocked out (for the sting).
        foreach (var (level, auto, length) in new[] { (1, true, seconds), (40, true, seconds), (1, false, 40) })
        {
            var name = auto ? $"{level}" : "knocked-out";
            var n = Path.Combine(work, $"new-{name}");
            var o = Path.Combine(work, $"old-{name}");
            Game(mine, n, level, seed, length, auto, "", stems: true);
            Game(old, o, level, seed, length, auto, "", stems: false);
            Game(old, o + "-music", level, seed, length, auto, "\"sfxVolume\":0,", stems: false);
            Game(old, o + "-effects", level, seed, length, auto, "\"musicVolume\":0,", stems: false);
            var a = Figures.Of(Wav.Read(Path.Combine(n, "mix.wav")), Wav.Read(Path.Combine(n, "stems", SoundSystem.MusicStem)),
                Wav.Read(Path.Combine(n, "stems", SoundSystem.EffectsStem)), Report(n), Report(n), onsets: true);
            // The old report gives its own cue starts, while the new report picks which of those
            // cues count as left, matched by name and frame. Onsets are not looked for in the old
            // build, so that column prints n/a.
            var b = Figures.Of(Wav.Read(Path.Combine(o, "mix.wav")), Wav.Read(Path.Combine(o + "-music", "mix.wav")),
                Wav.Read(Path.Combine(o + "-effects", "mix.wav")), Report(o), Report(n), onsets: false);
            Console.WriteLine();
            Console.WriteLine(auto ? $"autoplay from level {level}, seed {seed}, {length} s (reached level {Report(n).RootElement.GetProperty("level").GetInt32()})"
                : $"Start pressed, then nothing, seed {seed}, {length} s");
            Console.WriteLine($"  report apart from its sound: {(SameGame(Path.Combine(n, "r.json"), Path.Combine(o, "r.json")) ? "the same in both" : "DIFFERENT")}");
            Console.WriteLine($"  {"",-44} {"old",22} {"new",22}  want");
            void Row(string what, string x, string y, string want) => Console.WriteLine($"  {what,-44} {x,22} {y,22}  {want}");
            Row("true peak, 4x oversampled (dBTP)", F(b.TruePeak), F(a.TruePeak), "<= -1");
            Row("side (L-R) against mid (L+R), dB", F(b.SideToMid), F(a.SideToMid), ">= -20");
            Row($"cues at the left ({a.LeftCues}): left over right, dB", F(b.LeftOverRight), F(a.LeftOverRight), ">= 3");
            Row("music LUFS", F(b.MusicLufs), F(a.MusicLufs), "");
            Row("effects LUFS", F(b.EffectsLufs), F(a.EffectsLufs), "");
            Row("music - effects, LU", F(b.MusicLufs - b.EffectsLufs), F(a.MusicLufs - a.EffectsLufs), "-8 to -4");
            Row("  the same through a 300 Hz high-pass (phone)", F(b.PhoneGap), F(a.PhoneGap), "");
            Row("music LUFS by piece", b.ByPiece, a.ByPiece, "within 1.5 LU");
            Row("loudest momentary: sting / other, LUFS", $"{F(b.StingMax)} / {F(b.OtherMax)}", $"{F(a.StingMax)} / {F(a.OtherMax)}", "sting loudest");
            Row("music's first exact repeat (s)", b.Repeat, a.Repeat, "> 60 or never");
            Row("sections listed in audio.music", b.Sections.ToString(CultureInfo.InvariantCulture), a.Sections.ToString(CultureInfo.InvariantCulture), "A, B, break");
            Row("cues before the first player action", b.Early, a.Early, "none");
            Row("cues found at their onset in the effects", "n/a", a.Onsets, "all");
            // Only the run left to itself has to prove the sting loudest. If no sting was
            // reported, StingMax stays at negative infinity and the check fails.
            if (!auto) ok &= a.StingMax > a.OtherMax;
            // NaN fails these comparisons, so a run with no left cue (0 / 0 in LeftOverRight)
            // fails instead of passing unmeasured. The loudness gap is music minus effects: -20
            // LUFS against -14 gives -6, inside the band. The old build's figures never affect the
            // result.
            ok &= a.TruePeak <= -1 && a.SideToMid >= -20 && a.LeftOverRight >= 3 && a.MusicLufs - a.EffectsLufs is >= -8 and <= -4 && a.Early == "none";
        }
        if (keep is null) Directory.Delete(work, true);
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Silence gives negative infinity and 0 / 0 gives NaN; both get a fixed text so the columns
    /// stay readable.
    /// </summary>
    private static string F(double v) => double.IsNegativeInfinity(v) ? "-inf" : double.IsNaN(v) ? "n/a" : v.ToString("0.00", CultureInfo.InvariantCulture);

    private static JsonDocument Report(string dir) => JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "r.json")));

    /// <summary>
    /// Plays one run and returns only after the process has exited, so the caller can read its
    /// files at once. The data folder lies inside the run's own folder, which keeps the settings of
    /// the runs apart.
    /// </summary>
    private static void Game(string dll, string dir, int level, int seed, int seconds, bool autoplay, string settings, bool stems)
    {
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        // The settings text is pasted in front of the levels, so it must be empty or end with a
        // comma. For level 40 with the effects off this writes
        // {"sfxVolume":0,"levels":40,"levels1":41}.
        File.WriteAllText(Path.Combine(dir, "data", "settings.json"), "{" + settings + $"\"levels\":{level},\"levels1\":{level + 1}}}");
        var args = new List<string> { dll, "--headless", autoplay ? "--autoplay" : "--start", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
            "--audio-out", Path.Combine(dir, "mix.wav"), "--report", Path.Combine(dir, "r.json"), "--data-dir", Path.Combine(dir, "data") };
        if (stems) args.AddRange(["--audio-stems", Path.Combine(dir, "stems")]);
        var p = Process.Start(new ProcessStartInfo("dotnet", args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // A failed run ends the whole comparison, as there would be no complete set of files to
        // measure.
        if (p.ExitCode != 0) throw new InvalidOperationException($"{dll} exited {p.ExitCode}: {err}");
    }

    // Everything but the sound, and the option this build adds to the list.
    private static bool SameGame(string a, string b)
    {
        string Strip(string path)
        {
            var o = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            o.Remove("audio");
            (o["options"] as JsonObject)?.Remove("audioMono");
            return o.ToJsonString();
        }
        // Compares the serialised text, so the order of properties counts but white space in the
        // files does not.
        return Strip(a) == Strip(b);
    }

    /// <summary>
    /// One build's figures for one run. Run tests the numeric ones against limits; ByPiece, Repeat,
    /// Early and Onsets are text ready to print, and Early is also tested against the exact word
    /// "none".
    /// </summary>
    private sealed record Figures(double TruePeak, double SideToMid, int LeftCues, double LeftOverRight, double MusicLufs, double EffectsLufs, double PhoneGap, string ByPiece,
        double StingMax, double OtherMax, string Repeat, int Sections, string Early, string Onsets)
    {
        /// <param name="cueList">Whose cues say where each sound is: the new report's (the old has no places; its frames are the same).</param>
        public static Figures Of(Wav mix, Wav music, Wav effects, JsonDocument report, JsonDocument cueList, bool onsets)
        {
            var meter = new LoudnessMeter();
            meter.Add(mix.Interleaved());
            // Energies of the sum and the difference of the channels. L = 1 with R = 0.5 adds 2.25
            // to mid and 0.25 to side, about -9.5 dB. Two equal channels leave side at 0, which
            // becomes negative infinity and fails the -20 dB limit.
            double mid = 0, side = 0;
            for (var i = 0; i < mix.Length; i++)
            {
                double l = mix.L[i], r = mix.R[i];
                mid += (l + r) * (l + r);
                side += (l - r) * (l - r);
            }
            var audio = report.RootElement.GetProperty("audio");
            // A report may leave out pan and variant; they then read as 0 instead of throwing.
            var cues = audio.GetProperty("cues").EnumerateArray().Select(c => (Name: c.GetProperty("cue").GetString()!, Frame: c.GetProperty("frame").GetInt64(),
                Start: c.GetProperty("start").GetInt64(), Pan: c.TryGetProperty("pan", out var p) ? p.GetDouble() : 0,
                Variant: c.TryGetProperty("variant", out var v) ? v.GetInt32() : 0)).ToList();
            // Name and frame together identify a cue across the two reports. A cue counts as left
            // at a pan of -0.5 or lower, and one without a pan is left out.
            var placed = cueList.RootElement.GetProperty("audio").GetProperty("cues").EnumerateArray()
                .Where(c => c.TryGetProperty("pan", out var p) && p.GetDouble() <= -0.5)
                .Select(c => (Name: c.GetProperty("cue").GetString()!, Frame: c.GetProperty("frame").GetInt64())).ToHashSet();
            double left = 0, right = 0;
            var leftCues = 0;
            foreach (var c in cues)
            {
                if (!placed.Contains((c.Name, c.Frame))) continue;
                leftCues++;
                // Adds up each ear over the first 100 ms after the cue starts, cut off at the end
                // of the track. Whatever other effects sound in that time are counted as well.
                for (var i = c.Start; i < Math.Min(effects.Length, c.Start + Rate / 10); i++)
                {
                    left += effects.L[i] * (double)effects.L[i];
                    right += effects.R[i] * (double)effects.R[i];
                }
            }

            var musicMeter = new LoudnessMeter();
            musicMeter.Add(music.Interleaved());
            var fxMeter = new LoudnessMeter();
            fxMeter.Add(effects.Interleaved());
            // The same filter goes over both tracks, and PhoneGap is the difference between their
            // loudness after it.
            var phoneMusic = new LoudnessMeter();
            phoneMusic.Add(HighPass(music.Interleaved()));
            var phoneFx = new LoudnessMeter();
            phoneFx.Add(HighPass(effects.Interleaved()));

            // The pieces as they played: each from its start to the next's.
            var pieces = audio.GetProperty("music").EnumerateArray().Select(m => (Name: m.GetProperty("piece").GetString() ?? "-", Start: m.GetProperty("start").GetInt64(),
                Sections: m.TryGetProperty("sections", out var s) ? s.GetArrayLength() : 0)).ToList();
            var byPiece = new List<string>();
            var repeat = double.PositiveInfinity;
            for (var k = 0; k < pieces.Count; k++)
            {
                // Clamping keeps a start beyond the end of the track in range. Such a stretch
                // comes out empty and is skipped below.
                var from = (int)Math.Min(pieces[k].Start, music.Length);
                var to = (int)Math.Min(k + 1 < pieces.Count ? pieces[k + 1].Start : music.Length, music.Length);
                // Pieces heard for less than 10 s give no loudness or repeat figure, though their
                // sections still count in the total.
                if (to - from < 10 * Rate) continue;
                var m = new LoudnessMeter();
                m.Add(music.Interleaved(from, to));
                byPiece.Add($"{pieces[k].Name} {m.Integrated():0.0}");
                // Keeps the shortest lag over the pieces. The search stays inside one stretch, so
                // two entries of the same piece are not compared with each other.
                repeat = Math.Min(repeat, FirstRepeat(music, from, to));
            }

            // The momentary loudness of the mix: within 400 ms of a sting's start, and anywhere else.
            var blocks = meter.Blocks();
            var stings = cues.Where(c => c.Name == "sting").Select(c => c.Start).ToList();
            double stingMax = double.NegativeInfinity, otherMax = double.NegativeInfinity;
            for (var j = 0; j < blocks.Length; j++)
            {
                // Block j is taken to begin at j × 100 ms and to last 400 ms. It belongs to a
                // sting that starts inside it or up to 200 ms before it. A sting at 1.0 s
                // therefore claims the blocks beginning from 0.7 s to 1.2 s.
                var at = j * (Rate / 10L);
                var near = stings.Any(s => s >= at - Rate / 5 && s < at + Rate * 4 / 10);
                if (near) stingMax = Math.Max(stingMax, blocks[j]);
                else otherMax = Math.Max(otherMax, blocks[j]);
            }

            var firstAction = cues.FirstOrDefault(c => Actions.Contains(c.Name));
            // Follows the order of the report. If no action cue occurs at all, the whole list
            // counts as early.
            var early = cues.TakeWhile(c => !Actions.Contains(c.Name)).Select(c => $"{c.Name}@{c.Frame}").ToList();

            var found = "n/a";
            if (onsets)
            {
                var hits = 0;
                var misses = new List<string>();
                foreach (var c in cues)
                {
                    // A cue whose first 40 ms run past the end of the track cannot be matched in
                    // full, so it is neither a hit nor a miss.
                    if (c.Start + Rate / 25 >= effects.Length) continue;
                    // Synthesises the cue afresh as the pattern to look for. The reported variant
                    // is the step for a combo and the key for other cues, so the one not in use is
                    // passed as 0.
                    var wave = Synth.Make(c.Name, step: c.Name == "combo" ? c.Variant : 0, key: c.Name == "combo" ? 0 : c.Variant);
                    if (Onset(effects, wave, c.Start)) hits++;
                    else misses.Add($"{c.Name}@{c.Frame}");
                }
                found = $"{hits} of {hits + misses.Count}" + (misses.Count > 0 ? " (" + string.Join(" ", misses.Take(4)) + ")" : "");
            }

            return new Figures(meter.TruePeakDb, 10 * Math.Log10(side / mid), leftCues, 10 * Math.Log10(left / right), musicMeter.Integrated(), fxMeter.Integrated(),
                phoneMusic.Integrated() - phoneFx.Integrated(),
                string.Join(", ", byPiece), stingMax, otherMax, double.IsPositiveInfinity(repeat) ? "never" : repeat.ToString("0.0", CultureInfo.InvariantCulture),
                pieces.Sum(p => p.Sections), early.Count == 0 ? "none" : string.Join(" ", early.Take(3)), found);
        }
    }

    /// <summary>
    /// The shortest lag at which a stretch of the piece comes back the same (normalised correlation of 0.999 or more
    /// over 2 s), for stretches every 10 s through the piece's first minute; +∞ if none does.
    /// </summary>
    private static double FirstRepeat(Wav music, int from, int to)
    {
        const int Window = 2 * Rate;
        const int Frame = Rate / 100;
        var mono = new float[to - from];
        for (var i = 0; i < mono.Length; i++) mono[i] = music.L[from + i] + music.R[from + i];
        // A coarse search on 10 ms energies finds the candidates; the samples decide.
        var env = new double[mono.Length / Frame];
        // One value per 10 ms: the root of the frame's energy. Samples left over after the last
        // whole frame are dropped.
        for (var f = 0; f < env.Length; f++)
        {
            double e = 0;
            for (var i = 0; i < Frame; i++) e += mono[f * Frame + i] * (double)mono[f * Frame + i];
            env[f] = Math.Sqrt(e);
        }
        var best = double.PositiveInfinity;
        var w = Window / Frame;
        // Stretches start at 1, 11, 21, 31, 41 and 51 s, as far as the piece is long enough to
        // hold the 2 s window.
        for (var t = Rate; t + Window < Math.Min(mono.Length, 60 * Rate + Window); t += 10 * Rate)
        {
            var tf = t / Frame;
            // Lags begin at 100 frames, or 1 s, so a held note matching itself a moment later is
            // not taken for a repeat.
            for (var lagF = 100; tf + lagF + w < env.Length; lagF++)
            {
                // Both sides carry the stretch's own start, so this stops once the lag reaches the
                // best so far. With best at 12 s and t at 11 s it breaks at lagF 1200, where 23 >=
                // 23. Later stretches can thus only shorten the result.
                if ((tf + lagF) * (double)Frame / Rate >= best + t / (double)Rate) break;
                // Energies alone match easily, so this only rules lags out; the sample comparison
                // below makes the decision.
                if (Corr(env, tf, tf + lagF, w) < 0.99) continue;
                // Around the coarse lag, sample by sample.
                for (var lag = lagF * Frame - Frame; lag <= lagF * Frame + Frame; lag++)
                {
                    if (t + lag + Window > mono.Length) break;
                    if (CorrF(mono, t, t + lag, Window) >= 0.999)
                    {
                        // Lags are tried in rising order, so the first match is the shortest near
                        // this candidate and the rest can be skipped.
                        best = Math.Min(best, lag / (double)Rate);
                        break;
                    }
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Normalised by both energies, so the same shape at another volume still scores 1. A silent
    /// stretch scores 0, which keeps silence from counting as a repeat.
    /// </summary>
    private static double Corr(double[] x, int a, int b, int n)
    {
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < n; i++) { ab += x[a + i] * x[b + i]; aa += x[a + i] * x[a + i]; bb += x[b + i] * x[b + i]; }
        return aa > 0 && bb > 0 ? ab / Math.Sqrt(aa * bb) : 0;
    }

    /// <summary>
    /// The same measure as Corr on samples. Each product is widened to double first, because a sum
    /// over 96,000 float products would lose the precision that a 0.999 threshold needs.
    /// </summary>
    private static double CorrF(float[] x, int a, int b, int n)
    {
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < n; i++) { ab += x[a + i] * (double)x[b + i]; aa += x[a + i] * (double)x[a + i]; bb += x[b + i] * (double)x[b + i]; }
        return aa > 0 && bb > 0 ? ab / Math.Sqrt(aa * bb) : 0;
    }

    /// <summary>A small speaker: second-order high-pass at 300 Hz (Butterworth), each channel.</summary>
    private static float[] HighPass(float[] stereo)
    {
        // The tangent bends the cutoff so that it still falls at 300 Hz after the bilinear
        // transform. At 48 kHz w is about 0.0196 and n about 0.973. The b terms add up to 0, so a
        // constant offset is removed entirely.
        var w = Math.Tan(Math.PI * 300 / Rate);
        var n = 1 / (1 + Math.Sqrt(2) * w + w * w);
        double b0 = n, b1 = -2 * n, b2 = n, a1 = 2 * (w * w - 1) * n, a2 = (1 - Math.Sqrt(2) * w + w * w) * n;
        var y = new float[stereo.Length];
        // The samples are interleaved, so each channel is every second value and starts with
        // filter memory of its own.
        for (var c = 0; c < 2; c++)
        {
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
            for (var i = c; i < stereo.Length; i += 2)
            {
                double x = stereo[i];
                var v = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
                x2 = x1; x1 = x; y2 = y1; y1 = v;
                y[i] = (float)v;
            }
        }
        return y;
    }

    /// <summary>The cue's first 40 ms line up with the effects (both ears summed) within a millisecond of where the report says it starts.</summary>
    private static bool Onset(Wav effects, float[] cue, long start)
    {
        var n = Math.Min(cue.Length, Rate / 25);
        var best = (Lag: 0, Match: double.MinValue);
        // Tries one millisecond either way, 48 samples at 48 kHz, skipping lags where the pattern
        // would fall outside the track.
        for (var lag = -Rate / 1000; lag <= Rate / 1000; lag++)
        {
            var from = start + lag;
            if (from < 0 || from + n > effects.Length) continue;
            double dot = 0, e = 0, c = 0;
            for (var i = 0; i < n; i++)
            {
                double x = effects.L[from + i] + effects.R[from + i];
                dot += x * cue[i];
                e += x * x;
                c += cue[i] * (double)cue[i];
            }
            // Dividing by both energies takes the cue's volume out of the score, and a silent
            // stretch scores 0 instead of dividing by zero.
            var m = e > 0 ? dot / Math.Sqrt(e * c) : 0;
            if (m > best.Match) best = (lag, m);
        }
        // A scaled copy of the cue alone would score 1, and other effects sounding over it pull
        // the score down. If no lag fitted, Match is still the minimum value and the cue counts as
        // missed.
        return best.Match >= 0.3;
    }
}
