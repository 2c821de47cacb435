namespace Vantrel.Rolliko;

/// <summary>The built-in bot: reads the scene and acts only through the pointer, like a player.</summary>
public sealed class AutoPlayer(RollikoGame game)
{
    public RollikoGame Game { get; } = game;

    public void BeforeFrame() { }
}
