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

    /// <summary>Every cue, so a front end can prepare them all up front.</summary>
    public static readonly IReadOnlyList<string> All = [Jump, Land, Slice, Score, LevelUp, GameOver];
}
