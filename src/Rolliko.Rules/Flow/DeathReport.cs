using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Level;
using Vantrel.Rolliko.Scoring;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Flow;

/// <summary>
/// Why the run ended, readable at once: a burst where the hit came from and a word on the screen at the moment
/// of the hit, then one line on the game-over screen. The death rules and their events stay as they are.
/// </summary>
public sealed class DeathReport : Behaviour
{
    public const string Fall = "the fall";
    public const string Edge = "a board's edge";
    public const string Wasabi = "the wasabi ball";
    public const string Roll = "the sushi roll";

    public GameObject HitMarker = null!;
    public Label HitCaption = null!;
    public Label GameOverLine = null!;
    public GameObject GameOverScreen = null!;
    /// <summary>The slice buttons: a knock-out right after a stance board showed one must not leave it to press.</summary>
    public GameObject[] RunControls = [];
    private bool _recorded;

    public string? Cause { get; private set; }

    /// <summary>The hazard named by what carries it: the net, a wasabi ball, a board, a crossing roll.</summary>
    public static string CauseOf(GameObject hazard)
    {
        if (hazard.GetComponent<FallNet>() is not null) return Fall;
        for (var t = hazard.Transform; t is not null; t = t.Parent)
        {
            var o = t.GameObject;
            if (o.GetComponent<boladefogovel>() is not null) return Wasabi;
            if (o.GetComponent<DockingMover>() is not null) return Edge;
            if (o.GetComponent<PlatMove2>() is not null) return Roll;
        }
        return "a hazard";
    }

    /// <summary>The first knock-out of the run: where it hit and what.</summary>
    public void Record(GameObject hazard, Vector2 at)
    {
        if (_recorded) return;
        _recorded = true;
        Cause = CauseOf(hazard);
        HitMarker.Transform.Position = new Vector3(at, 0f);
        HitMarker.SetActive(true);
        HitCaption.Text = Cause == Fall ? "Whoops, you fell!" : "Ouch! " + char.ToUpperInvariant(Cause[0]) + Cause[1..];
        HitCaption.GameObject.SetActive(true);
        GameOverLine.Text = Cause == Fall ? "You fell off the tower" : "Knocked out by " + Cause;
    }

    public override void Update()
    {
        // Knocked out, the chef has no slice left: a stance rule of the same moment may have shown a button again.
        if (_recorded)
            foreach (var c in RunControls)
                if (c.ActiveSelf) c.SetActive(false);
        // The word at the hit makes way for the game-over screen, which names the cause itself.
        if (_recorded && GameOverScreen.ActiveInHierarchy && HitCaption.GameObject.ActiveSelf) HitCaption.GameObject.SetActive(false);
    }
}

/// <summary>On the chef, after the contact rules: tells the report what knocked him out and where.</summary>
public sealed class DeathWitness : Behaviour
{
    public GameObject Report = null!;

    public override void OnCollisionEnter(Contact contact)
    {
        if (contact.OtherTag is Tags.GO or Tags.GO1) Saw(contact.OtherCollider);
    }

    /// <summary>A hazard has met the chef in this run (he leaves the scene at the end of the frame).</summary>
    public bool KnockedOut { get; private set; }

    public void Saw(Collider2D hazard)
    {
        KnockedOut = true;
        var c = Transform.Position;
        var at = new Vector2(c.X, c.Y);
        // The point of the hazard nearest the chef's centre: where the hit came from.
        if (hazard is BoxCollider2D box)
        {
            var p = new Vector2(box.Transform.Position.X, box.Transform.Position.Y) + box.Offset;
            var half = box.Size / 2;
            at = new Vector2(Math.Clamp(c.X, p.X - half.X, p.X + half.X), Math.Clamp(c.Y, p.Y - half.Y, p.Y + half.Y));
        }
        else if (hazard is CircleCollider2D circle)
        {
            var p = new Vector2(circle.Transform.Position.X, circle.Transform.Position.Y) + circle.Offset;
            var d = at - p;
            if (d.LengthSquared() > 1e-6f) at = p + Vector2.Normalize(d) * circle.Radius;
        }
        Report.GetComponent<DeathReport>()?.Record(hazard.GameObject, at);
        Report.GetComponent<DeathEffects>()?.Begin(hazard.GameObject, at, c);
    }
}

/// <summary>"New best!" on the game-over screen when this run beat the best it started with.</summary>
public sealed class NewBest : Behaviour
{
    public GameObject Keeper = null!;
    public GameObject Badge = null!;
    private int _bestAtStart;

    public override void Start() => _bestAtStart = ScoreManager.StoredBest(this, Settings);

    public override void Update()
    {
        var beat = Keeper.GetComponent<ScoreManager>() is { } k && k.scorenormal > _bestAtStart;
        if (Badge.ActiveSelf != beat) Badge.SetActive(beat);
    }
}
