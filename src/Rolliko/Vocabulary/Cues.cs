namespace Vantrel.Rolliko;

/// <summary>The sound cues the game asks the front end for.</summary>
public static class Cues
{
    public const string Jump = "jump";
    public const string Land = "land";
    public const string Slice = "slice";
    public const string Score = "score";
    public const string LevelUp = "levelup";
    public const string GameOver = "gameover";
    /// <summary>A thumb goes down on a charge button.</summary>
    public const string Charge = "charge";
    /// <summary>The hold has lasted long enough: let go to strike.</summary>
    public const string Charged = "charged";
    /// <summary>Sushi breaks, under a slice or a dive.</summary>
    public const string Break = "break";

    /// <summary>The hit that knocks the chef out.</summary>
    public const string Sting = "sting";

    /// <summary>Every cue, so a front end can prepare them all up front.</summary>
    public static readonly IReadOnlyList<string> All = [Jump, Land, Slice, Score, LevelUp, GameOver, Charge, Charged, Break, Sting];
}
