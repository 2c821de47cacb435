/*
 * Load only notes a checked name in Pending; the scene changes once the caller of TakePending runs
 * the builder it gets back.
 */
namespace Rolliko.Engine;

/// <summary>Scene builders by name; a load replaces the scene at the next frame's step 2.</summary>
public sealed class SceneLoader
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    public string? Pending { get; private set; }

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public IEnumerable<string> Names => _builders.Keys;

    public void Load(string name)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"There is no scene named '{name}' (known: {string.Join(", ", _builders.Keys)}).", nameof(name));
        // A second Load before the take overwrites the first, so the last name wins.
        Pending = name;
    }

    internal Action<Scene>? TakePending(out string name)
    {
        name = Pending ?? "";
        if (Pending is null) return null;
        Pending = null;
        // Cannot miss: Load checked the name and builders are not removed.
        return _builders[name];
    }
}
