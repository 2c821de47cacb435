/*
 * Small switches acting on other objects: ativajump enables a PlayerJump once, half a second after
 * it starts, while the other three switch a jump, an object or a picture off again at every fixed
 * step.
 */
using Rolliko.Engine;

namespace Vantrel.Rolliko.Player;

[NotPlacedYet]
public sealed class ativajump : Behaviour
{
    public GameObject playeer = null!;

    public override void Start() => StartRoutine(ativa());

    private IEnumerator<Wait> ativa()
    {
        yield return 0.5f;
        playeer.Require<PlayerJump>().Enabled = true;
    }
}

[NotPlacedYet]
public sealed class disableJUMP : Behaviour
{
    public GameObject playeer = null!;

    /// <summary>
    /// Repeated each step, so it also undoes the enabling that PlayerJump does on landing.
    /// </summary>
    public override void FixedUpdate() => playeer.Require<PlayerJump>().Enabled = false;
}

[NotPlacedYet]
public sealed class debugposicao : Behaviour
{
    public GameObject posicaone = null!;

    public override void FixedUpdate() => posicaone.SetActive(false);
}

[NotPlacedYet]
public sealed class debugposicao1 : Behaviour
{
    public GameObject playeer = null!;
    public GameObject abaixado = null!;

    public override void FixedUpdate()
    {
        abaixado.SetActive(false);
        playeer.Require<SpriteRenderer>().Enabled = false;
    }
}
