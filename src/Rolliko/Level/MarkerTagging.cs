using Rolliko.Engine;

namespace Vantrel.Rolliko;

/// <summary>Sets the eight child references of a marker component; unused ones repeat the first marker.</summary>
internal static class MarkerTagging
{
    public static void Wire(Component tagger, List<Transform> markers)
    {
        var fields = new[] { "child", "child2", "child3", "child4", "child5", "child6", "child7", "child8" };
        for (var i = 0; i < fields.Length; i++)
        {
            var f = tagger.GetType().GetField(fields[i]) ?? throw new InvalidOperationException($"{tagger.GetType().Name} has no {fields[i]}");
            f.SetValue(tagger, markers[Math.Min(i, markers.Count - 1)]);
        }
    }
}
