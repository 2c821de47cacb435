/*
 * Pins down the order of work inside one frame and shows that a fault in a hook is logged without
 * stopping the rest. Build sets up a scene where every kind of hook falls due in the next frame,
 * and the hooks write to one shared log that is compared with OneFrame. The same scene serves the
 * fault tests, with one named hook made to throw. The last two tests cover Awake during a scene
 * build and the point in the frame where a requested scene load happens.
 */
using System.Numerics;

namespace Rolliko.Engine.Tests;

public class FrameTests
{
    // Everything the frame does, all in the frame after the scene is built.
    private static readonly string[] OneFrame =
    [
        "ball.Start", "btn.Start",                      // 3
        "ball.FixedUpdate", "btn.FixedUpdate",          // 4: fixed updates, step,
        "ball.OnCollisionEnter", "ball.OnTriggerEnter", //    collisions, then triggers
        "btn.OnPointerDown", "btn.OnPointerUp", "click",// 5
        "ball.Update", "btn.Update",                    // 6
        "routine", "deferred",                          // 7
    ];

    /// <summary>A ball resting on a floor inside a trigger zone, a button pressed and released, a routine and a deferred call all due next frame.</summary>
    private static HeadlessRunner Build(List<string> log, string? failIn = null)
    {
        // The expected log holds one FixedUpdate per object, so the frame time has to cover
        // exactly one fixed step.
        var h = Game.Empty(frameDelta: 0.02f);
        void Step(Component c, string hook)
        {
            // Hooks write their log entry before they come here, so a faulting hook still leaves
            // its entry and the log can be compared with the same OneFrame. With failIn null
            // nothing throws.
            if (hook == failIn) c.Require<Camera2D>(); // a missing component, as in a miswired scene
        }

        var s = h.Scene;
        s.Create("floor").AddComponent<BoxCollider2D>().Size = new Vector2(4, 0.7f);
        var zone = s.Create("zone").At(0, 0.75f).AddComponent<BoxCollider2D>();
        zone.IsTrigger = true;
        // The floor reaches up to 0.35 and the ball's radius is 0.4, so at 0.74 they overlap by
        // 0.01 and touch in the first step. The ball's centre also lies inside the zone, so the
        // trigger fires in that step too.
        var ball = s.Create("ball").At(0, 0.74f);
        ball.AddComponent<Body2D>().SleepingAllowed = false;
        ball.AddComponent<CircleCollider2D>().Radius = 0.4f;
        var p = ball.Probe(log, noteFixedUpdate: true);
        p.OnStart = self => Step(self, "Start");
        p.OnFixedUpdate = self => Step(self, "FixedUpdate");
        p.OnCollision = (self, _) => Step(self, "OnCollisionEnter");
        p.OnTrigger = (self, _) => Step(self, "OnTriggerEnter");
        p.OnUpdate = self => Step(self, "Update");

        var btn = s.Create("btn");
        btn.AddComponent<Image>();
        var button = btn.AddComponent<Button>();
        button.onClick.AddListener(() => { log.Add("click"); Step(button, "onClick"); });
        var bp = btn.Probe(log, noteFixedUpdate: true);
        bp.OnDown = self => Step(self, "OnPointerDown");

        // The routine waits one frame before it logs, which puts its entry in the measured frame.
        p.Run(Routine());
        IEnumerator<Wait> Routine()
        {
            yield return Wait.NextFrame;
            log.Add("routine");
            Step(p, "routine");
            yield return 1f;
        }
        p.Later(() => { log.Add("deferred"); Step(p, "deferred"); });

        // Press and release are both given before the frame runs, so down, up and click all land
        // in that one frame.
        h.Runtime.Input.MoveTo(new Vector2(540, 960));
        h.Runtime.Input.Press();
        h.Runtime.Input.Release();
        // Drops what was logged while building, such as the Awake entries, so the log holds the
        // measured frame alone.
        log.Clear();
        return h;
    }

    [Fact]
    public void A_frame_runs_its_steps_in_order()
    {
        var log = new List<string>();
        using var h = Build(log);
        h.Frame();
        Assert.Equal(OneFrame, log);
        Assert.Empty(h.Errors());
    }

    [Theory]
    [InlineData("Start", "ball/Probe.Start")]
    [InlineData("FixedUpdate", "ball/Probe.FixedUpdate")]
    [InlineData("OnCollisionEnter", "ball/Probe.OnCollisionEnter")]
    [InlineData("OnTriggerEnter", "ball/Probe.OnTriggerEnter")]
    [InlineData("OnPointerDown", "btn/Probe.OnPointerDown")]
    [InlineData("onClick", "btn/Button.onClick")]
    [InlineData("Update", "ball/Probe.Update")]
    [InlineData("routine", "ball/Probe.routine")]
    [InlineData("deferred", "ball/Probe.deferred")]
    public void A_fault_in_a_hook_is_logged_and_the_frame_goes_on(string hook, string where)
    {
        var log = new List<string>();
        using var h = Build(log, failIn: hook);
        h.Frame();

        // What ran before the fault stays done, and everything after it still ran.
        Assert.Equal(OneFrame, log);
        // Exactly one error may appear, and its message must begin with the object, component and
        // hook that failed.
        var error = Assert.Single(h.Errors());
        Assert.StartsWith(where, error.Message);
        Assert.Contains("has no Camera2D", error.Message);
        Assert.Equal(1, h.Runtime.Log.ErrorCount);

        log.Clear();
        h.Frame();
        // A fault does not switch the component off: the ball is updated again in the next frame.
        Assert.Contains("ball.Update", log);
    }

    [Fact]
    public void A_fault_in_Awake_is_logged_and_the_build_goes_on()
    {
        using var h = Game.New();
        h.Load("S", s =>
        {
            // OnAwake is assigned after the probe is attached, so this works only because Awake
            // waits until the builder has finished.
            s.Create("bad").Probe().OnAwake = p => p.Require<Label>();
            s.Create("good").Probe();
        });
        Assert.StartsWith("bad/Probe.Awake", Assert.Single(h.Errors()).Message);
        // The single update shows that Load also runs a frame, and that the object built after the
        // faulty one came to life normally.
        Assert.Equal(1, h.Object("good").Require<Probe>().Updates);
    }

    [Fact]
    public void A_scene_load_happens_after_input_and_before_Awake_and_Start()
    {
        using var h = Game.New();
        var log = new List<string>();
        h.Runtime.Scenes.Register("B", s =>
        {
            var p = s.Create("b").Probe(log);
            p.OnAwake = self => log.Add("down=" + self.Pointer.WentDown);
        });
        h.Load("A", s => s.Create("a").Probe(log).OnUpdate = p =>
        {
            // The first update happens inside h.Load, so the request for B is made during the
            // h.Frame() call below.
            if (p.Updates == 2) p.Loader.Load("B");
        });
        h.Frame();
        Assert.Equal("A", h.Scene.Name); // the load waits for the next frame
        Assert.Equal(["a.Awake", "a.Start", "a.Update", "a.Update"], log);

        log.Clear();
        h.PointerDown();
        Assert.Equal("B", h.Scene.Name);
        // A has no update in this frame, so it was replaced before updates ran. The press is
        // already visible in B's Awake, so input was read before the load.
        Assert.Equal(["b.Awake", "down=True", "b.Start", "b.Update"], log);
    }
}
