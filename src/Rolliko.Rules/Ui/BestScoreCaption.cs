using System.Globalization;
using Rolliko.Engine;
using Vantrel.Rolliko.Scoring;

namespace Vantrel.Rolliko.Ui;

/// <summary>The best score on the start screen, read from the score keeper (which has no label there).</summary>
public sealed class BestScoreCaption : Behaviour
{
    public GameObject Keeper = null!;
    private int _shown = -1, _shownSpeed = -1;

    public override void Update()
    {
        if (Keeper.GetComponent<ScoreManager>() is not { } k || (k.hiscore == _shown && k.BestSpeed == _shownSpeed)) return;
        _shown = k.hiscore;
        _shownSpeed = k.BestSpeed;
        if (GetComponent<Label>() is { } l)
            l.Text = _shown > 0 ? BestWords.Of("Best", _shownSpeed) + " " + _shown.ToString(CultureInfo.InvariantCulture) : "";
    }
}

/// <summary>
/// A caption of the best score that names the game speed it belongs to: "Best (80 %)". It sits beside the score keeper,
/// which is always on, so a caption on a hidden screen is right when the screen shows.
/// </summary>
public sealed class BestWords : Behaviour
{
    public GameObject Keeper = null!;
    public Label Target = null!;
    public string Word = "Best";
    private int _shownSpeed = -1;

    public static string Of(string word, int speed) =>
        speed >= 100 ? word : word + " (" + speed.ToString(CultureInfo.InvariantCulture) + " %)";

    public override void Update()
    {
        if (Keeper.GetComponent<ScoreManager>() is not { } k || k.BestSpeed == _shownSpeed) return;
        _shownSpeed = k.BestSpeed;
        Target.Text = Of(Word, _shownSpeed);
    }
}
