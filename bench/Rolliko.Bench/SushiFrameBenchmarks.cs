using BenchmarkDotNet.Attributes;
using Rolliko.Engine;
using Vector3 = System.Numerics.Vector3;

namespace Rolliko.Bench;

/// <summary>
/// One headless frame of the Main scene with the sushi-heaviest pattern (lvl1_35: sushi boards, rolls, nigiri) all
/// out; with <see cref="ReturnRunning"/>, one cut roll's halves keep their way back from the slice running, which
/// starts a routine every fixed step by design.
/// </summary>
[MemoryDiagnoser]
public class SushiFrameBenchmarks
{
    private RollikoGame _game = null!;
    private GameObject _clone = null!;

    [Params(false, true)]
    public bool ReturnRunning { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _game = RollikoGame.Create(new RollikoGameOptions { Seed = 1, ConsoleLog = false, FileLog = false, AnalyticsFile = false });
        for (var i = 0; i < 10; i++) _game.Frame(1 / 60f);
        var director = _game.Scene.FindComponent<spawnLVLS>()!;
        _clone = _game.Scene.Instantiate(director.lvlplat35, new Vector3(0, 500, 0), 0);
        // Steady state: nothing cleans itself up during the run, and the halves' way back never switches off.
        var timers = new List<CleanupTimer>();
        _clone.GetComponentsInChildren(timers);
        foreach (var t in timers) t.Enabled = false;
        _clone.Require<PatternCleanup>().Enabled = false;
        var offs = new List<SwitchOffAfter>();
        _clone.GetComponentsInChildren(offs);
        foreach (var o in offs) o.Seconds = 1e9f;
        foreach (var t in _clone.Transform.Children) t.GameObject.SetActive(true);
        var cuts = new List<QuebraSushiLado>();
        _clone.GetComponentsInChildren(cuts);
        if (cuts.Count == 0) throw new InvalidOperationException("the pattern has no roll");
        if (ReturnRunning)
        {
            cuts[0].sushiquebra.SetActive(false);
            cuts[0].quebrandoanim.SetActive(true);
        }
        for (var i = 0; i < 600; i++) _game.Frame(1 / 60f);
        if (_game.Clock.TimeScale != 1f) throw new InvalidOperationException("the scene froze during setup");
        var returns = new List<voltandogolpe>();
        _clone.GetComponentsInChildren(returns);
        Console.WriteLine($"// {cuts.Count} rolls, {returns.Count(r => r.GameObject.ActiveInHierarchy)} way back running");
    }

    [Benchmark(Description = "Main scene frame, lvl1_35 with its sushi out (1/60 s)")]
    public void MainFrame() => _game.Frame(1 / 60f);

    [GlobalCleanup]
    public void Check()
    {
        if (_clone.IsDestroyed) throw new InvalidOperationException("the pattern left the scene during the run");
    }
}
