using System.Numerics;

namespace Rolliko.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// H is passed to World as the frame time and is used in the expected values too, so the two
    /// must stay equal for the sums to hold.
    /// </summary>
    private const float G = 9.81f, H = 0.02f;
    private const float RestY = 0.35f + 0.4f + 0.005f; // board top + radius + contact gap

    // One fixed step per frame.
    private static HeadlessRunner World() => Game.Empty(frameDelta: H);

    /// <summary>The character's shape: a circle of radius 0.4, mass 1, never sleeping.</summary>
    private static Probe Ball(Scene s, float x, float y, float gravityScale = 1f, string name = "ball")
    {
        var o = s.Create(name).At(x, y);
        var body = o.AddComponent<Body2D>();
        body.SleepingAllowed = false;
        body.GravityScale = gravityScale;
        o.AddComponent<CircleCollider2D>().Radius = 0.4f;
        return o.Probe();
    }

    /// <summary>
    /// For a root object x and y are a world position; under a parent they are an offset from it.
    /// No body is added here, so a box moves only with a body on its parent or one the caller adds.
    /// </summary>
    private static BoxCollider2D Box(Scene s, string name, float x, float y, float w, float h, GameObject? parent = null, string tag = "Untagged")
    {
        var o = s.Create(name, parent);
        o.Tag = tag;
        if (parent is null) o.At(x, y);
        else o.Transform.LocalPosition = new Vector3(x, y, 0);
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(w, h);
        return box;
    }

    /// <summary>
    /// The height of 0.7 puts the top at 0.35 when y is 0, which is the board top that RestY starts
    /// from.
    /// </summary>
    private static GameObject KinematicBoard(Scene s, string name, float x, float y, string tag = "normal")
    {
        var board = Box(s, name, x, y, 3.2f, 0.7f, tag: tag).GameObject;
        board.AddComponent<Body2D>().Kind = BodyKind.Kinematic;
        return board;
    }

    private static Vector2 Pos(Component c) => new(c.Transform.Position.X, c.Transform.Position.Y);

    /// <summary>The apex of a one-step force from rest, stepped as the physics integrates: velocity first, then position.</summary>
    private static float ApexForForce(float force, float mass, float gravityScale)
    {
        // The force acts in the first step along with gravity, so v starts at H * (force / mass -
        // a). Each later step loses a * H until v is no longer positive.
        double a = gravityScale * G, v = H * (force / mass - a), y = 0;
        while (v > 0) { y += v * H; v -= a * H; }
        return (float)y;
    }

    /// <summary>
    /// The inverse of ApexForForce. Stepping up from launch speed u reaches about u * (u + a * H) /
    /// (2 * a), and this solves that for u, then adds a to make up for gravity in the launch step.
    /// For apex 1, mass 1 and scale 1.8, a is 17.658, u is about 5.769 and the force about 306.1.
    /// </summary>
    private static float UpForceForApex(float apex, float mass, float gravityScale)
    {
        double a = gravityScale * G;
        var u = Math.Sqrt(a * H / 2 * (a * H / 2) + 2 * a * apex) - a * H / 2;
        return (float)(mass * (u / H + a));
    }

    [Fact]
    public void A_landing_is_one_collision_enter_and_a_jump_lifts_to_the_planned_apex()
    {
        using var h = World();
        var board = KinematicBoard(h.Scene, "board", 0, 0);
        var ball = Ball(h.Scene, 0, 3, gravityScale: 1.8f);
        var body = ball.Require<Body2D>();
        var jump = false;
        var force = UpForceForApex(1f, 1f, 1.8f);
        ball.OnUpdate = _ =>
        {
            if (!jump) return;
            jump = false;
            // Any speed left from resting contact would add to the launch, so it is cleared and
            // the force alone sets the height.
            body.Velocity = Vector2.Zero;
            body.AddForce(new Vector2(0, force));
        };

        h.RunFor(3f);
        var landing = Assert.Single(ball.Collisions);
        Assert.Same(board, landing.Other);
        Assert.Equal("normal", landing.OtherTag);
        Assert.InRange(ball.Transform.Position.Y, RestY - 0.01f, RestY + 0.01f);

        for (var n = 1; n <= 3; n++)
        {
            var start = ball.Transform.Position.Y;
            // Only raises a flag; the ball's own Update sees it in the next frame, applies the
            // force once and lowers it again.
            jump = true;
            var apex = start;
            for (var i = 0; i < 150; i++)
            {
                h.Frame();
                apex = MathF.Max(apex, ball.Transform.Position.Y);
                // The rise takes about 17 steps and the fall about as many, so in the first 25
                // frames the ball has not come back. An enter counted here would come from the
                // take-off itself.
                if (i < 25) Assert.Equal(n, ball.Collisions.Count); // nothing on the way up or near the top
            }
            Assert.Equal(n + 1, ball.Collisions.Count);
            // The formula is exact when the rise takes a whole number of steps. Otherwise the apex
            // ends a little higher, by at most a * H * H / 8, or about 0.0009 here.
            Assert.InRange(apex - start, 1f, 1.002f);
            Assert.Equal(ApexForForce(force, 1f, 1.8f), apex - start, 3);
        }
    }

    [Theory]
    [InlineData(1f, 1f, "")]
    [InlineData(0.5f, 0f, "")]
    [InlineData(2f, 1.8f, "")]
    [InlineData(1f, 1f, "solid child")]
    [InlineData(1f, 1f, "trigger child")]
    public void Gravity_scale_is_per_body_and_AddForce_acts_for_one_step(float mass, float gravityScale, string extra)
    {
        using var h = World();
        var ball = Ball(h.Scene, 0, 50, gravityScale);
        var body = ball.Require<Body2D>();
        body.Mass = mass;
        if (extra != "")
        {
            // The extra shape belongs to the ball's body. Whether solid or a trigger, it must
            // leave the mass as set, or the speed gained from the force would differ from 10 /
            // mass * H.
            var child = Box(h.Scene, "extra", 0, 1, 2, 2, ball.GameObject);
            child.IsTrigger = extra == "trigger child";
        }
        var still = Ball(h.Scene, 10, 50, gravityScale: 0f, name: "still");
        h.Frame(); // the bodies are made in the first step

        body.AddForce(new Vector2(10, 0));
        h.RunFrames(10);

        var v = body.Velocity;
        // With mass 2 this is 10 / 2 * 0.02 = 0.1. A force that lasted all ten steps would give 1.
        Assert.Equal(10f / mass * H, v.X, 4);              // one step's worth, then no more
        // Eleven steps, not ten, because the frame that made the bodies already applied gravity
        // once: at scale 1 that gives -11 * 0.02 * 9.81 = -2.158.
        Assert.Equal(-11 * H * G * gravityScale, v.Y, 3);  // v += h*s*g each step
        Assert.Equal(new Vector2(10, 50), Pos(still));
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_carries_what_rests_on_it()
    {
        using var h = World();
        var board = KinematicBoard(h.Scene, "lift", 0, 0);
        var lift = board.Require<Body2D>();
        var ball = Ball(h.Scene, 0, RestY + 0.5f);
        var rising = false;
        board.Probe().OnUpdate = p => { if (rising) p.Transform.Translate(0, 1f * p.Clock.DeltaTime); };
        h.RunFor(1f);
        Assert.Single(ball.Collisions);

        rising = true;
        h.RunFor(0.5f);
        // The velocity was never set by the test; it has to come from the transform moving 0.02
        // units in each 0.02 s step.
        Assert.Equal(1f, lift.Velocity.Y, 2);
        Assert.Equal(1f, ball.Require<Body2D>().Velocity.Y, 1);
        h.RunFor(0.5f);
        // Asserted before the stop, because the toss that follows breaks contact and the new
        // landing may count as another enter.
        Assert.Single(ball.Collisions); // it rode along without losing touch
        rising = false;
        h.RunFor(1f); // a sudden stop tosses it up a little; it lands again

        // Two half seconds of rising at 1 unit per second make 1. The weight of the ball must not
        // have pushed the board down.
        Assert.Equal(1f, lift.Transform.Position.Y, 4); // only code moves it
        Assert.Equal(Vector2.Zero, lift.Velocity);
        Assert.InRange(ball.Transform.Position.Y, 1f + RestY - 0.01f, 1f + RestY + 0.01f);
    }

    // A board whose top is "normal" and whose sides are "GO", each a child collider of one kinematic body.
    private static Probe CompoundBoard(Scene s, float x)
    {
        var board = s.Create("board").At(x, 0);
        board.AddComponent<Body2D>().Kind = BodyKind.Kinematic;
        // The top piece reaches 0.3 + 0.05 = 0.35, while the sides end at 0.3. A ball dropped on
        // the middle therefore meets the top alone.
        Box(s, "top", 0, 0.3f, 3.2f, 0.1f, board, "normal");
        Box(s, "left", -1.55f, -0.35f, 0.1f, 1.3f, board, "GO");
        Box(s, "right", 1.55f, -0.35f, 0.1f, 1.3f, board, "GO");
        return board.Probe();
    }

    [Theory]
    [InlineData("drop on top", "top", "normal")]
    [InlineData("slide into the side", "right", "GO")]
    public void A_contact_names_the_child_collider_that_was_touched(string how, string part, string tag)
    {
        using var h = World();
        var s = h.Scene;
        Box(s, "floor", 0, -1.35f, 40, 0.7f);
        Probe ball, boardProbe;
        if (how == "drop on top")
        {
            boardProbe = CompoundBoard(s, 0);
            ball = Ball(s, 0, 3);
        }
        else
        {
            // The board's right edge starts at -3 + 1.6 = -1.4 and the ball's left edge is at
            // -0.4. At 2 units per second the gap of 1 closes in about half a second.
            boardProbe = CompoundBoard(s, -3);
            // The floor's top is at -1, so this puts the ball at its resting height of radius plus
            // contact gap, level with the board's side.
            ball = Ball(s, 0, -1 + 0.405f);
            boardProbe.OnUpdate = p => p.Transform.Translate(2f * p.Clock.DeltaTime, 0);
        }
        h.RunFor(2f);

        // In the slide case the ball also touches the floor it lies on, so that contact is left
        // out of the count.
        var hit = Assert.Single(ball.Collisions, c => c.Other.Name != "floor");
        Assert.Equal(part, hit.Other.Name);
        Assert.Equal(tag, hit.OtherTag);
        // The body's own object hears about contacts of its children's colliders too.
        var heard = Assert.Single(boardProbe.Collisions);
        // Seen from the board, Collider is its own child's shape and Other is the ball. For the
        // ball the same contact has these roles swapped.
        Assert.Equal(part, heard.Collider.GameObject.Name);
        Assert.Same(ball.GameObject, heard.Other);
    }

    [Fact]
    public void Collision_enter_fires_once_per_pair_of_colliders()
    {
        using var h = World();
        var board = h.Scene.Create("board");
        board.AddComponent<Body2D>().Kind = BodyKind.Kinematic;
        // The two boxes are 1.6 wide and centred at -0.8 and 0.8, so they meet at x = 0, right
        // under the ball. It lands on both, and each pair counts once.
        Box(h.Scene, "l", -0.8f, 0, 1.6f, 0.7f, board);
        Box(h.Scene, "r", 0.8f, 0, 1.6f, 0.7f, board);
        var ball = Ball(h.Scene, 0, 2);
        h.RunFor(3f);
        // Sorted because the order in which the two contacts of one landing arrive is not part of
        // the rule.
        Assert.Equal(["l", "r"], ball.Collisions.Select(c => c.Other.Name).Order());
    }

    [Fact]
    public void Triggers_report_once_each_way_even_to_disabled_components_and_do_not_push()
    {
        using var h = World();
        var zone = Box(h.Scene, "zone", 0, 2, 2, 1);
        zone.IsTrigger = true;
        var zoneProbe = zone.GameObject.Probe();
        zoneProbe.Enabled = false;
        var ball = Ball(h.Scene, 0, 4);
        ball.Enabled = false;
        // A trigger on the falling body meets a solid board below it.
        var feet = Box(h.Scene, "feet", 0, -0.5f, 0.3f, 0.2f, ball.GameObject);
        feet.IsTrigger = true;
        var feetProbe = feet.GameObject.Probe();
        var ledgeProbe = Box(h.Scene, "ledge", 0, -30, 3, 0.7f).GameObject.Probe();
        // Fifty steps drop the ball by 0.02 * 0.02 * 9.81 * 1275, about 5 units, from 4 to about
        // -1. It is then well below the zone, which spans 1.5 to 2.5.
        h.RunFrames(50);

        // Once per pair: the ball's circle and its feet each entered the zone.
        Assert.Equal(["ball>zone", "feet>zone"], ball.Triggers.Select(c => $"{c.Collider.Name}>{c.Other.Name}").Order());
        Assert.Equal(["ball", "feet"], zoneProbe.Triggers.Select(c => c.Other.Name).Order());
        Assert.Empty(ball.Collisions);
        Assert.Equal(-50 * H * G, ball.Require<Body2D>().Velocity.Y, 3); // free fall, as if the zone were not there

        h.RunFor(3f);
        Assert.Equal(["feet"], ledgeProbe.Triggers.Select(c => c.Other.Name));
        // Not sorted, since the zone lies above the ledge and has to be reported first.
        Assert.Equal(["zone", "ledge"], feetProbe.Triggers.Select(c => c.Other.Name));
        Assert.Equal("feet>ledge", $"{ball.Triggers[^1].Collider.Name}>{ball.Triggers[^1].Other.Name}"); // the body's object hears its child's trigger
        Assert.Equal(["ledge"], ball.Collisions.Select(c => c.Other.Name));
    }

    [Fact]
    public void Removals_asked_for_in_a_contact_hook_apply_after_the_step()
    {
        using var h = World();
        Box(h.Scene, "glass", 0, 0, 3.2f, 0.7f);
        var shelf = Box(h.Scene, "shelf", 0, -3, 3.2f, 0.7f);
        var ball = Ball(h.Scene, 0, 2);
        // A template is the pattern that Spawn copies; the fall checked below is that of the
        // spawned shard.
        var shard = h.Scene.CreateTemplate("shard");
        shard.AddComponent<Body2D>();
        shard.AddComponent<CircleCollider2D>().Radius = 0.1f;
        var seen = new List<float>();
        ball.OnCollision = (self, c) =>
        {
            if (c.Other.Name != "glass") return;
            self.Kill(c.Other);
            seen.Add(c.Other.Transform.Position.Y); // still there for the rest of the hook
            // Kills a second object that the ball has not reached. If its shape stayed in the
            // world, the ball would stop on it near y = -2.2, above the -5 asked for at the end.
            self.Kill(shelf.GameObject);
            self.Spawn(shard, new Vector3(5, 0, 0));
        };
        h.RunFor(3f);

        // One entry shows that the hook ran once for the glass, and its value shows that the
        // killed object could still be read.
        Assert.Equal([0f], seen);
        Assert.True(h.Object("shard").Transform.Position.Y < -5f); // the new body joined the world and fell
        Assert.Null(h.Scene.Find("glass"));
        Assert.True(shelf.GameObject.IsDestroyed);
        Assert.Empty(h.Errors());
        Assert.True(ball.Transform.Position.Y < -5f, $"the ball stopped at {ball.Transform.Position.Y}");
    }

    [Fact]
    public void A_collider_destroyed_in_a_contact_hook_leaves_the_world_right_after_that_step()
    {
        using var h = World();
        Box(h.Scene, "floor", 0, -1, 3.2f, 1f);
        var mat = Box(h.Scene, "mat", 0, 0.1f, 3.2f, 0.2f);
        var ball = Ball(h.Scene, 0, 0.8f);
        var touched = false;
        ball.OnCollision = (self, c) =>
        {
            if (c.Other.Name != "mat") return;
            self.Kill(c.Other);
            touched = true;
        };
        // Ends the run as soon as the hook has fired, so the checks below see the world just after
        // that step.
        Assert.True(h.RunUntil(() => touched, 3f));
        // Gone from the physics world already, though the object itself leaves only now, at the end of the frame.
        Assert.Null(mat.Fixture);
        Assert.True(mat.GameObject.IsDestroyed);
    }

    [Fact]
    public void Destroying_one_collider_lets_go_of_what_rested_on_it()
    {
        using var h = World();
        var board = KinematicBoard(h.Scene, "board", 0, 0);
        var solid = board.Require<BoxCollider2D>();
        // The sensor shares the board's body, and its radius of 3 already covers the ball at its
        // start. That gives one trigger enter early on.
        var sensor = board.AddComponent<CircleCollider2D>();
        sensor.IsTrigger = true;
        sensor.Radius = 3;
        var boardProbe = board.Probe();
        var ball = Ball(h.Scene, 0, 2);
        h.RunFor(2f);
        Assert.InRange(ball.Transform.Position.Y, RestY - 0.01f, RestY + 0.01f);

        boardProbe.Kill(solid);
        // Kill takes effect later, so the component can still be found until frames run again.
        Assert.Same(solid, board.GetComponent<BoxCollider2D>());
        h.RunFor(0.5f);

        Assert.True(ball.Transform.Position.Y < 0f);
        Assert.Null(board.GetComponent<BoxCollider2D>());
        Assert.False(board.IsDestroyed);
        // Had removing the solid box rebuilt the whole body, the sensor would have reported the
        // ball a second time.
        Assert.Single(ball.Triggers); // the other collider stays
        Assert.Empty(h.Errors());
    }
    [Fact]
    public void A_shape_destroyed_by_a_hook_delivers_no_second_enter_in_the_same_step()
    {
        using var h = World();
        // A bubble that the falling body and its child strike area newly overlap in one and the same step.
        var bubble = Box(h.Scene, "bubble", 0, 0, 1.5f, 1.5f);
        bubble.IsTrigger = true;
        var bubbleProbe = bubble.GameObject.Probe();
        var ball = Ball(h.Scene, 0, 0.5f);
        var strike = Box(h.Scene, "strike", 0, -0.5f, 0.6f, 0.4f, ball.GameObject);
        strike.IsTrigger = true;
        var drains = 0;
        // The ball's hook hears its own circle and its child's strike area, so two enters are due
        // in one step. Killing the bubble's collider on the first must hold back the second, or
        // drains would reach 2.
        ball.OnTrigger = (self, c) =>
        {
            if (c.Other.Name != "bubble") return;
            drains++;
            self.Kill(c.OtherCollider);
        };
        h.RunFrames(3);
        Assert.Equal(1, drains);
        // Both sides of the contact that was delivered still heard it.
        Assert.Single(bubbleProbe.Triggers);
        Assert.Null(bubble.GameObject.GetComponent<BoxCollider2D>());
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("object switched off")]
    [InlineData("parent switched off")]
    public void A_board_whose_collider_is_turned_off_no_longer_blocks(string how)
    {
        using var h = World();
        var holder = h.Scene.Create("holder");
        var board = Box(h.Scene, "board", 0, 0, 3.2f, 0.7f, holder, tag: "normal");
        var ball = Ball(h.Scene, 0, 2);
        h.RunFor(1.5f);
        Assert.InRange(ball.Transform.Position.Y, RestY - 0.01f, RestY + 0.01f);

        switch (how)
        {
            case "collider disabled": board.Enabled = false; break;
            case "object switched off": board.GameObject.SetActive(false); break;
            default: holder.SetActive(false); break;
        }
        h.RunFor(0.5f);
        Assert.True(ball.Transform.Position.Y < -0.5f, $"{how}: the ball still rests at {ball.Transform.Position.Y}");
    }

    [Fact]
    public void Code_that_moves_a_dynamic_bodys_transform_moves_the_body()
    {
        using var h = World();
        var ball = Ball(h.Scene, 0, 5, gravityScale: 0f);
        h.RunFrames(2);
        ball.Transform.Position = new Vector3(4, -3, 0);
        h.RunFrames(3);
        Assert.Equal(new Vector2(4, -3), Pos(ball));
        // And it keeps falling from there once gravity acts again.
        ball.Require<Body2D>().GravityScale = 1f;
        h.RunFrames(10);
        Assert.Equal(4f, ball.Transform.Position.X, 3);
        Assert.True(ball.Transform.Position.Y < -3.05f);
    }

    [Theory]
    [InlineData(0.3f, true)]   // over the box: lands on it
    [InlineData(-0.45f, true)] // near its edge, still over it
    [InlineData(1.0f, false)]  // just clear of the half-width and the radius: falls past
    [InlineData(-1.0f, false)]
    public void A_box_is_as_wide_as_its_size(float x, bool lands)
    {
        using var h = World();
        Box(h.Scene, "box", 0, 0, 1f, 0.7f, tag: "normal");
        var ball = Ball(h.Scene, x, 2);
        h.RunFor(1.5f);
        Assert.Equal(lands, ball.Collisions.Count > 0);
        Assert.Equal(lands, ball.Transform.Position.Y > 0);
    }

    [Fact]
    public void A_board_destroyed_in_a_fixed_step_is_gone_for_the_rest_of_that_frame()
    {
        // Five steps a frame: the destroy comes in the first of them, the ball reaches the board in the later ones.
        using var h = Game.Empty(frameDelta: 5 * H);
        var board = KinematicBoard(h.Scene, "board", 0, 0);
        var ball = Ball(h.Scene, 0, RestY + 0.02f, gravityScale: 0f);
        var body = ball.Require<Body2D>();
        h.Frame();
        var other = Box(h.Scene, "other", 20, 0, 1, 1); // an add in the same frame makes the world reconcile again
        other.Enabled = false;
        var p = board.Probe();
        p.OnFixedUpdate = self =>
        {
            if (self.FixedUpdates != 1) return;
            self.Kill(board);
            other.Enabled = true;
            body.Velocity = new Vector2(0, -2f);
        };
        h.Frame();
        Assert.Empty(ball.Collisions);
        Assert.True(ball.Transform.Position.Y < RestY - 0.1f);
    }

    [Fact]
    public void A_rolling_ball_turns_the_way_it_rolls()
    {
        using var h = World();
        // A slope falling to the right; the ball rolls down it without slipping.
        var slope = Box(h.Scene, "slope", 0, 0, 40f, 0.7f, tag: "normal");
        slope.Transform.Rotation = -10f;
        slope.Friction = 1f;
        var ball = Ball(h.Scene, -5, 1.9f);
        ball.Require<Body2D>().FixedRotation = false;
        ball.Require<CircleCollider2D>().Friction = 1f;
        h.RunFor(0.5f);
        var (x0, a0) = (ball.Transform.Position.X, ball.Transform.Rotation);
        h.RunFor(1f);
        var dx = ball.Transform.Position.X - x0;
        var turned = (ball.Transform.Rotation - a0) * MathF.PI / 180f;
        Assert.True(dx > 0.5f, $"rolled {dx}");
        // Rolling right is turning clockwise: the arc travelled along the slope is the radius times the angle.
        Assert.Equal(-dx / MathF.Cos(10f * MathF.PI / 180f) / 0.4f, turned, 1);
    }
}
