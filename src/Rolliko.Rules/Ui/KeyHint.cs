using Rolliko.Engine;

namespace Vantrel.Rolliko.Ui;

/// <summary>
/// A line that names the key bound to an action ("press Space"), kept right when the player moves the key: the
/// text is made again only when the first bound key changes.
/// </summary>
public sealed class KeyHint : Behaviour
{
    public Label Label = null!;
    public PlayAction Action = PlayAction.Jump;
    /// <summary>The line with the key's name in place of {0}.</summary>
    public string WithKey = "";
    /// <summary>The line when the action has no key at all.</summary>
    public string WithoutKey = "";

    private int _shown = -1;

    public override void Awake() => Refresh();

    public override void Update() => Refresh();

    private void Refresh()
    {
        var code = KeyBindings.First(Settings, Action);
        if (code == _shown) return;
        _shown = code;
        Label.Text = code == 0 ? WithoutKey : string.Format(System.Globalization.CultureInfo.InvariantCulture, WithKey, KeyBindings.KeyName(code));
    }
}
