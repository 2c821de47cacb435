using System.Numerics;

namespace Rolliko.Engine;

/// <summary>
/// Sprites as vector shapes. Coordinates are in the sprite's own box (0..Width, 0..Height, y down);
/// the front end rasterises each sprite once into an atlas at the window's resolution.
/// </summary>
public abstract record ArtShape(Rgba Color);
public sealed record ArtRect(float X, float Y, float W, float H, float Roundness, Rgba Color) : ArtShape(Color);
public sealed record ArtCircle(float X, float Y, float R, Rgba Color) : ArtShape(Color);
public sealed record ArtEllipse(float X, float Y, float Rx, float Ry, Rgba Color) : ArtShape(Color);
/// <summary>Points in any winding order.</summary>
public sealed record ArtTriangle(Vector2 A, Vector2 B, Vector2 C, Rgba Color) : ArtShape(Color);
public sealed record ArtLine(Vector2 A, Vector2 B, float Thickness, Rgba Color) : ArtShape(Color);
/// <summary>A ring sector; angles in degrees, 0 pointing right, clockwise on screen.</summary>
public sealed record ArtRing(float X, float Y, float Inner, float Outer, float StartDeg, float EndDeg, Rgba Color) : ArtShape(Color);

public sealed class SpriteDef(string name, float width, float height)
{
    public string Name { get; } = name;
    public float Width { get; } = width;
    public float Height { get; } = height;
    public List<ArtShape> Shapes { get; } = new();

    public SpriteDef Add(ArtShape s) { Shapes.Add(s); return this; }
}

public sealed class SpriteLibrary
{
    private readonly Dictionary<string, SpriteDef> _sprites = new(StringComparer.Ordinal);

    public IEnumerable<SpriteDef> All => _sprites.Values;
    public SpriteDef Add(SpriteDef def) { _sprites[def.Name] = def; return def; }
    public bool TryGet(string name, out SpriteDef def) => _sprites.TryGetValue(name, out def!);
}

/// <summary>Sound cues the game asks for; the front end plays them (or drops them when muted or silent).</summary>
public sealed class AudioCues
{
    private readonly Queue<string> _queue = new();
    /// <summary>The player's sound switch; the front end plays nothing while it is set.</summary>
    public bool Muted { get; set; }
    public void Play(string cue) { if (_queue.Count < 64) _queue.Enqueue(cue); }
    public bool TryTake(out string cue) => _queue.TryDequeue(out cue!);
}
