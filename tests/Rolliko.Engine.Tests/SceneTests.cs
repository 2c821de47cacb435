/*
 * Checks what happens to objects when a scene is replaced and when they are destroyed. Most tests
 * build scene A through the harness, register B with the runtime, ask for B by name and then run
 * frames, because the change is made by a frame and not by the call. Probe components count the
 * callbacks they receive, which shows whether an object is still being run. The last test stays in
 * one scene and looks at its lists after a destroy.
 */
namespace Rolliko.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void Loading_a_scene_by_name_replaces_the_scene_at_the_next_frame()
    {
        using var h = Game.New();
        h.Runtime.Scenes.Register("B", s => s.Create("b").Probe());
        var a = h.Load("A", s => s.Create("a").Probe());
        var old = h.Object("a");
        var oldProbe = old.Require<Probe>();

        h.Runtime.Scenes.Load("B");
        // The request alone changes nothing: A stays current until a frame runs.
        Assert.Same(a, h.Scene);
        h.Frame();

        Assert.Equal("B", h.Scene.Name);
        Assert.NotSame(a, h.Scene);
        Assert.True(old.IsDestroyed);
        Assert.Null(h.Scene.Find("a"));
        // B is built and gets its first update within the same frame that replaces A.
        Assert.Equal(1, h.Object("b").Require<Probe>().Updates);
        h.Frame();
        // One update in total, although two frames have run since B was asked for.
        Assert.Equal(1, oldProbe.Updates);
        Assert.Throws<ArgumentException>(() => h.Runtime.Scenes.Load("Nowhere"));
    }

    [Fact]
    public void Keep_alive_objects_survive_a_load_with_their_routines()
    {
        using var h = Game.New();
        h.Runtime.Scenes.Register("B", s => s.Create("b"));
        var ticks = 0;
        var dropped = 0;
        h.Load("A", s =>
        {
            var keeper = s.Create("keeper");
            s.Create("keeper child", keeper);
            var p = keeper.Probe();
            // KeepAlive is called on the parent only, from its Start, after its routine has begun.
            // The child must come along without being marked itself.
            p.OnStart = self =>
            {
                self.Run(Count());
                h.Runtime.KeepAlive(self.GameObject);
            };
            s.Create("other").Probe().OnStart = self => self.Run(Drop());
        });
        IEnumerator<Wait> Count() { while (true) { yield return 0.25f; ticks++; } }
        IEnumerator<Wait> Drop() { while (true) { yield return 0.25f; dropped++; } }

        h.RunFor(0.5f);
        var keeperObj = h.Object("keeper");
        var probe = keeperObj.Require<Probe>();
        Assert.Equal((2, 2), (ticks, dropped));

        h.Runtime.Scenes.Load("B");
        h.RunFor(1f);

        Assert.Same(keeperObj, h.Object("keeper"));
        Assert.NotNull(h.Scene.Find("keeper child"));
        Assert.Null(h.Scene.Find("other"));
        Assert.Same(h.Scene, keeperObj.Scene);
        // Half a second at 0.25 s a tick gives 2 each. The further second adds 4 to the kept
        // routine, making 6, while the other one ended with its scene at 2.
        Assert.Equal((6, 2), (ticks, dropped));
        Assert.Equal((1, 1), (probe.Awakes, probe.Starts));
        // One update for each frame run, so the load neither skipped nor doubled one for the kept
        // probe.
        Assert.Equal(h.Frames, probe.Updates);
    }

    [Fact]
    public void A_kept_body_still_falls_after_a_load()
    {
        using var h = Game.New(frameDelta: 0.02f);
        h.Runtime.Scenes.Register("B", _ => { });
        h.Load("A", s =>
        {
            var ball = s.Create("ball").At(0, 10);
            ball.AddComponent<Body2D>();
            ball.AddComponent<CircleCollider2D>();
            h.Runtime.KeepAlive(ball);
        });
        h.Runtime.Scenes.Load("B");
        // The load takes effect in these frames; the height is read only afterwards, so the fall
        // measured is the one inside B.
        h.RunFrames(2);
        var ball = h.Object("ball");
        var y = ball.Transform.Position.Y;
        h.RunFrames(10);
        Assert.True(ball.Transform.Position.Y < y - 0.1f, $"the ball stayed at {ball.Transform.Position.Y}");
        Assert.True(ball.Require<Body2D>().Velocity.Y < -1f);
    }

    /// <summary>
    /// Destroying the parent must clear out the child as thoroughly as destroying the child itself.
    /// </summary>
    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    public void A_destroyed_object_leaves_every_list_of_the_scene_at_the_end_of_its_frame(string destroyed)
    {
        // Nothing destroyed may still be drawn, updated, hit or found: the scene keeps no trace of it.
        using var h = Game.Empty(0.02f);
        var parent = h.Scene.Create("parent");
        var o = h.Scene.Create("o", parent);
        o.AddComponent<SpriteRenderer>();
        o.AddComponent<Label>();
        o.AddComponent<Camera2D>();
        o.AddComponent<Body2D>();
        o.AddComponent<BoxCollider2D>();
        var p = o.Probe();
        h.RunFrames(2);
        Assert.Equal(1, h.Scene.Physics.BodyCount);
        var updates = p.Updates;

        (destroyed == "object" ? o : parent).Destroy();
        h.Frame();

        Assert.Null(h.Scene.Find("o"));
        Assert.DoesNotContain(o, h.Scene.Objects);
        Assert.Empty(h.Scene.Sprites);
        Assert.Empty(h.Scene.UiElements);
        Assert.Empty(h.Scene.Cameras);
        Assert.DoesNotContain(h.Scene.Behaviours, b => b.GameObject == o);
        // The scene's lists are checked straight after the destroying frame, the physics body
        // count only after two more.
        h.RunFrames(2);
        Assert.Equal(0, h.Scene.Physics.BodyCount);
        Assert.Equal(updates + 1, p.Updates); // it still had the rest of its frame
    }
}
