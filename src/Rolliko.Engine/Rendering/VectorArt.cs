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
