/*
 * Maps case-sensitive names to sprites; adding a name again replaces its sprite, and TryGet
 * returns false for an unknown one.
 */
namespace Rolliko.Engine;

public sealed class SpriteLibrary
{
    private readonly Dictionary<string, SpriteDef> _sprites = new(StringComparer.Ordinal);

    public IEnumerable<SpriteDef> All => _sprites.Values;
    public SpriteDef Add(SpriteDef def) { _sprites[def.Name] = def; return def; }
    public bool TryGet(string name, out SpriteDef def) => _sprites.TryGetValue(name, out def!);
}
