using Rolliko.Engine;

namespace Vantrel.Rolliko.Player;

/// <summary>
/// Finishes every charged release, cut or not. The release strikes only ever switch their hit area on; a roll
/// that is cut brings its own way back, but a release that meets nothing would leave the strike armed, and the
/// next tap's release would slice uncharged. So here the strike is disarmed at its release and, half a second
/// later, the way back runs and the hit areas go off. Sits on the chef after the strikes, so it sees their frame.
/// </summary>
public sealed class SliceFollowThrough : Behaviour
{
    public golpelado1 Left = null!;
    public golpelado2 Right = null!;
    public GameObject playercortandoarte1 = null!;
    public GameObject holdarte = null!;
    public GameObject barracheia = null!;
    public GameObject barracheia2 = null!;
    public float ReturnAfter = 0.5f;

    public override void Update()
    {
        if (!Input.WentUp || !(Left.Enabled || Right.Enabled)) return;
        Left.Enabled = false;
        Right.Enabled = false;
        StartRoutine(WayBack());
    }

    private IEnumerator<Wait> WayBack()
    {
        holdarte.SetActive(false);
        barracheia.SetActive(false);
        barracheia2.SetActive(false);
        yield return ReturnAfter;
        Left.cortando.SetActive(false);
        Right.cortando2.SetActive(false);
        playercortandoarte1.SetActive(false);
        GameObject.Require<SpriteRenderer>().Enabled = true;
        GameObject.Require<PlayerJump>().Enabled = true;
    }
}
