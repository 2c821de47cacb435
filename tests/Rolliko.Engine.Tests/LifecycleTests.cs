/*
 * Checks when the engine calls a component's hooks: Awake, Start, Update, FixedUpdate and the
 * application pause hook. The tests build objects on a headless runner and attach probes, which
 * count their calls or write "object.Hook" lines to a shared list, then step frames by hand and
 * compare. The place of each assert matters: Awake follows at once from the call that activates an
 * object, while Start and Update wait for a frame.
 */
namespace Rolliko.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Awake_runs_on_creation_in_an_active_object_and_on_first_activation_otherwise()
    {
        using var h = Game.Empty();
        var log = new List<string>();
        h.Scene.Create("on").Probe(log);
        Assert.Equal(["on.Awake"], log);

        var parent = h.Scene.Create("parent");
        parent.SetActive(false);
        var child = h.Scene.Create("off", parent);
        var p = child.Probe(log);
        p.Enabled = false; // Awake does not wait for the component to be enabled
        h.RunFrames(2);
        Assert.Equal(["on.Awake", "on.Start", "on.Update", "on.Update"], log);

        log.Clear();
        // Activating the parent wakes the child inside this call, with no frame run. The probe is
        // still disabled, so Awake is the one entry allowed.
        parent.SetActive(true);
        Assert.Equal(["off.Awake"], log);
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(1, p.Awakes);
    }

    [Fact]
    public void Awake_waits_until_a_scene_build_is_wired()
    {
        using var h = Game.New();
        GameObject? seen = null;
        h.Load("S", scene =>
        {
            var p = scene.Create("a").Probe();
            // The hook is set after the probe is added and looks for an object created later
            // still. An Awake run during the build would leave seen null.
            p.OnAwake = self => seen = self.GameObject.Scene!.Find("made later");
            scene.Create("made later");
        });
        Assert.NotNull(seen);
    }

    [Fact]
    public void Start_runs_once_just_before_the_first_frame_enabled_and_active()
    {
        using var h = Game.Empty();
        var log = new List<string>();
        var o = h.Scene.Create("o");
        o.SetActive(false);
        var p = o.Probe(log);
        p.Enabled = false;
        h.Frame();
        o.SetActive(true);   // awake now, but still disabled
        h.Frame();
        Assert.Equal(["o.Awake"], log);

        p.Enabled = true;
        Assert.Equal(0, p.Starts); // not inside the call that enabled it
        h.Frame();
        Assert.Equal(["o.Awake", "o.Start", "o.Update"], log);

        // Both ways of switching off and on again are tried, because neither may make Awake or
        // Start run a second time.
        p.Enabled = false; h.Frame(); p.Enabled = true;
        o.SetActive(false); h.Frame(); o.SetActive(true);
        h.Frame();
        Assert.Equal(1, p.Starts);
        Assert.Equal(1, p.Awakes);
    }

    [Fact]
    public void A_component_added_during_Update_starts_in_the_next_frame()
    {
        using var h = Game.Empty();
        var log = new List<string>();
        var target = h.Scene.Create("new");
        var maker = h.Scene.Create("maker").Probe();
        // The counter already reads 1 inside the first hook call, so the second probe is added in
        // the first frame and in no later one.
        maker.OnUpdate = self => { if (self.Updates == 1) target.Probe(log); };
        h.Frame();
        Assert.Equal(["new.Awake"], log);
        h.Frame();
        Assert.Equal(["new.Awake", "new.Start", "new.Update"], log);
    }

    [Fact]
    public void Update_and_FixedUpdate_run_only_while_enabled_and_active()
    {
        using var h = Game.Empty(frameDelta: 0.02f); // one fixed step per frame
        var parent = h.Scene.Create("parent");
        var p = h.Scene.Create("o", parent).Probe();
        h.RunFrames(3);
        Assert.Equal((3, 3), (p.Updates, p.FixedUpdates));

        p.Enabled = false;
        h.RunFrames(3);
        p.Enabled = true;
        parent.SetActive(false);
        h.RunFrames(3);
        // Three disabled frames and three inactive ones added nothing to the first three; the two
        // frames after reactivation then give 3 + 2 = 5.
        Assert.Equal((3, 3), (p.Updates, p.FixedUpdates));

        parent.SetActive(true);
        h.RunFrames(2);
        Assert.Equal((5, 5), (p.Updates, p.FixedUpdates));
    }

    [Fact]
    public void Components_on_one_object_run_in_the_order_they_were_added()
    {
        using var h = Game.Empty();
        var log = new List<string>();
        var o = h.Scene.Create("o");
        o.Probe(log).OnUpdate = _ => log.Add("first");
        o.Probe(log).OnUpdate = _ => log.Add("second");
        // Drops the two Awake entries that adding the probes wrote.
        log.Clear();
        h.Frame();
        Assert.Equal(["o.Start", "o.Start", "o.Update", "first", "o.Update", "second"], log);
    }

    [Fact]
    public void Application_pause_reaches_components_of_active_objects()
    {
        using var h = Game.Empty();
        var on = h.Scene.Create("on").Probe();
        var off = h.Scene.Create("off").Probe();
        off.GameObject.SetActive(false);
        var seen = new List<string>();
        on.OnPause = (_, paused) => seen.Add("on " + paused);
        off.OnPause = (_, paused) => seen.Add("off " + paused);

        h.Runtime.SetApplicationPaused(true);
        h.Frame();
        // No frame follows this call, so "on False" can reach the list only if the call itself
        // delivers it.
        h.Runtime.SetApplicationPaused(false);
        Assert.Equal(["on True", "on False"], seen);
    }
}
