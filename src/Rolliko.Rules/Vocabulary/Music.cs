using Vantrel.Rolliko.Level;

namespace Vantrel.Rolliko.Vocabulary;

/// <summary>The pieces of music the game asks the front end for: one for the start screen, one for the tutorial level, one per level band.</summary>
public static class Music
{
    public const string Start = "start";
    public const string Tutorial = "tutorial";

    /// <summary>The band pieces, in the order of <see cref="LevelBands.All"/>.</summary>
    public static readonly IReadOnlyList<string> Bands = Names();

    /// <summary>Every piece, calmest first: the front end prepares them all up front.</summary>
    public static readonly IReadOnlyList<string> All = [Start, Tutorial, .. Bands];

    /// <summary>The piece a level plays to.</summary>
    public static string ForLevel(int level)
    {
        var band = LevelBands.For(level);
        if (band is null) return Tutorial;
        for (var i = 0; i < LevelBands.All.Count; i++)
            if (ReferenceEquals(LevelBands.All[i], band)) return Bands[i];
        return Bands[^1];
    }

    private static string[] Names()
    {
        var names = new string[LevelBands.All.Count];
        for (var i = 0; i < names.Length; i++) names[i] = "band" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }
}
