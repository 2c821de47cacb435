namespace Vantrel.Rolliko.Vocabulary;

/// <summary>The game's sorting layers, back to front; the game hands this order to the engine at start.</summary>
public static class SortingLayers
{
    public const string Background = "Background";
    public const string Default = global::Rolliko.Engine.SortingLayerOrder.Default;
    public const string Boards = "Boards";
    public const string Player = "Player";
    /// <summary>The one layer name the game's own rules set (a broken sushi drawn above the boards).</summary>
    public const string Top = "top";
    public const string Effects = "Effects";

    public static readonly IReadOnlyList<string> Order = [Background, Default, Boards, Player, Top, Effects];
}
