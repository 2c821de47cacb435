namespace Rolliko.Engine;

public sealed class GameRuntimeOptions
{
    /// <summary>Where settings and logs live; null keeps settings in memory.</summary>
    public string? DataFolder { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public bool ConsoleLog { get; init; } = true;
    public bool FileLog { get; init; } = true;
}

/// <summary>One running game: clock, generator, input, log, settings, services and the current scene.</summary>
public sealed class GameRuntime : IDisposable
{
    public const string LogFileName = "rolliko.log";

    private readonly FileLogSink? _fileSink;

    public GameRuntime(GameRuntimeOptions options)
    {
        Clock = new GameClock();
        Log = new DebugLog(Clock);
        Memory = new MemoryLogSink();
        Log.AddSink(Memory);
        if (options.ConsoleLog) Log.AddSink(new ConsoleLogSink());
        DataFolder = options.DataFolder;
        if (options.DataFolder is { } folder)
        {
            Directory.CreateDirectory(folder);
            if (options.FileLog)
            {
                _fileSink = new FileLogSink(Path.Combine(folder, LogFileName));
                Log.AddSink(_fileSink);
            }
            Settings = new PersistentSettings(folder, Log);
        }
        else Settings = new PersistentSettings();
        Random = new RandomSource(options.Seed);
        Pointer = new PointerState();
        Scenes = new SceneLoader();
        Services = new ServiceRegistry();
        Ui = new UiPointerRouter(this);
        Scene = new Scene(this, "");
        Loop = new GameLoop(this);
    }

    public GameClock Clock { get; }
    public DebugLog Log { get; }
    public MemoryLogSink Memory { get; }
    public string? DataFolder { get; }
    public PersistentSettings Settings { get; }
    public RandomSource Random { get; }
    public PointerState Pointer { get; }
    public SceneLoader Scenes { get; }
    public ServiceRegistry Services { get; }
    public UiPointerRouter Ui { get; }
    public AudioCues Audio { get; } = new();
    public SpriteLibrary Sprites { get; } = new();
    /// <summary>The sorting layers, back to front; the game defines them at start.</summary>
    public SortingLayerOrder SortingLayers { get; } = new();
    public Scene Scene { get; private set; }
    public GameLoop Loop { get; }

    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    public void KeepAlive(GameObject obj) => obj.KeepAlive = true;

    /// <summary>The window lost or regained focus, or was minimised or restored.</summary>
    public void SetApplicationPaused(bool paused) => Scene.BroadcastApplicationPause(paused);

    internal void ReplaceScene(string name, Action<Scene> build)
    {
        var old = Scene;
        var survivors = old.Teardown();
        Ui.Reset();
        var next = new Scene(this, name);
        next.Adopt(survivors, old);
        Scene = next;
        next.Build(build);
        SceneLoaded?.Invoke(next);
    }

    public void Dispose() => _fileSink?.Dispose();
}
