/*
 * Builds UI elements in code: the factory methods create a named object under the given parent,
 * and all but Group add a component, set its layout and look, and return it for further changes.
 * Picture and Button start from Panel, and Button captions come from Text, so new defaults there
 * reach them too. No state is kept between calls.
 */
using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Art;

namespace Vantrel.Rolliko.Wiring;

/// <summary>Small helpers to lay out UI on the 1080 × 1920 canvas.</summary>
internal static class UiKit
{
    public static GameObject Group(Scene s, GameObject? parent, string name, bool active = true)
    {
        var g = s.Create(name, parent);
        // An active group is left in the state Create gives it.
        if (!active) g.SetActive(false);
        return g;
    }

    public static Image Panel(Scene s, GameObject? parent, string name, Vector2 anchor, Vector2 size, Rgba color, float roundness = 0.2f, Vector2 offset = default)
    {
        var o = s.Create(name, parent);
        var img = o.AddComponent<Image>();
        img.Anchor = anchor; img.Size = size; img.Color = color; img.Roundness = roundness; img.Offset = offset;
        return img;
    }

    public static Image Picture(Scene s, GameObject? parent, string name, string sprite, Vector2 anchor, Vector2 size)
    {
        // Passes no roundness or offset, so a picture gets Panel's 0.2 and zero; white is the
        // colour set alongside the sprite.
        var img = Panel(s, parent, name, anchor, size, Rgba.White);
        img.Shape = ImageShape.Sprite;
        img.Sprite = sprite;
        return img;
    }

    public static Label Text(Scene s, GameObject? parent, string name, string text, Vector2 anchor, float size, Rgba color, Vector2? box = null, TextAlign align = TextAlign.Center)
    {
        var o = s.Create(name, parent);
        var l = o.AddComponent<Label>();
        l.Text = text; l.Anchor = anchor; l.FontSize = size; l.Color = color; l.Align = align;
        // Without a box, the height follows the font: size 40 gives 900 × 52.
        l.Size = box ?? new Vector2(900, size * 1.3f);
        return l;
    }

    /// <summary>The line names the jump's first bound key ({0} in <paramref name="withKey"/>), whatever the player bound.</summary>
    public static void NameKey(Label line, string withKey, string withoutKey)
    {
        // Only stores the label and both wordings; the line's current text is not touched here.
        var hint = line.GameObject.AddComponent<Vantrel.Rolliko.Ui.KeyHint>();
        hint.Label = line;
        hint.WithKey = withKey;
        hint.WithoutKey = withoutKey;
    }

    /// <summary>A button with its caption; the scene adds its listeners once the controls exist.</summary>
    public static Button Button(Scene s, GameObject? parent, string name, string caption, Vector2 anchor, Vector2 size, Rgba color)
    {
        var img = Panel(s, parent, name, anchor, size, color, 0.5f);
        img.OutlineColor = GameArt.Ink;
        var b = img.GameObject.AddComponent<Button>();
        // The caption is a child with the button's own size as its box; a height of 120 gives font
        // size 54.
        var cap = Text(s, img.GameObject, name + "Caption", caption, anchor, size.Y * 0.45f, Rgba.White, size);
        // Copied once, so code that shifts the button's image later must shift the caption as
        // well.
        cap.Offset = img.Offset;
        return b;
    }

    public static FilledImage Bar(Scene s, GameObject? parent, string name, Vector2 anchor, Vector2 size, Rgba color, float fill = 0f)
    {
        var o = s.Create(name, parent);
        var f = o.AddComponent<FilledImage>();
        // Starts empty unless the caller passes a fill.
        f.Anchor = anchor; f.Size = size; f.Color = color; f.FillAmount = fill; f.Roundness = 0.6f;
        f.OutlineColor = GameArt.Ink;
        return f;
    }
}
