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
        var cues = audio.GetProperty("cues").EnumerateArray().Select(c => (Cue: c.GetProperty("cue").GetString()!, Frame: c.GetProperty("frame").GetInt64())).ToList();
        foreach (var kind in new[] { Vantrel.Rolliko.Vocabulary.Cues.Jump, Vantrel.Rolliko.Vocabulary.Cues.Land, Vantrel.Rolliko.Vocabulary.Cues.Button })
            Assert.Contains(cues, c => c.Cue == kind);
        var late = new List<string>();
        foreach (var (cue, frame) in cues)
        {
            // Headless, frame N is N/60 s into the sound.
            var (lag, match) = FindOnset(mix, Synth.Make(cue), frame * Rate / 60);
            // A wave lines up with itself a period early or late too: a millisecond either side is the finding's own
            // slack. The same cue again a frame or two apart (two pop-ups) may be the one found.
            bool OnFrame(long f) => lag >= (f - frame) * Rate / 60 - Rate / 1000 && lag <= (f - frame + 1) * Rate / 60;
            if (match < 0.3 || !cues.Any(c => c.Cue == cue && Math.Abs(c.Frame - frame) <= 2 && OnFrame(c.Frame)))
                late.Add($"{cue}@{frame}: {lag * 1000.0 / Rate:0.0} ms, match {match:0.00}");
        }
        Assert.True(late.Count == 0, $"{late.Count} of {cues.Count} cues not found within a frame of theirs: {string.Join("; ", late.Take(10))}");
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
