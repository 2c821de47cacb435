using Rolliko.Engine;
using Vantrel.Rolliko.Level;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Scoring;

/// <summary>Ten points when the slice's jump-unlock reaches the roll.</summary>
public sealed class ativarscorequebralado : Behaviour
{
    public GameObject ScoreManagerr = null!;
    public GameObject maisdez = null!;

    public override void OnTriggerEnter(Contact contact)
    {
        if (contact.OtherTag != Tags.AtivarPulo) return;
        var keeper = ScoreManagerr.Require<ScoreManager>();
        keeper.SetScoreText();
        keeper.scorenormal += 10;
        keeper.SetScoreText();
        maisdez.SetActive(true);
    }
}

/// <summary>The docked glow comes on when the character touches the board.</summary>
public sealed class ativaefeito : Behaviour
{
    public GameObject efeitobrilho = null!;

    public override void OnTriggerEnter(Contact contact)
    {
        if (contact.OtherTag == Tags.Player) efeitobrilho.SetActive(true);
    }
}

/// <summary>The side slice breaks the roll.</summary>
public sealed class QuebraSushiLado : Behaviour
{
    public GameObject sushiquebra = null!;
    public GameObject quebrandoanim = null!;

    public override void OnTriggerEnter(Contact contact)
    {
        if (contact.OtherTag != Tags.GolpeLadoW) return;
        if (sushiquebra.ActiveSelf) RunStats.Of(this)?.SliceBreak();
        sushiquebra.SetActive(false);
        quebrandoanim.SetActive(true);
        Debug.Log("quebra1");
    }
}

/// <summary>The roll breaks when the character bumps it.</summary>
public sealed class QuebraSushiLado1 : Behaviour
{
    public GameObject sushiquebra = null!;

    public override void OnCollisionEnter(Contact contact)
    {
        if (contact.OtherTag != Tags.Player) return;
        sushiquebra.SetActive(false);
        Debug.Log("quebra1");
    }
}

/// <summary>Landed on: the board from the left stops and its sushi comes to the front.</summary>
public sealed class gameover_collision : Behaviour
{
    public const string LAYER_NAME = SortingLayers.Top;

    public Transform speedd = null!;
    public SpriteRenderer sprite = null!;
    public int sortingOrder;

    public override void OnCollisionEnter(Contact contact) =>
        SushiBoard.Dock<PlatMove1>(contact, speedd, sprite, sortingOrder, LAYER_NAME);
}

/// <summary>Landed on: the board from the right stops and its sushi comes to the front.</summary>
public sealed class gameover_collision1 : Behaviour
{
    public const string LAYER_NAME = SortingLayers.Top;

    public Transform speedd = null!;
    public SpriteRenderer sprite = null!;
    public int sortingOrder;

    public override void OnCollisionEnter(Contact contact) =>
        SushiBoard.Dock<PlatMove>(contact, speedd, sprite, sortingOrder, LAYER_NAME);
}

/// <summary>A nigiri on a board from the right: stops it when landed on, breaks under a dive.</summary>
public sealed class gameover_collision2 : Behaviour
{
    public const string LAYER_NAME = SortingLayers.Top;

    public GameObject quebrando = null!;
    public Transform myChildObject = null!;
    public Transform speedd = null!;
    public SpriteRenderer sprite = null!;
    public int sortingOrder;

    public override void OnCollisionEnter(Contact contact) =>
        SushiBoard.Dock<PlatMove>(contact, speedd, sprite, sortingOrder, LAYER_NAME);

    public override void OnTriggerEnter(Contact contact)
    {
        if (contact.OtherTag != Tags.GolpeBaixoW) return;
        quebrando.SetActive(true);
        // The "+10" stays behind where the nigiri was.
        myChildObject.DetachFromParent();
        Debug.Log("quebrandosushi");
        RunStats.Of(this)?.DiveBreak();
        Destroy(GameObject);
    }
}

internal static class SushiBoard
{
    /// <summary>The character landed: the board stays where it is and its sushi is drawn in front.</summary>
    public static void Dock<TMover>(Contact contact, Transform speedd, SpriteRenderer sprite, int sortingOrder, string layer)
        where TMover : Behaviour
    {
        if (contact.OtherTag != Tags.Player) return;
        speedd.GameObject.Require<TMover>().Enabled = false;
        sprite.SortingOrder = sortingOrder;
        sprite.SortingLayer = layer;
    }
}
