namespace Vantrel.Rolliko.Vocabulary;

/// <summary>
/// Every tag the game sets or reads. Tags are compared exactly and case-sensitively, so each one is
/// written here once and used by name everywhere else.
/// </summary>
public static class Tags
{
    /// <summary>The chef.</summary>
    public const string Player = "Player";
    /// <summary>A normal landing: the jump is enabled again.</summary>
    public const string Normal = "normal";
    /// <summary>Stance platforms: jump blocked, a slice button and the hold effect shown.</summary>
    public const string Posicao = "posicao";
    public const string Posicao1 = "posicao1";
    /// <summary>Blocking objects: jump and camera follow blocked.</summary>
    public const string Disable = "disable";
    /// <summary>Slice landings: the normal look comes back, the jump is allowed.</summary>
    public const string Quebra = "quebra";
    public const string Quebra1 = "quebra1";
    /// <summary>Hazards: death and game over.</summary>
    public const string GO = "GO";
    public const string GO1 = "GO1";
    /// <summary>The last platform of a level.</summary>
    public const string Plat = "plat";
    /// <summary>Progress markers, one per progress step.</summary>
    public const string Barra = "barra";
    public const string Barra1 = "barra1";
    public const string Barra2 = "barra2";
    public const string Barra3 = "barra3";
    public const string Barra4 = "barra4";
    public const string Barra5 = "barra5";
    public const string Barra6 = "barra6";
    public const string Barra7 = "barra7";
    public const string Barra8 = "barra8";
    public const string Barra9 = "barra9";
    /// <summary>Refill objects: the energy meter back to full.</summary>
    public const string Energy = "energy";
    /// <summary>Bonus objects: energy drain and the bonus ladder.</summary>
    public const string ColisaoBonus = "colisaobonus";
    /// <summary>Trigger objects that retag a platform as a normal landing.</summary>
    public const string AtivarPulo = "ativarpulo";
    /// <summary>Trigger objects worth ten points.</summary>
    public const string ScoreQuebra = "scorequebra";
    /// <summary>The side-slice hit area.</summary>
    public const string GolpeLadoW = "Golpeladow";
    /// <summary>The dive hit area.</summary>
    public const string GolpeBaixoW = "Golpebaixow";

    /// <summary>The progress markers in step order: marker <c>j</c> is tagged <c>Barras[j]</c>.</summary>
    public static readonly IReadOnlyList<string> Barras =
        [Barra, Barra1, Barra2, Barra3, Barra4, Barra5, Barra6, Barra7, Barra8, Barra9];
}
