using Rolliko.Engine;

namespace Vantrel.Rolliko.Ui;

/// <summary>The level-up panel's line: the director's "Level N" read as the level just finished.</summary>
public sealed class LevelDoneLine : Behaviour
{
    public Label Source = null!;
    private string? _seen;

    public override void Update()
    {
        if (ReferenceEquals(Source.Text, _seen) || GetComponent<Label>() is not { } label) return;
        _seen = Source.Text;
        label.Text = _seen + " complete";
    }
}
