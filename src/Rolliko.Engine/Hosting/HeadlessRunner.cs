using System.Numerics;

namespace Rolliko.Engine;

/// <summary>Drives a runtime on a manual clock: a fixed frame delta, no window, no wall clock.</summary>
public class HeadlessRunner : IDisposable
{
    public HeadlessRunner(GameRuntime runtime, float frameDelta = 1f / 60f)
    {
        Runtime = runtime;
        FrameDelta = frameDelta;
    }

    /// <summary>A runtime with a temporary data folder, the memory log only and the given seed.</summary>
    public static HeadlessRunner CreateTemporary(int seed = 1, float frameDelta = 1f / 60f, string? dataFolder = null)
    {
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "rolliko-test-" + Guid.NewGuid().ToString("N"));
        var rt = new GameRuntime(new GameRuntimeOptions { DataFolder = folder, Seed = seed, ConsoleLog = false, FileLog = false });
        return new HeadlessRunner(rt, frameDelta) { OwnsFolder = dataFolder is null };
    }

    public GameRuntime Runtime { get; }
    public float FrameDelta { get; set; }
    /// <summary>The data folder is a temporary one of the runner's and goes with it.</summary>
    public bool OwnsFolder { get; protected init; }
    public Scene Scene => Runtime.Scene;
    public GameClock Clock => Runtime.Clock;
    public long Frames => Runtime.Clock.FrameCount;

    /// <summary>Registers <paramref name="build"/> under <paramref name="name"/> and loads it in the next frame.</summary>
    public Scene Load(string name, Action<Scene> build)
    {
        Runtime.Scenes.Register(name, build);
        Runtime.Scenes.Load(name);
        Frame();
        return Runtime.Scene;
    }

    public virtual void Frame() => Runtime.Loop.RunFrame(FrameDelta);

    public void RunFrames(int n) { for (var i = 0; i < n; i++) Frame(); }

    /// <summary>Frames until <paramref name="seconds"/> of the manual clock have passed (real seconds, whatever the time scale).</summary>
    public void RunFor(float seconds)
    {
        var n = (int)Math.Ceiling(seconds / FrameDelta - 1e-4);
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Frames until <paramref name="done"/> holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        var n = (int)Math.Ceiling(maxSeconds / FrameDelta);
        for (var i = 0; i < n; i++)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    /// <summary>Primary pointer down in the next frame and up in the one after, at <paramref name="at"/> (canvas pixels).</summary>
    public void Tap(Vector2? at = null)
    {
        Runtime.Input.Press(at);
        Frame();
        Runtime.Input.Release();
        Frame();
    }

    /// <summary>Press and release both before the next frame (a laptop's tap-to-click); one frame runs.</summary>
    public void Click(Vector2? at = null)
    {
        Runtime.Input.Click(at);
        Frame();
    }

    public void PointerDown(Vector2? at = null)
    {
        Runtime.Input.Press(at);
        Frame();
    }

    public void PointerUp()
    {
        Runtime.Input.Release();
        Frame();
    }

    public void Pause() => Runtime.SetApplicationPaused(true);
    public void Resume() => Runtime.SetApplicationPaused(false);

    /// <summary>Moves the pointer before the next frame.</summary>
    public void MoveTo(Vector2 at) => Runtime.Input.MoveTo(at);

    /// <summary>Taps the middle of the UI control named <paramref name="control"/>.</summary>
    public void Press(string control)
    {
        var obj = Scene.Find(control) ?? throw new InvalidOperationException($"No control named '{control}'.");
        var e = obj.GetComponent<UiElement>() ?? throw new InvalidOperationException($"'{control}' is not a UI element.");
        if (!obj.ActiveInHierarchy) throw new InvalidOperationException($"'{control}' is not shown.");
        Tap(e.Rect.Center);
    }

    public GameObject Object(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"No object named '{name}'.");

    public string Label(string name) => Object(name).Require<Label>().Text;

    public virtual void Dispose()
    {
        Runtime.Dispose();
        if (OwnsFolder && Runtime.DataFolder is { } f)
        {
            try { Directory.Delete(f, true); } catch (IOException) { }
        }
        GC.SuppressFinalize(this);
    }
}
