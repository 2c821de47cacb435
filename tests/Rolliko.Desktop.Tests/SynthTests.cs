/*
 * Makes the samples of every cue in Cues.All with Synth.Make and checks how many there are, how
 * near zero they begin and end, and how loud they get.
 */
using Rolliko.Desktop.Audio;

namespace Rolliko.Desktop.Tests;

public class SynthTests
{
    public static TheoryData<string> Cues => new(Vantrel.Rolliko.Cues.All);

    [Theory]
    [MemberData(nameof(Cues))]
    public void Each_cue_is_short_audible_and_starts_and_ends_without_a_click(string cue)
    {
        var pcm = Synth.Make(cue);
        Assert.InRange(pcm.Length, Synth.SampleRate / 20, Synth.SampleRate);
        Assert.True(Math.Abs((int)pcm[0]) < 500 && Math.Abs((int)pcm[^1]) < 500, "a jump from or to silence clicks");
        var peak = pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 3000, 32000);
    }
}
