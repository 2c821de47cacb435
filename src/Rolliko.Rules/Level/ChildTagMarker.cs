/*
 * Retags objects through two small base classes whose subclasses supply one value each. A
 * ChildTagMarker subclass names a tag, and the shared Start writes it to eight wired transforms at
 * once. A DelayedNormalTag subclass gives a wait, and the shared routine writes Tags.Normal to one
 * transform when it is over.
 */
using Rolliko.Engine;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Level;

/// <summary>Gives eight marker objects one progress tag just before the first frame, over whatever the scene gave them.</summary>
public abstract class ChildTagMarker : Behaviour
{
    /// <summary>
    /// Start dereferences all eight without a null check, so each must be set by then.
    /// MarkerTagging.Wire fills spare slots with the last marker: given three, child3 to child8 are
    /// the same transform, which just receives the same tag again.
    /// </summary>
    public Transform child = null!;
    public Transform child2 = null!;
    public Transform child3 = null!;
    public Transform child4 = null!;
    public Transform child5 = null!;
    public Transform child6 = null!;
    public Transform child7 = null!;
    public Transform child8 = null!;

    public abstract string MarkerTag { get; }

    public override void Start()
    {
        child.GameObject.Tag = MarkerTag;
        child2.GameObject.Tag = MarkerTag;
        child3.GameObject.Tag = MarkerTag;
        child4.GameObject.Tag = MarkerTag;
        child5.GameObject.Tag = MarkerTag;
        child6.GameObject.Tag = MarkerTag;
        child7.GameObject.Tag = MarkerTag;
        child8.GameObject.Tag = MarkerTag;
    }
}

public sealed class changechildtag : ChildTagMarker { public override string MarkerTag => Tags.Barra; }
public sealed class changechildtag1 : ChildTagMarker { public override string MarkerTag => Tags.Barra1; }
public sealed class changechildtag2 : ChildTagMarker { public override string MarkerTag => Tags.Barra2; }
public sealed class changechildtag3 : ChildTagMarker { public override string MarkerTag => Tags.Barra3; }
public sealed class changechildtag4 : ChildTagMarker { public override string MarkerTag => Tags.Barra4; }
public sealed class changechildtag5 : ChildTagMarker { public override string MarkerTag => Tags.Barra5; }
public sealed class changechildtag6 : ChildTagMarker { public override string MarkerTag => Tags.Barra6; }
public sealed class changechildtag7 : ChildTagMarker { public override string MarkerTag => Tags.Barra7; }
public sealed class changechildtag8 : ChildTagMarker { public override string MarkerTag => Tags.Barra8; }
public sealed class changechildtag9 : ChildTagMarker { public override string MarkerTag => Tags.Barra9; }

/// <summary>Turns a board into a normal landing after a wait of game time.</summary>
public abstract class DelayedNormalTag : Behaviour
{
    public Transform child = null!;

    public abstract float Delay { get; }

    public override void Start() => StartRoutine(ativa());

    /// <summary>
    /// Reads child only after the wait, so the object tagged is the one child refers to then, and
    /// its old tag stays in force until that moment.
    /// </summary>
    private IEnumerator<Wait> ativa()
    {
        yield return Delay;
        child.GameObject.Tag = Tags.Normal;
    }
}

[NotPlacedYet]
public sealed class changechildtag10 : DelayedNormalTag { public override float Delay => 0.5f; }
[NotPlacedYet]
public sealed class changechildtag11 : DelayedNormalTag { public override float Delay => 2.5f; }
