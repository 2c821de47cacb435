using Rolliko.Engine;

namespace Vantrel.Rolliko.Flow;

/// <summary>Game overs in a row on one level, kept across the restarts of "Main" (a restart keeps the level).</summary>
public sealed class GameOverStreak
{
    public int Level { get; private set; }
    public int Count { get; private set; }

    public int Add(int level)
    {
        Count = level == Level ? Count + 1 : 1;
        Level = level;
        return Count;
    }
}

/// <summary>
/// After three game overs in a row on the same level the game-over screen offers, once per data folder, to slow the
/// game to 80 %; one press sets it, and the options screen turns it back.
/// </summary>
public sealed class SlowerOffer : Behaviour
{
    public const string OfferedKey = "slowerSpeedOffered";
    public const int Speed = 80;
    public const int AfterGameOvers = 3;

    public GameObject Director = null!;
    public Button Offer = null!;
    public Label Caption = null!;

    // The game-over screen shows once per load of "Main": this runs as it shows.
    public override void Start()
    {
        Offer.GameObject.SetActive(false);
        if (Services.Find<GameOverStreak>() is not { } streak || Director.GetComponent<spawnLVLS>() is not { } levels) return;
        var inARow = streak.Add(levels.CurrentLevel);
        if (inARow < AfterGameOvers || Settings.GetInt(OfferedKey, 0) != 0) return;
        if (Services.Find<Options>() is not { FullSpeedOnly: false } o || o.GameSpeedPercent <= Speed) return;
        Settings.SetInt(OfferedKey, 1);
        Offer.GameObject.SetActive(true);
    }

    public void Accept()
    {
        Services.Find<Options>()?.Set(Options.GameSpeed, Speed);
        Caption.Text = "80 % from now on (Options turns it back)";
        Offer.interactable = false;
    }
}
