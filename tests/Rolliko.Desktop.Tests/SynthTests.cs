using Rolliko.Desktop.Audio;

namespace Rolliko.Desktop.Tests;

public class SynthTests
{
    public static TheoryData<string> Cues => new(Vantrel.Rolliko.Vocabulary.Cues.All);

    [Theory]
    [MemberData(nameof(Cues))]
    public void Each_cue_is_short_audible_and_starts_and_ends_without_a_click(string cue)
    {
        var pcm = Synth.Make(cue);
        Assert.InRange(pcm.Length, Synth.SampleRate / 20, Synth.SampleRate);
        Assert.True(Math.Abs(pcm[0]) < 0.015f && Math.Abs(pcm[^1]) < 0.015f, "a jump from or to silence clicks");
        Assert.InRange(pcm.Max(Math.Abs), 0.1f, 1f);
        // Loud within its first few milliseconds: the cue is heard on its frame, not after a slow swell.
        Assert.True(pcm.Take(Synth.SampleRate / 100).Max(Math.Abs) > 0.05f, "a slow attack is heard late");
    }
}
