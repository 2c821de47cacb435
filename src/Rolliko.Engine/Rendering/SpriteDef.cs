/*
 * Holds a named, sized sprite whose Add appends shapes in call order and returns it for chaining.
 */
namespace Rolliko.Engine;

public sealed class SpriteDef(string name, float width, float height)
{
    public string Name { get; } = name;
    public float Width { get; } = width;
    public float Height { get; } = height;
    public List<ArtShape> Shapes { get; } = new();

    public SpriteDef Add(ArtShape s) { Shapes.Add(s); return this; }
}
