namespace Rolliko.Engine;

/// <summary>
/// Draw order of sprites: by layer (the order the game defines at start), then by order within the layer.
/// An unknown layer draws as <see cref="Default"/>.
/// </summary>
public sealed class SortingLayerOrder
{
    public const string Default = "Default";

    private string[] _order = [Default];
    private int _default;

    public IReadOnlyList<string> Names => _order;

    /// <summary>Sets the layers back to front; <see cref="Default"/> is added at the front when missing.</summary>
    public void Define(IEnumerable<string> backToFront)
    {
        var list = new List<string>();
        foreach (var name in backToFront)
            if (!list.Contains(name, StringComparer.Ordinal)) list.Add(name);
        if (!list.Contains(Default, StringComparer.Ordinal)) list.Insert(0, Default);
        _order = [.. list];
        _default = Array.IndexOf(_order, Default);
    }

    public int IndexOf(string name)
    {
        // A plain loop: called for every sprite every frame.
        for (var i = 0; i < _order.Length; i++)
            if (string.Equals(_order[i], name, StringComparison.Ordinal)) return i;
        return _default;
    }
}
