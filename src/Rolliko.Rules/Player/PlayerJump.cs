/*
 * Runs the jump from press to landing. Update starts it when the chef is not falling and no
 * JumpHold forbids it: it pushes the body up, stops the camera and switches PlayerJump off on
 * playeer. The ativa routine then enables golpebaixo, and OnCollisionEnter ends the jump by
 * reversing these switches. isFalling is the shared state, true from take-off to the next contact.
 * Two static helpers convert between force and jump height.
 */
using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Audio;
using Vantrel.Rolliko.Scoring;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Player;

public sealed class PlayerJump : Behaviour
{
    public override int HookOrder => ChefHookOrder.Landing;

    public float upForce;
    public bool isFalling;
    private Animator anim = null!;
    private Body2D rb2d = null!;
    public GameObject golpewbaixo = null!;
    public GameObject golpewbaixo2 = null!;
    public GameObject CameraFollow = null!;
    public GameObject playeer = null!;
    public GameObject playerposicao1 = null!;
    public GameObject playerposicao2 = null!;
    public GameObject efeitoHOLD = null!;
    private Body2D m_Rigidbody = null!;
    private JumpHold? hold;

    public const float LandingGravityScale = 1.8f;

    public override void Start()
    {
        anim = Require<Animator>();
        rb2d = Require<Body2D>();
        hold = GetComponent<JumpHold>();
        isFalling = false;
    }

    public override void Update()
    {
        if (isFalling) return;
        if (!Input.WentDown) return;
        // JumpHold is optional: without one, nothing blocks the press here.
        if (hold is { Holding: true }) return;
        efeitoHOLD.SetActive(false);
        playeer.Require<SpriteRenderer>().Enabled = true;
        golpewbaixo.SetActive(false);
        playerposicao1.SetActive(false);
        playerposicao2.SetActive(false);
        golpewbaixo2.SetActive(false);
        anim.SetTrigger(Triggers.Flap);
        isFalling = true;
        // Cleared first, so the push gives the same take-off whatever speed the body had.
        rb2d.Velocity = Vector2.Zero;
        rb2d.AddForce(new Vector2(0f, upForce));
        CameraFollow.Require<CameraFollow2D>().Enabled = false;
        StartRoutine(ativa());
        playeer.Require<PlayerJump>().Enabled = false;
        RunStats.Of(this)?.Jump();
        GameObject.PlayAt(Cues.Jump);
    }

    /// <summary>
    /// Keeps golpebaixo off for the first 0.18 s of a jump; landing switches it off again.
    /// </summary>
    private IEnumerator<Wait> ativa()
    {
        yield return 0.18f;
        playeer.Require<golpebaixo>().Enabled = true;
    }

    public override void OnCollisionEnter(Contact contact)
    {
        isFalling = false;
        CameraFollow.Require<CameraFollow2D>().Enabled = true;
        playeer.Require<golpebaixo>().Enabled = false;
        m_Rigidbody = Require<Body2D>();
        m_Rigidbody.GravityScale = LandingGravityScale;
        golpewbaixo.SetActive(false);
        // Any contact clears isFalling, but only a Normal surface switches the jump back on.
        if (contact.Other.Tag == Tags.Normal) playeer.Require<PlayerJump>().Enabled = true;
    }

    /// <summary>
    /// The force that, applied for one fixed step from rest, lifts a body of <paramref name="mass"/> to
    /// <paramref name="apex"/> metres under the engine's integration (velocity first, then position).
    /// </summary>
    public static float UpForceForApex(float apex, float mass, float gravityScale, float step = GameClock.FixedStep)
    {
        double a = gravityScale * 9.81, h = step;
        // Solves u²/(2a) + u·h/2 = apex for u, the speed after the pushed step; the second term is
        // the height gained by moving with the already updated velocity. Apex 1.75, mass 1,
        // gravity scale 1.8 and a 0.02 s step give u about 7.69 and a force of about 402.
        var u = Math.Sqrt(a * h / 2 * (a * h / 2) + 2 * a * apex) - a * h / 2;
        return (float)(mass * (u / h + a));
    }

    /// <summary>The apex a one-step force reaches, stepped exactly as the physics does.</summary>
    public static float ApexForForce(float force, float mass, float gravityScale, float step = GameClock.FixedStep)
    {
        double a = gravityScale * 9.81, h = step;
        // Gravity also acts during the pushed step, so a force of mass × a or less gives an apex
        // of 0.
        var v = h * (force / mass - a);
        double y = 0;
        while (v > 0) { y += v * h; v -= a * h; }
        return (float)y;
    }
}
