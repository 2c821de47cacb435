/*
 * Finds wiring mistakes by reflection over the components of a running headless game. One test
 * reads the public instance fields that can hold a scene object and reports the empty ones. The
 * other compares the component types found in scenes with the types marked NotPlacedYetAttribute.
 * Both take the game's objects from PlacedObjects, which follows references into templates as
 * well. Failures are gathered in a list and asserted once at the end, so a single run names them
 * all.
 */
using System.Reflection;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

public class WiringTests
{
    /// <summary>References the design leaves empty in the scene: set later at run time, or optional.</summary>
    private static readonly HashSet<string> SetLater = new(StringComparer.Ordinal)
    {
        // The clean-up timers' object to switch off: the design names it, the timers only destroy their own object.
        "destroyobjects.desativaa", "destroyobjects1.desativaa", "destroyobjects2.desativaa",
    };

    // The game's components live in its rules and its content.
    private static readonly System.Reflection.Assembly[] GameAssemblies = [typeof(spawnLVLS).Assembly, typeof(RollikoGame).Assembly];

    [Fact]
    public void Every_scene_reference_of_every_placed_component_is_set()
    {
        using var g = HeadlessGame.Start();
        var missing = new List<string>();
        foreach (var obj in PlacedObjects(g))
            foreach (var c in obj.Components)
            {
                var type = c.GetType();
                if (!GameAssemblies.Contains(type.Assembly)) continue;
                // Boards depend on the pattern's timetable, so they are checked by step here and
                // the plat fields are skipped in the field loop below.
                if (c is PlatformPattern pattern) CheckBoards(pattern, Path(obj), missing);
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
                {
                    // A pattern's boards are checked against its timetable: a fixed side leaves the other board empty.
                    if (c is PlatformPattern && f.Name.StartsWith("plat", StringComparison.Ordinal)) continue;
                    if (!IsSceneReference(f.FieldType)) continue;
                    var name = $"{type.Name}.{f.Name}";
                    // The key uses the component's runtime type, so a field inherited from a base
                    // class needs its own entry in SetLater for each derived type.
                    if (SetLater.Contains(name)) continue;
                    var value = f.GetValue(c);
                    // An array counts as empty when it has no elements and also when one slot is
                    // null, so [a, null] is reported just like [].
                    var empty = value is null || (value is Array a && (a.Length == 0 || Array.IndexOf(a, null) >= 0));
                    if (empty) missing.Add($"{Path(obj)}: {name}");
                }
            }
        // Two components of one type on the same path give the same text, so Distinct keeps the
        // message short.
        Assert.True(missing.Count == 0, "unwired: " + string.Join(", ", missing.Distinct()));
    }

    [Fact]
    public void A_component_is_marked_not_placed_yet_exactly_when_no_scene_places_it()
    {
        // Gathers types from two worlds, the boot scene loaded by hand and then the started game;
        // a type found in either counts as placed.
        var placed = new HashSet<Type>();
        using (var boot = TestWorld.Create())
        {
            GameScenes.Register(boot.Runtime.Scenes);
            boot.Runtime.Scenes.Load(Scenes.Boot);
            boot.Frame();
            foreach (var o in boot.Scene.Objects) foreach (var c in o.Components) placed.Add(c.GetType());
        }
        using (var g = HeadlessGame.Start())
            foreach (var o in PlacedObjects(g)) foreach (var c in o.Components) placed.Add(c.GetType());
        var wrong = new List<string>();
        foreach (var t in GameAssemblies.SelectMany(a => a.GetTypes()))
        {
            if (!typeof(Behaviour).IsAssignableFrom(t) || t.IsAbstract) continue;
            var marked = t.IsDefined(typeof(NotPlacedYetAttribute), false);
            // Equal values are the error in both directions: true and true is a placed type still
            // marked, false and false is an unplaced type without its mark.
            if (marked == placed.Contains(t)) wrong.Add(marked ? $"{t.Name} is placed: take its NotPlacedYet mark off" : $"{t.Name} is placed nowhere: mark it NotPlacedYet");
        }
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    /// <summary>The scene's objects, then every template tree a component refers to (level patterns, the bonus cloud).</summary>
    private static List<GameObject> PlacedObjects(HeadlessGame g)
    {
        // Several components can refer to one template, and templates can refer to each other;
        // visiting each object once by identity keeps the walk finite and the list free of
        // repeats.
        var seen = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        var all = new List<GameObject>();
        var queue = new Queue<GameObject>(g.Scene.Objects);
        while (queue.TryDequeue(out var obj))
        {
            if (!seen.Add(obj)) continue;
            all.Add(obj);
            // Children are followed for templates alone; the other objects come from the scene's
            // own list, which fills the queue at the start.
            if (obj.IsTemplate) foreach (var child in obj.Transform.Children) queue.Enqueue(child.GameObject);
            // A pattern no design field names: the director holds its template among its others.
            foreach (var c in obj.Components)
                if (c is spawnLVLS d) foreach (var t in d.OtherTemplates.Values) queue.Enqueue(t);
            foreach (var c in obj.Components)
                foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
                    if (f.GetValue(c) is GameObject { IsTemplate: true } t) queue.Enqueue(t);
        }
        return all;
    }

    /// <summary>
    /// Steps count from 1 to StepCount inclusive. Rule A needs the board GetPlat gives for false,
    /// rule B the one for true, and any other rule needs both, so a step with rule A and no true
    /// board passes.
    /// </summary>
    private static void CheckBoards(PlatformPattern pattern, string path, List<string> missing)
    {
        var table = pattern.Timetable;
        for (var k = 1; k <= table.StepCount; k++)
        {
            var rule = table[k].Rule;
            if (rule != StepRule.B && pattern.GetPlat(k, false) is null) missing.Add($"{path}: {PlatformPattern.PlatName(k, false)}");
            if (rule != StepRule.A && pattern.GetPlat(k, true) is null) missing.Add($"{path}: {PlatformPattern.PlatName(k, true)}");
        }
    }

    /// <summary>
    /// Arrays are unwrapped to their element type, so Transform[] counts as a reference; a generic
    /// list of objects does not.
    /// </summary>
    private static bool IsSceneReference(Type t) =>
        t.IsArray ? IsSceneReference(t.GetElementType()!)
        : t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Climbs from the object to its root and puts each parent's name in front, giving for example
    /// root/middle/leaf.
    /// </summary>
    private static string Path(GameObject o)
    {
        var p = o.Name;
        for (var t = o.Transform.Parent; t is not null; t = t.Parent) p = t.GameObject.Name + "/" + p;
        return p;
    }
}
