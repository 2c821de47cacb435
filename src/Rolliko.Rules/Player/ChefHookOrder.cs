namespace Vantrel.Rolliko.Player;

/// <summary>
/// The chef's components that read the same touch, in the order their hooks run on the chef (see
/// <c>Component.HookOrder</c>): the landing first, so the contact rules see a chef that has landed; then death,
/// level completion and scoring. The scene builder and the test rigs add them in any order and get this one.
/// </summary>
public static class ChefHookOrder
{
    public const int Landing = 1;       // PlayerJump
    public const int ContactRules = 2;  // gameoverplayer
    public const int Completion = 3;    // Player_NxtLvl
    public const int Scoring = 4;       // scoreplayer
}
