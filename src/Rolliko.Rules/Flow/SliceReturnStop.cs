using Rolliko.Engine;
using Vantrel.Rolliko.Player;

namespace Vantrel.Rolliko.Flow;

/// <summary>
/// On the run's end (the object that halts the boards comes on): a cut roll's falling halves go at once. Their
/// slice return starts a routine every step that, half a second on, gives the chef his look and jump back; with
/// the chef knocked out meanwhile each of those would reach for an object that is gone.
/// </summary>
public sealed class SliceReturnStop : Behaviour
{
    private readonly List<voltandogolpe> _returns = new();

    public override void Start()
    {
        _returns.Clear();
        foreach (var b in GameObject.Scene!.Behaviours)
            if (b is voltandogolpe r && r.GameObject.ActiveInHierarchy) _returns.Add(r);
        foreach (var r in _returns) r.GameObject.SetActive(false);
    }
}
