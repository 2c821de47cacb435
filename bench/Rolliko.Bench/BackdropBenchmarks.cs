using BenchmarkDotNet.Attributes;
using Rolliko.Engine;

namespace Rolliko.Bench;

/// <summary>The scenery's share of a frame: a climbing run's frame with the backdrop on and off, and its update alone.</summary>
[MemoryDiagnoser]
public class BackdropBenchmarks
{
    private RollikoGame _game = null!;
    private Backdrop _backdrop = null!;

    [Params(true, false)]
    public bool Scenery { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _game = RollikoGame.Create(new RollikoGameOptions { Seed = 1, ConsoleLog = false, FileLog = false, AnalyticsFile = false });
        // Boot, then Main.
        for (var i = 0; i < 10; i++) _game.Frame(1 / 60f);
        _backdrop = _game.Scene.FindComponent<Backdrop>() ?? throw new InvalidOperationException("no backdrop in the scene");
        // The run camera high up the tower, so every layer moves and wraps.
        var rig = _game.Scene.Find("CameraRig")!;
        rig.Require<CameraFollow2D>().Enabled = false;
        rig.Transform.Position = new System.Numerics.Vector3(0, 120f, 0);
        _game.Scene.Find("cameraa1")!.SetActive(false);
        _game.Scene.Find("cameraa2")!.SetActive(true);
        _backdrop.GameObject.SetActive(Scenery);
        _rig = rig.Transform;
        for (var i = 0; i < 60; i++) _game.Frame(1 / 60f);
    }

    private Transform _rig = null!;

    private int _step;

    // The view climbs a little every frame, as in play, so every piece is placed again; it starts over every
    // thousand steps, so the height stays where a float still sees a centimetre.
    private void Climb() => _rig.LocalPosition = new System.Numerics.Vector3(0, 120f + (_step++ % 1000) * 0.01f, 0);

    [Benchmark(Description = "Main scene frame, view climbing (1/60 s)")]
    public void Frame()
    {
        Climb();
        _game.Frame(1 / 60f);
    }

    [Benchmark(Description = "Backdrop update alone, view climbing")]
    public void BackdropUpdate()
    {
        Climb();
        _backdrop.Update();
    }
}
