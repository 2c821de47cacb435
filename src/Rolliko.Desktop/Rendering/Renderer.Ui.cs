using System.Numerics;
using Raylib_cs;
using Rolliko.Engine;
using Image = Rolliko.Engine.Image;
using Transform = Rolliko.Engine.Transform;

namespace Rolliko.Desktop.Rendering;

// The UI canvas over the world: images, bars, buttons and their looks, labels, the pause card and the badge.
internal sealed partial class Renderer
{
    /// <summary>
    /// Another game's controls drawn over the shown game's interface (the look back's, which belong to the watching
    /// game while its picture is a second game's); null: none.
    /// </summary>
    public GameObject? Overlay { get; set; }

    private void DrawUi(GameRuntime runtime, Transform? under = null)
    {
        var list = runtime.Scene.UiElements;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (!e.IsActiveAndEnabled || (under is not null && !Under(e.Transform, under))) continue;
            switch (e)
            {
                case FilledImage f: DrawFilled(runtime, f); break;
                case Image img: DrawImage(runtime, img); break;
                case Label l: DrawLabel(l); break;
            }
        }
    }

    private static bool Under(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    private static (UiRect Rect, Rgba Color, Rgba? Outline) ButtonLook(Image img)
    {
        var rect = img.Rect;
        var color = img.Color;
        var outline = img.OutlineColor;
        if (img.GetComponent<Button>() is not { } b) return (rect, color, outline);
        if (!b.interactable)
        {
            color = color.Greyed();
            outline = outline?.Greyed();
        }
        else if (b.IsPressed)
        {
            color = color.Darker(0.8f);
            outline = outline?.Darker(0.8f);
            const float k = 0.95f;
            rect = new UiRect(rect.X + rect.Width * (1 - k) / 2, rect.Y + rect.Height * (1 - k) / 2, rect.Width * k, rect.Height * k);
        }
        return (rect, color, outline);
    }

    private void DrawImage(GameRuntime runtime, Image img)
    {
        var (rect, color, outline) = ButtonLook(img);
        Shape(runtime, img, rect, color);
        if (outline is { } o) Outline(img, rect, o);
        if (ReferenceEquals(runtime.Focus.Focused, img)) FocusRing(img, rect);
    }

    /// <summary>The keyboard's focus: a bright ring just outside the control, thick enough to see from the sofa.</summary>
    private static void FocusRing(Image img, UiRect r)
    {
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        const float gap = 10f, thick = 9f;
        var rec = new Rectangle(r.X - gap - thick, r.Y - gap - thick, r.Width + 2 * (gap + thick), r.Height + 2 * (gap + thick));
        var round = img.Shape == ImageShape.RoundedRect ? Math.Clamp(img.Roundness, 0f, 1f) : 0f;
        Raylib.DrawRectangleRoundedLinesEx(rec, round, 0, thick, FocusColor);
    }

    private static readonly Color FocusColor = new(255, 236, 140, 255);
    private static readonly Rgba ContrastTrack = new(236, 232, 222, 255);

    private void DrawFilled(GameRuntime runtime, FilledImage f)
    {
        var (rect, color, outline) = ButtonLook(f);
        // High contrast: a light track and a dark fill, apart by lightness and not by hue alone.
        if (HighContrast)
        {
            Shape(runtime, f, rect, ContrastTrack);
            color = color.Darker(0.35f).WithAlpha(color.A);
        }
        else Shape(runtime, f, rect, f.BackColor);
        var amount = f.FillAmount;
        if (amount > 0f)
        {
            var part = amount >= 1f ? rect : f.Direction switch
            {
                FillDirection.LeftToRight => rect with { Width = rect.Width * amount },
                FillDirection.RightToLeft => new UiRect(rect.X + rect.Width * (1f - amount), rect.Y, rect.Width * amount, rect.Height),
                FillDirection.BottomToTop => new UiRect(rect.X, rect.Y + rect.Height * (1f - amount), rect.Width, rect.Height * amount),
                _ => rect with { Height = rect.Height * amount },
            };
            // Clip the whole shape rather than shrink it, so the rounded ends keep their shape.
            var clip = amount < 1f;
            if (clip)
            {
                // The scissor box is in the window's pixels.
                var x0 = (int)MathF.Round(_box.X + part.X * _box.Scale);
                var y0 = (int)MathF.Round(_box.Y + part.Y * _box.Scale);
                var x1 = (int)MathF.Round(_box.X + (part.X + part.Width) * _box.Scale);
                var y1 = (int)MathF.Round(_box.Y + (part.Y + part.Height) * _box.Scale);
                Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            }
            Shape(runtime, f, rect, color);
            if (clip) Raylib.EndScissorMode();
        }
        if (outline is { } o) Outline(f, rect, o);
    }

    private void Shape(GameRuntime runtime, Image img, UiRect r, Rgba color)
    {
        if (color.A == 0) return;
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        switch (img.Shape)
        {
            case ImageShape.Sprite:
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                var src = _atlas.TryGet(runtime.Sprites, img.Sprite, new Vector2(r.Width, r.Height), out var found) ? found : _atlas.Fallback;
                Raylib.DrawTexturePro(_atlas.Texture, src, rec, Vector2.Zero, 0f, color.Premultiplied());
                break;
            case ImageShape.Circle:
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
                ShapeRasterizer.Ellipse(r.Center, r.Width / 2, r.Height / 2, color.ToColor());
                break;
            default:
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
                if (img.Roundness > 0f) Raylib.DrawRectangleRounded(rec, Math.Clamp(img.Roundness, 0f, 1f), 0, color.ToColor());
                else Raylib.DrawRectangleRec(rec, color.ToColor());
                break;
        }
    }

    private static void Outline(Image img, UiRect r, Rgba color)
    {
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var thick = MathF.Max(3f, MathF.Min(r.Width, r.Height) * 0.04f);
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (img.Shape == ImageShape.Circle && MathF.Abs(r.Width - r.Height) < 0.5f)
            Raylib.DrawRing(r.Center, r.Width / 2 - thick, r.Width / 2, 0f, 360f, 0, color.ToColor());
        else
            Raylib.DrawRectangleRoundedLinesEx(rec, img.Shape == ImageShape.RoundedRect ? Math.Clamp(img.Roundness, 0f, 1f) : 0f, 0, thick, color.ToColor());
    }

    private void DrawLabel(Label l)
    {
        if (l.Color.A == 0 || l.FontSize <= 0f) return;
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _text.Draw(l);
        if (l.EditedBy is { CaretShown: true } field && _text.CaretAt(l, field.Caret) is { } caret)
            Raylib.DrawRectangleRec(new Rectangle(caret.X, caret.Y, caret.Width, caret.Height), l.Color.ToColor());
    }

    private readonly Label _pausedTitle = new()
    {
        Text = "Paused",
        FontSize = 150,
        // Above the middle: Start and Restart sit at 0.52, and the resume tap should not look like a press on them.
        Anchor = new Vector2(0.5f, 0.3f),
        Size = new Vector2(1000, 200),
    };
    private readonly Label _pausedHint = new()
    {
        Text = "Tap to resume",
        FontSize = 72,
        Anchor = new Vector2(0.5f, 0.37f),
        Size = new Vector2(1000, 120),
        Color = new Rgba(255, 236, 180, 255),
    };

    /// <summary>A line along the bottom edge that is no part of the game ("Replay 4x"); null draws none.</summary>
    public string? Badge { get; set; }

    private readonly Label _badge = new()
    {
        FontSize = 48,
        Anchor = new Vector2(0.5f, 0.975f),
        Size = new Vector2(1000, 80),
        Color = new Rgba(255, 236, 180, 255),
    };

    private void DrawBadge()
    {
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.DrawRectangleRec(new Rectangle(_left, CanvasHeight - 96, _right - _left, 96), new Color(10, 12, 28, 150));
        _badge.Text = Badge!;
        _text.Draw(_badge);
    }

    private void DrawPaused()
    {
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.DrawRectangleRec(new Rectangle(_left, 0, _right - _left, CanvasHeight), new Color(10, 12, 28, 170));
        // A card of its own: the game's words at that height (the tap prompt) must not show through the hint.
        var card = new Rectangle(CanvasWidth * 0.5f - 430f, CanvasHeight * 0.3f - 130f, 860f, 330f);
        Raylib.DrawRectangleRounded(card, 0.22f, 0, new Color(28, 32, 66, 255));
        Raylib.DrawRectangleRoundedLinesEx(card, 0.22f, 0, 6f, new Color(255, 236, 180, 255));
        _text.Draw(_pausedTitle);
        _text.Draw(_pausedHint);
    }
}
