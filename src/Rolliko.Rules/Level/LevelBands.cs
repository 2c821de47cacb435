namespace Vantrel.Rolliko.Level;

/// <summary>
/// A run of levels that draws its pattern from the same templates and slides its boards at the same speed.
/// <paramref name="Band"/> is the difficulty the templates are built for (1 to 4).
/// </summary>
public sealed record LevelBand(int FirstLevel, int Band, Type[] Patterns, float Speed);

/// <summary>
/// The one table of level bands: which levels draw which templates, and how fast their boards slide.
/// Level 1 is the first level the start control switches on, so it draws nothing.
/// </summary>
public static class LevelBands
{
    public static readonly IReadOnlyList<LevelBand> All =
    [
        // Two entries of the same template: level 2 still draws one of two, as it always has.
        new(2, 1, [typeof(lvl1_8), typeof(lvl1_8)], 5f),
        new(3, 1, [typeof(lvl1_8), typeof(lvl1_10), typeof(lvl1_15)], 5f),
        new(20, 2, [typeof(lvl1_12), typeof(lvl1_16), typeof(lvl1_18)], 5.6f),
        new(40, 3, [typeof(lvl1_25), typeof(lvl1_20), typeof(lvl1_18)], 6.3f),
        new(60, 4, [typeof(lvl1_25), typeof(lvl1_30), typeof(lvl1_35)], 7f),
    ];

    /// <summary>The band level <paramref name="level"/> plays in; null below the first drawn level.</summary>
    public static LevelBand? For(int level)
    {
        LevelBand? found = null;
        foreach (var b in All)
            if (b.FirstLevel <= level) found = b;
        return found;
    }

    /// <summary>The first level of the band after the one <paramref name="level"/> plays in; after the last, the first again.</summary>
    public static int FirstLevelAfter(int level)
    {
        foreach (var b in All)
            if (b.FirstLevel > level) return b.FirstLevel;
        return All[0].FirstLevel;
    }

    /// <summary>Slide speed of a difficulty, in metres per second.</summary>
    public static float SpeedFor(int band)
    {
        foreach (var b in All)
            if (b.Band >= band) return b.Speed;
        return All[^1].Speed;
    }
}
