using System.Collections;
using System.Reflection;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>
/// The whole state of a game as one number, for proving that two games stand in the same state: every field reachable
/// from the game (its scene's objects and components, the physics library's bodies and contacts, clocks, routines with
/// their iterators' locals, deferred calls, both random streams, the settings), walked by reflection in a fixed order.
/// An object met again counts by the order it was first met, so two games of the same shape hash alike whatever their
/// addresses. Collections count by their items in order, not by their buckets (those follow addresses). Left out: what
/// only reports or draws (the log, the sprite art, the input log, timers of the wall clock) and the second games kept
/// for the look back. With a <see cref="Trace"/> the leaves are listed by path, to find where two states part.
/// </summary>
public sealed class StateHash
{
    private static readonly HashSet<Type> Skipped =
    [
        typeof(DebugLog), typeof(MemoryLogSink), typeof(SpriteLibrary), typeof(InputLog), typeof(System.Diagnostics.Stopwatch),
        typeof(LookBackShadow), typeof(DeathReplay), typeof(Thread), typeof(Type), typeof(AudioCues),
    ];

    // Fields that hold no state of the game: which hooks a class was seen to override so far (learnt once per
    // process, it only saves calls) and the call lists made from it, the analytics session's random name, and the
    // social stand-in's log of calls, stamped with the wall clock; and a transform's world place, kept from when it
    // was last read (drawing reads it; the same place is worked out again whenever it is stale).
    private static readonly HashSet<string> SkippedFields =
        ["Hooks", "_updaters", "_fixedUpdaters", "<SessionId>k__BackingField", "_calls", "_worldPosition", "_worldRotation", "_worldAt"];

    private readonly Dictionary<object, int> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<(object Value, string Path)> _todo = new();
    private ulong _hash = 0x9e3779b97f4a7c15ul;

    /// <summary>Leaves by path when asked for (slow): where two states differ.</summary>
    public List<string>? Trace { get; init; }

    public static ulong Of(RollikoGame game, List<string>? trace = null)
    {
        var h = new StateHash { Trace = trace };
        h.Walk(game, "game");
        return h._hash;
    }

    /// <summary>The first path whose value differs between two games, or null when they are the same.</summary>
    public static string? FirstDifference(RollikoGame a, RollikoGame b)
    {
        var ta = new List<string>();
        var tb = new List<string>();
        Of(a, ta);
        Of(b, tb);
        for (var i = 0; i < Math.Min(ta.Count, tb.Count); i++)
            if (ta[i] != tb[i]) return ta[i] + "  vs  " + tb[i];
        return ta.Count == tb.Count ? null : $"{ta.Count} leaves vs {tb.Count}";
    }

    private void Leaf(string path, ulong v)
    {
        _hash = Mix(_hash ^ v);
        Trace?.Add(path + " = " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void Walk(object root, string path)
    {
        _todo.Push((root, path));
        while (_todo.TryPop(out var item)) Visit(item.Value, item.Path);
    }

    private void Visit(object? o, string path)
    {
        if (o is null) { Leaf(path, 0); return; }
        var type = o.GetType();
        if (Skip(type)) { Leaf(path, 0); return; }
        if (TryScalar(o, out var bits)) { Leaf(path, bits); return; }
        if (o is string s) { Leaf(path, Text(s)); return; }
        if (!type.IsValueType)
        {
            if (_seen.TryGetValue(o, out var at)) { Leaf(path + "@", (ulong)at + 2); return; }
            _seen[o] = _seen.Count;
        }
        Leaf(path + ":" + type.Name, Text(type.FullName ?? type.Name));
        if (o is Delegate d)
        {
            Leaf(path + ".method", Text(d.Method.DeclaringType?.FullName + "." + d.Method.Name));
            Later(d.Target, path + ".target");
            return;
        }
        if (o is Array array)
        {
            Leaf(path + ".length", (ulong)array.Length);
            var i = 0;
            var items = new List<(object?, string)>();
            foreach (var e in array) items.Add((e, path + "[" + i++ + "]"));
            LaterAll(items);
            return;
        }
        // A library's collection: its items in order; its buckets follow addresses.
        if (o is IEnumerable seq && type.Namespace is { } ns && ns.StartsWith("System.Collections", StringComparison.Ordinal))
        {
            var items = new List<(object?, string)>();
            var i = 0;
            foreach (var e in seq) items.Add((e, path + "[" + i++ + "]"));
            Leaf(path + ".count", (ulong)items.Count);
            LaterAll(items);
            return;
        }
        var fields = new List<(object?, string)>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsPointer || f.FieldType.IsByRefLike || SkippedFields.Contains(f.Name)) continue;
                fields.Add((f.GetValue(o), path + "." + f.Name));
            }
        LaterAll(fields);
    }

    private void Later(object? o, string path) => _todo.Push((o!, path));

    // Pushed in reverse, so they are visited in order.
    private void LaterAll(List<(object? Value, string Path)> items)
    {
        for (var i = items.Count - 1; i >= 0; i--) _todo.Push((items[i].Value!, items[i].Path));
    }

    private static bool Skip(Type t)
    {
        for (var b = t; b is not null; b = b.BaseType)
            if (Skipped.Contains(b)) return true;
        // Runtime plumbing with no game state: reflection, threads, locks, tasks.
        return t.Namespace is { } ns && (ns.StartsWith("System.Reflection", StringComparison.Ordinal) || ns.StartsWith("System.Threading", StringComparison.Ordinal))
            || typeof(MemberInfo).IsAssignableFrom(t);
    }

    private static bool TryScalar(object o, out ulong bits)
    {
        switch (o)
        {
            case bool b: bits = b ? 1ul : 2ul; return true;
            case byte v: bits = v; return true;
            case sbyte v: bits = (ulong)v; return true;
            case char v: bits = v; return true;
            case short v: bits = (ulong)v; return true;
            case ushort v: bits = v; return true;
            case int v: bits = (ulong)v; return true;
            case uint v: bits = v; return true;
            case long v: bits = (ulong)v; return true;
            case ulong v: bits = v; return true;
            case float v: bits = BitConverter.SingleToUInt32Bits(v); return true;
            case double v: bits = BitConverter.DoubleToUInt64Bits(v); return true;
            case decimal v: bits = (ulong)decimal.GetBits(v)[0]; return true;
            case Enum e:
                bits = Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64
                    ? Convert.ToUInt64(e, System.Globalization.CultureInfo.InvariantCulture)
                    : (ulong)Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            case IntPtr or UIntPtr: bits = 3; return true;
            case DateTime or DateTimeOffset or TimeSpan: bits = 4; return true; // the wall clock's
            default: bits = 0; return false;
        }
    }

    private static ulong Text(string s)
    {
        var h = 14695981039346656037ul;
        foreach (var c in s) h = (h ^ c) * 1099511628211ul;
        return h;
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xbf58476d1ce4e5b9ul;
        z = (z ^ (z >> 27)) * 0x94d049bb133111ebul;
        return z ^ (z >> 31);
    }
}
