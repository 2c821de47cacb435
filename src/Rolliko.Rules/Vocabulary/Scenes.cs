namespace Vantrel.Rolliko.Vocabulary;

/// <summary>The names the game's scenes are registered and loaded under.</summary>
public static class Scenes
{
    public const string Boot = "Boot";
    public const string Main = "Main";
}
