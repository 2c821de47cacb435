using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Level;
using Vantrel.Rolliko.Player;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Wiring;

/// <summary>The chef: a round body with its strike areas, stance pictures and effects as children.</summary>
internal sealed class ChefBuilder
{
    public const float Radius = WorldSizes.ChefRadius;
    public const float Mass = WorldSizes.ChefMass;
    public const float JumpApex = WorldSizes.JumpApex;

    public GameObject Root = null!;
    public GameObject DiveStrike = null!, DiveStrike2 = null!;
    public GameObject Stance1 = null!, Stance2 = null!, HoldEffect = null!, Crouch = null!;
    public GameObject SlicePose = null!, SlicePose1 = null!, Effects = null!;
    public GameObject DeathPuff = null!, DeathPuff1 = null!;

    public static ChefBuilder Build(Scene s, Vector3 at)
    {
        var b = new ChefBuilder();
        var chef = b.Root = s.Create("Player");
        chef.Tag = Tags.Player;
        chef.Transform.Position = at;
        var sprite = chef.AddComponent<SpriteRenderer>();
        sprite.Sprite = "chef";
        sprite.Size = new Vector2(0.96f, 1.15f);
        sprite.Offset = new Vector2(0f, 0.17f);
        sprite.SortingLayer = SortingLayers.Player;
        sprite.Enabled = false; // drawn from the start control on
        var body = chef.AddComponent<Body2D>();
        body.Kind = BodyKind.Dynamic;
        body.Mass = Mass;
        body.GravityScale = PlayerJump.LandingGravityScale;
        body.SleepingAllowed = false;
        body.Bullet = true;
        // Frictionless, like every collider of the game: a board sliding under the chef never drags it along.
        chef.AddComponent<CircleCollider2D>().Radius = Radius;
        chef.AddComponent<Animator>();

        b.DiveStrike = Child(s, chef, "golpewbaixo", "chef_dive", new Vector2(0.96f, 1.15f), active: false);
        b.DiveStrike.Tag = Tags.GolpeBaixoW;
        var strike = b.DiveStrike.AddComponent<CircleCollider2D>();
        // Reaches well below the feet: a dive falls fast, a new overlap is only seen a step late, and the strike
        // must meet the board before the body lands (the landing switches the strike off).
        strike.Radius = Radius + 0.1f;
        strike.Offset = new Vector2(0, -0.7f);
        strike.IsTrigger = true;
        // The dive hides the chef's own picture until the next take-off; this is the chef as it lands from a dive.
        b.DiveStrike2 = Child(s, chef, "golpewbaixo2", "chef", new Vector2(0.96f, 1.15f), active: false, offset: new Vector2(0, 0.17f));
        var impact = Child(s, b.DiveStrike2, "impact", "sparkle", new Vector2(1.1f, 0.5f), active: true, offset: new Vector2(0, -0.4f));
        impact.GetComponent<SpriteRenderer>()!.SortingOrder = 0;
        b.Stance1 = Child(s, chef, "playerposicao1", "chef_stance", new Vector2(0.96f, 1.15f), active: false, offset: new Vector2(0, 0.17f));
        b.Stance2 = Child(s, chef, "playerposicao2", "chef_stance", new Vector2(0.96f, 1.15f), active: false, offset: new Vector2(0, 0.17f));
        b.Stance2.GetComponent<SpriteRenderer>()!.FlipX = true;
        b.HoldEffect = Child(s, chef, "efeitoHOLD", "glow", new Vector2(1.6f, 0.5f), active: false, offset: new Vector2(0, -0.35f));
        b.Crouch = Child(s, chef, "Abaixado", "chef_dive", new Vector2(0.96f, 0.9f), active: false);
        b.SlicePose = Child(s, chef, "playercortandoarte", "chef_stance", new Vector2(0.96f, 1.15f), active: false, offset: new Vector2(0, 0.17f));
        b.SlicePose1 = Child(s, chef, "playercortandoarte1", "chef_stance", new Vector2(0.96f, 1.15f), active: false, offset: new Vector2(0, 0.17f));
        b.Effects = Child(s, chef, "efeitos", "glow", new Vector2(1.1f, 0.3f), active: true, offset: new Vector2(0, -0.42f));
        b.Effects.GetComponent<SpriteRenderer>()!.Tint = Rgba.Black.WithAlpha(90);
        b.Effects.GetComponent<SpriteRenderer>()!.SortingLayer = SortingLayers.Boards;
        b.Effects.GetComponent<SpriteRenderer>()!.SortingOrder = 10;
        b.DeathPuff = Child(s, chef, "dano", "puff", new Vector2(1.6f, 1.6f), active: false);
        b.DeathPuff1 = Child(s, chef, "dano1", "puff", new Vector2(1.6f, 1.6f), active: false);
        b.DeathPuff1.GetComponent<SpriteRenderer>()!.Tint = Rgba.Hex(0xb9f0ff);
        return b;
    }

    private static GameObject Child(Scene s, GameObject parent, string name, string spriteName, Vector2 size, bool active, Vector2 offset = default)
    {
        var o = s.Create(name, parent);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = spriteName;
        r.Size = size;
        r.Offset = offset;
        r.SortingLayer = SortingLayers.Player;
        r.SortingOrder = 1;
        if (!active) o.SetActive(false);
        return o;
    }
}
