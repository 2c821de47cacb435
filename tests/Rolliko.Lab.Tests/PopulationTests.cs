/*
 * Checks how player populations are loaded, parsed, shifted and drawn from, and how practice
 * shrinks a player's errors. Population.Load takes a shipped name and Parse takes JSON text with a
 * label for messages; both report bad input as a PopulationException.
 */
namespace Rolliko.Lab.Tests;

public class PopulationTests
{
    [Theory]
    [InlineData("steady")]
    [InlineData("casual")]
    public void The_shipped_populations_draw_players_within_their_bounds(string name)
    {
        var pop = Population.Load(name);
        // A fixed seed makes the 200 draws the same on every run, and passing it by ref carries
        // its state from one draw to the next.
        var rng = new LabRandom(1);
        for (var i = 0; i < 200; i++)
        {
            var t = pop.Draw(ref rng);
            Assert.InRange(t.TimingSigmaMs, 20, 160);
            Assert.InRange(t.ReactionMedianMs, 160, 600);
            Assert.InRange(t.DiveChance, 0, 1);
        }
    }

    [Fact]
    public void Sigma_flag_centres_the_timing_spread_and_leaves_the_rest()
    {
        var pop = Population.Load("casual");
        var moved = pop.WithTimingSigma(40);
        Assert.Equal(40, moved["timingSigmaMs"].A);
        Assert.Equal(pop["timingSigmaMs"].B, moved["timingSigmaMs"].B);
        Assert.Equal(pop["reactionMedianMs"], moved["reactionMedianMs"]);
        // The range 10 to 30 has its middle at 20 and reaches 10 to each side, so centring it at
        // 100 gives 90 to 110.
        var u = new Distribution("uniform", 10, 30, double.NegativeInfinity, double.PositiveInfinity).CentredAt(100);
        Assert.Equal((90, 110), (u.A, u.B));
    }

    [Fact]
    public void Practice_shrinks_errors_towards_the_floor()
    {
        var t = new PlayerTraits { LearningRate = 0.5, LearningFloor = 0.6 };
        Assert.Equal(1, t.Practice(0), 6);
        Assert.True(t.Practice(3) < t.Practice(1));
        // The comparison is strict: a curve that decays so fast that it rounds to exactly 0.6
        // after 10,000 runs would fail.
        Assert.True(t.Practice(10_000) > 0.6);
    }

    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("""{"traits": {"timingSigma": 40}}""", "unknown trait 'timingSigma'")]
    [InlineData("""{"traits": {"timingSigmaMs": {"dist": "gamma", "mean": 1}}}""", "unknown dist 'gamma'")]
    [InlineData("""{"traits": {"timingSigmaMs": {"dist": "normal", "mean": 40}}}""", "needs \"sd\"")]
    [InlineData("""{"traits": {"timingSigmaMs": {"dist": "normal", "mean": 40, "sd": -1}}}""", "must not be negative")]
    [InlineData("""{"traits": {"timingSigmaMs": {"dist": "fixed", "value": 40, "min": 50, "max": 10}}}""", "min is above max")]
    [InlineData("""[1, 2]""", "expected an object")]
    public void A_bad_population_file_is_told_plainly(string json, string message)
    {
        // The second argument is only a label for the text, and each message must start with it.
        var e = Assert.Throws<PopulationException>(() => Population.Parse(json, "p.json"));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("p.json", e.Message);
    }

    [Fact]
    public void A_missing_population_names_the_shipped_ones()
    {
        var e = Assert.Throws<PopulationException>(() => Population.Load("nosuch"));
        Assert.Contains("steady, casual", e.Message);
    }
}
