using System.Collections.Concurrent;

namespace Rolliko.Engine;

/// <summary>
/// How a clone takes each field over from its template, written for every component class at build time
/// (src/Rolliko.Generators, CloneFieldsGenerator) and declared here when its assembly loads. A class declares only
/// the fields it declares itself; the cloner runs a clone's class and each of its bases in turn.
/// </summary>
public static class CloneFields
{
    private static readonly ConcurrentDictionary<Type, Action<Component, CloneMap>?> Declared = new();
    private static readonly ConcurrentDictionary<Type, Action<Component, CloneMap>[]> Chains = new();

    /// <summary>Called by the generated code: <paramref name="remap"/> gives a clone its own values of <paramref name="type"/>'s fields (null: none to give).</summary>
    public static void Declare(Type type, Action<Component, CloneMap>? remap) => Declared[type] = remap;

    internal static void Remap(Component copy, CloneMap map)
    {
        var chain = Chains.GetOrAdd(copy.GetType(), ChainOf);
        for (var i = 0; i < chain.Length; i++) chain[i](copy, map);
    }

    private static Action<Component, CloneMap>[] ChainOf(Type type)
    {
        var chain = new List<Action<Component, CloneMap>>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
        {
            if (!Declared.TryGetValue(t, out var remap))
                throw new InvalidOperationException($"{t.Name} cannot be cloned: its assembly was built without the clone generator (Rolliko.Generators).");
            if (remap is not null) chain.Add(remap);
        }
        return chain.ToArray();
    }

    public static T? Map<T>(T? value, CloneMap map) where T : class => value is null ? null : (T?)map.MapObject(value);

    public static EventList? Events(EventList? events, CloneMap map) => events?.CopyFor(map);

    public static T? Delegate<T>(T? d, CloneMap map) where T : System.Delegate => d is null ? null : Cloner.Unbound(d, map);

    /// <summary>An array of numbers, texts or other plain values: the clone's own copy.</summary>
    public static T[]? Values<T>(T[]? array) => (T[]?)array?.Clone();

    public static T[]? Array<T>(T[]? array, CloneMap map)
    {
        if (array is null) return null;
        var copy = (T[])array.Clone();
        for (var i = 0; i < copy.Length; i++)
            if (copy[i] is { } item && IsMappable(item)) copy[i] = (T)map.MapObject(item)!;
        return copy;
    }

    public static List<T>? List<T>(List<T>? list, CloneMap map)
    {
        if (list is null) return null;
        var copy = new List<T>(list.Count);
        foreach (var item in list) copy.Add(item is not null && IsMappable(item) ? (T)map.MapObject(item)! : item);
        return copy;
    }

    // Keys and values are copied as they are, with the same comparer.
    public static HashSet<T>? Set<T>(HashSet<T>? set) => set is null ? null : new HashSet<T>(set, set.Comparer);

    public static Dictionary<TKey, TValue>? Dictionary<TKey, TValue>(Dictionary<TKey, TValue>? d) where TKey : notnull =>
        d is null ? null : new Dictionary<TKey, TValue>(d, d.Comparer);

    /// <summary>A field whose declared type may hold an object of the tree, a delegate or an array at run time.</summary>
    public static T? Any<T>(T? value, CloneMap map) where T : class => value switch
    {
        null => null,
        GameObject or Transform or Component => (T?)map.MapObject(value),
        EventList e => (T)(object)e.CopyFor(map),
        System.Delegate d => (T)(object)Cloner.Unbound(d, map),
        object[] a => (T)(object)Array(a, map)!,
        _ => value,
    };

    private static bool IsMappable(object o) => o is GameObject or Transform or Component;
}
