/*
 * Tests the small level components in headless worlds: movers that dock or run on, clean-up
 * timers, spawners and a component that keeps another object switched off. Most tests build their
 * scene inside Load, which already runs a first frame, then advance the world and compare
 * positions, flags or clock readings. Where single steps matter, the frame length is set to the
 * fixed step, so one Frame call is one step. LevelTestBase makes the worlds and disposes them
 * after each test.
 */
using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests.Level;

public sealed class MoverTests : LevelTestBase
{
    // One fixed step per frame, so "after the first fixed step" is "after the load frame".
    private const float Step = GameClock.FixedStep;

    /// <summary>
    /// A loaded world with its one board. Glow starts off and Bubble on; arrival swaps the two, so
    /// together they show whether the board has docked.
    /// </summary>
    private sealed record Board(HeadlessRunner H, GameObject Obj, DockingMover Mover, GameObject Glow, GameObject Bubble)
    {
        public float X => Obj.Transform.Position.X;
    }

    /// <summary>
    /// Loads a board at height 4 with the given mover, which must derive from DockingMover. On
    /// return the board has already made one step, so X is no longer the start value unless a clamp
    /// held it there. Without wireArrival the mover's two arrival objects stay unset.
    /// </summary>
    private Board Slide(Type mover, float x, float speed, float rotation = 0f, bool wireArrival = true)
    {
        var h = World();
        h.FrameDelta = Step;
        Board b = null!;
        h.Load("T", scene =>
        {
            var obj = scene.Create("board");
            obj.Transform.Position = new Vector3(x, 4f, 0f);
            obj.Transform.Rotation = rotation;
            var glow = scene.Create("efeitoscombo");
            glow.SetActive(false);
            var bubble = scene.Create("bonus");
            var m = Add<DockingMover>(obj, mover);
            m.speed = speed;
            if (wireArrival) { m.efeitoscombo = glow; m.bonus = bubble; }
            b = new Board(h, obj, m, glow, bubble);
        });
        return b;
    }

    /// <summary>
    /// The expected time is distance over speed: 5 / 2 = 2.5 seconds and 3 / 1.5 = 2.0 seconds.
    /// </summary>
    [Theory]
    [InlineData(typeof(PlatMove), 5f, -2f, 2.5f)]
    [InlineData(typeof(PlatMove1), -3f, 1.5f, 2.0f)]
    public void A_board_docks_at_exactly_zero_and_repeats_its_arrival_every_step(Type mover, float x, float speed, float dockAfter)
    {
        var b = Slide(mover, x, speed);
        var t0 = b.H.Clock.TimeExact - Step; // the load frame made the first step
        // An exact comparison with 0 works because the mover clamps to it instead of stepping
        // past. The five second limit ends the loop if the board never docks.
        while (b.X != 0f && b.H.Clock.TimeExact - t0 < 5)
        {
            Assert.False(b.Glow.ActiveSelf);
            Assert.True(b.Bubble.ActiveSelf);
            b.H.Frame();
        }
        Assert.Equal(0f, b.X);
        Assert.InRange(b.H.Clock.TimeExact - t0, dockAfter - 2 * Step, dockAfter + 2 * Step);
        Assert.True(b.Glow.ActiveSelf);
        Assert.False(b.Bubble.ActiveSelf);
        Assert.Equal(4f, b.Obj.Transform.Position.Y);

        // Undo the arrival by hand: the next step does it again, and the board stays put.
        for (var i = 0; i < 3; i++)
        {
            b.Glow.SetActive(false);
            b.Bubble.SetActive(true);
            b.H.Frame();
            Assert.True(b.Glow.ActiveSelf);
            Assert.False(b.Bubble.ActiveSelf);
            Assert.Equal(0f, b.X);
        }
    }

    /// <summary>
    /// A step at speed 2 covers 0.04. From 12 the board would reach 11.96 and is clamped to 10;
    /// from -0.01 it would reach 0.03 and is held at 0, which counts as arrival. Starting at 0 is
    /// an arrival only if the step pushes beyond the end: at speed 2 PlatMove leaves for 0.04 and
    /// does not arrive.
    /// </summary>
    [Theory]
    [InlineData(typeof(PlatMove), 12f, -2f, 0f, 10f, false)]
    [InlineData(typeof(PlatMove1), -12f, 2f, 0f, -10f, false)]
    [InlineData(typeof(PlatMove), 0f, -2f, 0f, 0f, true)]
    [InlineData(typeof(PlatMove), 0f, 2f, 0f, 0.04f, false)]
    [InlineData(typeof(PlatMove1), -0.01f, 2f, 0f, 0f, true)]
    [InlineData(typeof(PlatMove), 5f, 2f, 180f, 4.96f, false)] // a turned board moves the other way
    public void First_fixed_step_moves_along_the_boards_own_axis_then_clamps(Type mover, float x, float speed, float rotation, float expected, bool arrived)
    {
        var b = Slide(mover, x, speed, rotation);
        Assert.Equal(expected, b.X, 5);
        Assert.Equal(arrived, b.Glow.ActiveSelf);
        Assert.Equal(!arrived, b.Bubble.ActiveSelf);
    }

    /// <summary>
    /// One step after the change: 3 - 0.04 = 2.96 when the board or its tower is put at 3, and 0 +
    /// 0.04 when the speed is turned.
    /// </summary>
    [Theory]
    [InlineData("moved", 2.96f)]
    [InlineData("its tower moved", 2.96f)]
    [InlineData("speed turned", 0.04f)]
    public void A_docked_board_slides_on_from_wherever_it_is_put_or_turned(string change, float expected)
    {
        var b = Slide(typeof(PlatMove), 0.5f, -2f);
        var tower = b.H.Scene.Create("tower");
        b.Obj.Transform.SetParent(tower.Transform);
        // The board needs 0.25 seconds for its 0.5 units, so it is docked well before this ends.
        b.H.RunFor(0.5f);
        Assert.Equal(0f, b.X);

        switch (change)
        {
            case "moved": b.Obj.Transform.Position = new Vector3(3f, 4f, 0f); break;
            // Only the parent moves here. The board is carried to 3 in world space, and the mover
            // has to go on from that position, not from a remembered docked state.
            case "its tower moved": tower.Transform.Position = new Vector3(3f, 0f, 0f); break;
            default: b.Mover.speed = 2f; break;
        }
        b.H.Frame();
        Assert.Equal(expected, b.X, 5);
        Assert.Equal(4f, b.Obj.Transform.Position.Y);
    }

    [Fact]
    public void A_board_whose_mover_is_disabled_at_1_3_stays_there()
    {
        var b = Slide(typeof(PlatMove), 3.3f, -2f);
        // Fifty steps of 0.04 lead from 3.3 to 1.3; the extra 0.0001 allows for rounding in the
        // sum. One more step would give 1.26, below the range checked at the end.
        Assert.True(b.H.RunUntil(() => b.X <= 1.3001f, 2f));
        b.Mover.Enabled = false;
        var stopped = b.X;
        b.H.RunFor(3f);
        Assert.Equal(stopped, b.X);
        Assert.InRange(stopped, 1.29f, 1.3001f);
        Assert.False(b.Glow.ActiveSelf);
        Assert.True(b.Bubble.ActiveSelf);
    }

    [Fact]
    public void A_board_without_its_arrival_objects_still_moves_and_stops()
    {
        var b = Slide(typeof(PlatMove), 0.5f, -2f, wireArrival: false);
        b.H.RunFor(1f);
        Assert.Equal(0f, b.X);
        // Arriving without the two objects logs errors, yet the board still has to stop at 0.
        Assert.True(b.H.Runtime.Log.ErrorCount > 0);
    }

    [Theory]
    [InlineData(typeof(PlatMove2))]
    [InlineData(typeof(boladefogovel))]
    public void Unbounded_movers_keep_going_and_stand_still_while_frozen(Type mover)
    {
        var h = World();
        h.FrameDelta = Step;
        GameObject obj = null!;
        h.Load("T", scene =>
        {
            obj = scene.Create("ball");
            obj.Transform.Position = new Vector3(9f, 0f, 0f);
            var m = Add<Behaviour>(obj, mover);
            // The two classes are handled as plain Behaviours here, so their speed field is set by
            // name through reflection.
            mover.GetField("speed")!.SetValue(m, 5f);
        });
        var x0 = obj.Transform.Position.X;
        h.RunFor(4f);
        // 4 seconds at speed 5 make 20 units, far beyond the 10 at which a docking mover is held.
        // x0 was read after the load frame, so that first step is not counted.
        Assert.Equal(x0 + 20f, obj.Transform.Position.X, 3);

        h.Clock.TimeScale = 0f;
        var frozenAt = obj.Transform.Position.X;
        h.RunFor(1f);
        Assert.Equal(frozenAt, obj.Transform.Position.X);
    }

    [Theory]
    [InlineData(typeof(destroyobjects), 25f)]
    [InlineData(typeof(destroyobjects1), 35f)]
    [InlineData(typeof(destroyobjects2), 5f)]
    public void A_clean_up_timer_removes_its_object_after_its_lifetime_of_game_time(Type timer, float lifetime)
    {
        var h = World();
        GameObject obj = null!, part = null!;
        h.Load("T", scene =>
        {
            obj = scene.Create("piece");
            part = scene.Create("half", obj);
            Add<CleanupTimer>(obj, timer);
        });
        var (t0, u0) = (h.Clock.TimeExact, h.Clock.UnscaledTimeExact);

        // One second runs, three pass frozen, then time runs on. With a lifetime of 5 the object
        // must still exist at about 4.95 seconds of game time and be gone 0.1 later, when roughly
        // 8.05 real seconds have passed.
        h.RunFor(1f);
        h.Clock.TimeScale = 0f;
        h.RunFor(3f);
        h.Clock.TimeScale = 1f;
        Assert.True(h.RunUntil(() => h.Clock.TimeExact - t0 >= lifetime - 0.05, lifetime));
        Assert.False(obj.IsDestroyed);

        h.RunFor(0.1f);
        Assert.True(obj.IsDestroyed);
        Assert.True(part.IsDestroyed);
        Assert.True(h.Clock.UnscaledTimeExact - u0 > lifetime + 3f);
        Assert.Null(h.Scene.Find("piece"));
    }

    [Fact]
    public void A_clean_up_timer_switched_off_in_time_never_fires()
    {
        var h = World();
        GameObject obj = null!;
        h.Load("T", scene => { obj = scene.Create("piece"); obj.AddComponent<destroyobjects2>(); });
        h.RunFor(2f);
        obj.SetActive(false);
        h.RunFor(1f);
        obj.SetActive(true);
        // Eight seconds exceed the full lifetime of 5, so this shows that switching the object
        // back on neither resumes nor restarts the timer.
        h.RunFor(8f);
        Assert.False(obj.IsDestroyed);
    }

    /// <summary>Counts the clones in its own Start, which runs right after the spawner's on the same object.</summary>
    internal sealed class CloneProbe : Behaviour
    {
        /// <summary>
        /// -1 means Start has not run, which keeps that case apart from a count of 0.
        /// </summary>
        public int SeenAtStart = -1;
        public override void Start() => SeenAtStart = Clones(GameObject.Scene!).Count;
    }

    /// <summary>
    /// Finds clones by the template's name. The template itself is not among the scene's objects,
    /// or the count of 0 at start could not hold.
    /// </summary>
    private static List<GameObject> Clones(Scene scene) => scene.Objects.Where(o => o.Name == "sushi").ToList();

    [Fact]
    public void spawnScript_clones_once_after_its_start_at_a_drawn_point()
    {
        const int seed = 3;
        var h = World(seed);
        var points = new[] { new Vector3(-2f, 1f, 0f), new Vector3(2f, 5f, 0f) };
        CloneProbe probe = null!;
        h.Load("T", scene =>
        {
            var s = scene.Create("spawner").AddComponent<spawnScript>();
            s.plataforma = scene.CreateTemplate("sushi");
            s.spawnPoints = points.Select((p, i) => { var o = scene.Create("p" + i); o.Transform.Position = p; return o.Transform; }).ToArray();
            // Added after the spawner, because the order of components decides whose Start runs
            // first.
            probe = s.GameObject.AddComponent<CloneProbe>();
        });
        h.RunFor(2f);

        Assert.Equal(0, probe.SeenAtStart);
        var clone = Assert.Single(Clones(h.Scene));
        // A fresh source with the same seed repeats the world's first draw. This holds only while
        // the spawner's pick is the first draw in that world; an earlier one would shift the
        // expected point.
        Assert.Equal(points[new RandomSource(seed).Range(0, 2)], clone.Transform.Position);
    }

    [Fact]
    public void spawnScript1_clones_at_once_at_its_point_with_its_rotation()
    {
        var h = World();
        CloneProbe probe = null!;
        h.Load("T", scene =>
        {
            var s = scene.Create("spawner").AddComponent<spawnScript1>();
            s.plataforma = scene.CreateTemplate("sushi");
            var p = scene.Create("p");
            p.Transform.Position = new Vector3(3f, -1f, 0f);
            p.Transform.Rotation = 180f;
            s.spawnPoints = p.Transform;
            probe = s.GameObject.AddComponent<CloneProbe>();
        });
        h.RunFor(2f);

        // Unlike spawnScript, the clone is already there when the probe's Start runs, and two
        // seconds later it is still the only one.
        Assert.Equal(1, probe.SeenAtStart);
        var clone = Assert.Single(Clones(h.Scene));
        Assert.Equal(new Vector3(3f, -1f, 0f), clone.Transform.Position);
        Assert.Equal(180f, clone.Transform.Rotation);
    }

    [Fact]
    public void destroylvl1_switches_its_object_back_off_by_the_next_fixed_step()
    {
        var h = World();
        h.FrameDelta = Step;
        GameObject off = null!;
        h.Load("T", scene =>
        {
            off = scene.Create("blocker");
            scene.Create("holder").AddComponent<destroylvl1>().off = off;
        });
        Assert.False(off.ActiveSelf);
        for (var i = 0; i < 3; i++)
        {
            // Switched on again by hand each round, to show that the component acts on every step
            // and not just once at its start.
            off.SetActive(true);
            h.Frame();
            Assert.False(off.ActiveSelf);
        }
    }
}
