namespace Rolliko.Engine;

public enum TextAlign { Left, Center, Right }

public sealed class Label : UiElement
{
    public string Text = "";
    public float FontSize = 64;
    public Rgba Color = Rgba.White;
    public TextAlign Align = TextAlign.Center;
    public bool Outline = true;
    /// <summary>The text field this label shows, whose caret is drawn in it.</summary>
    public TextField? EditedBy { get; internal set; }

    public Label() => RaycastTarget = false;
}
