namespace Vantrel.Rolliko.Vocabulary;

/// <summary>The sound cues the game asks the front end for.</summary>
public static class Cues
{
    public const string Jump = "jump";
    public const string Land = "land";
    /// <summary>The knife comes out: the charged hold is let go.</summary>
    public const string Slice = "slice";
    /// <summary>A score pop-up shows.</summary>
    public const string Score = "score";
    public const string LevelUp = "levelup";
    /// <summary>The game-over screen shows: the music ducks under it.</summary>
    public const string GameOver = "gameover";
    /// <summary>A thumb goes down on a charge button.</summary>
    public const string Charge = "charge";
    /// <summary>The hold has lasted long enough: let go to strike.</summary>
    public const string Charged = "charged";
    /// <summary>A roll breaks under the knife.</summary>
    public const string Break = "break";
    /// <summary>A nigiri breaks under a dive.</summary>
    public const string Crunch = "crunch";
    /// <summary>A bonus bubble is taken: one more step of the combo.</summary>
    public const string Combo = "combo";
    /// <summary>"New best!" shows on the game-over screen.</summary>
    public const string NewBest = "newbest";
    /// <summary>A button of the screens is pressed.</summary>
    public const string Button = "button";

    /// <summary>The hit that knocks the chef out.</summary>
    public const string Sting = "sting";

    /// <summary>Every cue, so a front end can prepare them all up front.</summary>
    public static readonly IReadOnlyList<string> All = [Jump, Land, Slice, Score, LevelUp, GameOver, Charge, Charged, Break, Crunch, Combo, NewBest, Button, Sting];

    /// <summary>Cues the music makes room for while they sound: the knock-out and the game-over steps.</summary>
    public static bool Ducks(string cue) => cue is GameOver or Sting;
}
