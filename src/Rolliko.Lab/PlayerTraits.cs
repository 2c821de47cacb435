namespace Rolliko.Lab;

/// <summary>
/// One simulated player's hands and habits, drawn once per player from a <see cref="Population"/>. Times are real
/// milliseconds (what a person feels), not game time.
/// </summary>
/// <remarks>
/// Where the ranges come from:
/// <list type="bullet">
/// <item>Reaction to a board appearing is a simple visual reaction: a right-skewed distribution of a few hundred
/// milliseconds with a long tail, for which a log-normal is a common fit (R. D. Luce, <i>Response Times: Their Role in
/// Inferring Elementary Mental Organization</i>, Oxford University Press, 1986; D. L. Woods et al., "Factors
/// influencing the latency of simple reaction time", <i>Frontiers in Human Neuroscience</i> 9:131, 2015, on how age,
/// practice and the device shift it).</item>
/// <item>The timing error of a tap aimed at a predictable moment is the spread of asynchronies in sensorimotor
/// synchronisation: tens of milliseconds for trained people, more for untrained ones, with taps tending to come a
/// little early (the "negative mean asynchrony") (B. H. Repp, "Sensorimotor synchronization: A review of the tapping
/// literature", <i>Psychonomic Bulletin &amp; Review</i> 12:969–992, 2005; B. H. Repp and Y.-H. Su, "Sensorimotor
/// synchronization: A review of recent research (2006–2012)", <i>Psychonomic Bulletin &amp; Review</i> 20:403–452,
/// 2013). A touch screen and a moving target add to it, hence the 20 to 120 ms range of σ.</item>
/// <item>Errors shrink with practice along a curve that flattens (A. Newell and P. S. Rosenbloom, "Mechanisms of
/// skill acquisition and the law of practice", in J. R. Anderson (ed.), <i>Cognitive Skills and Their
/// Acquisition</i>, 1981; A. Heathcote, S. Brown and D. J. K. Mewhort, "The power law repealed: The case for an
/// exponential law of practice", <i>Psychonomic Bulletin &amp; Review</i> 7:185–207, 2000): here a power of the attempts
/// on the pattern, down to a floor.</item>
/// </list>
/// Hesitation, slice releases, diving and the choices on the game's screens are habits of this game, not measured
/// quantities: the shipped populations set them by judgement and a designer can change them in the JSON.
/// </remarks>
public sealed record PlayerTraits
{
    /// <summary>Median reaction to a board, a roll or a screen appearing.</summary>
    public double ReactionMedianMs { get; init; } = 250;
    /// <summary>Standard deviation of the reaction's logarithm.</summary>
    public double ReactionSpread { get; init; } = 0.25;
    /// <summary>Standard deviation of a tap's moment around the one the player aims at.</summary>
    public double TimingSigmaMs { get; init; } = 60;
    /// <summary>The player's constant lean: negative taps early.</summary>
    public double TimingBiasMs { get; init; } = -15;
    /// <summary>How long before the last moment that still clears a board the player means to tap.</summary>
    public double AimLeadMs { get; init; } = 150;
    /// <summary>Chance that a planned tap is held back a moment.</summary>
    public double HesitationChance { get; init; } = 0.05;
    /// <summary>Median of that extra delay (log-normal, spread 0.5).</summary>
    public double HesitationMs { get; init; } = 180;
    /// <summary>Chance of letting a charging slice go before it is full.</summary>
    public double EarlyReleaseChance { get; init; } = 0.05;
    /// <summary>Chance of holding a charged slice too long.</summary>
    public double LateReleaseChance { get; init; } = 0.05;
    /// <summary>Median of the extra hold when late (log-normal, spread 0.4).</summary>
    public double LateReleaseMs { get; init; } = 350;
    /// <summary>Chance of diving onto a nigiri board the chef is jumping to.</summary>
    public double DiveChance { get; init; } = 0.5;
    /// <summary>Exponent of the practice curve: errors scale by (1 + attempts on the pattern)^−rate.</summary>
    public double LearningRate { get; init; } = 0.15;
    /// <summary>Fraction of the first-attempt error that practice never removes.</summary>
    public double LearningFloor { get; init; } = 0.6;
    /// <summary>Median time to read a screen (level up, game over, the tutorial's cards) before pressing on.</summary>
    public double ScreenMedianMs { get; init; } = 1200;
    /// <summary>Tutorials played before choosing "Skip it from now on" (a negative number: never).</summary>
    public int TutorialsBeforeSkip { get; init; } = 1;
    /// <summary>Chance of taking the game-over screen's offer to play at 80 % speed.</summary>
    public double AcceptSlowerChance { get; init; }

    /// <summary>The error scale after <paramref name="attempts"/> earlier attempts on a pattern.</summary>
    public double Practice(int attempts) =>
        LearningFloor + (1 - LearningFloor) * Math.Pow(1 + Math.Max(0, attempts), -LearningRate);
}
