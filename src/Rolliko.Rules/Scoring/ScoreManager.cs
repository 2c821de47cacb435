using System.Globalization;
using Rolliko.Engine;
using Vantrel.Rolliko.Daily;

namespace Vantrel.Rolliko.Scoring;

/// <summary>The run's score and the best score, their labels, and the scoring operations the contacts call.</summary>
public sealed class ScoreManager : Behaviour
{
    public const string HighscoreKey = "highscore";

    public int scorenormal;
    public int hiscore;
    public Label showscore = null!;
    public Label showhiscoree = null!;
    public Label showhiscoree1 = null!;
    public Label showscore1 = null!;
    public Label showscore2 = null!;
    public GameObject um = null!;
    public GameObject dois = null!;
    public GameObject tres = null!;
    public GameObject quatro = null!;
    public GameObject cinco = null!;
    // Wired in the scene, never written by the game.
    public Label scoree = null!;

    /// <summary>The game speed the best score belongs to: the slowest this run has played at.</summary>
    public int BestSpeed { get; private set; } = 100;

    /// <summary>A run below 100 % keeps its own best ("highscore80"), so the normal best stays comparable.</summary>
    public static string HighscoreKeyFor(int speedPercent) =>
        speedPercent >= 100 ? HighscoreKey : HighscoreKey + speedPercent.ToString(CultureInfo.InvariantCulture);

    private DailyRun? _daily;

    public override void Start()
    {
        _daily = DailyRun.Of(this);
        BestSpeed = SpeedNow();
        // The scene's value stands in when nothing was ever stored; a daily run has its own best per date.
        hiscore = _daily is { } d ? d.StoredBest(Settings) : Settings.GetInt(HighscoreKeyFor(BestSpeed), BestSpeed < 100 ? 0 : hiscore);
        ShowBest();
        scorenormal = 0;
        SetScoreText();
    }

    private int SpeedNow() => Services.Find<Options>()?.GameSpeedPercent ?? 100;

    private void ShowBest()
    {
        var best = Format(hiscore);
        showhiscoree.Text = best;
        showhiscoree1.Text = best;
    }

    public override void Update()
    {
        if (_daily is { } daily)
        {
            // A daily run always plays at full speed, so its best is the date's alone.
            daily.Current?.Score = scorenormal;
            if (scorenormal <= hiscore) return;
            hiscore = scorenormal;
            ShowBest();
            daily.StoreBest(Settings, hiscore);
            Settings.SaveNow();
            return;
        }
        // Slowed down during the run: from now on the run counts towards that speed's best.
        var speed = SpeedNow();
        if (speed < BestSpeed)
        {
            BestSpeed = speed;
            hiscore = Settings.GetInt(HighscoreKeyFor(speed), 0);
            ShowBest();
        }
        // Equalling the best is not beating it.
        if (scorenormal <= hiscore) return;
        hiscore = scorenormal;
        ShowBest();
        Settings.SetInt(HighscoreKeyFor(BestSpeed), hiscore);
        // A best is kept the moment it is made (the writer gathers a run of them into few writes).
        Settings.SaveNow();
    }

    /// <summary>The best a run starts from: the player's, or the daily run's of its date.</summary>
    public static int StoredBest(Behaviour b, PersistentSettings s) =>
        DailyRun.Of(b) is { } d ? d.StoredBest(s) : s.GetInt(HighscoreKey, 0);

    public void SetScoreText()
    {
        var text = Format(scorenormal);
        showscore.Text = text;
        showscore1.Text = text;
        showscore2.Text = text;
    }

    // Every scoring operation refreshes before it adds: callers refresh again afterwards.
    public void scorenormall() { SetScoreText(); scorenormal += 1; }
    public void scorequebrando() { SetScoreText(); scorenormal += 10; }

    public void scorebonus1() => Bonus(um, 0);
    public void scorebonus2() => Bonus(dois, 1);
    public void scorebonus3() => Bonus(dois, 1);
    public void scorebonus4() => Bonus(tres, 2);
    public void scorebonus5() => Bonus(tres, 2);
    public void scorebonus6() => Bonus(tres, 2);
    public void scorebonus7() => Bonus(quatro, 3);
    public void scorebonus8() => Bonus(quatro, 3);
    public void scorebonus9() => Bonus(quatro, 3);
    public void scorebonus10() => Bonus(quatro, 3);
    public void scorebonus11() => Bonus(cinco, 4);
    public void scorebonus12() => Bonus(cinco, 4);

    private void Bonus(GameObject popUp, int points)
    {
        popUp.SetActive(true);
        SetScoreText();
        scorenormal += points;
    }

    internal static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);
}
