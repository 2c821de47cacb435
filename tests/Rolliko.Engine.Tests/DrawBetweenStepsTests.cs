/*
 * Checks Physics.DrawOffset, the amount added to a transform's position so that a body moved only
 * in fixed steps still looks smooth at other frame rates. SlidingBoard makes a kinematic body that
 * moves the same distance in each fixed step, and Drawn adds the offset for the loop's current
 * StepFraction. The tests compare drawn places from frame to frame, then look at children, at
 * objects without a body and at bodies that were put somewhere. Each caller of SlidingBoard must
 * dispose the runner it gets.
 */
using System.Numerics;

namespace Rolliko.Engine.Tests;

/// <summary>The drawn place of a body between fixed steps (what the front end adds to the transform).</summary>
public class DrawBetweenStepsTests
{
    private const float Speed = 5f;

    private static (HeadlessRunner H, Probe Board) SlidingBoard(float frameDelta)
    {
        var h = Game.Empty(frameDelta);
        var o = h.Scene.Create("board").At(0, 0);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(3.2f, 0.7f);
        o.AddComponent<Body2D>().Kind = BodyKind.Kinematic;
        var board = o.Probe();
        board.OnFixedUpdate = p => p.Transform.Translate(Speed * GameClock.FixedStep, 0f);
        return (h, board);
    }

    private static float Drawn(HeadlessRunner h, Transform t) =>
        t.Position.X + h.Scene.Physics.DrawOffset(t, h.Runtime.Loop.StepFraction).X;

    [Theory]
    [InlineData(300)]
    [InlineData(200)]
    [InlineData(144)]
    [InlineData(60)]
    public void A_sliding_board_is_drawn_moving_every_frame_by_speed_times_frame_time(int fps)
    {
        var (h, board) = SlidingBoard(1f / fps);
        // The runner came out of a tuple, so it needs this second name to be disposed at the end
        // of the test.
        using var _ = h;
        h.RunFor(0.5f);
        var last = Drawn(h, board.Transform);
        for (var i = 0; i < fps; i++)
        {
            h.Frame();
            var now = Drawn(h, board.Transform);
            // At 300 frames per second the board should move 5/300, about 0.0167, with a tenth
            // either way. Without the offset, a frame that holds no fixed step would show no
            // movement at all.
            Assert.InRange(now - last, 0.9f * Speed / fps, 1.1f * Speed / fps);
            last = now;
        }
        // The rules still see the body where physics has it.
        Assert.Equal(0f, h.Scene.Physics.DrawOffset(board.Transform, 1f).X);
    }

    [Fact]
    public void A_child_sprite_is_drawn_with_its_body_and_an_object_without_one_where_it_is()
    {
        var (h, board) = SlidingBoard(1f / 300f);
        using var _ = h;
        var child = h.Scene.Create("glow", board.GameObject);
        var loose = h.Scene.Create("cloud").At(3, 3);
        h.RunFor(0.5f);
        h.Frame();
        var offset = h.Scene.Physics.DrawOffset(board.Transform, h.Runtime.Loop.StepFraction);
        Assert.True(offset.X < 0f, "between steps a board moving right is drawn behind its physics place");
        // The child has no body of its own and must take its parent's offset, or it would drift
        // against the board.
        Assert.Equal(offset, h.Scene.Physics.DrawOffset(child.Transform, h.Runtime.Loop.StepFraction));
        Assert.Equal(Vector2.Zero, h.Scene.Physics.DrawOffset(loose.Transform, 0.5f));
    }

    [Theory]
    [InlineData("teleport in a step")]
    [InlineData("moved by code after the step")]
    [InlineData("new body")]
    public void A_body_put_somewhere_is_drawn_there_without_sliding(string how)
    {
        var (h, board) = SlidingBoard(1f / 300f);
        using var _ = h;
        h.RunFor(0.5f);
        var t = board.Transform;
        switch (how)
        {
            case "teleport in a step":
                // The hook removes itself after the jump, so no later step slides the board and
                // gives it a fresh offset.
                board.OnFixedUpdate = p => { p.Transform.Position = new Vector3(40f, 0f, 0f); p.OnFixedUpdate = null; };
                while (t.Position.X < 40f) h.Frame();
                break;
            case "moved by code after the step":
                h.Frame();
                // Set between frames, outside any fixed step, so physics has to notice that the
                // transform no longer matches its last step.
                t.Position = new Vector3(-20f, 0f, 0f);
                break;
            case "new body":
                var o = h.Scene.Create("fresh").At(10, 0);
                o.AddComponent<BoxCollider2D>().Size = Vector2.One;
                o.AddComponent<Body2D>().Kind = BodyKind.Kinematic;
                var fresh = o.Probe();
                // The new body moves in its very first step, but it has no earlier drawn place to
                // slide from.
                fresh.OnFixedUpdate = p => p.Transform.Translate(-Speed * GameClock.FixedStep, 0f);
                while (fresh.FixedUpdates == 0) h.Frame();
                t = o.Transform;
                break;
        }
        // Fraction 0 is the start of the blend, where a sliding body lies furthest behind, so a
        // zero offset here means nothing is left to slide.
        Assert.Equal(Vector2.Zero, h.Scene.Physics.DrawOffset(t, 0f));
    }
}
