/*
 * Carries an element's look as plain fields: shape, roundness, colour, sprite and an optional
 * outline colour.
 */
namespace Rolliko.Engine;

public enum ImageShape { RoundedRect, Circle, Sprite }

public class Image : UiElement
{
    public Rgba Color = Rgba.White;
    public ImageShape Shape = ImageShape.RoundedRect;
    public float Roundness = 0.3f;
    public string Sprite = "";
    public Rgba? OutlineColor;
}
