using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Rolliko.Engine;

namespace Rolliko.Desktop.Rendering;

/// <summary>
/// The ghost: a second game's chef, drawn behind this game's chef, see-through and without colour, so it never hides
/// the player; where the two overlap its outline is drawn over the chef, and its score rides beside it.
/// </summary>
internal sealed partial class Renderer
{
    /// <summary>A second game whose chef is drawn behind this one's (the daily run's best attempt).</summary>
    public GameRuntime? Ghost { get; set; }
    /// <summary>The ghost's score, drawn beside it; null draws none.</summary>
    public int? GhostScore { get; set; }

    private static readonly Rgba GhostTint = new(215, 225, 240, 120);
    private static readonly Color GhostEdge = new(70, 110, 190, 235);
    private readonly GhostLook _ghostLook = new();
    private WorldView _ghostView;
    private Rectangle _ghostBox;
    private bool _ghostSeen;
    private int _ghostScoreText = int.MinValue;
    private readonly Label _ghostScore = new() { FontSize = 44, Size = new Vector2(220, 64), Color = new Rgba(225, 232, 245, 230), Align = TextAlign.Left };

    /// <summary>The ghost's box on the canvas in the last frame, for tests; empty when it drew none.</summary>
    internal Rectangle GhostBox => _ghostSeen ? _ghostBox : default;

    private void DrawGhost(SpriteLibrary art, GameRuntime ghost, WorldView view, float ppu)
    {
        _ghostView = view;
        _ghostSeen = false;
        _ghostLook.BeginGrey();
        DrawChef(art, ghost.Scene.Sprites, view, ppu, GhostTint.Premultiplied(), ref _ghostBox, ref _ghostSeen);
        _ghostLook.End();
    }

    // Every drawn sprite of the chef's layer, and the box around them.
    private void DrawChef(SpriteLibrary art, List<SpriteRenderer> list, WorldView view, float ppu, Color tint, ref Rectangle box, ref bool seen)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (!s.IsActiveAndEnabled || s.SortingLayer != Vantrel.Rolliko.Vocabulary.SortingLayers.Player) continue;
            var t = s.Transform;
            var p = t.Position;
            var px = new Vector2(MathF.Abs(s.Size.X), MathF.Abs(s.Size.Y)) * ppu;
            var at = view.ToCanvas(new Vector2(p.X, p.Y) + s.Offset);
            // The same art as this game's, by name: the ghost's own library holds other copies of it.
            if (!_atlas.TryGet(art, s.Sprite, px, out var src)) continue;
            if (s.FlipX ^ (s.Size.X < 0f)) src.Width = -src.Width;
            if (tint.A > 0) Raylib.DrawTexturePro(_atlas.Texture, src, new Rectangle(at.X, at.Y, px.X, px.Y), px / 2f, -t.Rotation, tint);
            box = Union(box, seen, new Rectangle(at.X - px.X / 2f, at.Y - px.Y / 2f, px.X, px.Y));
            seen = true;
        }
    }

    private static Rectangle Union(Rectangle a, bool hasA, Rectangle b)
    {
        if (!hasA) return b;
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        return new Rectangle(x0, y0, MathF.Max(a.X + a.Width, b.X + b.Width) - x0, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }

    // After the world: the ghost's outline where it meets the chef, and its score beside it.
    private void GhostOverChef(GameRuntime runtime)
    {
        if (!_ghostSeen || Ghost is not { } ghost) return;
        var view = _ghostView;
        var ppu = view.PixelsPerUnit;
        Rectangle chef = default;
        var chefSeen = false;
        DrawChef(runtime.Sprites, runtime.Scene.Sprites, view, ppu, default, ref chef, ref chefSeen);
        if (chefSeen && _ghostLook.HasEdge)
        {
            var x0 = MathF.Max(chef.X, _ghostBox.X);
            var y0 = MathF.Max(chef.Y, _ghostBox.Y);
            var x1 = MathF.Min(chef.X + chef.Width, _ghostBox.X + _ghostBox.Width);
            var y1 = MathF.Min(chef.Y + chef.Height, _ghostBox.Y + _ghostBox.Height);
            if (x1 > x0 && y1 > y0)
            {
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                // Clipped in window pixels to where the two boxes meet.
                var b = _box;
                var wx = (int)MathF.Floor(b.X + x0 * b.Scale);
                var wy = (int)MathF.Floor(b.Y + y0 * b.Scale);
                Scissor(wx, wy, (int)MathF.Ceiling(b.X + x1 * b.Scale) - wx, (int)MathF.Ceiling(b.Y + y1 * b.Scale) - wy);
                _ghostLook.BeginEdge(_atlas.Texture, 4f * _atlas.PixelScale);
                var none = false;
                Rectangle ignored = default;
                DrawChef(runtime.Sprites, ghost.Scene.Sprites, view, ppu, GhostEdge, ref ignored, ref none);
                _ghostLook.End();
                Raylib.EndScissorMode();
            }
        }
        if (GhostScore is { } score)
        {
            // Made again only when the score changes.
            if (score != _ghostScoreText)
            {
                _ghostScore.Text = score.ToString(CultureInfo.InvariantCulture);
                _ghostScoreText = score;
            }
            var right = _ghostBox.X + _ghostBox.Width + 12f;
            _ghostScore.Anchor = new Vector2((right + _ghostScore.Size.X / 2f) / CanvasWidth, (_ghostBox.Y + _ghostBox.Height / 2f) / CanvasHeight);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            _text.Draw(_ghostScore);
        }
    }
}

/// <summary>
/// The ghost's two looks, as small shaders made on first use: its art without colour, and the inner edge of its
/// silhouette. Where the driver takes no shader the ghost is drawn by its tint alone, without the outline.
/// </summary>
internal sealed class GhostLook : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The art is premultiplied: its grey is too.
    private const string Grey = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            float g = dot(t.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, t.a) * fragColor * colDiffuse;
        }
        """;

    // Opaque where the art is and some neighbour within the edge's width is not: a line just inside the silhouette.
    private const string Edge = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 step;
        out vec4 finalColor;
        void main()
        {
            float a = texture(texture0, fragTexCoord).a;
            float m = a;
            m = min(m, texture(texture0, fragTexCoord + vec2(step.x, 0.0)).a);
            m = min(m, texture(texture0, fragTexCoord - vec2(step.x, 0.0)).a);
            m = min(m, texture(texture0, fragTexCoord + vec2(0.0, step.y)).a);
            m = min(m, texture(texture0, fragTexCoord - vec2(0.0, step.y)).a);
            m = min(m, texture(texture0, fragTexCoord + step * 0.7).a);
            m = min(m, texture(texture0, fragTexCoord - step * 0.7).a);
            m = min(m, texture(texture0, fragTexCoord + vec2(step.x, -step.y) * 0.7).a);
            m = min(m, texture(texture0, fragTexCoord + vec2(-step.x, step.y) * 0.7).a);
            float e = clamp((a - m) * 2.0, 0.0, 1.0) * a;
            finalColor = fragColor * e;
        }
        """;

    private Shader _grey, _edge;
    private int _stepAt = -1;
    private bool _tried, _greyOk, _edgeOk;

    public bool HasEdge
    {
        get
        {
            Load();
            return _edgeOk;
        }
    }

    private void Load()
    {
        if (_tried) return;
        _tried = true;
        var fallback = Rlgl.GetShaderIdDefault();
        _grey = Raylib.LoadShaderFromMemory(Vertex, Grey);
        _greyOk = _grey.Id != 0 && _grey.Id != fallback;
        _edge = Raylib.LoadShaderFromMemory(Vertex, Edge);
        _edgeOk = _edge.Id != 0 && _edge.Id != fallback;
        if (_edgeOk) _stepAt = Raylib.GetShaderLocation(_edge, "step");
    }

    public void BeginGrey()
    {
        Load();
        if (_greyOk) Raylib.BeginShaderMode(_grey);
    }

    /// <summary>The edge look for art from <paramref name="atlas"/>, <paramref name="texels"/> of it wide.</summary>
    public void BeginEdge(Texture2D atlas, float texels)
    {
        Load();
        if (!_edgeOk) return;
        Raylib.BeginShaderMode(_edge);
        if (_stepAt >= 0 && atlas.Width > 0 && atlas.Height > 0)
            Raylib.SetShaderValue(_edge, _stepAt, new Vector2(texels / atlas.Width, texels / atlas.Height), ShaderUniformDataType.Vec2);
    }

    public void End()
    {
        if (_greyOk || _edgeOk) Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_greyOk) Raylib.UnloadShader(_grey);
        if (_edgeOk) Raylib.UnloadShader(_edge);
        _greyOk = _edgeOk = false;
    }
}
