using Rolliko.Engine;

namespace Vantrel.Rolliko;

/// <summary>The best score on the start screen, read from the score keeper (which has no label there).</summary>
public sealed class BestScoreCaption : Behaviour
{
    public GameObject Keeper = null!;
    private int _shown = -1;

    public override void Update()
    {
        if (Keeper.GetComponent<ScoreManager>() is not { } k || k.hiscore == _shown) return;
        _shown = k.hiscore;
        if (GetComponent<Label>() is { } l) l.Text = _shown > 0 ? "Best " + _shown.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }
}
