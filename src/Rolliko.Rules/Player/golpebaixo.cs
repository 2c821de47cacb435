using Rolliko.Engine;
using Vantrel.Rolliko.Scoring;

namespace Vantrel.Rolliko.Player;

/// <summary>The dive: a tap in the air drops the chef fast onto what is below.</summary>
public sealed class golpebaixo : Behaviour
{
    public GameObject playeer = null!;
    public GameObject golpewbaixo = null!;
    private Body2D m_Rigidbody = null!;

    public const float DiveGravityScale = 4.5f;

    public override void Update()
    {
        if (!Input.WentDown) return;
        // A tap during a dive repeats its steps; it is still one dive.
        if (!golpewbaixo.ActiveSelf) RunStats.Of(this)?.Dive();
        playeer.Require<SpriteRenderer>().Enabled = false;
        golpewbaixo.SetActive(true);
        m_Rigidbody = Require<Body2D>();
        m_Rigidbody.GravityScale = DiveGravityScale;
    }
}
