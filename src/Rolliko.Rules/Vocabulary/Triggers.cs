namespace Vantrel.Rolliko.Vocabulary;

/// <summary>The animation triggers the game fires on the chef's animator.</summary>
public static class Triggers
{
    /// <summary>Take-off.</summary>
    public const string Flap = "Flap";
    /// <summary>Touch-down on something solid.</summary>
    public const string Land = "Land";
}
