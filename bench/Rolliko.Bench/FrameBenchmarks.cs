/*
 * Benchmarks the cost of a game frame under load and of the engine's timed routines.
 * FrameBenchmarks fills the Main scene with boards, lets it settle, and builds a separate physics
 * world of similar bodies as the baseline. RoutineBenchmarks runs the same three frames with and
 * without 100 routines, so the difference is what the routines cost. Each benchmark keeps
 * advancing the state its setup built, so that state must stay steady throughout the measurement.
 */
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Rolliko.Engine;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Rolliko.Bench;

/// <summary>
/// One headless frame of the Main scene with a number of boards out (from the biggest pattern: 70 a clone),
/// against a bare physics step over the same bodies.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private RollikoGame _game = null!;
    private World _world = null!;
    /// <summary>
    /// Kept so that Check can confirm after the measurements that the boards were still in the
    /// scene.
    /// </summary>
    private readonly List<GameObject> _clones = new();

    [Params(0, 35, 70, 140)]
    public int Boards { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _game = RollikoGame.Create(new RollikoGameOptions { Seed = 1, ConsoleLog = false, FileLog = false, AnalyticsFile = false });
        // The chef stays on the start base, so no board reaches it and the run never ends.
        for (var i = 0; i < 10; i++) _game.Frame(1 / 60f);
        var director = _game.Scene.FindComponent<spawnLVLS>()!;
        // Taken before the first clone, so that the printed difference counts only the bodies the
        // boards brought in.
        var before = _game.Scene.Physics.BodyCount;
        var left = Boards;
        // Adds clones 100 units apart until enough boards are out. With 70 to a clone, 35 boards
        // switch on half of one, and 140 take two, at heights 500 and 600.
        for (var k = 0; left > 0; k++)
        {
            var clone = _game.Scene.Instantiate(director.lvlplat35, new Vector3(0, 500 + k * 100, 0), 0);
            // Steady state: every board out and sliding or docked, none cleaned up during the run.
            var cleaners = new List<destroyobjects>();
            clone.GetComponentsInChildren(cleaners);
            foreach (var c in cleaners) c.Enabled = false;
            clone.Require<PatternCleanup>().Enabled = false;
            var children = clone.Transform.Children;
            var take = Math.Min(left, children.Count);
            for (var i = 0; i < take; i++) children[i].GameObject.SetActive(true);
            left -= take;
            _clones.Add(clone);
        }
        // Ten simulated seconds let the boards reach their steady state before anything is
        // measured.
        for (var i = 0; i < 600; i++) _game.Frame(1 / 60f);
        // A stopped clock would make the measured frames do less work and the figures look too
        // good.
        if (_game.Clock.TimeScale != 1f) throw new InvalidOperationException("the scene froze during setup");
        var added = _game.Scene.Physics.BodyCount - before;
        Console.WriteLine($"// {Boards} boards asked, {added} bodies added to the scene's world");

        _world = new World(new AVec(0, -9.81f));
        for (var i = 0; i < Boards; i++)
        {
            // Each stand-alone board has three boxes and a round sensor. Boards alternate between
            // x = -3 and 3 and rise by 0.35, far above the chef.
            var b = _world.CreateBody(new AVec(i % 2 == 0 ? -3 : 3, 500 + i * 0.35f), 0, BodyType.Kinematic);
            b.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(1.6f, 0.075f, new AVec(0, 0.275f), 0), 1));
            b.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.06f, 0.275f, new AVec(-1.54f, -0.075f), 0), 1));
            b.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.06f, 0.275f, new AVec(1.54f, -0.075f), 0), 1));
            b.CreateFixture(new CircleShape(0.28f, 1) { Position = new AVec(0, 0.8f) }).IsSensor = true;
        }
        var chef = _world.CreateBody(new AVec(0, 0.41f), 0, BodyType.Dynamic);
        chef.CreateFixture(new CircleShape(0.4f, 1));
        // Without this the chef would fall asleep once at rest, and the steps measured later would
        // skip its contact with the ground.
        chef.SleepingAllowed = false;
        // The rectangle takes half sizes, so the ground's top lies at y = 0, just under the chef's
        // circle, whose lowest point starts at 0.01.
        var ground = _world.CreateBody(new AVec(0, -1.5f), 0, BodyType.Kinematic);
        ground.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(3, 1.5f), 1));
    }

    [Benchmark(Description = "Main scene frame (1/60 s)")]
    public void MainFrame() => _game.Frame(1 / 60f);

    [GlobalCleanup]
    public void Check()
    {
        // The measured frames must have had the boards in them.
        foreach (var c in _clones)
            if (c.IsDestroyed) throw new InvalidOperationException("the boards left the scene during the run");
    }

    /// <summary>
    /// The ratio to this baseline is per call: one step here covers 0.02 s, while MainFrame
    /// advances the game by 1/60 s.
    /// </summary>
    [Benchmark(Baseline = true, Description = "Bare physics step, same bodies")]
    public void BareStep() => _world.Step(0.02f);
}

/// <summary>Starting and resuming timed routines.</summary>
[MemoryDiagnoser]
public class RoutineBenchmarks : IDisposable
{
    private HeadlessRunner _runner = null!;
    private Starter _starter = null!;

    public sealed class Starter : Behaviour
    {
        public void Go(int n)
        {
            for (var i = 0; i < n; i++) StartRoutine(Body());
        }

        /// <summary>
        /// Two waits and no work, so what is measured is starting, resuming and ending a routine.
        /// </summary>
        private static IEnumerator<Wait> Body()
        {
            yield return Wait.NextFrame;
            yield return Wait.NextFrame;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _runner = new HeadlessRunner(new GameRuntime(new GameRuntimeOptions { ConsoleLog = false, FileLog = false }));
        // The callback hands out the Starter while the scene is being built, so Load has to come
        // before any call to Go. The frame after it keeps first-frame work out of the measurement.
        _runner.Load("R", s => _starter = s.Create("starter").AddComponent<Starter>());
        _runner.Frame();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _runner.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Description = "Start 100 routines and run them to the end (3 frames)")]
    public void StartAndResume()
    {
        // The three frames must carry the routines past both waits; otherwise they would pile up
        // from one call to the next.
        _starter.Go(100);
        _runner.Frame();
        _runner.Frame();
        _runner.Frame();
    }

    [Benchmark(Description = "Empty frame (baseline for the routine cost)")]
    public void EmptyFrames()
    {
        _runner.Frame();
        _runner.Frame();
        _runner.Frame();
    }
}
