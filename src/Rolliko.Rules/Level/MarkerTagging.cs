using Rolliko.Engine;

namespace Vantrel.Rolliko.Level;

/// <summary>Sets the eight child references of a marker component; unused ones repeat the last marker given.</summary>
internal static class MarkerTagging
{
    public static void Wire(ChildTagMarker tagger, List<Transform> markers)
    {
        Transform At(int i) => markers[Math.Min(i, markers.Count - 1)];
        tagger.child = At(0);
        tagger.child2 = At(1);
        tagger.child3 = At(2);
        tagger.child4 = At(3);
        tagger.child5 = At(4);
        tagger.child6 = At(5);
        tagger.child7 = At(6);
        tagger.child8 = At(7);
    }
}
