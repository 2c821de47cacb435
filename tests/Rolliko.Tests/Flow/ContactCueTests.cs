namespace Vantrel.Rolliko.Tests;

/// <summary>
/// Each kind of thing the chef's body can touch, and what that touch sounds in its frame: every solid touch is his
/// landing; a hazard adds the knock-out's sting. (A bubble's blip and its rung's ding, the dive's crunch and the
/// knife's break come from the things touched, and are heard in the bot run of <see cref="HeardTests"/>.)
/// </summary>
public class ContactCueTests
{
    [Theory]
    [InlineData("normal", "land")]
    [InlineData("posicao", "land")]
    [InlineData("posicao1", "land")]
    [InlineData("disable", "land")]
    [InlineData("quebra", "land")]
    [InlineData("quebra1", "land")]
    [InlineData("plat", "land")]
    [InlineData("barra", "land")]
    [InlineData("barra5", "land")]
    [InlineData("barra9", "land")]
    // The tea cup refills the combo meter without a sound of its own.
    [InlineData("energy", "land")]
    [InlineData("GO", "land sting")]
    [InlineData("GO1", "land sting")]
    [InlineData("Untagged", "land")]
    public void A_touch_of_each_kind_sounds_in_its_frame(string tag, string cues)
    {
        using var g = FirstMinuteTests.Ready();
        // Past the landing that made him ready (a cue asked again in the next frame sounds once).
        g.RunFor(0.1f);
        var log = new PlayLog(g);
        var f = log.Step(() => { SaveMomentTests.Touch(g, tag); g.Frame(); });
        Assert.Equal(cues, string.Join(" ", f.Cues.Order(StringComparer.Ordinal)));
        Assert.DoesNotContain(log.Step().Cues, c => c is Cues.Land or Cues.Sting);
    }
}
