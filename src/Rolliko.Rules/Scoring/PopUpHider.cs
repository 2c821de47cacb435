using Rolliko.Engine;

namespace Vantrel.Rolliko.Scoring;

/// <summary>
/// Switches a pop-up off one wait after it shows. A fresh run starts every fixed step; sitting on the
/// pop-up itself, switching it off also drops the runs still waiting, so each showing lasts one wait.
/// </summary>
public abstract class PopUpHider : Behaviour
{
    public GameObject numero = null!;

    protected abstract float Seconds { get; }

    public override void FixedUpdate() => StartRoutine(disablen());

    private IEnumerator<Wait> disablen()
    {
        yield return Seconds;
        numero.SetActive(false);
    }
}

public sealed class disablenumeros : PopUpHider { protected override float Seconds => 0.3f; }

public sealed class disablenumeros1 : PopUpHider { protected override float Seconds => 0.5f; }

[NotPlacedYet]
public sealed class disablenumeros2 : PopUpHider { protected override float Seconds => 2.5f; }
