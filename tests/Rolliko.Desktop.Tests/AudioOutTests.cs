using System.Buffers.Binary;
using System.Text.Json;
using Rolliko.Desktop.Audio;

namespace Rolliko.Desktop.Tests;

// Its window run takes turns with the other window tests: two windows on one display steal each other's moves.
[Collection("windows")]
public class AudioOutTests
{
    private const int Rate = 48000;
    private static readonly int MinusOneDb = (int)(short.MaxValue * Math.Pow(10, -1 / 20.0));
    private static readonly int MinusSixtyDb = (int)(short.MaxValue * Math.Pow(10, -60 / 20.0));

    /// <summary>The left channel of a 16-bit stereo 48 kHz WAV, its format checked on the way.</summary>
    internal static short[] ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(Rate, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34)));
        var data = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(bytes.Length - 44, data);
        var left = new short[data / 4];
        for (var i = 0; i < left.Length; i++) left[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 4));
        return left;
    }

    /// <summary>
    /// Where the cue's own wave, after 5 ms of silence, lines up best with the mix near <paramref name="at"/>: its onset
    /// as the samples show it. The silence counts against a place where the cue already sounds before it, so a ringing
    /// tone is not found a few periods late.
    /// </summary>
    internal static (int Lag, double Match) FindOnset(short[] mix, float[] cue, long at)
    {
        const int Lead = Rate / 200;
        // Its first 40 ms, or what the file still holds of it a frame late.
        var n = (int)Math.Min(Math.Min(cue.Length, Rate / 25), mix.Length - at - Rate / 60);
        if (n < Rate / 200) return (0, 1);
        var cueNorm = Math.Sqrt(cue.Take(n).Sum(v => (double)v * v));
        var best = (Lag: int.MinValue, Match: double.MinValue);
        for (var lag = -Rate / 30; lag <= Rate / 30; lag++)
        {
            var from = at + lag;
            if (from - Lead < 0 || from + n > mix.Length) continue;
            double dot = 0, energy = 0;
            for (var i = -Lead; i < n; i++)
            {
                double x = mix[from + i];
                if (i >= 0) dot += x * cue[i];
                energy += x * x;
            }
            var match = energy > 0 ? dot / (Math.Sqrt(energy) * cueNorm) : 0;
            if (match > best.Match) best = (lag, match);
        }
        return best;
    }

    [Fact]
    public void A_headless_run_writes_its_frames_time_of_sound_with_every_cue_on_its_frame()
    {
        using var dir = new TempDir();
        var wav = dir.File("out/run.wav");
        var r = GameProcess.Run(["--headless", "--autoplay", "--seed", "3", "--seconds", "30", "--audio-out", wav, "--report", dir.File("r.json"), "--data-dir", dir.File("data")],
            GameProcess.NoDisplay);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var mix = ReadWav(wav);
        Assert.Equal(30 * Rate, mix.Length);
        Assert.InRange(mix.Max(v => Math.Abs((int)v)), 1000, MinusOneDb);

        // Never quiet for more than half a second once the start screen's music is on.
        var quiet = 0;
        for (var w = 3 * Rate / 480; w < mix.Length / 480; w++)
        {
            var loud = false;
            for (var i = w * 480; i < (w + 1) * 480 && !loud; i++) loud = Math.Abs((int)mix[i]) >= MinusSixtyDb;
            quiet = loud ? 0 : quiet + 1;
            Assert.True(quiet * 480 <= Rate / 2, $"silent for over 0.5 s at {w * 480.0 / Rate:0.00} s");
        }

        using var report = JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
        var audio = report.RootElement.GetProperty("audio");
        Assert.Equal(SoundSystem.DeviceNotOpened, audio.GetProperty("device").GetString());
        var cues = audio.GetProperty("cues").EnumerateArray().Select(c => (Cue: c.GetProperty("cue").GetString()!, Frame: c.GetProperty("frame").GetInt64(),
            Variant: c.TryGetProperty("variant", out var v) ? v.GetInt32() : 0)).ToList();
        foreach (var kind in new[] { Vantrel.Rolliko.Vocabulary.Cues.Jump, Vantrel.Rolliko.Vocabulary.Cues.Land, Vantrel.Rolliko.Vocabulary.Cues.Button })
            Assert.Contains(cues, c => c.Cue == kind);
        // Nothing sounds before the player's first press (the start tap jumps and presses Start together).
        Assert.Contains(cues[0].Cue, new[] { Vantrel.Rolliko.Vocabulary.Cues.Jump, Vantrel.Rolliko.Vocabulary.Cues.Button });
        var late = new List<string>();
        foreach (var (cue, frame, variant) in cues)
        {
            // Headless, frame N is N/60 s into the sound; the mixer's own wait after it.
            var wave = cue == Vantrel.Rolliko.Vocabulary.Cues.Combo ? Synth.Make(cue, step: variant) : Synth.Make(cue, key: variant);
            var (lag, match) = FindOnset(mix, wave, frame * Rate / 60 + Mixer.Latency - Mixer.Lookahead);
            // A wave lines up with itself a period early or late too: a millisecond either side is the finding's own
            // slack. The same cue again a frame or two apart (two pop-ups) may be the one found.
            bool OnFrame(long f) => lag >= (f - frame) * Rate / 60 - Rate / 1000 && lag <= (f - frame + 1) * Rate / 60;
            if (match < 0.3 || !cues.Any(c => c.Cue == cue && Math.Abs(c.Frame - frame) <= 2 && OnFrame(c.Frame)))
                late.Add($"{cue}@{frame}: {lag * 1000.0 / Rate:0.0} ms, match {match:0.00}");
        }
        Assert.True(late.Count == 0, $"{late.Count} of {cues.Count} cues not found within a frame of theirs: {string.Join("; ", late.Take(10))}");
    }

    [Fact]
    public void The_stems_are_the_mix_before_its_limiter_and_the_music_lists_its_sections()
    {
        using var dir = new TempDir();
        var r = GameProcess.Run(["--headless", "--autoplay", "--seed", "2", "--seconds", "20", "--audio-out", dir.File("mix.wav"), "--audio-stems", dir.File("stems"),
            "--report", dir.File("r.json"), "--data-dir", dir.File("data")], GameProcess.NoDisplay);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var mix = ReadWav(dir.File("mix.wav"));
        // Both ears of a float stem, interleaved.
        float[] Stem(string name)
        {
            var bytes = File.ReadAllBytes(Path.Combine(dir.File("stems"), name));
            Assert.Equal(3, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(20))); // float
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34)));
            // A float file's format chunk has its extension size, and a "fact" chunk with the length follows.
            Assert.Equal(18, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)));
            Assert.Equal("fact", System.Text.Encoding.ASCII.GetString(bytes, 38, 4));
            Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 50, 4));
            Assert.Equal(bytes.Length - 58, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(54)));
            Assert.Equal((bytes.Length - 58) / 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(46)));
            var both = new float[(bytes.Length - 58) / 4];
            for (var i = 0; i < both.Length; i++) both[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(58 + i * 4));
            return both;
        }
        var music = Stem(SoundSystem.MusicStem);
        var effects = Stem(SoundSystem.EffectsStem);
        Assert.Equal(mix.Length * 2, music.Length);
        Assert.Equal(mix.Length * 2, effects.Length);
        Assert.True(music.Max(Math.Abs) > 0.01f && effects.Max(Math.Abs) > 0.01f);
        // Where the sum has stayed well under the ceiling for a while, the limiter has let it be:
        // the mix is the sum, to the 16-bit step. Nowhere is the mix louder than the sum.
        var lastLoud = long.MinValue / 2;
        var loudAhead = new bool[mix.Length];
        for (int i = mix.Length - 1, next = int.MaxValue; i >= 0; i--)
        {
            if (Math.Max(Math.Abs(music[i * 2] + effects[i * 2]), Math.Abs(music[i * 2 + 1] + effects[i * 2 + 1])) > 0.6f) next = i;
            loudAhead[i] = next - i < Rate / 10;
        }
        var compared = 0;
        for (var i = 0; i < mix.Length; i++)
        {
            var sum = music[i * 2] + effects[i * 2];
            if (Math.Max(Math.Abs(sum), Math.Abs(music[i * 2 + 1] + effects[i * 2 + 1])) > 0.6f) lastLoud = i;
            Assert.True(Math.Abs(mix[i]) <= Math.Abs(sum * 32767f) + 1f, $"sample {i}: the mix {mix[i]} is louder than the stems' {sum * 32767f:0.0}");
            // The gain comes back over a second or two after it was brought down.
            if (i - lastLoud < 2 * Rate || loudAhead[i]) continue;
            compared++;
            Assert.True(Math.Abs(sum * 32767f - mix[i]) <= 1f, $"sample {i}: stems {sum * 32767f:0.0}, mix {mix[i]}");
        }
        Assert.True(compared > mix.Length / 10, $"only {compared} samples away from the loud moments");

        using var report = JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
        var pieces = report.RootElement.GetProperty("audio").GetProperty("music").EnumerateArray().ToList();
        Assert.Equal(Vantrel.Rolliko.Vocabulary.Music.Start, pieces[0].GetProperty("piece").GetString());
        Assert.Equal("A", pieces[0].GetProperty("sections")[0].GetProperty("section").GetString());
        Assert.All(pieces.Zip(pieces.Skip(1)), p => Assert.True(p.First.GetProperty("start").GetInt64() < p.Second.GetProperty("start").GetInt64()));
    }

    [Fact]
    public void Volumes_at_zero_are_silent_from_the_first_sample()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("data"));
        File.WriteAllText(dir.File("data/settings.json"), "{\"sfxVolume\":0,\"musicVolume\":0}");
        var wav = dir.File("quiet.wav");
        var r = GameProcess.Run(["--headless", "--autoplay", "--seconds", "6", "--audio-out", wav, "--report", dir.File("r.json"), "--data-dir", dir.File("data")],
            GameProcess.NoDisplay);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.All(ReadWav(wav), v => Assert.Equal(0, v));
    }

    [Fact]
    public void Handing_the_frame_s_cues_to_the_mixer_allocates_nothing_on_the_frame_thread()
    {
        using var dir = new TempDir();
        using var game = Vantrel.Rolliko.RollikoGame.Create(new Vantrel.Rolliko.RollikoGameOptions { DataFolder = dir.File("data"), Seed = 1, Autoplay = true });
        using var sound = SoundSystem.Start(SoundSystem.Timing.GameFrames, dir.File("a.wav"), deviceAllowed: false);
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                game.Frame(1f / 60);
                // Every cue there is, every frame: more than any frame asks for.
                for (var c = 0; c < Vantrel.Rolliko.Vocabulary.Cues.All.Count; c++) game.Runtime.Audio.Play(Vantrel.Rolliko.Vocabulary.Cues.All[c]);
                sound.AfterFrame(game.Runtime);
            }
        }
        Frames(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var gameOnly = 0L;
        for (var i = 0; i < 600; i++)
        {
            var a = GC.GetAllocatedBytesForCurrentThread();
            game.Frame(1f / 60);
            gameOnly += GC.GetAllocatedBytesForCurrentThread() - a;
            for (var c = 0; c < Vantrel.Rolliko.Vocabulary.Cues.All.Count; c++) game.Runtime.Audio.Play(Vantrel.Rolliko.Vocabulary.Cues.All[c]);
            sound.AfterFrame(game.Runtime);
        }
        var handing = GC.GetAllocatedBytesForCurrentThread() - before - gameOnly;
        Assert.Equal(0, handing);
        sound.Finish();
        Assert.NotEmpty(sound.Played);
    }

    [Fact]
    public void A_sound_file_on_a_full_disk_ends_the_run_with_a_message_and_exit_code_1_and_the_report_says_why()
    {
        if (!File.Exists("/dev/full")) return; // a Linux device: elsewhere there is no disk that is always full
        using var dir = new TempDir();
        var wav = dir.File("full.wav");
        File.CreateSymbolicLink(wav, "/dev/full");
        var r = GameProcess.Run(["--headless", "--frames", "120", "--audio-out", wav, "--report", dir.File("r.json"), "--data-dir", dir.File("data")], GameProcess.NoDisplay);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("the sound stopped", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
        using var report = JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
        Assert.Equal(120, report.RootElement.GetProperty("frames").GetInt32());
        Assert.True(report.RootElement.GetProperty("audio").TryGetProperty("failure", out _));
    }

    [Fact]
    public void A_muted_headless_run_writes_silence_of_the_full_length()
    {
        using var dir = new TempDir();
        var wav = dir.File("mute.wav");
        var r = GameProcess.Run(["--headless", "--start", "--mute", "--frames", "240", "--audio-out", wav, "--report", dir.File("r.json"), "--data-dir", dir.File("data")],
            GameProcess.NoDisplay);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var mix = ReadWav(wav);
        Assert.Equal(4 * Rate, mix.Length);
        Assert.All(mix, v => Assert.Equal(0, v));
    }

    [WindowFact]
    public void A_muted_window_run_writes_silence_and_never_opens_the_sound_device()
    {
        WindowFactAttribute.EnsureDisplay();
        using var dir = new TempDir();
        var wav = dir.File("window.wav");
        var r = GameProcess.Run(["--seconds", "2", "--start", "--mute", "--audio-out", wav, "--report", dir.File("r.json"), "--data-dir", dir.File("data")]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // The window library says so on stderr whenever its audio starts, device or not.
        Assert.DoesNotContain("AUDIO", r.Stderr, StringComparison.Ordinal);
        using var report = JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
        Assert.Equal(SoundSystem.DeviceNotOpened, report.RootElement.GetProperty("audio").GetProperty("device").GetString());
        var mix = ReadWav(wav);
        // The window's sound follows the wall clock: about the two seconds the run lasted (its first frame also
        // counts the moments before the sound started).
        Assert.InRange(mix.Length, 19 * Rate / 10, 30 * Rate);
        Assert.All(mix, v => Assert.Equal(0, v));
    }
}
